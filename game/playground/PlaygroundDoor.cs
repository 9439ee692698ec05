using Engine;

/// <summary>Opens the Playground from the game with the P key.</summary>
public sealed class PlaygroundDoor : Component
{
    public const Key OpenKey = Key.P;

    /// <summary>The Playground file to open; the one shipped with the game by default.</summary>
    public string path = PlaygroundFileReader.DefaultPath;

    protected override void OnFrame()
    {
        if (Input.GetKeyDown(OpenKey)) PlaygroundScene.Open(path);
    }
}
