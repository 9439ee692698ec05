using System.Numerics;

namespace Engine;

/// <summary>
/// The pointer and keys as fed by the backend (or a test) and snapshotted once per frame. A press the UI
/// claims stays away from the game's view of the pointer until it is released.
/// </summary>
internal sealed class InputState
{
    private const int KeyCount = (int)Engine.Key.Digit9 + 1;

    private readonly bool[] keysFed = new bool[KeyCount];
    private readonly bool[] keysNow = new bool[KeyCount];
    private readonly bool[] keysBefore = new bool[KeyCount];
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
    private Vector2 scrollFed;

    /// <summary>Decides whether a press at a screen point belongs to the UI (set by the UI system).</summary>
    public Func<Vector2, bool>? PressClaimer;

    public void FeedPointer(Vector2 position, bool held)
    {
        positionFed = position;
        if (held && !heldFed) pressQueued = true;
        if (!held && heldFed) releaseQueued = true;
        heldFed = held;
    }

    public void FeedKey(Key key, bool down) => keysFed[(int)key] = down;

    public void FeedScroll(Vector2 delta) => scrollFed += delta;

    public void FeedScreenSize(float width, float height)
    {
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
        if (RawDown) Claimed = PressClaimer?.Invoke(Position) ?? false;
        Array.Copy(keysNow, keysBefore, KeyCount);
        Array.Copy(keysFed, keysNow, KeyCount);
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
