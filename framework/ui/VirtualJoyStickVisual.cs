using System.Numerics;
using Engine;
using Engine.UI;

namespace Korvane;

/// <summary>
/// Shows the joystick's base at the press point and its knob at the clamped pointer, only while a drag
/// is on. Both images sit in a parent rect that covers the screen; their anchors are pinned to its
/// bottom-left corner so anchored positions are canvas units from there.
/// </summary>
public class VirtualJoyStickVisual : Component
{
    public VirtualJoyStickSharedData? data;
    public Image? mouseDownImage;
    public Image? mouseCurrImage;

    private Canvas? parentCanvas;
    private RectTransform? mouseDownRectTransform;
    private RectTransform? mouseCurrRectTransform;

    /// <summary>Screen pixels to canvas units: divided by the canvas's scale factor.</summary>
    public Vector3 ConvertScreenToCanvasSpace(Vector3 screenPos) => screenPos / (parentCanvas?.ScaleFactor ?? 1f);

    protected override void OnCreate()
    {
        parentCanvas = GetComponentInParent<Canvas>();
        mouseDownRectTransform = mouseDownImage!.GetComponent<RectTransform>();
        mouseCurrRectTransform = mouseCurrImage!.GetComponent<RectTransform>();
        PinToBottomLeft(mouseCurrRectTransform!);
        PinToBottomLeft(mouseDownRectTransform!);
    }

    protected override void OnFrame()
    {
        bool dragging = data!.Dragging;
        mouseDownImage!.Enabled = dragging;
        mouseCurrImage!.Enabled = dragging;
        if (!dragging) return;
        Vector3 down = ConvertScreenToCanvasSpace(data.MouseDown);
        Vector3 knob = ConvertScreenToCanvasSpace(data.GetClampedCurrentMouse());
        mouseDownRectTransform!.AnchoredPosition = new Vector2(down.X, down.Y);
        mouseCurrRectTransform!.AnchoredPosition = new Vector2(knob.X, knob.Y);
    }

    private static void PinToBottomLeft(RectTransform rect)
    {
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.Zero;
    }
}
