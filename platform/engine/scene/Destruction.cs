/*
 * Requests arrive through the two Schedule overloads, either as pending at once or as timed
 * entries that Sweep turns into pending ones when due. Sweep then destroys the pending components,
 * next the pending objects, and finally has the registry compact its lists. DestroyNow,
 * DestroyComponentNow and DestroyTemplate do the actual work and can also be called directly,
 * without waiting for a sweep.
 */
namespace Engine;

/// <summary>
/// Deferred and delayed destruction. <c>Destroy</c> only marks; <see cref="Sweep"/>, at the end of the frame,
/// runs OnDisable then OnDestroy of each component, children first, and removes the objects.
/// </summary>
internal sealed class Destruction
{
    private readonly EngineHost host;
    private readonly List<SceneObject> pendingObjects = [];
    private readonly List<Component> pendingComponents = [];
    private readonly List<(SceneObject? Obj, Component? Component, double Due)> delayed = [];
    /// <summary>
    /// Sweep walks these copies because callbacks can add to the pending lists, which would break a
    /// foreach over them.
    /// </summary>
    private readonly List<SceneObject> sweepObjects = [];
    private readonly List<Component> sweepComponents = [];

    public Destruction(EngineHost host) => this.host = host;

    public void Schedule(SceneObject obj, float delaySeconds)
    {
        if (delaySeconds > 0f)
        {
            // The pending flag stays off while the delay runs. With Now at 10 and a delay of 2.5,
            // Due is 12.5, and the first sweep at or after that time takes it.
            delayed.Add((obj, null, host.Time.Now + delaySeconds));
            return;
        }
        if (obj.IsDestroyPending) return;
        obj.IsDestroyPending = true;
        pendingObjects.Add(obj);
    }

    public void Schedule(Component c, float delaySeconds)
    {
        if (delaySeconds > 0f)
        {
            delayed.Add((null, c, host.Time.Now + delaySeconds));
            return;
        }
        if (c.IsDestroyPending) return;
        c.IsDestroyPending = true;
        pendingComponents.Add(c);
    }

    /// <summary>Carries out every destruction that is due. Destructions requested meanwhile wait for the next sweep.</summary>
    public void Sweep()
    {
        double now = host.Time.Now;
        // Backwards, so RemoveAt shifts only entries already visited.
        for (int i = delayed.Count - 1; i >= 0; i--)
        {
            var d = delayed[i];
            if (d.Due > now) continue;
            delayed.RemoveAt(i);
            if (d.Obj is not null) Schedule(d.Obj, 0f);
            else if (d.Component is not null) Schedule(d.Component, 0f);
        }
        if (pendingComponents.Count > 0)
        {
            sweepComponents.AddRange(pendingComponents);
            pendingComponents.Clear();
            foreach (var c in sweepComponents) DestroyComponentNow(c);
            sweepComponents.Clear();
        }
        // Read after the component pass, so an object scheduled by one of its callbacks is still
        // destroyed in this sweep.
        if (pendingObjects.Count > 0)
        {
            sweepObjects.AddRange(pendingObjects);
            pendingObjects.Clear();
            foreach (var o in sweepObjects) DestroyNow(o);
            sweepObjects.Clear();
        }
        host.Components.Compact();
    }

    public static void DestroyNow(SceneObject obj)
    {
        if (obj.IsDestroyed) return;
        obj.IsDestroyPending = true;
        var t = obj.Transform;
        // Each child unlinks itself from this transform, so counting down keeps the remaining
        // indices valid.
        for (int i = t.ChildCount - 1; i >= 0; i--) DestroyNow(t.GetChild(i).SceneObject);
        var list = obj.ComponentList;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            // A loop of its own, so the object's components are disabled before the first
            // OnDestroy runs.
            if (c.IsEnabledLive) c.DisableLive();
        }
        for (int i = 0; i < list.Count; i++) FinishComponent(list[i]);
        obj.IsDestroyed = true;
        var parent = t.Parent;
        if (parent is not null)
        {
            parent.RemoveChildForDestroy(t);
            t.DetachForDestroy();
        }
        else
        {
            obj.Host?.Scenes.RemoveRoot(obj);
        }
    }

    public static void DestroyComponentNow(Component c)
    {
        if (c.IsDestroyed) return;
        if (c.IsEnabledLive) c.DisableLive();
        FinishComponent(c);
        c.SceneObject.RemoveComponentForDestroy(c);
    }

    /// <summary>
    /// Runs no callbacks, as components outside the scene are never created or enabled; marking and
    /// unlinking is enough.
    /// </summary>
    public static void DestroyTemplate(SceneObject obj)
    {
        var t = obj.Transform;
        for (int i = t.ChildCount - 1; i >= 0; i--) DestroyTemplate(t.GetChild(i).SceneObject);
        foreach (var c in obj.ComponentList) c.IsDestroyed = true;
        obj.IsDestroyed = true;
        t.Parent?.RemoveChildForDestroy(t);
        t.DetachForDestroy();
    }

    private static void FinishComponent(Component c)
    {
        if (c.IsDestroyed) return;
        RoutineScheduler.StopAllOf(c);
        // A component whose object was never active got no OnCreate, so it gets no OnDestroy
        // either.
        if (c.IsCreated)
        {
            try { c.InvokeDestroy(); }
            catch (Exception e) { Guard.Report(c, "OnDestroy", e); }
        }
        // Set after OnDestroy, so GetComponent still finds the component during that callback.
        c.IsDestroyed = true;
        c.SceneObject.Host?.Components.MarkDestroyed();
    }
}
