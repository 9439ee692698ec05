using System.Numerics;
using Engine;
using Engine.Physics;

/// <summary>The colliders of the game's content, made in one place.</summary>
public static class Surfaces
{
    /// <summary>A static box filling the object's unit cube (scaled by its transform).</summary>
    public static void AddBox(SceneObject obj) => obj.AddComponent<BoxCollider>();

    /// <summary>
    /// The hero's cut trigger: a kinematic trigger box of <paramref name="size"/> with its contact relay.
    /// Kinematic, so it reports contacts with static and kinematic colliders too.
    /// </summary>
    public static TriggerEvent AddCutTrigger(SceneObject obj, Vector3 size)
    {
        obj.AddComponent(new RigidBody { isKinematic = true, useGravity = false });
        obj.AddComponent(new BoxCollider { size = size, isTrigger = true });
        return obj.AddComponent<TriggerEvent>();
    }
}
