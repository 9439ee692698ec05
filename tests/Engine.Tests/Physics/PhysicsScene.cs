/*
 * Builds named objects with a collider and, through Body, a rigid body on the same object, and
 * compares vectors within a tolerance.
 */
using System.Numerics;
using Engine.Physics;

namespace Engine.Tests.Physics;

/// <summary>Small builders for physics test scenes.</summary>
internal static class PhysicsScene
{
    public static BoxCollider Box(string name, Vector3 position, Vector3 size, int layer = 0, bool trigger = false)
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.Position = position;
        var box = o.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = trigger;
        // Comes last, so the sync sees the final pose, size and trigger flag. Sphere does not sync
        // and leaves that to the next query or frame.
        PhysicsQuery.SyncTransforms();
        return box;
    }

    public static SphereCollider Sphere(string name, Vector3 position, float radius, bool trigger = false)
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        var s = o.AddComponent<SphereCollider>();
        s.Radius = radius;
        s.IsTrigger = trigger;
        return s;
    }

    public static RigidBody Body(Collider c, bool kinematic = false, float mass = 1f)
    {
        var rb = c.SceneObject.AddComponent<RigidBody>();
        rb.IsKinematic = kinematic;
        rb.Mass = mass;
        return rb;
    }

    public static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-3f)
    {
        // A NaN in either vector fails too, since comparing NaN with <= gives false.
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
    }
}
