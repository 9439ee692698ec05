using Engine;
using Engine.Navigation;

/// <summary>The Playground's view of its navigation mesh, switched off until the player asks for it.</summary>
public static class PlaygroundNavigationOverlay
{
    public static SceneObject Build(NavigationMesh mesh, Transform parent)
    {
        var overlay = new SceneObject("Navigation Overlay", parent);
        overlay.SetActive(false);
        overlay.AddComponent<NavigationMeshOverlay>().navigationMesh = mesh;
        return overlay;
    }
}
