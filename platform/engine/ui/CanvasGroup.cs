namespace Engine.UI;

/// <summary>
/// Settings that a UI element passes down to its whole subtree: alpha multiplies into every graphic
/// below, and a non-interactable or non-blocking group switches that off for everything below it.
/// </summary>
public sealed class CanvasGroup : Component
{
    [Setting] private float alpha = 1f;

    /// <summary>When false, buttons and other controls below do not react (they still take presses).</summary>
    public bool Interactable = true;

    /// <summary>When false, the graphics below are not hit by the pointer and presses go through them.</summary>
    public bool BlocksInput = true;

    /// <summary>Opacity multiplied into the subtree, kept within 0..1. Default 1.</summary>
    public float Alpha
    {
        get => alpha;
        set => alpha = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }
}
