/*
 * Checks which renderers the current RenderRegistry lists as their objects are activated,
 * disabled, destroyed or instantiated. Each test changes the scene and then asks Listed or the
 * item count, with no frame run in between.
 */
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public sealed class RenderRegistryTests : IDisposable
{
    private readonly HeadlessRunner run = new();

    public void Dispose() => run.Dispose();

    /// <summary>
    /// Looked up on each use, as a new host brings a different registry; it needs a live host.
    /// </summary>
    private static RenderRegistry Registry => RenderRegistry.Current!;

    private static bool Listed(Renderer r)
    {
        foreach (var item in Registry.Renderers.Items)
            if (item == r) return true;
        return false;
    }

    [Fact]
    public void Renderer_LeavesAndRejoins_WithItsObjectsActivation()
    {
        var parent = new SceneObject("parent");
        var child = new SceneObject("child", parent.Transform);
        var r = child.AddComponent<MeshRenderer>();
        Assert.True(Listed(r));

        // Only the parent is switched off, so the child's renderer has to follow a state it
        // inherits.
        parent.SetActive(false);
        Assert.False(Listed(r));

        parent.SetActive(true);
        Assert.True(Listed(r));

        r.Enabled = false;
        Assert.False(Listed(r));
    }

    [Fact]
    public void Renderer_IsRemoved_WhenDestroyed_AndOthersStayListed()
    {
        var a = new SceneObject("a").AddComponent<MeshRenderer>();
        var b = new SceneObject("b").AddComponent<MeshRenderer>();
        var c = new SceneObject("c").AddComponent<MeshRenderer>();

        // Removing the first of three would expose a removal that also loses a neighbour.
        SceneObject.DestroyImmediate(a.SceneObject);

        Assert.False(Listed(a));
        Assert.True(Listed(b));
        Assert.True(Listed(c));
        Assert.Equal(2, Registry.Renderers.Count);
    }

    [Fact]
    public void TemplateRenderers_AreNeverListed()
    {
        var template = SceneObject.CreateTemplate("t");
        template.AddComponent<MeshRenderer>();
        Assert.Equal(0, Registry.Renderers.Count);

        SceneObject.Instantiate(template);
        Assert.Equal(1, Registry.Renderers.Count);
    }

    [Fact]
    public void NewHost_StartsWithAnEmptyRegistry()
    {
        new SceneObject("a").AddComponent<MeshRenderer>();
        // The runner is disposed here and again after the test, so its Dispose has to accept a
        // second call.
        run.Dispose();
        using var next = new HeadlessRunner();
        Assert.Equal(0, RenderRegistry.Current!.Renderers.Count);
    }
}
