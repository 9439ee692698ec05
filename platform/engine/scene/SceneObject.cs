using System.Numerics;

namespace Engine;

/// <summary>
/// A named node of the scene: a transform, a tag, a layer, an active flag and an ordered list of
/// components. Objects made with the constructor live in the current scene (or inside a template when
/// their parent belongs to one); <see cref="CreateTemplate"/> makes the root of a template, which lives
/// outside the scene: no callbacks, no physics, never drawn.
/// </summary>
public sealed partial class SceneObject
{
    private readonly List<Component> components = [];
    private bool activeSelf = true;
    private bool activeInHierarchy;
    // The state an activation change is bringing this object to, checked before its callbacks run.
    private bool changeTarget;
    private int layer;

    /// <summary>Creates an object in the current scene, or under <paramref name="parent"/> (keeping local pose zero).</summary>
    public SceneObject(string name = "SceneObject", Transform? parent = null)
        : this(name, parent?.SceneObject.IsTemplate ?? false, parent is null ? EngineHost.RequireCurrent() : parent.SceneObject.Host)
    {
        if (parent is not null)
        {
            parent.AttachClonedChild(Transform);
            activeInHierarchy = activeSelf && parent.SceneObject.activeInHierarchy;
        }
        else
        {
            Host!.Scenes.AddRoot(this);
            activeInHierarchy = true;
        }
    }

    private SceneObject(string name, bool isTemplate, EngineHost? host)
    {
        Name = name;
        IsTemplate = isTemplate;
        Host = isTemplate ? null : host;
        Transform = new Transform(this);
    }

    /// <summary>Makes the root of a new template: a tree that lives outside the scene until cloned.</summary>
    public static SceneObject CreateTemplate(string name) => new(name, isTemplate: true, host: null);

    internal static SceneObject CreateDetachedForClone(string name, bool isTemplate, EngineHost? host) => new(name, isTemplate, host);

    public string Name { get; set; }

    /// <summary>A free label; "Untagged" by default.</summary>
    public string Tag { get; set; } = "Untagged";

    /// <summary>Physics and query layer, 0..31.</summary>
    public int Layer
    {
        get => layer;
        set
        {
            if (value is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(value), value, "layers are 0..31");
            if (layer == value) return;
            layer = value;

            // A template's layer is no physics world's business; a scene object's is its own host's.
            if (Host is { } host) host.LayerChangeStamp++;
        }
    }

    public Transform Transform { get; }

    /// <summary>True for objects of a template (outside the scene).</summary>
    public bool IsTemplate { get; }

    /// <summary>True once the object has been destroyed (at the end of the frame of <c>Destroy</c>).</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>True between <c>Destroy</c> and the sweep at the end of the frame.</summary>
    public bool IsDestroyPending { get; internal set; }

    internal EngineHost? Host { get; }

    /// <summary>Kept across scene loads.</summary>
    public bool IsKeptAlive { get; internal set; }

    /// <summary>Whether this object's own flag is on.</summary>
    public bool ActiveSelf => activeSelf;

    /// <summary>Active and every ancestor active; templates report their flags but never run.</summary>
    public bool ActiveInHierarchy => activeInHierarchy;

    /// <summary>In the scene, active in hierarchy and not destroyed: its components run.</summary>
    internal bool IsLive => Host is not null && activeInHierarchy && !IsDestroyed;

    public int ComponentCount => components.Count;

    public Component GetComponentAt(int index) => components[index];

    internal List<Component> ComponentList => components;

    internal int RootIndex => Host?.Scenes.RootIndexOf(this) ?? 0;

    internal void SetRootIndex(int index) => Host?.Scenes.SetRootIndex(this, index);

    /// <summary>
    /// Switches the object's own flag. Turning off runs OnDisable of its enabled components and those of
    /// its descendants, stops their routines and takes their bodies out of the physics world.
    /// </summary>
    public void SetActive(bool value)
    {
        if (activeSelf == value || IsDestroyed) return;
        bool was = activeInHierarchy;
        activeSelf = value;
        ApplyActivationChange(was);
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    /// <summary>Adds a component made by the caller (for types without a parameterless constructor).</summary>
    public Component AddComponent(Component component)
    {
        if (IsDestroyed) throw new InvalidOperationException($"cannot add a component to destroyed object '{Name}'");
        component.Attach(this);
        components.Add(component);
        if (IsLive) component.HandleObjectActivated();
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is T t && !components[i].IsDestroyed) return t;
        }
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    /// <summary>Appends this object's components of type T to <paramref name="into"/>.</summary>
    public void GetComponents<T>(List<T> into) where T : class
    {
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is T t && !components[i].IsDestroyed) into.Add(t);
        }
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list.ToArray();
    }

    /// <summary>The first component of type T on this object or its nearest ancestor that has one.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            if (!includeInactive && !t.SceneObject.activeInHierarchy && t.SceneObject != this) continue;
            var c = t.SceneObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>First component of type T in this object or its descendants, depth-first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            var found = Transform.GetChild(i).SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Components of type T on this object and its descendants, depth-first.</summary>
    public void GetComponentsInChildren<T>(bool includeInactive, List<T> into) where T : class
    {
        if (!includeInactive && !activeInHierarchy && !IsTemplate) return;
        if (!includeInactive && IsTemplate && !activeSelf) return;
        GetComponents(into);
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            Transform.GetChild(i).SceneObject.GetComponentsInChildren(includeInactive, into);
        }
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(includeInactive, list);
        return list.ToArray();
    }

    /// <summary>
    /// Calls the instance method <paramref name="methodName"/> taking <paramref name="argument"/> on every
    /// component of this object and then of each ancestor, nearest first.
    /// </summary>
    public void SendMessageUpwards(string methodName, object? argument = null) => MessageDispatch.SendUpwards(this, methodName, argument);

    internal void OnParentChanged(Transform? oldParent)
    {
        if (IsTemplate || Host is null) return;
        if (oldParent is null && Transform.Parent is not null) Host.Scenes.RemoveRoot(this);
        else if (oldParent is not null && Transform.Parent is null) Host.Scenes.AddRoot(this);
    }

    /// <summary>Recomputes activation below this object and runs the callbacks of what changed.</summary>
    internal void ApplyActivationChange(bool wasActive)
    {
        bool parentActive = Transform.Parent?.SceneObject.activeInHierarchy ?? true;
        bool now = activeSelf && parentActive;
        if (now == wasActive)
        {
            activeInHierarchy = now;
            return;
        }
        Propagate(parentActive);
    }

    // Lists of objects whose activation changed, reused; a stack because callbacks may activate more. Per
    // thread: the content builds its templates on worker threads while the game thread runs its scene.
    [ThreadStatic] private static Stack<List<SceneObject>>? changeLists;

    /// <summary>
    /// Updates the activation of this subtree first and only then runs the callbacks, parents before
    /// children: a component woken by the change sees its whole tree as it now is.
    /// </summary>
    private void Propagate(bool parentActive)
    {
        var lists = changeLists ??= new Stack<List<SceneObject>>();
        var changed = lists.Count > 0 ? lists.Pop() : new List<SceneObject>();
        try
        {
            CollectChanges(parentActive, changed);
            for (int i = 0; i < changed.Count; i++)
            {
                var obj = changed[i];
                if (obj.Host is null || obj.IsDestroyed) continue;
                // A callback earlier in the list may have changed this object again and handled it then.
                if (obj.activeInHierarchy != obj.changeTarget) continue;
                if (obj.activeInHierarchy) obj.RunActivation();
                else obj.RunDeactivation();
            }
        }
        finally
        {
            changed.Clear();
            lists.Push(changed);
        }
    }

    private void CollectChanges(bool parentActive, List<SceneObject> changed)
    {
        bool old = activeInHierarchy;
        bool now = activeSelf && parentActive;
        if (old == now) return;
        activeInHierarchy = now;
        changeTarget = now;
        changed.Add(this);
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            Transform.GetChild(i).SceneObject.CollectChanges(now, changed);
        }
    }

    /// <summary>Creation and enable callbacks of this object's components, in their order.</summary>
    internal void RunActivation()
    {
        for (int i = 0; i < components.Count; i++)
        {
            if (!activeInHierarchy || IsDestroyed) return;
            components[i].HandleObjectActivated();
        }
    }

    private void RunDeactivation()
    {
        for (int i = 0; i < components.Count; i++) components[i].HandleObjectDeactivated();
    }

    /// <summary>Sets the cached activation of a freshly cloned tree without callbacks.</summary>
    internal void InitActivationForClone(bool parentActive)
    {
        activeInHierarchy = activeSelf && parentActive;
        for (int i = 0; i < Transform.ChildCount; i++) Transform.GetChild(i).SceneObject.InitActivationForClone(activeInHierarchy);
    }

    internal void SetActiveSelfForClone(bool value) => activeSelf = value;

    internal void RemoveComponentForDestroy(Component c) => components.Remove(c);

    public override string ToString() => $"SceneObject '{Name}'";
}
