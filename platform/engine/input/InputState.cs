using System.Numerics;

namespace Engine;

/// <summary>
/// The pointer and keys as fed by the backend (or a test) and snapshotted once per frame. A press the UI
/// claims stays away from the game's view of the pointer until it is released.
/// </summary>
internal sealed class InputState
{
    private const int KeyCount = (int)Engine.Key.Comma + 1;

    private readonly bool[] keysFed = new bool[KeyCount];
    private readonly bool[] keysNow = new bool[KeyCount];
    private readonly bool[] keysBefore = new bool[KeyCount];
    private readonly bool[] keyPressQueued = new bool[KeyCount];
    private readonly bool[] keyReleaseQueued = new bool[KeyCount];
    private bool heldFed;
    private Vector2 positionFed;
    private bool pressQueued;
    private bool releaseQueued;

    public Vector2 Position;
    public bool RawHeld;
    public bool RawDown;
    public bool RawUp;
    public bool Claimed;
    public float ScreenWidth = 1080;
    public float ScreenHeight = 1920;
    public Vector2 ScrollDelta;
    public bool PressFromTouch;
    private bool touchFed;
    private Vector2 scrollFed;

    /// <summary>Decides whether a press at a screen point belongs to the UI (set by the UI system).</summary>
    public Func<Vector2, bool>? PressClaimer;

    /// <summary>A position that is not a number (a backend glitch, a window without size) keeps the last one.</summary>
    public void FeedPointer(Vector2 position, bool held)
    {
        if (float.IsFinite(position.X) && float.IsFinite(position.Y)) positionFed = position;
        if (held && !heldFed) pressQueued = true;
        if (!held && heldFed) releaseQueued = true;
        heldFed = held;
    }

    /// <summary>
    /// The pointer with the edges the backend saw since the last frame: a press and a release inside one
    /// frame still make a tap, whatever the button's state when it is read.
    /// </summary>
    public void FeedPointerEdges(Vector2 position, bool pressed, bool released, bool held)
    {
        // Pressed and no longer held: it was let go again, whether or not the backend saw that edge.
        released |= pressed && !held;
        // Edges in the order they can have happened: a button held before can only be released first.
        if (heldFed)
        {
            if (released) FeedPointer(position, false);
            if (pressed) FeedPointer(position, true);
        }
        else
        {
            if (pressed) FeedPointer(position, true);
            if (released) FeedPointer(position, false);
        }
        FeedPointer(position, held);
    }

    public void FeedKey(Key key, bool down)
    {
        int k = (int)key;
        if (down && !keysFed[k]) keyPressQueued[k] = true;
        if (!down && keysFed[k]) keyReleaseQueued[k] = true;
        keysFed[k] = down;
    }

    /// <summary>A key with the edges the backend saw since the last frame (see <see cref="FeedPointerEdges"/>).</summary>
    public void FeedKeyEdges(Key key, bool pressed, bool released, bool held)
    {
        released |= pressed && !held;
        if (keysFed[(int)key])
        {
            if (released) FeedKey(key, false);
            if (pressed) FeedKey(key, true);
        }
        else
        {
            if (pressed) FeedKey(key, true);
            if (released) FeedKey(key, false);
        }
        FeedKey(key, held);
    }

    public void FeedScroll(Vector2 delta) => scrollFed += delta;

    public void FeedPointerIsTouch(bool touch) => touchFed = touch;

    /// <summary>
    /// A size below one pixel or not a number (a minimised window reports 0 × 0) keeps the last good one:
    /// everything that maps the screen divides by it.
    /// </summary>
    public void FeedScreenSize(float width, float height)
    {
        if (!(width >= 1f) || !(height >= 1f) || !float.IsFinite(width) || !float.IsFinite(height)) return;
        ScreenWidth = width;
        ScreenHeight = height;
    }

    /// <summary>Takes this frame's snapshot: edges since the last frame, including a press and release between frames.</summary>
    public void Snapshot()
    {
        Position = positionFed;
        bool wasHeld = RawHeld;
        if (pressQueued && releaseQueued && !heldFed && !wasHeld)
        {
            // A tap shorter than a frame: press now, release in the next frame.
            RawDown = true;
            RawHeld = true;
            RawUp = false;
            pressQueued = false;
        }
        else
        {
            RawHeld = heldFed;
            RawDown = heldFed && !wasHeld;
            RawUp = !heldFed && wasHeld;
            pressQueued = false;
            releaseQueued = false;
        }
        if (RawDown)
        {
            Claimed = PressClaimer?.Invoke(Position) ?? false;
            PressFromTouch = touchFed;
        }
        Array.Copy(keysNow, keysBefore, KeyCount);
        for (int k = 0; k < KeyCount; k++)
        {
            // A tap shorter than a frame: down now, up in the next frame.
            bool tap = keyPressQueued[k] && keyReleaseQueued[k] && !keysFed[k] && !keysBefore[k];
            keysNow[k] = keysFed[k] || tap;
            keyPressQueued[k] = false;
            keyReleaseQueued[k] = false;
        }
        ScrollDelta = scrollFed;
        scrollFed = Vector2.Zero;
    }

    /// <summary>Clears the claim after the frame that reported the release.</summary>
    public void EndFrame()
    {
        if (!RawHeld) Claimed = false;
    }

    public bool IsKeyHeld(Key k) => keysNow[(int)k];

    public bool KeyDown(Key k) => keysNow[(int)k] && !keysBefore[(int)k];

    public bool KeyUp(Key k) => !keysNow[(int)k] && keysBefore[(int)k];
}
