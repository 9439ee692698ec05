namespace Engine.Navigation;

/// <summary>The enabled navigation meshes of one engine host, in the order they were enabled.</summary>
internal sealed class NavigationMeshRegistry
{
    public readonly List<NavigationMesh> Meshes = [];

    public static NavigationMeshRegistry Of(EngineHost host) => host.GetOrAddService(static _ => new NavigationMeshRegistry());
}
