/// <summary>
/// The one place the executable asks for the game's scene. The app (window or headless) creates the
/// engine and then calls <see cref="BuildScene"/> once, outside any frame; before that, while the window
/// opens, it may call <see cref="Prepare"/> so the scene's slow ingredients are ready when it is built.
/// Main thread only.
/// </summary>
public static class GameEntry
{
    private static Task<Korvane.LevelStorage>? preparedCatalogue;

    /// <summary>
    /// Starts, on worker threads, what the first scene needs and what needs no engine of its own: the
    /// first-use warm-up (which also builds every template), then the level catalogue, and the sounds.
    /// Returns the work that must end before the game's engine is created (the warm-up runs a scratch
    /// engine, and only one runs at a time); the next <see cref="BuildScene"/> waits for the rest.
    /// </summary>
    public static Task Prepare()
    {
        GameSounds.Prepare();
        Task<bool> warmUp = Task.Run(FirstUseWarmUp.Run);

        // After the warm-up, not beside it: both use the content library, which is not shared between threads.
        // The level select's pictures are then drawn on workers while the engine starts and the scene is built.
        preparedCatalogue = warmUp.ContinueWith(_ =>
        {
            Korvane.LevelStorage catalogue = Catalogue();
            LevelThumbnail.Prepare(LevelFiles(catalogue));
            return catalogue;
        }, TaskScheduler.Default);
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
