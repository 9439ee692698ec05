/*
 * Turns the frame callbacks that a component type overrides into a flag set by reflection, and
 * caches the set by type so later lookups skip the scan.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>Finds which frame callbacks a component type overrides, so empty ones cost nothing.</summary>
internal static class CallbackScan
{
    private static readonly ConcurrentDictionary<Type, Callbacks> Cache = new();

    public static Callbacks For(Type type) => Cache.GetOrAdd(type, Scan);

    private static Callbacks Scan(Type type)
    {
        var result = Callbacks.None;
        if (Overrides(type, "OnFirstFrame")) result |= Callbacks.FirstFrame;
        if (Overrides(type, "OnFrame")) result |= Callbacks.Frame;
        if (Overrides(type, "OnLateFrame")) result |= Callbacks.LateFrame;
        if (Overrides(type, "OnPhysicsStep")) result |= Callbacks.PhysicsStep;
        return result;
    }

    private static bool Overrides(Type type, string name)
    {
        var method = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        // The base definition must be Component's, which rules out a same-named method declared
        // with new; an override inherited from an intermediate class still counts.
        return method is not null && method.GetBaseDefinition().DeclaringType == typeof(Component) && method.DeclaringType != typeof(Component);
    }
}
