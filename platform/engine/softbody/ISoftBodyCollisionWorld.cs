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

    /// <summary>
    /// <see cref="QuerySphere"/> for many spheres of one soft body at once: sphere i's contacts go to
    /// <c>contacts[i * perSphere ..]</c> (at most <paramref name="perSphere"/>) and their number to
    /// <c>counts[i]</c>. A world can look its colliders up once for all the spheres instead of once each.
    /// Called once per soft body per physics step; must not allocate.
    /// </summary>
    void QuerySpheres(ReadOnlySpan<Vector3> centers, ReadOnlySpan<float> radii, int layer, Span<SoftBodyContact> contacts, Span<int> counts, int perSphere)
    {
        for (int i = 0; i < centers.Length; i++)
            counts[i] = Math.Clamp(QuerySphere(centers[i], radii[i], layer, contacts.Slice(i * perSphere, perSphere)), 0, perSphere);
    }
}
