namespace Engine.UI;

/// <summary>Told each frame the pointer moves during a drag that began on this element (or below it).</summary>
public interface IDragHandler
{
    void OnDrag(PointerEvent e);
}
