using System.Numerics;

namespace Engine.UI;

/// <summary>
/// What the UI tells a drag receiver. Positions and the delta are screen pixels (origin bottom-left, y up);
/// divide by the canvas' scale factor for canvas units. One instance is reused for every event, so
/// receivers copy what they keep.
/// </summary>
public sealed class PointerEvent
{
    /// <summary>The pointer position now.</summary>
    public Vector2 Position { get; internal set; }

    /// <summary>Where the press began.</summary>
    public Vector2 PressPosition { get; internal set; }

    /// <summary>The pointer movement since the previous drag event (for the begin event, since the previous frame).</summary>
    public Vector2 Delta { get; internal set; }

    /// <summary>The scene object the press began on (the graphic that was hit).</summary>
    public SceneObject? PressedObject { get; internal set; }
}
