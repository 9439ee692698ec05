/*
 * Builds the complete game scene on a headless runner and drives it with pointer presses, checking
 * level flow, the sound switches and stored settings. Each test gets its own data folder and
 * runner from the constructor, builds the scene itself, then advances frames until the controller
 * reaches a wanted state. Settings that the scene should start with must be stored before
 * GameScene.Build.
 */
using System.Numerics;
using Engine;
using Engine.Audio;
using Engine.UI;
using Korvane;
using GameState = Korvane.StateGameController.State;

namespace Game.Tests.Scene;

// Alone: one test checks what the process-wide resource registry holds after a build, and every other class
// that builds a game scene registers its own mixer and clips under the same names.
[Collection(Korvane.TestSupport.SerialCollection.Name)]
public sealed class GameSceneTests : IDisposable
{
    /// <summary>
    /// The GUID gives each test instance its own folder, so stored settings do not carry over
    /// between tests.
    /// </summary>
    private readonly string dataDir = Path.Combine(Path.GetTempPath(), "korvane-scene-" + Guid.NewGuid().ToString("N"));
    private readonly HeadlessRunner run;

    public GameSceneTests()
    {
        Directory.CreateDirectory(dataDir);
        run = new HeadlessRunner(dataDir);
    }

    public void Dispose()
    {
        // The runner was given this folder, so it is disposed before the folder is deleted with
        // its contents.
        run.Dispose();
        Directory.Delete(dataDir, true);
    }

    /// <summary>
    /// Press and release each get their own frame, so the UI meets them as two separate steps at
    /// the element's centre.
    /// </summary>
    private void Tap(Component element)
    {
        Vector2 at = element.GetComponent<RectTransform>()!.ScreenRect.Center;
        run.PointerPress(at);
        run.Frame();
        run.PointerRelease(at);
        run.Frame();
    }

    private void RunUntil(GameSceneObjects scene, GameState state) =>
        Assert.True(run.RunUntil(() => scene.GameController.CurrentState == state, 1000), $"never reached {state}");

    /// <summary>
    /// Counts the frames in which game code sees a pointer press or release. A frame with both
    /// counts once, and presses taken by the UI should leave it at zero.
    /// </summary>
    private sealed class GamePointerProbe : Component
    {
        public int presses;

        protected override void OnFrame()
        {
            if (Input.PointerDown || Input.PointerUp) presses++;
        }
    }

    [Fact]
    public void Scene_PlaysTheCatalogue_ShowsThePanelAtTheEnd_AndNextPlaysTheFollowingLevel()
    {
        var scene = GameScene.Build(PlaceholderLevels.CreateCatalogue(secondsPerLevel: 0.5f));
        Assert.True(scene.Music.IsPlaying);
        RunUntil(scene, GameState.Playing);
        Assert.Equal("Level 1", scene.LevelLabel.Text);

        RunUntil(scene, GameState.GameEnded);
        Assert.True(scene.WinSound.IsPlaying);
        Assert.True(scene.WinParticles.IsEmitting);
        // Waits out the beat before the panel plus half a second for the fade, so that alpha is
        // exactly 1.
        run.RunSeconds(scene.GameOver.GetComponent<PanelAfterBeat>()!.beatSeconds + 0.5f);
        Assert.Equal(1f, scene.GameOverVisibility._CanvasGroup!.Alpha);
        Assert.True(scene.GameOver.nextButton!.SceneObject.ActiveInHierarchy);

        Tap(scene.GameOver.nextButton);
        RunUntil(scene, GameState.Playing);
        Assert.Equal("Level 2", scene.LevelLabel.Text);
        // The stored value is the zero-based index of the won level, so winning "Level 1" stores
        // 0. The default of -1 makes a missing key fail.
        Assert.Equal(0, StoredSettings.GetInt(StateGameController.AchievedLevelKey, -1));
    }

    [Fact]
    public void SettingsSwitches_SilenceTheirChannels_PersistTheChoice_AndNeverReachTheGame()
    {
        var scene = GameScene.Build(PlaceholderLevels.CreateCatalogue(secondsPerLevel: 30f));
        var probe = new SceneObject("Aim").AddComponent<GamePointerProbe>();
        RunUntil(scene, GameState.Playing);

        Tap(scene.SettingsButton);
        // The panel gets half a second to open before its switches are tapped.
        run.RunSeconds(0.5f);
        Assert.True(scene.Settings.IsOpen);
        Tap(scene.MusicToggle);
        Tap(scene.EffectsToggle);

        Assert.False(scene.MusicToggle.IsOn);
        Assert.True(scene.Sounds.Mixer.GetFloat("BGM_Volume", out float bgm) && bgm == -80f);
        Assert.True(scene.Sounds.Mixer.GetFloat("IMP_Volume", out float imp) && imp == -80f);
        Assert.Equal(0f, scene.Music.EffectiveGain);
        // Reading with a default of 1 means that only a stored 0 passes.
        Assert.Equal(0, StoredSettings.GetInt("AudioPreference__BGM_ON", 1));
        Assert.Equal(0, StoredSettings.GetInt("AudioPreference__FX_ON", 1));
        Assert.Equal(0, probe.presses);

        Tap(scene.MusicToggle);
        Assert.True(scene.Sounds.Mixer.GetFloat("BGM_Volume", out bgm) && bgm == 0f);
    }

    [Fact]
    public void StoredAudioSettings_AreAppliedWhenTheSceneIsBuilt()
    {
        // Both values go in before the build, since the scene is expected to apply them without
        // any tap.
        StoredSettings.SetInt("AudioPreference__BGM_ON", 0);
        StoredSettings.SetFloat("AudioPreference__FX_VOL", 0.1f);
        var scene = GameScene.Build(PlaceholderLevels.CreateCatalogue());
        Assert.False(scene.MusicToggle.IsOn);
        Assert.True(scene.EffectsToggle.IsOn);
        Assert.True(scene.Sounds.Mixer.GetFloat("BGM_Volume", out float bgm) && bgm == -80f);
        // A volume of 0.1 becomes 20 * log10(0.1) = -20 decibels, so fx + 20 should be near zero.
        Assert.True(scene.Sounds.Mixer.GetFloat("FX_Volume", out float fx) && MathF.Abs(fx + 20f) < 0.01f);
        Assert.Same(scene.Sounds.Mixer, Resources.Load<AudioMixer>(GameSounds.MixerPath));
        Assert.NotNull(Resources.Load<AudioClip>("Audio/Shot"));
    }
}
