/// <summary>
/// The one place the executable asks for the game's scene. The app (window or headless) creates the
/// engine and then calls <see cref="BuildScene"/> once, outside any frame.
/// </summary>
public static class GameEntry
{
    /// <summary>Builds the first scene into the running engine.</summary>
    public static void BuildScene() => PlaceholderScene.Build();
}
