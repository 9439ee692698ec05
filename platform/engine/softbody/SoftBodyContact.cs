using System.Numerics;

namespace Engine.SoftBodies;

/// <summary>
/// One collider near a queried sphere, in world space.
/// </summary>
/// <param name="Point">The closest point of the collider's surface to the sphere's centre.</param>
/// <param name="Normal">Unit direction out of the collider at <paramref name="Point"/>, towards the sphere's
/// centre (for a centre inside the collider: the direction of the shortest way out).</param>
/// <param name="Depth">How far the sphere reaches into the collider (radius − distance of the centre from the
/// surface along the normal); negative when the sphere is clear of it.</param>
/// <param name="Velocity">The collider's surface velocity at <paramref name="Point"/>, world units per second
/// (zero for static colliders); particles resting on a moving body are carried along by friction.</param>
public readonly record struct SoftBodyContact(Vector3 Point, Vector3 Normal, float Depth, Vector3 Velocity = default);
