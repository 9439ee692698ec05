/*
 * Builds a complete game scene in its constructor and exposes the parts that tests inspect or
 * click. Objects are created in dependency order: the canvas and panel first, then the UI
 * components that point at them, then the controller with its sounds and particles, and last the
 * manager that links controller and state UI. No start method is called here; the first level
 * begins once frames run.
 */
using System.Numerics;
using Engine;
using Engine.Audio;
using Engine.Rendering;
using Engine.UI;
using Korvane.Template;

namespace Korvane.Tests.GameFlowUI;

/// <summary>
/// The game flow with its UI as the game scene wires it: game loop controller, start-up component,
/// game-state UI with a fading game-over panel (Replay, Next, title) and win/lose sounds.
/// </summary>
internal sealed class GameFlowUIScene
{
    public GameFlowUIScene(LevelStorage catalogue)
    {
        var canvasObject = new SceneObject("Canvas");
        canvasObject.AddComponent<RectTransform>();
        canvasObject.AddComponent<Canvas>();

        var panel = new SceneObject("GameOver", canvasObject.Transform);
        panel.AddComponent<RectTransform>().Stretch();
        var content = new SceneObject("Content", panel.Transform);
        var contentRect = content.AddComponent<RectTransform>();
        contentRect.Stretch();
        Group = content.AddComponent<CanvasGroup>();
        content.AddComponent<Image>().Color = new Color(0f, 0f, 0f, 0.6f);
        // The two positions are 400 apart and each button is 300 wide, which leaves a gap of 100,
        // so a tap at one centre cannot hit the other.
        Replay = MakeButton("Replay", content.Transform, new Vector2(-200f, 0f));
        Next = MakeButton("Next", content.Transform, new Vector2(200f, 0f));
        var title = new SceneObject("Title", content.Transform);
        title.AddComponent<RectTransform>();
        var label = title.AddComponent<Label>();
        label.Text = "Level complete";

        // The fade sits on the panel but acts on the Content child, so it does not hide its own
        // object. Its references are filled in before it is attached, so they are set when the
        // component comes to life.
        Fade = (CanvasGroupVisibility)panel.AddComponent(new CanvasGroupVisibility { _Container = contentRect, _CanvasGroup = Group });
        GameOver = (GameOverUI)panel.AddComponent(new GameOverUI { replayButton = Replay, nextButton = Next, title = label });
        var stateUI = (StateUIController)new SceneObject("StateUI").AddComponent(new StateUIController { gameOverUI = GameOver });

        var game = new SceneObject("Game");
        Controller = (StateGameController)game.AddComponent(new StateGameController { levelStorage = catalogue });
        // 44100 samples at a rate of 44100 last one second, long enough for a test to find the
        // sound still playing when the level ends.
        var clip = new AudioClip("beep", new float[44100], 44100, 1);
        WinSound = new SceneObject("Win").AddComponent<AudioSource>();
        WinSound.Clip = clip;
        LoseSound = new SceneObject("Lose").AddComponent<AudioSource>();
        LoseSound.Clip = clip;
        // Gets no controller reference, unlike the particle component below, but shares an object
        // with the controller.
        game.AddComponent(new StateBasedLevelEndSoundFX { winSound = WinSound, loseSound = LoseSound });
        var confetti = new SceneObject("Confetti");
        // Automatic play is off and the burst of 20 is due at time zero, so a test can expect
        // exactly 20 particles right after a win.
        WinParticles = (ParticleEmitter)confetti.AddComponent(new ParticleEmitter { PlayOnCreate = false });
        WinParticles.Bursts.Add(new ParticleBurst(0f, 20));
        confetti.AddComponent(new StateBasedWinParticleController { winParticle = WinParticles, gameController = Controller });
        game.AddComponent(new StateBasedGameLoopManager { gameController = Controller, stateUI = stateUI });
        StateUI = stateUI;
    }

    public StateGameController Controller { get; }

    public StateUIController StateUI { get; }

    public GameOverUI GameOver { get; }

    public CanvasGroupVisibility Fade { get; }

    public CanvasGroup Group { get; }

    public Button Replay { get; }

    public Button Next { get; }

    public AudioSource WinSound { get; }

    public AudioSource LoseSound { get; }

    public ParticleEmitter WinParticles { get; }

    /// <summary>
    /// Both parts are needed: an inactive group can keep a non-zero alpha, and an active one can be
    /// fully transparent.
    /// </summary>
    public bool PanelVisible => Group.SceneObject.ActiveSelf && Group.Alpha > 0f;

    private static Button MakeButton(string name, Transform parent, Vector2 position)
    {
        var obj = new SceneObject(name, parent);
        var rect = obj.AddComponent<RectTransform>();
        rect.AnchoredPosition = position;
        rect.SizeDelta = new Vector2(300f, 120f);
        obj.AddComponent<Image>();
        return obj.AddComponent<Button>();
    }
}
