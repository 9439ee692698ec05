using System.Numerics;

namespace Engine;

/// <summary>
/// The primary pointer (mouse or touch) and keys, as of the start of this frame. Positions are pixels with
/// the origin at the bottom-left and y up. A press that began over an interactive UI element belongs to the
/// UI: <see cref="PointerDown"/>, <see cref="PointerHeld"/> and <see cref="PointerUp"/> do not report it;
/// the Raw variants do.
/// </summary>
public static class Input
{
    private static InputState S => EngineHost.RequireCurrent().Input;

    /// <summary>Pressed this frame (not claimed by the UI).</summary>
    public static bool PointerDown => S.RawDown && !S.Claimed;

    /// <summary>Held this frame (not claimed by the UI).</summary>
    public static bool PointerHeld => S.RawHeld && !S.Claimed;

    /// <summary>Released this frame (not claimed by the UI).</summary>
    public static bool PointerUp => S.RawUp && !S.Claimed;

    public static Vector2 PointerPosition => S.Position;

    public static bool RawPointerDown => S.RawDown;

    public static bool RawPointerHeld => S.RawHeld;

    public static bool RawPointerUp => S.RawUp;

    /// <summary>True while the current press belongs to the UI.</summary>
    public static bool PointerClaimedByUi => S.Claimed;

    public static float ScreenWidth => S.ScreenWidth;

    public static float ScreenHeight => S.ScreenHeight;

    public static Vector2 ScrollDelta => S.ScrollDelta;

    /// <summary>Whether the latest press came from a touch screen rather than a mouse or touchpad.</summary>
    public static bool LastPressFromTouch => S.PressFromTouch;

    public static bool GetKey(Key key) => S.IsKeyHeld(key);

    public static bool GetKeyDown(Key key) => S.KeyDown(key);

    public static bool GetKeyUp(Key key) => S.KeyUp(key);

    /// <summary>
    /// Installs the UI's hit test: called with the position of each new press; returning true claims it.
    /// </summary>
    public static void SetPressClaimer(Func<Vector2, bool>? claimer) => S.PressClaimer = claimer;

    /// <summary>Feeding, for the backend and tests: the pointer's position and whether it is held.</summary>
    public static void FeedPointer(Vector2 position, bool held) => S.FeedPointer(position, held);

    /// <summary>
    /// Feeding with the edges seen since the last frame: whether the pointer was pressed and released
    /// (in any order) and whether it is held now. A press and release between two frames is a tap.
    /// </summary>
    public static void FeedPointerEdges(Vector2 position, bool pressed, bool released, bool held) =>
        S.FeedPointerEdges(position, pressed, released, held);

    public static void FeedKey(Key key, bool down) => S.FeedKey(key, down);

    /// <summary>Feeding a key with the edges seen since the last frame (see <see cref="FeedPointerEdges"/>).</summary>
    public static void FeedKeyEdges(Key key, bool pressed, bool released, bool held) => S.FeedKeyEdges(key, pressed, released, held);

    public static void FeedScroll(Vector2 delta) => S.FeedScroll(delta);

    /// <summary>Feeding: whether the pointer fed from now on is a finger on a touch screen.</summary>
    public static void FeedPointerIsTouch(bool touch) => S.FeedPointerIsTouch(touch);

    public static void FeedScreenSize(float width, float height) => S.FeedScreenSize(width, height);
}
