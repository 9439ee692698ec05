/*
 * Holds the current scene's ordered root list and swaps scenes. Load runs LoadNow at once or,
 * inside a frame, parks the request until RunPendingLoad is called. Root edits and name searches
 * all work on Current, so a load changes what they act on.
 */
namespace Engine;

/// <summary>The current scene's root objects, scene loading, and objects kept alive across loads.</summary>
internal sealed class SceneRegistry
{
    private readonly EngineHost host;
    /// <summary>
    /// One slot: a second request in the same frame replaces the first, whose build never runs.
    /// </summary>
    private (string Name, Action Build)? pendingLoad;

    public SceneRegistry(EngineHost host)
    {
        this.host = host;
        Current = new Scene("Untitled");
    }

    public Scene Current { get; private set; }

    public void AddRoot(SceneObject obj)
    {
        if (!Current.roots.Contains(obj)) Current.roots.Add(obj);
    }

    public void RemoveRoot(SceneObject obj) => Current.roots.Remove(obj);

    public int RootIndexOf(SceneObject obj) => Current.roots.IndexOf(obj);

    public void SetRootIndex(SceneObject obj, int index)
    {
        if (!Current.roots.Remove(obj)) return;
        // The count is taken after the removal, so with three roots any index from 2 up puts the
        // object last.
        Current.roots.Insert(Math.Clamp(index, 0, Current.roots.Count), obj);
    }

    public SceneObject? Find(string name)
    {
        foreach (var root in Current.roots)
        {
            var found = FindIn(root, name);
            if (found is not null) return found;
        }
        return null;
    }

    private static SceneObject? FindIn(SceneObject obj, string name)
    {
        // An inactive or destroyed object hides its whole subtree from the search.
        if (!obj.ActiveInHierarchy || obj.IsDestroyed) return null;
        if (obj.Name == name) return obj;
        for (int i = 0; i < obj.Transform.ChildCount; i++)
        {
            var found = FindIn(obj.Transform.GetChild(i).SceneObject, name);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Requests a scene load; it happens at the end of the current frame (at once outside a frame).</summary>
    public void Load(string name, Action build)
    {
        if (host.Loop.InFrame) pendingLoad = (name, build);
        else LoadNow(name, build);
    }

    public void RunPendingLoad()
    {
        if (pendingLoad is not { } load) return;
        // Cleared first, so a load requested during build stays pending instead of being wiped.
        pendingLoad = null;
        LoadNow(load.Name, load.Build);
    }

    private void LoadNow(string name, Action build)
    {
        var old = Current.roots.ToArray();
        var next = new Scene(name);
        foreach (var root in old)
        {
            if (root.IsKeptAlive && !root.IsDestroyed) next.roots.Add(root);
        }
        foreach (var root in old)
        {
            if (!root.IsKeptAlive) Destruction.DestroyNow(root);
        }
        host.Components.Compact();
        // Switched before build runs, so roots it adds join the new scene, behind the kept ones.
        Current = next;
        build();
    }
}
