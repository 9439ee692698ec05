namespace Engine.UI;

/// <summary>Told when a press that began on this element (or below it) starts moving as a drag.</summary>
public interface IDragBeginHandler
{
    void OnBeginDrag(PointerEvent e);
}
