using System.Numerics;
using Engine;

/// <summary>
/// Leads a cut of a blasted enemy's ragdoll back to the enemy. The ragdoll's bodies sit on bone objects under
/// the enemy's root, and a cutter finds the cuttable part by searching up from the collider it touches; so
/// when a blast kills the enemy, its root gets a <see cref="DestructableObject"/> of its own whose cuts go on
/// to the enemy's cuttable part. Only from then: while the enemy stands, the gun in its hand is the one
/// collider under its bones, and touching it must cut nothing (the gun leaves the hand as the enemy dies).
/// </summary>
public sealed class RagdollCutRelay : Component
{
    public EnemyController? enemy;

    private DestructableObject? ragdollCut;

    protected override void OnCreate() => enemy!.explosiveReceiver!.Exploded += OnExploded;

    protected override void OnDestroy()
    {
        enemy!.explosiveReceiver!.Exploded -= OnExploded;
        if (ragdollCut != null) ragdollCut.Cut -= Forward;
    }

    private void OnExploded(Vector3 position, float force, float radius)
    {
        // A blast that finds the enemy already sliced finds it hidden: nothing of it is left to touch.
        if (ragdollCut != null || !SceneObject.ActiveInHierarchy)
        {
            return;
        }

        ragdollCut = AddComponent<DestructableObject>();
        ragdollCut.renderer = enemy!.skinnedMesh;
        ragdollCut.outlineW = enemy.destructable!.outlineW;
        ragdollCut.Cut += Forward;
    }

    private void Forward(Vector3 position, Vector3 normal) => enemy!.destructable!.CutObject(position, normal);
}
