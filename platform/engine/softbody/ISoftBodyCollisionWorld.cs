using System.Numerics;

namespace Engine.SoftBodies;

/// <summary>
/// The colliders soft-body particles collide with. The physics layer implements it on its world and sets it
/// in <see cref="SoftBodyWorld.Collisions"/>. Soft bodies push nothing back: the coupling is one-way.
/// </summary>
public interface ISoftBodyCollisionWorld
{
    /// <summary>
    /// Finds the solid (non-trigger) colliders that a sphere touches or nearly touches and writes one contact
    /// per collider into <paramref name="contacts"/>, as many as fit, nearest first; returns how many were
    /// written. <paramref name="layer"/> is the querying soft body's layer (0..31), for the layer collision
    /// matrix. Called once per particle per physics step, so it must not allocate.
    /// </summary>
    int QuerySphere(Vector3 center, float radius, int layer, Span<SoftBodyContact> contacts);
}
