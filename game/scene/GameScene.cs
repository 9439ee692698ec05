using System.Numerics;
using Engine;
using Engine.Audio;
using Engine.Rendering;
using Engine.UI;
using Korvane;
using Korvane.Template;

/// <summary>
/// Builds the game scene into the running engine: camera and sun, the game loop controller with the
/// level catalogue, the start-up component, the game-state UI with its fading game-over panel (title,
/// Replay, Next), win and lose sounds, win particles, the music, the mixer with the player's stored
/// volume settings, and a small settings panel with music and effects switches. The first level starts
/// at the first frame.
/// </summary>
public static class GameScene
{
    private static readonly Color Ink = new(0.16f, 0.18f, 0.24f);
    private static readonly Color Veil = new(0.05f, 0.06f, 0.1f, 0.14f);
    private static readonly Color Card = new(0.99f, 0.97f, 0.93f);
    private static readonly Color Orange = new(0.98f, 0.58f, 0.25f);
    private static readonly Color Green = new(0.3f, 0.75f, 0.45f);
    private static readonly Color Smoke = new(0.1f, 0.12f, 0.18f, 0.75f);
    private static readonly Color Slate = new(0.13f, 0.15f, 0.22f, 0.97f);
    private static readonly Color OffGrey = new(0.42f, 0.44f, 0.5f);

    /// <summary>
    /// Builds the scene; call once, outside a frame, with the catalogue to play. With
    /// <paramref name="openTitle"/> the title screen lies over the first level until the player goes on.
    /// </summary>
    public static GameSceneObjects Build(LevelStorage catalogue, bool openTitle = false)
    {
        BuildCameraAndLight();
        GameSounds sounds = GameSounds.CreateAndRegister();
        var volume = new MixerVolumeControl { Name = "AudioSettings", mixer = sounds.Mixer };
        volume.OnEnable();

        var canvasObject = new SceneObject("UI Canvas");
        canvasObject.AddComponent<RectTransform>();
        var canvas = canvasObject.AddComponent<Canvas>();

        Label levelLabel = BuildHudLabel(canvas.Transform);
        (GameOverUI gameOver, CanvasGroupVisibility gameOverVisibility) = BuildGameOverPanel(canvas.Transform);
        (SettingsMenu settings, Button settingsButton, Toggle music, Toggle effects) = BuildSettings(canvas.Transform, volume);

        var stateUI = (StateUIController)new SceneObject("StateUI").AddComponent(new StateUIController { gameOverUI = gameOver });

        var game = new SceneObject("Game");
        var controller = (StateGameController)game.AddComponent(new StateGameController { levelStorage = catalogue });
        AudioSource winSound = GameSounds.MakeSource("Win Sound", game.Transform, sounds.WinJingle, sounds.Effects, 0.8f);
        AudioSource loseSound = GameSounds.MakeSource("Lose Sound", game.Transform, sounds.LoseSting, sounds.Effects, 0.8f);
        game.AddComponent(new StateBasedLevelEndSoundFX { winSound = winSound, loseSound = loseSound });
        ParticleEmitter winParticles = BuildWinParticles(controller);
        canvasObject.AddComponent(new LevelHud { gameController = controller, label = levelLabel });
        AnalyticsSetup.Build(controller);
        var startUp = (StateBasedGameLoopManager)game.AddComponent(new StateBasedGameLoopManager { gameController = controller, stateUI = stateUI });

        AudioSource musicSource = BuildMusic(sounds);
        (SceneObject pauseOverlay, Button resume, Button replayLevel, Button levelsButton, Button settingsMenuButton) = BuildPauseOverlay(canvas.Transform);
        BuildAllClearedCard(canvas.Transform, controller, gameOver);
        GameMenus.Parts menus = GameMenus.Build(canvas.Transform, game, controller, volume, openTitle);
        var keys = (KeyCommands)game.AddComponent(new KeyCommands
        {
            gameController = controller, volume = volume, musicToggle = music, pauseOverlay = pauseOverlay, menus = menus.Navigator, gameOver = gameOver,
        });
        resume.Clicked += keys.ResumeGame;
        replayLevel.Clicked += keys.ReplayLevel;
        levelsButton.Clicked += () => menus.Navigator.Open(menus.Levels.SceneObject);
        settingsMenuButton.Clicked += () => menus.Navigator.Open(menus.Settings.Screen.SceneObject);
        menus.Settings.Controls.MusicChanged += on => music.SetIsOnWithoutNotify(on);
        game.AddComponent<PlaygroundDoor>();

        return new GameSceneObjects
        {
            GameController = controller,
            StartUp = startUp,
            StateUI = stateUI,
            GameOver = gameOver,
            GameOverVisibility = gameOverVisibility,
            Canvas = canvas,
            Sounds = sounds,
            VolumeControl = volume,
            Music = musicSource,
            WinSound = winSound,
            LoseSound = loseSound,
            WinParticles = winParticles,
            Settings = settings,
            SettingsButton = settingsButton,
            MusicToggle = music,
            EffectsToggle = effects,
            LevelLabel = levelLabel,
            Menus = menus.Navigator,
            TitleButtons = menus.TitleButtons,
            LevelSelect = menus.Levels,
            SettingsScreen = menus.Settings,
            History = menus.History,
        };
    }

    private static void BuildCameraAndLight()
    {
        var camera = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        camera.Transform.Position = new Vector3(0f, 11f, -12f);
        camera.Transform.Rotation = Rotations.LookRotation(new Vector3(0f, -11f, 13f), Vector3.UnitY);
        var cam = camera.AddComponent<Camera>();
        camera.AddComponent<CameraShake>();
        cam.FieldOfView = 55f;
        cam.ClearColor = LevelCamera.DefaultSky;

        var sun = new SceneObject("Sun");
        sun.Transform.Rotation = Rotations.Euler(50f, -30f, 0f);
        sun.AddComponent<Light>().Intensity = 0.95f;
    }

    private static Label BuildHudLabel(Transform canvas)
    {
        RectTransform top = UIBuilder.Element("Level Label", canvas, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -60f), new Vector2(700f, 110f));
        Label label = top.SceneObject.AddComponent<Label>();
        label.FontSize = 64f;
        label.Color = Color.White;
        return label;
    }

    /// <summary>
    /// The pause card: a dim full-screen panel saying the game is paused, with Resume, Replay, Levels and
    /// Settings, so a mouse or touch player needs no keyboard to go on; it takes every press while shown.
    /// </summary>
    private static (SceneObject Panel, Button Resume, Button Replay, Button Levels, Button Settings) BuildPauseOverlay(Transform canvas)
    {
        RectTransform panel = UIBuilder.Stretched("Pause Overlay", canvas);
        UIBuilder.Fill(panel, Smoke);
        RectTransform titleRect = UIBuilder.Element("Paused", panel.Transform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, 560f), new Vector2(900f, 160f));
        Label title = titleRect.SceneObject.AddComponent<Label>();
        title.Text = "Paused";
        title.FontSize = 120f;
        title.Color = Card;
        RectTransform hintRect = UIBuilder.Element("Hint", panel.Transform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, 420f), new Vector2(900f, 80f));
        Label hint = hintRect.SceneObject.AddComponent<Label>();
        hint.Text = "Esc to resume, R to replay";
        hint.FontSize = 48f;
        hint.Color = Card;
        Button resume = UIBuilder.Button("Resume", panel.Transform, new Vector2(0.5f, 0.5f), new Vector2(0f, 190f), new Vector2(560f, 150f), Green, "Resume");
        Button replay = UIBuilder.Button("Replay", panel.Transform, new Vector2(0.5f, 0.5f), new Vector2(0f, 0f), new Vector2(560f, 150f), Orange, "Replay");
        Button levels = UIBuilder.Button("Levels", panel.Transform, new Vector2(0.5f, 0.5f), new Vector2(0f, -190f), new Vector2(560f, 150f), OffGrey, "Levels");
        Button settings = UIBuilder.Button("Settings", panel.Transform, new Vector2(0.5f, 0.5f), new Vector2(0f, -380f), new Vector2(560f, 150f), OffGrey, "Settings");
        return (panel.SceneObject, resume, replay, levels, settings);
    }

    /// <summary>
    /// The game-over panel: a card low on the screen, so the middle of the arena, where the halves and
    /// the soft bodies lie, stays in view; its buttons stack without a gap when Next is left out. It comes
    /// a short real-time beat after the level ends.
    /// </summary>
    private static (GameOverUI, CanvasGroupVisibility) BuildGameOverPanel(Transform canvas)
    {
        RectTransform panel = UIBuilder.Stretched("Game Over Panel", canvas);
        RectTransform content = UIBuilder.Stretched("Content", panel.Transform);
        CanvasGroup group = content.SceneObject.AddComponent<CanvasGroup>();
        // A faint veil over the whole screen takes every press while the panel shows, so no press reaches the level.
        UIBuilder.Fill(content, Veil);

        RectTransform card = UIBuilder.Element("Card", content.Transform, new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 70f), new Vector2(760f, 0f));
        UIBuilder.Fill(card, Card, 56f);
        var stack = card.SceneObject.AddComponent<VerticalLayout>();
        stack.PaddingTop = 26f;
        stack.PaddingBottom = stack.PaddingLeft = stack.PaddingRight = 40f;
        stack.Spacing = 22f;
        stack.FitHeightToContent = true;
        RectTransform titleRect = UIBuilder.Element("Title", card.Transform, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(0f, 110f));
        Label title = titleRect.SceneObject.AddComponent<Label>();
        title.Text = "Level over";
        title.FontSize = 84f;
        title.Color = Ink;

        Button replay = UIBuilder.Button("Replay", card.Transform, new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(0f, 130f), Orange, "Replay");
        Button next = UIBuilder.Button("Next", card.Transform, new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(0f, 130f), Green, "Next");
        LayoutRebuilder.ForceRebuildImmediate(card);

        // The beat comes first on the panel: it is the visibility controller the game-state UI finds there.
        var beat = (PanelAfterBeat)panel.SceneObject.AddComponent(new PanelAfterBeat());
        var visibility = (CanvasGroupVisibility)panel.SceneObject.AddComponent(
            new CanvasGroupVisibility { _Container = content, _CanvasGroup = group, _AnimationTime = 0.35f });
        beat.fade = visibility;
        var gameOver = (GameOverUI)panel.SceneObject.AddComponent(new GameOverUI { replayButton = replay, nextButton = next, title = title });
        return (gameOver, visibility);
    }

    /// <summary>A full-screen card, over everything, that says the whole catalogue is cleared.</summary>
    private static void BuildAllClearedCard(Transform canvas, StateGameController controller, GameOverUI gameOver)
    {
        RectTransform holder = UIBuilder.Stretched("All Cleared", canvas);
        RectTransform content = UIBuilder.Stretched("Content", holder.Transform);
        CanvasGroup group = content.SceneObject.AddComponent<CanvasGroup>();
        UIBuilder.Fill(content, new Color(0.1f, 0.12f, 0.2f, 0.9f));
        Button dismiss = content.SceneObject.AddComponent<Button>();
        RectTransform titleRect = UIBuilder.Element("Title", content.Transform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, 70f), new Vector2(1000f, 170f));
        Label title = titleRect.SceneObject.AddComponent<Label>();
        title.Text = "All levels cleared";
        title.FontSize = 104f;
        title.Color = new Color(1f, 0.85f, 0.35f);
        RectTransform subRect = UIBuilder.Element("Subtitle", content.Transform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, -70f), new Vector2(1000f, 90f));
        Label subtitle = subRect.SceneObject.AddComponent<Label>();
        subtitle.Text = "Back to level 1";
        subtitle.FontSize = 56f;
        subtitle.Color = Card;

        var visibility = (CanvasGroupVisibility)holder.SceneObject.AddComponent(
            new CanvasGroupVisibility { _Container = content, _CanvasGroup = group, _AnimationTime = 0.25f });
        var card = (AllClearedCard)holder.SceneObject.AddComponent(new AllClearedCard { gameController = controller, gameOverUI = gameOver, visibility = visibility });
        dismiss.OnClick.Bindings.Add(new BoundCallback(card, nameof(AllClearedCard.Dismiss)));
    }

    private static (SettingsMenu, Button, Toggle, Toggle) BuildSettings(Transform canvas, MixerVolumeControl volume)
    {
        // Under the button and the panel, over everything else: while the panel is open a press anywhere
        // else closes it and goes no further.
        RectTransform catcher = UIBuilder.Stretched("Settings Outside", canvas);
        UIBuilder.Fill(catcher, Color.White.WithAlpha(0f));
        Button catcherButton = catcher.SceneObject.AddComponent<Button>();
        catcher.SceneObject.SetActive(false);

        Button open = UIBuilder.Button("Settings Button", canvas, new Vector2(1f, 1f), new Vector2(-170f, -90f), new Vector2(260f, 110f), Smoke, "Sound");

        // The slot marks where the panel rests; the panel slides in from beyond the right edge.
        RectTransform slot = UIBuilder.Element("Settings Slot", canvas, new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(-40f, -190f), new Vector2(520f, 290f));
        RectTransform panel = UIBuilder.Stretched("Settings Panel", slot.Transform);
        // Nearly opaque: the HUD behind it must not show through the switches.
        UIBuilder.Fill(panel, Slate, 40f);
        var stack = panel.SceneObject.AddComponent<VerticalLayout>();
        stack.PaddingTop = stack.PaddingBottom = stack.PaddingLeft = stack.PaddingRight = 30f;
        stack.Spacing = 30f;
        Toggle music = BuildSwitch(panel.Transform, "Music", volume.IsBGMEnabled, volume, nameof(MixerVolumeControl.IsBGMEnabled));
        Toggle effects = BuildSwitch(panel.Transform, "Effects", volume.IsFXEnabled, volume, nameof(MixerVolumeControl.IsFXEnabled));
        LayoutRebuilder.ForceRebuildImmediate(panel);

        panel.SceneObject.AddComponent(new RectTransformTween { container = panel, hidePosition = new Vector2(600f, 0f), transitionDuration = 0.25f });
        var menu = (SettingsMenu)open.SceneObject.AddComponent(new SettingsMenu { panel = panel.SceneObject, outsideCatcher = catcher.SceneObject });
        open.OnClick.Bindings.Add(new BoundCallback(menu, nameof(SettingsMenu.Toggle)));
        catcherButton.OnClick.Bindings.Add(new BoundCallback(menu, nameof(SettingsMenu.Close)));
        return (menu, open, music, effects);
    }

    private static Toggle BuildSwitch(Transform parent, string caption, bool isOn, MixerVolumeControl volume, string setting)
    {
        RectTransform row = UIBuilder.Element(caption + " Switch", parent, new Vector2(0f, 1f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(0f, 100f));
        UIBuilder.Fill(row, new Color(1f, 1f, 1f, 0.12f), 50f);
        RectTransform captionRect = UIBuilder.Element("Caption", row.Transform, new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(40f, 0f), new Vector2(280f, 90f));
        Label label = captionRect.SceneObject.AddComponent<Label>();
        label.Text = caption;
        label.FontSize = 52f;
        label.Alignment = TextAlignment.Left;
        label.Color = Color.White;

        Toggle toggle = UIBuilder.SwitchKnobs(row, new Vector2(120f, 70f), OffGrey, Green, isOn);
        toggle.OnValueChanged.Bindings.Add(new BoundCallback(volume, setting));
        return toggle;
    }

    private static ParticleEmitter BuildWinParticles(StateGameController controller)
    {
        var obj = new SceneObject("Win Particles");
        // Behind the panel's card the burst would be hidden: it rises from the back of the arena instead.
        obj.Transform.Position = new Vector3(0f, 0.5f, 6.5f);
        obj.Transform.Rotation = Rotations.LookRotation(Vector3.UnitY, Vector3.UnitZ);
        var emitter = new ParticleEmitter
        {
            PlayOnCreate = false,
            MaxParticles = 300,
            Duration = 1f,
            Lifetime = 1.8f,
            StartSpeed = 10f,
            SpreadAngle = 55f,
            StartSize = 0.3f,
            EndSize = 0.15f,
            StartColor = new Color(1f, 0.85f, 0.3f),
            EndColor = new Color(1f, 0.4f, 0.7f, 0f),
            // A win usually lands in the slow motion of a flight: on the game's clock the burst would hang
            // as a ball of confetti until time runs at full speed again.
            UseUnscaledTime = true,
        };
        emitter.Bursts.Add(new ParticleBurst(0f, 90));
        emitter.Bursts.Add(new ParticleBurst(0.3f, 70));
        obj.AddComponent(emitter);
        obj.AddComponent(new StateBasedWinParticleController { winParticle = emitter, gameController = controller });
        return emitter;
    }

    private static AudioSource BuildMusic(GameSounds sounds)
    {
        var obj = new SceneObject("Music");
        var source = new AudioSource { Clip = sounds.MusicLoop, Loop = true, Volume = 0.5f, MixerGroup = sounds.Music, PlayOnCreate = true };
        obj.AddComponent(source);
        return source;
    }
}
