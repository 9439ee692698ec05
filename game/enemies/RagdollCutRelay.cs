using Engine;
using Korvane;
using System.Numerics;

/// <summary>
/// Leads a cut of a thrown ragdoll back to its enemy. A blasted enemy's only colliders are its ragdoll
/// bodies, on bone objects under the enemy's root, and a cutter finds the cuttable part by searching up
/// from the collider it touches: so the root carries a <see cref="DestructableObject"/> of its own
/// (<see cref="ragdollCut"/>), whose cuts go on to the enemy's cuttable part (<see cref="enemyCut"/>)
/// while the ragdoll is switched on. While the enemy stands, a touch of its capsule meets the capsule's
/// own cuttable part first, and a touch of the gun in its hand (the one collider under its bones then)
/// cuts nothing.
/// </summary>
public sealed class RagdollCutRelay : Component
{
    /// <summary>The cuttable part on the enemy's root, found from the ragdoll's bodies.</summary>
    public DestructableObject? ragdollCut;

    /// <summary>The enemy's own cuttable part, the one the enemy listens to.</summary>
    public DestructableObject? enemyCut;

    public DragdollController? ragdoll;

    protected override void OnCreate() => ragdollCut!.Cut += Forward;

    protected override void OnDestroy() => ragdollCut!.Cut -= Forward;

    private void Forward(Vector3 position, Vector3 normal)
    {
        if (ragdoll is { Enabled: true })
        {
            enemyCut!.CutObject(position, normal);
        }
    }
}
