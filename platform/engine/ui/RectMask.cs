namespace Engine.UI;

/// <summary>
/// Clips this element's children, and theirs, to this element's rectangle: nothing of them is drawn
/// outside it, and a press outside it does not reach them. The element itself is not clipped.
/// </summary>
public sealed class RectMask : Component
{
}
