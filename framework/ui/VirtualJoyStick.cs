using System.Numerics;
using Engine;

namespace Korvane;

/// <summary>
/// A floating joystick: a press anywhere (that the UI does not claim) places the base, dragging moves
/// the pointer away from it, a release ends the drag. Registers itself as the source of its shared data;
/// with several joysticks on one asset the last one created wins.
/// </summary>
public class VirtualJoyStick : Component, VirtualJoyStickSharedData.Source
{
    public VirtualJoyStickSharedData? data;

    private Vector3 current;
    private Vector3 mouseDown;
    private bool dragging;

    public Vector3 GetCurrent() => current;

    public Vector3 GetMouseDown() => mouseDown;

    public bool GetDragging() => dragging;

    protected override void OnCreate() => data!.SetSource(this);

    protected override void OnFrame()
    {
        Vector2 pointer = Input.PointerPosition;
        current = new Vector3(pointer.X, pointer.Y, 0f);
        if (Input.PointerDown)
        {
            dragging = true;
            mouseDown = current;
        }

        // A press and a release in one frame (a tap) leave no drag on.
        if (Input.PointerUp) dragging = false;

        float dragSize = data!.DragSize;
        Vector3 offset = current - mouseDown;
        float reach = offset.Length();
        if (data.MouseDownFollow && reach > dragSize)
        {
            mouseDown = current - offset / reach * dragSize;
        }
    }
}
