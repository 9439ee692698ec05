using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>
/// Which fields of a type a clone copies, decided once per type: for components the designer-set fields
/// (public instance fields and fields marked <see cref="SettingAttribute"/>); for [Serializable] plain
/// records every instance field.
/// </summary>
internal sealed class ClonePlan
{
    private static readonly ConcurrentDictionary<Type, ClonePlan> Plans = new();

    private ClonePlan(FieldInfo[] fields) => Fields = fields;

    public FieldInfo[] Fields { get; }

    public static ClonePlan For(Type type) => Plans.GetOrAdd(type, Build);

    private static ClonePlan Build(Type type)
    {
        bool record = !typeof(Component).IsAssignableFrom(type);
        var fields = new List<FieldInfo>();
        for (var t = type; t is not null && t != typeof(Component) && t != typeof(object); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsInitOnly && !record) continue;
                if (f.IsDefined(typeof(NonSerializedAttribute))) continue;
                bool designerSet = f.IsPublic || f.IsDefined(typeof(SettingAttribute));
                if (!record && !designerSet) continue;
                if (typeof(Delegate).IsAssignableFrom(f.FieldType)) continue;
                if (!IsCopyableType(f.FieldType)) continue;
                fields.Add(f);
            }
        }
        return new ClonePlan(fields.ToArray());
    }

    /// <summary>Types whose values a clone can carry: values, strings, assets, scene references, lists, arrays and records.</summary>
    public static bool IsCopyableType(Type t)
    {
        if (t.IsValueType || t == typeof(string)) return true;
        if (typeof(Asset).IsAssignableFrom(t) || typeof(Component).IsAssignableFrom(t)) return true;
        if (t == typeof(SceneObject) || t == typeof(Transform)) return true;
        if (t.IsArray) return IsCopyableType(t.GetElementType()!);
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) return IsCopyableType(t.GetGenericArguments()[0]);
        if (t.IsInterface || t == typeof(object)) return true;
        if (typeof(Delegate).IsAssignableFrom(t)) return false;
        return IsRecord(t) && !typeof(IEnumerable).IsAssignableFrom(t);
    }

    /// <summary>A plain class marked [Serializable]: designer data copied deeply with its owner.</summary>
    public static bool IsRecord(Type t) => !t.IsValueType && t.IsDefined(typeof(SerializableAttribute), inherit: false) && !typeof(Delegate).IsAssignableFrom(t);
}
