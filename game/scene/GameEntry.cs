/// <summary>
/// The one place the executable asks for the game's scene. The app (window or headless) creates the
/// engine and then calls <see cref="BuildScene"/> once, outside any frame.
/// </summary>
public static class GameEntry
{
    /// <summary>Builds the first scene into the running engine: the game scene, playing the level catalogue.</summary>
    public static void BuildScene() => Engine.EngineHost.RequireCurrent().LoadScene("Game", () => GameScene.Build(Catalogue()));

    /// <summary>The catalogue the game plays: the level files listed in levels/catalogue.json.</summary>
    public static Korvane.LevelStorage Catalogue() => LevelCatalogue.Load(LevelCatalogue.DefaultFolder);
}
