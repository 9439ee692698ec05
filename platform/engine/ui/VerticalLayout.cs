using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Stacks the active child elements from the top down in sibling order, each keeping its own height.
/// Children are anchored to the top edge; with <see cref="ControlChildWidth"/> they also span the width
/// inside the padding. With <see cref="FitHeightToContent"/> the element's own height becomes the stack's.
/// Applied by <see cref="LayoutRebuilder.ForceRebuildImmediate"/> and before every draw.
/// </summary>
public sealed class VerticalLayout : Component
{
    /// <summary>Space between children, canvas units.</summary>
    public float Spacing;

    public float PaddingTop;
    public float PaddingBottom;
    public float PaddingLeft;
    public float PaddingRight;

    /// <summary>When true, children span the width inside the padding. Default true.</summary>
    public bool ControlChildWidth = true;

    /// <summary>When true, the element's own height is set to fit the stacked children. Default false.</summary>
    public bool FitHeightToContent;

    /// <summary>Places the children now; their nested layouts should be applied first.</summary>
    public void Apply()
    {
        var self = GetComponent<RectTransform>();
        if (self is null) return;
        var y = PaddingTop;
        var placed = 0;
        for (var i = 0; i < Transform.ChildCount; i++)
        {
            var childObject = Transform.GetChild(i).SceneObject;
            if (!childObject.ActiveSelf) continue;
            var child = childObject.GetComponent<RectTransform>();
            if (child is null) continue;
            if (placed > 0) y += Spacing;
            var height = child.Rect.Height;
            if (ControlChildWidth)
            {
                child.AnchorMin = new Vector2(0f, 1f);
                child.AnchorMax = new Vector2(1f, 1f);
                child.SizeDelta = new Vector2(-(PaddingLeft + PaddingRight), height);
                var x = PaddingLeft + (-(PaddingLeft + PaddingRight)) * child.Pivot.X;
                child.AnchoredPosition = new Vector2(x, -(y + (1f - child.Pivot.Y) * height));
            }
            else
            {
                child.AnchorMin = new Vector2(child.AnchorMin.X, 1f);
                child.AnchorMax = new Vector2(child.AnchorMax.X, 1f);
                child.SizeDelta = new Vector2(child.SizeDelta.X, height);
                child.AnchoredPosition = new Vector2(child.AnchoredPosition.X, -(y + (1f - child.Pivot.Y) * height));
            }
            y += height;
            placed++;
        }
        if (!FitHeightToContent) return;
        var contentHeight = y + PaddingBottom;
        var parentHeight = self.ParentRect?.Rect.Height ?? 0f;
        var span = (self.AnchorMax.Y - self.AnchorMin.Y) * parentHeight;
        self.SizeDelta = new Vector2(self.SizeDelta.X, contentHeight - span);
    }
}
