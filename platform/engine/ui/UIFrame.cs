using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Maps an element's local space (origin at its pivot, canvas units) to canvas space: offset plus a
/// per-axis scale. UI elements never rotate, so this is all the mapping they need.
/// </summary>
internal readonly record struct UIFrame(Vector2 Offset, Vector2 Scale)
{
    public static readonly UIFrame Identity = new(Vector2.Zero, Vector2.One);

    public Vector2 Apply(Vector2 local) => Offset + Scale * local;

    /// <summary>The frame of a child whose pivot sits at <paramref name="pivotInParent"/> of this frame.</summary>
    public UIFrame Child(Vector2 pivotInParent, Vector2 childScale) =>
        new(Apply(pivotInParent), Scale * childScale);
}
