using System.Numerics;
using Engine;
using Engine.Physics;
using Korvane;

/// <summary>
/// The walking body under a character: an upright capsule standing on the character's feet, with a body that
/// never tips over, driven by a character controller on the character's root.
/// </summary>
public static class CharacterBody
{
    /// <summary>
    /// Adds the capsule object <paramref name="name"/> under <paramref name="root"/> (radius and height in world
    /// units, its bottom at the root's origin) and the controller that drives it; returns the controller, whose
    /// <c>rb</c> is the capsule's body.
    /// </summary>
    public static ForceBasedCharacterController Add(SceneObject root, string name, float radius, float height, int layer = 0)
    {
        var capsule = new SceneObject(name, root.Transform) { Layer = layer };
        var body = capsule.AddComponent<RigidBody>();
        body.Mass = 1f;
        body.FreezeRotation = true;
        var shape = capsule.AddComponent<CapsuleCollider>();
        shape.Center = new Vector3(0f, height * 0.5f, 0f);
        shape.Radius = radius;
        shape.Height = height;
        var controller = root.AddComponent<ForceBasedCharacterController>();
        controller.rb = body;
        return controller;
    }
}
