namespace Engine.UI;

/// <summary>Told when the pointer is released at the end of a drag that began on this element (or below it).</summary>
public interface IDragEndHandler
{
    void OnEndDrag(PointerEvent e);
}
