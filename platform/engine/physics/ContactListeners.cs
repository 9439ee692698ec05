using System.Collections.Concurrent;
using System.Reflection;

namespace Engine.Physics;

/// <summary>
/// Which component types override a collision callback, found once per type: collision reports are only
/// made for objects that will read them, so contacts between plain debris cost no allocation.
/// </summary>
internal static class ContactListeners
{
    private static readonly ConcurrentDictionary<Type, bool> Cache = new();

    /// <summary>Whether any component of <paramref name="obj"/> (or of the body's object) listens to collisions.</summary>
    public static bool AnyOn(Collider receiver)
    {
        if (AnyOn(receiver.SceneObject)) return true;
        var bodyObject = receiver.Body?.SceneObject;
        return bodyObject is not null && bodyObject != receiver.SceneObject && AnyOn(bodyObject);
    }

    private static bool AnyOn(SceneObject obj)
    {
        var list = obj.ComponentList;
        for (int i = 0; i < list.Count; i++)
        {
            if (Cache.GetOrAdd(list[i].GetType(), Scan)) return true;
        }
        return false;
    }

    private static bool Scan(Type type) =>
        Overrides(type, "OnCollisionBegin") || Overrides(type, "OnCollisionStay") || Overrides(type, "OnCollisionEnd");

    private static bool Overrides(Type type, string name)
    {
        var method = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, [typeof(Collision)]);
        return method is not null && method.DeclaringType != typeof(Component);
    }
}
