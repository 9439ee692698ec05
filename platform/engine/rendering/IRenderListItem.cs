namespace Engine.Rendering;

/// <summary>Something a <see cref="RenderList{T}"/> holds: it keeps its own slot for O(1) removal.</summary>
public interface IRenderListItem
{
    /// <summary>Index in its list, or −1 when not listed.</summary>
    int RenderListSlot { get; set; }
}
