/// <summary>
/// Selects a ragdoll part's collider, and so how its Size reads.
/// </summary>
public enum RagdollShape
{
    Box,
    Capsule,
    Sphere,
}
