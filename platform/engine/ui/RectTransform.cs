using System.Numerics;

namespace Engine.UI;

/// <summary>
/// The UI placement of a scene object, kept next to its <see cref="Transform"/>. All values are in canvas
/// units (reference pixels, origin bottom-left, y up). The element's rectangle is derived from the parent's:
/// the anchors pick a sub-rectangle of the parent (fractions 0..1), the size delta is added to that
/// sub-rectangle's size, and the anchored position places the pivot relative to the anchor point that the
/// pivot fraction selects inside it. Local scale scales the element and its children about the pivot.
/// </summary>
public sealed class RectTransform : Component
{
    [Setting] private Vector2 anchorMin = new(0.5f, 0.5f);
    [Setting] private Vector2 anchorMax = new(0.5f, 0.5f);
    [Setting] private Vector2 pivot = new(0.5f, 0.5f);
    [Setting] private Vector2 anchoredPosition;
    [Setting] private Vector2 sizeDelta = new(100f, 100f);
    [Setting] private Vector2 localScale = Vector2.One;

    private Transform? cachedParentTransform;
    private RectTransform? cachedParentRect;

    /// <summary>Lower-left anchor as a fraction of the parent's rectangle. Default (0.5, 0.5).</summary>
    public Vector2 AnchorMin { get => anchorMin; set => anchorMin = value; }

    /// <summary>Upper-right anchor as a fraction of the parent's rectangle. Default (0.5, 0.5).</summary>
    public Vector2 AnchorMax { get => anchorMax; set => anchorMax = value; }

    /// <summary>The point of the element, as a fraction of its own size, that is placed and scaled about.</summary>
    public Vector2 Pivot { get => pivot; set => pivot = value; }

    /// <summary>The pivot's offset from its anchor reference point, in canvas units.</summary>
    public Vector2 AnchoredPosition { get => anchoredPosition; set => anchoredPosition = value; }

    /// <summary>Size added to the anchored sub-rectangle's size; equals the size when both anchors coincide.</summary>
    public Vector2 SizeDelta { get => sizeDelta; set => sizeDelta = value; }

    /// <summary>Scale about the pivot, applied to the element and its children. Default (1, 1).</summary>
    public Vector2 LocalScale { get => localScale; set => localScale = value; }

    /// <summary>Sets both anchors, the pivot, the position and the size in one call.</summary>
    public void Place(Vector2 anchorMinimum, Vector2 anchorMaximum, Vector2 pivotFraction, Vector2 position, Vector2 size)
    {
        anchorMin = anchorMinimum;
        anchorMax = anchorMaximum;
        pivot = pivotFraction;
        anchoredPosition = position;
        sizeDelta = size;
    }

    /// <summary>Makes the element fill its parent's rectangle exactly.</summary>
    public void Stretch()
    {
        Place(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
    }

    /// <summary>The parent's rect transform, or null for a canvas root or a loose element.</summary>
    public RectTransform? ParentRect
    {
        get
        {
            var parent = Transform.Parent;
            if (!ReferenceEquals(parent, cachedParentTransform) || (cachedParentRect is not null && cachedParentRect.IsDestroyed))
            {
                cachedParentTransform = parent;
                cachedParentRect = parent?.SceneObject.GetComponent<RectTransform>();
            }
            return cachedParentRect;
        }
    }

    /// <summary>
    /// The element's rectangle in its own local space (origin at the pivot, canvas units, before scale);
    /// its size is the element's size.
    /// </summary>
    public Rect Rect
    {
        get
        {
            ResolveLocal(out var local, out _, out _);
            return local;
        }
    }

    /// <summary>Width and height of <see cref="Rect"/> in canvas units.</summary>
    public Vector2 Size => Rect.Size;

    /// <summary>The element's rectangle in canvas units, from the canvas' bottom-left corner.</summary>
    public Rect CanvasRect
    {
        get
        {
            ResolveLocal(out var local, out _, out var frame);
            return Rect.FromCorners(frame.Apply(local.Min), frame.Apply(local.Max));
        }
    }

    /// <summary>The element's rectangle in screen pixels (origin bottom-left, y up).</summary>
    public Rect ScreenRect => CanvasRect.Scaled(RootCanvas?.ScaleFactor ?? 1f);

    /// <summary>The outermost canvas this element belongs to, or null when it is on none.</summary>
    public Canvas? RootCanvas
    {
        get
        {
            var rect = this;
            while (rect.ParentRect is { } parentRect) rect = parentRect;
            return rect.GetComponent<Canvas>();
        }
    }

    /// <summary>
    /// Computes this element's local rectangle and the pivot's place inside the parent's local space from
    /// the parent's local rectangle.
    /// </summary>
    internal void ComputeInParent(Rect parentLocal, out Rect local, out Vector2 pivotInParent)
    {
        var anchorLow = parentLocal.Min + anchorMin * parentLocal.Size;
        var anchorHigh = parentLocal.Min + anchorMax * parentLocal.Size;
        var span = anchorHigh - anchorLow;
        var size = Vector2.Max(Vector2.Zero, span + sizeDelta);
        pivotInParent = anchorLow + span * pivot + anchoredPosition;
        local = new Rect(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
    }

    /// <summary>
    /// The local rectangle of this element and the frame mapping its local space to canvas space, walking
    /// up to the canvas root. A root canvas spans the canvas with its local origin at the bottom-left.
    /// </summary>
    internal void ResolveLocal(out Rect local, out Vector2 pivotInParent, out UIFrame frame)
    {
        var parentRect = ParentRect;
        if (parentRect is null)
        {
            var canvas = GetComponent<Canvas>();
            if (canvas is not null)
            {
                var size = canvas.Size;
                local = new Rect(0f, 0f, size.X, size.Y);
                pivotInParent = Vector2.Zero;
                frame = UIFrame.Identity;
                return;
            }
            ComputeInParent(default, out local, out pivotInParent);
            frame = UIFrame.Identity.Child(pivotInParent, localScale);
            return;
        }
        parentRect.ResolveLocal(out var parentLocal, out _, out var parentFrame);
        ComputeInParent(parentLocal, out local, out pivotInParent);
        frame = parentFrame.Child(pivotInParent, localScale);
    }
}
