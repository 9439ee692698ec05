using System.Numerics;
using Engine;
using Engine.Physics;

/// <summary>The colliders of the game's content, made in one place.</summary>
public static class Surfaces
{
    /// <summary>A static box filling the object's unit cube (scaled by its transform).</summary>
    public static void AddBox(SceneObject obj) => obj.AddComponent<BoxCollider>();

    /// <summary>
    /// The hero's cut trigger: a kinematic trigger sphere of <paramref name="radius"/> (world units) with its
    /// contact relay. Kinematic, so it reports contacts with static and kinematic colliders too. The hero
    /// also sweeps this sphere along its path between frames.
    /// </summary>
    public static TriggerEvent AddCutTrigger(SceneObject obj, float radius)
    {
        obj.AddComponent(new RigidBody { isKinematic = true, useGravity = false });
        obj.AddComponent(new SphereCollider { radius = radius, isTrigger = true });
        return obj.AddComponent<TriggerEvent>();
    }
}
