namespace Engine.Rendering;

/// <summary>
/// Everything one engine host draws, grouped by kind. Drawables join when enabled and active in the
/// scene and leave when disabled, deactivated or destroyed; templates never join. A new host starts empty.
/// </summary>
public sealed class RenderRegistry
{
    public RenderList<Renderer> Renderers { get; } = new();

    public RenderList<LineDrawer> Lines { get; } = new();

    public RenderList<TrailDrawer> Trails { get; } = new();

    public RenderList<ParticleEmitter> Emitters { get; } = new();

    public RenderList<Camera> Cameras { get; } = new();

    public RenderList<Light> Lights { get; } = new();

    /// <summary>The registry of the running host, or null when none runs.</summary>
    public static RenderRegistry? Current => EngineHost.Current is { } host ? Of(host) : null;

    public static RenderRegistry Of(EngineHost host) => host.GetOrAddService(static _ => new RenderRegistry());

    internal static RenderRegistry For(Component component) =>
        Of(component.SceneObject.Host ?? EngineHost.RequireCurrent());
}
