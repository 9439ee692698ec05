using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// Clones a scene-object tree into the scene. Each component is constructed (code defaults) and then
/// receives the designer-set field values of its source; references into the cloned tree are remapped to
/// the clones, references outside stay, lists/arrays/records are copied deeply, assets are shared.
/// Creation callbacks run once the whole tree is in place, parents before children.
/// </summary>
internal sealed class Cloner
{
    private readonly EngineHost host;
    private readonly Dictionary<object, object> map = new(ReferenceEqualityComparer.Instance);
    private readonly List<(Component Source, Component Clone)> pairs = [];

    public Cloner(EngineHost host) => this.host = host;

    public T CloneFor<T>(T component, Transform? parent, Vector3? position, Quaternion? rotation) where T : Component
    {
        Clone(component.SceneObject, parent, position, rotation, out var lookup);
        return (T)lookup[component];
    }

    public SceneObject Clone(SceneObject template, Transform? parent, Vector3? position, Quaternion? rotation) =>
        Clone(template, parent, position, rotation, out _);

    private SceneObject Clone(SceneObject template, Transform? parent, Vector3? position, Quaternion? rotation, out Dictionary<object, object> lookup)
    {
        if (template.IsDestroyed) throw new InvalidOperationException($"cannot clone destroyed object '{template.Name}'");
        map.Clear();
        pairs.Clear();
        var root = CloneTree(template);
        foreach (var (src, dst) in pairs) CopyFields(src, dst);

        // Place the clone: under the parent with the template's local pose, or at the given world pose.
        root.Transform.CopyLocalPose(template.Transform);
        if (parent is not null)
        {
            if (parent.SceneObject.IsTemplate) throw new InvalidOperationException("cannot clone into a template");
            parent.AttachClonedChild(root.Transform);
        }
        else
        {
            host.Scenes.AddRoot(root);
        }
        if (parent is null && template.Transform.Parent is not null)
        {
            // A live child cloned to the scene root keeps where it was in the world.
            position ??= template.Transform.Position;
            rotation ??= template.Transform.Rotation;
            root.Transform.LocalScale = template.Transform.LossyScale;
        }
        if (position is { } p) root.Transform.Position = p;
        if (rotation is { } r) root.Transform.Rotation = r;
        root.InitActivationForClone(parent?.SceneObject.ActiveInHierarchy ?? true);

        lookup = new Dictionary<object, object>(map, ReferenceEqualityComparer.Instance);
        map.Clear();
        pairs.Clear();
        Activate(root);
        return root;
    }

    private SceneObject CloneTree(SceneObject source)
    {
        var obj = SceneObject.CreateDetachedForClone(source.Name, isTemplate: false, host);
        obj.Tag = source.Tag;
        obj.Layer = source.Layer;
        obj.SetActiveSelfForClone(source.ActiveSelf);
        map[source] = obj;
        map[source.Transform] = obj.Transform;
        for (int i = 0; i < source.ComponentCount; i++)
        {
            var sc = source.GetComponentAt(i);
            if (sc.IsDestroyed) continue;
            var cc = (Component)(Activator.CreateInstance(sc.GetType(), nonPublic: true)
                ?? throw new InvalidOperationException($"{sc.GetType().Name} needs a parameterless constructor to be cloned"));
            cc.SetEnabledForClone(sc.Enabled);
            cc.Attach(obj);
            obj.ComponentList.Add(cc);
            map[sc] = cc;
            pairs.Add((sc, cc));
        }
        for (int i = 0; i < source.Transform.ChildCount; i++)
        {
            var child = source.Transform.GetChild(i).SceneObject;
            if (child.IsDestroyed) continue;
            var cloneChild = CloneTree(child);
            cloneChild.Transform.CopyLocalPose(child.Transform);
            obj.Transform.AttachClonedChild(cloneChild.Transform);
        }
        return obj;
    }

    /// <summary>
    /// Wakes the clone, parents before children. The tree is listed before any callback runs: a creation
    /// callback may move part of it elsewhere (a character's body re-parents itself beside its owner), and
    /// what moved must still wake up.
    /// </summary>
    private static void Activate(SceneObject root)
    {
        var order = new List<SceneObject>();
        Collect(root, order);
        foreach (var obj in order)
        {
            if (obj.ActiveInHierarchy && !obj.IsDestroyed) obj.RunActivation();
        }
    }

    private static void Collect(SceneObject obj, List<SceneObject> into)
    {
        if (!obj.ActiveInHierarchy) return;
        into.Add(obj);
        for (int i = 0; i < obj.Transform.ChildCount; i++) Collect(obj.Transform.GetChild(i).SceneObject, into);
    }

    private void CopyFields(object source, object target)
    {
        var plan = ClonePlan.For(source.GetType());
        foreach (var f in plan.Fields) f.SetValue(target, CopyValue(f.GetValue(source)));
    }

    private object? CopyValue(object? value)
    {
        switch (value)
        {
            case null:
                return null;
            case string:
                return value;
            case Asset:
                return value;
            case SceneObject or Transform or Component:
                return map.TryGetValue(value, out var mapped) ? mapped : value;
            case Delegate:
                return null;
        }
        var type = value.GetType();
        if (type.IsPrimitive || type.IsEnum) return value;
        if (type.IsValueType) return value;
        if (type.IsArray)
        {
            var src = (Array)value;
            var dst = Array.CreateInstance(type.GetElementType()!, src.Length);
            for (int i = 0; i < src.Length; i++) dst.SetValue(CopyValue(src.GetValue(i)), i);
            return dst;
        }
        if (value is IList list && type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var copy = (IList)Activator.CreateInstance(type, list.Count)!;
            foreach (var item in list) copy.Add(CopyValue(item));
            return copy;
        }
        if (ClonePlan.IsRecord(type))
        {
            if (map.TryGetValue(value, out var done)) return done;
            var copy = RuntimeHelpers.GetUninitializedObject(type);
            map[value] = copy;
            CopyFields(value, copy);
            return copy;
        }
        // Plain objects that are not records (runtime state) are not designer data: keep the reference.
        return value;
    }
}
