using Engine;

/// <summary>
/// The one place the executable asks for the game's scene. The app (window or headless) creates the
/// engine and then calls <see cref="BuildScene"/> once, outside any frame; before that, while the window
/// opens, it may call <see cref="Prepare"/> so the scene's slow ingredients are ready when it is built.
/// Called from the main thread.
/// </summary>
public static class GameEntry
{
    private static Task<Korvane.LevelStorage>? preparedCatalogue;

    /// <summary>
    /// Starts, on worker threads, what the first scene needs and what needs no engine of its own: the
    /// first-use warm-up, the level catalogue with the level select's pictures, and the sounds; the next
    /// <see cref="BuildScene"/> waits for the catalogue and the sounds. Returns the warm-up, which plays a
    /// scratch engine of its own apart from any other and so may go on while the game's engine starts,
    /// builds its scene and draws its first frames; wait for it before play can begin at once (headless).
    /// </summary>
    public static Task Prepare()
    {
        GameSounds.Prepare();
        Task<bool> warmUp = EngineHost.RunApart(FirstUseWarmUp.Run);

        // Beside the warm-up: the content library builds each template once for whichever asks first.
        preparedCatalogue = EngineHost.RunApart(() =>
        {
            Korvane.LevelStorage catalogue = Catalogue();
            // Drawn on workers while the engine starts and the scene is built.
            LevelThumbnail.Prepare(LevelFiles(catalogue));
            return catalogue;
        });
        return warmUp;
    }

    /// <summary>
    /// Builds the first scene into the running engine: the game scene, playing the level catalogue, with
    /// the title screen over it when a window shows it.
    /// </summary>
    public static void BuildScene()
    {
        Korvane.LevelStorage catalogue = preparedCatalogue?.Result ?? Catalogue();
        preparedCatalogue = null;
        bool openTitle = !Engine.Application.IsHeadless;
        Engine.EngineHost.RequireCurrent().LoadScene("Game", () => GameScene.Build(catalogue, openTitle));
    }

    private static List<LevelFile> LevelFiles(Korvane.LevelStorage catalogue)
    {
        var files = new List<LevelFile>(catalogue.levelAssets.Count);
        foreach (Korvane.LevelAsset asset in catalogue.levelAssets)
        {
            if (asset is LevelFileAsset file) files.Add(file.File);
        }
        return files;
    }

    /// <summary>The catalogue the game plays: the level files listed in levels/catalogue.json.</summary>
    public static Korvane.LevelStorage Catalogue() => LevelCatalogue.Load(LevelCatalogue.DefaultFolder);
}
