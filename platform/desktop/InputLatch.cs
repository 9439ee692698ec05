using System.Numerics;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// Collects the pointer's and the keys' edges after every poll of the window's events and hands them to
/// the engine once per frame. raylib keeps only the button states of its latest poll, so a press and
/// release that land in one poll leave no trace for the mouse; polling again while the frame waits for
/// its time, and collecting after each poll, keeps every edge that falls between two polls. Keys also
/// come through raylib's queue of pressed keys, which keeps a tap inside one poll.
/// </summary>
internal sealed class InputLatch
{
    private readonly bool[] keysPressed = new bool[KeyMap.Pairs.Length];
    private readonly bool[] keysReleased = new bool[KeyMap.Pairs.Length];
    private bool pointerPressed;
    private bool pointerReleased;
    private Vector2 wheel;

    /// <summary>Reads the edges of the poll that just ran; call once after each poll, never twice for one.</summary>
    public void Collect()
    {
        if (Raylib.IsMouseButtonPressed(MouseButton.Left)) pointerPressed = true;
        if (Raylib.IsMouseButtonReleased(MouseButton.Left)) pointerReleased = true;
        wheel += Raylib.GetMouseWheelMoveV();
        for (int code = Raylib.GetKeyPressed(); code != 0; code = Raylib.GetKeyPressed())
        {
            int index = KeyMap.IndexOf((KeyboardKey)code);
            if (index >= 0) keysPressed[index] = true;
        }
        var pairs = KeyMap.Pairs;
        for (int i = 0; i < pairs.Length; i++)
        {
            if (Raylib.IsKeyPressed(pairs[i].Raylib) || (pairs[i].Alternate != KeyboardKey.Null && Raylib.IsKeyPressed(pairs[i].Alternate))) keysPressed[i] = true;
            if (Raylib.IsKeyReleased(pairs[i].Raylib) || (pairs[i].Alternate != KeyboardKey.Null && Raylib.IsKeyReleased(pairs[i].Alternate))) keysReleased[i] = true;
        }
    }

    /// <summary>Feeds what was collected since the last frame, with the states as they are now, and starts over.</summary>
    public void Feed(int screenHeight)
    {
        // raylib measures from the top-left with y down; the engine from the bottom-left with y up.
        if (Raylib.GetTouchPointCount() > 0)
        {
            var touch = Raylib.GetTouchPosition(0);
            Input.FeedPointerIsTouch(true);
            Input.FeedPointer(new Vector2(touch.X, screenHeight - touch.Y), true);
        }
        else
        {
            var mouse = Raylib.GetMousePosition();
            Input.FeedPointerIsTouch(false);
            Input.FeedPointerEdges(new Vector2(mouse.X, screenHeight - mouse.Y), pointerPressed, pointerReleased,
                Raylib.IsMouseButtonDown(MouseButton.Left));
        }
        if (wheel != Vector2.Zero) Input.FeedScroll(wheel);
        var pairs = KeyMap.Pairs;
        for (int i = 0; i < pairs.Length; i++) Input.FeedKeyEdges(pairs[i].Key, keysPressed[i], keysReleased[i], KeyMap.IsDown(i));
        Array.Clear(keysPressed);
        Array.Clear(keysReleased);
        pointerPressed = false;
        pointerReleased = false;
        wheel = Vector2.Zero;
    }
}
