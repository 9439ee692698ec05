/*
 * Hands out references to the parts of one finished scene and does nothing else. The properties
 * are required and init-only, so the code that builds the scene has to set them all in one object
 * initializer, and a new property here stops that code compiling until it is set too. A reference
 * cannot be swapped afterwards, though the object behind it can still change.
 */
using Engine.Audio;
using Engine.Rendering;
using Engine.UI;
using Korvane;
using Korvane.Template;

/// <summary>The parts of a built game scene that tools and tests reach for.</summary>
public sealed class GameSceneObjects
{
    public required StateGameController GameController { get; init; }

    public required StateBasedGameLoopManager StartUp { get; init; }

    public required StateUIController StateUI { get; init; }

    public required GameOverUI GameOver { get; init; }

    /// <summary>
    /// Typed as the fade itself, not as the IUIVisibilityController that PanelAfterBeat also
    /// implements, so a Show called through here has no beat before it.
    /// </summary>
    public required CanvasGroupVisibility GameOverVisibility { get; init; }

    public required Canvas Canvas { get; init; }

    public required GameSounds Sounds { get; init; }

    public required MixerVolumeControl VolumeControl { get; init; }

    public required AudioSource Music { get; init; }

    public required AudioSource WinSound { get; init; }

    public required AudioSource LoseSound { get; init; }

    public required ParticleEmitter WinParticles { get; init; }

    public required SettingsMenu Settings { get; init; }

    public required Button SettingsButton { get; init; }

    public required Toggle MusicToggle { get; init; }

    public required Toggle EffectsToggle { get; init; }

    public required Label LevelLabel { get; init; }

    public required MenuNavigator Menus { get; init; }

    public required TitleScreen.Buttons TitleButtons { get; init; }

    public required LevelSelect LevelSelect { get; init; }

    public required SettingsScreen.Parts SettingsScreen { get; init; }

    public required HistoryList History { get; init; }
}
