using Engine;
using Engine.Rendering;

/// <summary>The marker shown at a bounce of the aim path; its renderers take the path's colour there.</summary>
public class ImpactPoint : Component
{
    /// <summary>Renderers tinted by <see cref="SetColor"/>; designer-set.</summary>
    public List<Renderer> renderers = new();

    /// <summary>Sets the main colour of each renderer's own material instance, in list order.</summary>
    public void SetColor(Color color)
    {
        for (int i = 0; i < renderers.Count; i++)
        {
            renderers[i].Material!.Color = color;
        }
    }
}
