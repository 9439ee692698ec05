namespace Engine.SoftBodies;

/// <summary>
/// How a soft body's particles behave where they touch colliders: shared by every body that uses it.
/// </summary>
public sealed class SoftBodyCollisionMaterial : Asset
{
    /// <summary>
    /// Coulomb friction coefficient, 0 or more: a touching particle's sliding is stopped outright while it is
    /// shorter than friction × the push out of the collider, and shortened by that much otherwise. Default 0.3.
    /// </summary>
    public float Friction { get; set; } = 0.3f;

    /// <summary>
    /// 0..1: the fraction of a particle's gap to a collider it touches, up to one particle radius away,
    /// closed per substep: 0 lets particles leave freely, 1 glues them to the surface. Default 0.
    /// </summary>
    public float Stickiness { get; set; }
}
