/*
 * Calls a method by name through reflection on the enabled components of an object and then of its
 * ancestors. SendUpwards walks the parents and asks Cache for the method; Find searches the type
 * only on a miss.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>Named-message delivery up an object's ancestry, with the method lookup cached per type.</summary>
internal static class MessageDispatch
{
    /// <summary>
    /// Keyed by argument type too, null for a null argument, since that decides which overload
    /// fits. A null result is stored as well, so a type without the method is not searched again.
    /// </summary>
    private static readonly ConcurrentDictionary<(Type, string, Type?), MethodInfo?> Cache = new();

    public static void SendUpwards(SceneObject start, string methodName, object? argument)
    {
        var argType = argument?.GetType();
        for (var t = start.Transform; t is not null; t = t.Parent)
        {
            var obj = t.SceneObject;
            if (obj.IsDestroyed) continue;
            var list = obj.ComponentList;
            for (int i = 0; i < list.Count; i++)
            {
                var c = list[i];
                if (c.IsDestroyed || !c.IsEnabledLive) continue;
                var method = Cache.GetOrAdd((c.GetType(), methodName, argType), static key => Find(key.Item1, key.Item2, key.Item3));
                if (method is null) continue;
                try
                {
                    method.Invoke(c, method.GetParameters().Length == 0 ? null : [argument]);
                }
                catch (TargetInvocationException e)
                {
                    // Reflection wraps what the method threw, so the inner exception is reported,
                    // and delivery goes on.
                    Guard.Report(c, $"message {methodName}", e.InnerException ?? e);
                }
            }
        }
    }

    /// <summary>
    /// Goes level by level from the most derived type, because reflection on a derived type omits
    /// private base methods. An int argument fits a parameter of type int or object, but not long.
    /// </summary>
    private static MethodInfo? Find(Type type, string name, Type? argType)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        for (var t = type; t is not null; t = t.BaseType)
        {
            foreach (var m in t.GetMethods(flags | BindingFlags.DeclaredOnly))
            {
                if (m.Name != name) continue;
                var ps = m.GetParameters();
                if (ps.Length == 0 && argType is null) return m;
                if (ps.Length == 1 && (argType is null ? !ps[0].ParameterType.IsValueType : ps[0].ParameterType.IsAssignableFrom(argType))) return m;
            }
        }
        // A method without parameters also receives a message that carries an argument.
        for (var t = type; t is not null; t = t.BaseType)
        {
            var m = t.GetMethod(name, flags | BindingFlags.DeclaredOnly, Type.EmptyTypes);
            if (m is not null) return m;
        }
        return null;
    }
}
