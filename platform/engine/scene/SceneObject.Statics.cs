using System.Numerics;

namespace Engine;

public sealed partial class SceneObject
{
    /// <summary>Clones <paramref name="template"/> (a template or a live object) into the scene, under <paramref name="parent"/>.</summary>
    public static SceneObject Instantiate(SceneObject template, Transform? parent = null) =>
        EngineHost.RequireCurrent().Cloner.Clone(template, parent, null, null);

    /// <summary>Clones <paramref name="template"/> at a world position and rotation.</summary>
    public static SceneObject Instantiate(SceneObject template, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        EngineHost.RequireCurrent().Cloner.Clone(template, parent, position, rotation);

    /// <summary>Clones the tree of <paramref name="component"/>'s object and returns the clone's matching component.</summary>
    public static T Instantiate<T>(T component, Transform? parent = null) where T : Component =>
        EngineHost.RequireCurrent().Cloner.CloneFor(component, parent, null, null);

    public static T Instantiate<T>(T component, Vector3 position, Quaternion rotation, Transform? parent = null) where T : Component =>
        EngineHost.RequireCurrent().Cloner.CloneFor(component, parent, position, rotation);

    /// <summary>
    /// Destroys the object and its children at the end of this frame, or after <paramref name="delaySeconds"/>
    /// of scaled time. Idempotent. Templates are marked destroyed at once.
    /// </summary>
    public static void Destroy(SceneObject? obj, float delaySeconds = 0f)
    {
        if (obj is null || obj.IsDestroyed) return;
        if (obj.Host is null)
        {
            Destruction.DestroyTemplate(obj);
            return;
        }
        obj.Host.Destruction.Schedule(obj, delaySeconds);
    }

    /// <summary>Destroys one component at the end of this frame (or after a delay).</summary>
    public static void Destroy(Component? component, float delaySeconds = 0f)
    {
        if (component is null || component.IsDestroyed) return;
        var host = component.SceneObject.Host;
        if (host is null)
        {
            Destruction.DestroyComponentNow(component);
            return;
        }
        host.Destruction.Schedule(component, delaySeconds);
    }

    /// <summary>Destroys at once, running OnDisable and OnDestroy now.</summary>
    public static void DestroyImmediate(SceneObject? obj)
    {
        if (obj is null || obj.IsDestroyed) return;
        if (obj.Host is null) Destruction.DestroyTemplate(obj);
        else Destruction.DestroyNow(obj);
    }

    public static void DestroyImmediate(Component? component)
    {
        if (component is null || component.IsDestroyed) return;
        Destruction.DestroyComponentNow(component);
    }

    /// <summary>Keeps a root object (and its tree) alive across scene loads.</summary>
    public static void KeepAlive(SceneObject obj)
    {
        if (obj.Host is null) return;
        var root = obj.Transform.Root.SceneObject;
        root.IsKeptAlive = true;
    }

    /// <summary>The first active object with this name, depth-first through the scene's roots.</summary>
    public static SceneObject? Find(string name) => EngineHost.RequireCurrent().Scenes.Find(name);
}
