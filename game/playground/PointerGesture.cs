using System.Numerics;
using Engine.UI;

/// <summary>
/// Tells a click from a drag on the primary pointer. A press released within <see cref="ClickSeconds"/>
/// (real time) that never strayed more than <see cref="slop"/> pixels from where it began is a click;
/// any other press becomes a drag as soon as it strays that far or is held that long, and ends at the
/// release. The slop is the UI's own drag threshold, so the Playground's floor and its widgets agree.
/// </summary>
public sealed class PointerGesture
{
    /// <summary>What a frame's pointer did.</summary>
    public enum Kind
    {
        None,
        Click,
        DragBegan,
        DragEnded,
    }

    /// <summary>Longest press, real seconds, that can still be a click.</summary>
    public const float ClickSeconds = 0.3f;

    /// <summary>Farthest a click may stray from its press, screen pixels.</summary>
    public float slop = UISystem.DragThreshold;

    private bool pressed;
    private bool dragging;
    private float pressedAt;

    /// <summary>Where the current (or last) press began, screen pixels.</summary>
    public Vector2 PressPosition { get; private set; }

    /// <summary>Whether the current press has become a drag.</summary>
    public bool Dragging => dragging;

    /// <summary>Feeds one frame's pointer (its edges, whether it is held, its position) at real time <paramref name="now"/>.</summary>
    public Kind Update(bool down, bool held, bool up, Vector2 position, float now)
    {
        if (down)
        {
            pressed = true;
            dragging = false;
            pressedAt = now;
            PressPosition = position;
        }

        if (!pressed) return Kind.None;
        bool strayed = Vector2.Distance(position, PressPosition) > slop;
        bool heldLong = now - pressedAt > ClickSeconds;
        if (up || !held)
        {
            pressed = false;
            if (dragging)
            {
                dragging = false;
                return Kind.DragEnded;
            }

            return strayed || heldLong ? Kind.None : Kind.Click;
        }

        if (dragging || !(strayed || heldLong)) return Kind.None;
        dragging = true;
        return Kind.DragBegan;
    }
}
