using Engine;
using Korvane;
using GameState = Korvane.StateGameController.State;

/// <summary>
/// The menus over the running level: a stack of screens (title, levels, settings, history), the top one
/// shown. Esc goes back one screen; from the last one it closes the menus and the level plays on. Screens
/// take every press while open, so no menu click reaches the game's pointer. The title opens at start-up.
/// </summary>
public sealed class MenuNavigator : Component
{
    public StateGameController? gameController;

    /// <summary>Shown at start-up; designer-set.</summary>
    public SceneObject? titleScreen;

    /// <summary>Open the title at the first frame. Default true.</summary>
    public bool openTitleAtStart = true;

    private readonly List<SceneObject> stack = new();
    private long closedFrame = -1;

    /// <summary>Raised with the screen that just came to the top (null when the menus closed).</summary>
    public event Action<SceneObject?> TopChanged = delegate { };

    public bool IsOpen => stack.Count > 0;

    /// <summary>
    /// Whether the menus have the keys this frame: open now, or closed during it (the Esc that closed
    /// the last screen must not also pause the level).
    /// </summary>
    public bool OwnsKeys => IsOpen || closedFrame == Time.FrameCount;

    public SceneObject? Top => stack.Count > 0 ? stack[^1] : null;

    /// <summary>Shows <paramref name="screen"/> over the current one; back returns to it.</summary>
    public void Open(SceneObject screen)
    {
        if (Top is { } current) current.SetActive(false);
        stack.Remove(screen);
        stack.Add(screen);
        screen.SetActive(true);
        TopChanged(screen);
    }

    /// <summary>Closes the top screen and shows the one under it; with none left, the level plays on.</summary>
    public void Back()
    {
        if (stack.Count == 0) return;
        SceneObject top = stack[^1];
        stack.RemoveAt(stack.Count - 1);
        top.SetActive(false);
        Top?.SetActive(true);
        if (stack.Count == 0) closedFrame = Time.FrameCount;
        TopChanged(Top);
    }

    /// <summary>Closes every screen.</summary>
    public void CloseAll()
    {
        while (stack.Count > 0) Back();
    }

    /// <summary>Starts <paramref name="level"/> from a menu: the menus close, a pause ends, the level begins.</summary>
    public void Play(LevelAsset level)
    {
        CloseAll();
        StateGameController game = gameController!;
        if (game.CurrentState == GameState.Pause) game.Resume();
        game.StartLevel(level);
    }

    protected override void OnFirstFrame()
    {
        if (openTitleAtStart && titleScreen is not null) Open(titleScreen);
    }

    protected override void OnFrame()
    {
        if (IsOpen && Input.GetKeyDown(Key.Escape)) Back();
    }
}
