using System.Numerics;
using Engine;
using Engine.Physics;

namespace Korvane.Utils;

/// <summary>Operations on transform hierarchies. All take non-null transforms.</summary>
public static class TransformExt
{
    /// <summary>Local position zero, local rotation identity, local scale one.</summary>
    public static void ResetTransform(this Transform transform)
    {
        transform.LocalPosition = Vector3.Zero;
        transform.LocalRotation = Quaternion.Identity;
        transform.LocalScale = Vector3.One;
    }

    /// <summary>Gives <paramref name="transform"/> the world position, rotation and (lossy) scale of <paramref name="other"/>.</summary>
    public static void CopyTransfrom(this Transform transform, Transform other)
    {
        transform.Position = other.Position;
        transform.Rotation = other.Rotation;
        Vector3 worldScale = other.LossyScale;

        Transform? parent = transform.Parent;
        if (parent == null)
        {
            transform.LocalScale = worldScale;
            return;
        }

        // Scale is stored along the object's own axes, so divide by what the parent contributes along
        // those axes. Turning the scale through the parent's rotation instead (as a direction) would
        // swap or negate components under a turned parent and mirror the object.
        transform.LocalScale = Vector3.One;
        Vector3 inherited = transform.LossyScale;
        transform.LocalScale = new Vector3(
            Divide(worldScale.X, inherited.X),
            Divide(worldScale.Y, inherited.Y),
            Divide(worldScale.Z, inherited.Z));
    }

    /// <summary>
    /// Copies poses over two hierarchies, children paired by index; children beyond the smaller count
    /// are left alone. Each parent is copied before its children, so that moving the parent cannot
    /// carry already-copied children away from their targets.
    /// </summary>
    public static void CopyTransfromRecursive(this Transform transform, Transform other)
    {
        transform.CopyTransfrom(other);
        for (int i = 0; i < Math.Min(transform.ChildCount, other.ChildCount); i++)
        {
            transform.GetChild(i).CopyTransfromRecursive(other.GetChild(i));
        }
    }

    /// <summary>
    /// Moves <paramref name="transform"/> and all its descendants directly under
    /// <paramref name="container"/>, keeping world poses. With <paramref name="addParentConstraint"/>
    /// each moved node that had a parent gets a parent constraint to that former parent (weight 1), so
    /// the flattened tree still moves together.
    /// </summary>
    public static void Flattern(this Transform transform, bool addParentConstraint, Transform container)
    {
        Transform? formerParent = transform.Parent;
        transform.SetParent(container, true);
        if (addParentConstraint && formerParent != null)
        {
            var constraint = transform.SceneObject.AddComponent<ParentConstraint>();
            constraint.AddSource(new ConstraintSource(formerParent, 1f));
            constraint.ConstraintActive = true;
        }

        // Every processed child leaves this node, so the children are listed before any is moved.
        List<Transform> children = transform.GetChildren();
        for (int i = 0; i < children.Count; i++)
        {
            children[i].Flattern(addParentConstraint, container);
        }
    }

    /// <summary>
    /// Destroys every child scene object. In the scene they go at the end of the frame (and still count
    /// as children until then); inside a template, where no frame ever ends, they go at once.
    /// </summary>
    public static void DestroyChildren(this Transform transform)
    {
        // From the last index down, so the indices stay valid whether children leave now or later.
        for (int i = transform.ChildCount - 1; i >= 0; i--)
        {
            SceneObject child = transform.GetChild(i).SceneObject;
            if (child.IsTemplate)
            {
                SceneObject.DestroyImmediate(child);
            }
            else
            {
                SceneObject.Destroy(child);
            }
        }
    }

    /// <summary>A new list of the direct children in child order; empty when there are none.</summary>
    public static List<Transform> GetChildren(this Transform transform)
    {
        var children = new List<Transform>(transform.ChildCount);
        for (int i = 0; i < transform.ChildCount; i++)
        {
            children.Add(transform.GetChild(i));
        }

        return children;
    }

    private static float Divide(float value, float by) => by == 0f ? 0f : value / by;
}
