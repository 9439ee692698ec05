using System.Numerics;
using Engine;

namespace Korvane;

/// <summary>
/// The joystick's settings and its readings, shared by every component that refers to this asset. The
/// readings come from the registered <see cref="Source"/> (the joystick component); without one, every
/// point is zero and <see cref="Dragging"/> is false. Positions are screen pixels, origin bottom-left, z 0.
/// </summary>
public partial class VirtualJoyStickSharedData : DataAsset
{
    /// <summary>The joystick's radius in screen pixels: a drag this long is full strength. Default 200; must be positive.</summary>
    public float DragSize = 200f;

    /// <summary>Limit the strength to 1 and keep the knob on the circle of radius <see cref="DragSize"/>. Default true.</summary>
    public bool Clamp = true;

    /// <summary>The base trails the pointer at the radius when dragged further. Default false.</summary>
    public bool MouseDownFollow;

    private Source? source;

    public Vector3 MouseDown => source?.GetMouseDown() ?? Vector3.Zero;

    public Vector3 CurrentMouse => source?.GetCurrent() ?? Vector3.Zero;

    public bool Dragging => source?.GetDragging() ?? false;

    public Vector3 ClampedCurrentMouse => GetClampedCurrentMouse();

    /// <summary>From the base to the pointer while dragging, else zero.</summary>
    public Vector3 RawDragVector => Dragging ? CurrentMouse - MouseDown : Vector3.Zero;

    /// <summary>
    /// The drag direction scaled by its strength, the drag's length over <see cref="DragSize"/> (at most
    /// 1 with <see cref="Clamp"/>); a drag shorter than 0.00001 pixels is zero.
    /// </summary>
    public Vector3 NormalizedDrag
    {
        get
        {
            Vector3 raw = RawDragVector;
            float length = raw.Length();
            if (length < 0.00001f) return Vector3.Zero;
            float strength = length / DragSize;
            if (Clamp) strength = Math.Clamp(strength, 0f, 1f);
            return raw / length * strength;
        }
    }

    /// <summary>Registers the source of the readings, replacing any previous one.</summary>
    public void SetSource(Source source) => this.source = source;

    /// <summary>The knob's position: the pointer, pulled back onto the radius around the base with <see cref="Clamp"/>.</summary>
    public Vector3 GetClampedCurrentMouse()
    {
        Vector3 current = CurrentMouse;
        if (!Clamp) return current;
        float reach = RawDragVector.Length();
        if (reach <= DragSize) return current;
        Vector3 down = MouseDown;
        return down + (current - down) * DragSize / reach;
    }
}
