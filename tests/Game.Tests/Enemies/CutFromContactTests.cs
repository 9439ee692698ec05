/*
 * Sweeps a trigger blade through enemies and an explosive so that cuts are raised by physics
 * contacts rather than called directly. SweepingBlade builds the body, the trigger and the
 * component that listens to it; each test then moves the blade a little per frame and lets the
 * runner step. The results are read from the enemies' state, the number of hull objects under the
 * level and the blade's own count.
 */
using System.Numerics;
using Engine;
using Engine.Physics;

/// <summary>
/// Cuts arrive inside the physics contact pass, from the hero's cut trigger. A blade stands in for it: a
/// kinematic trigger that cuts whatever cuttable part it touches, as the hero does.
/// </summary>
public class CutFromContactTests
{
    private sealed class Blade : Component
    {
        public int cuts;

        /// <summary>
        /// The trigger event component must already be on the object when this runs, which is why
        /// SweepingBlade adds it before the blade.
        /// </summary>
        protected override void OnCreate() => GetComponent<TriggerEvent>()!.OnTriggerEnteredEvent += Touch;

        private void Touch(Collider other)
        {
            if (other.SceneObject.GetComponentInParent<DestructableObject>() is { } target)
            {
                // Counts each entered collider that has a cuttable parent, before the cut is made,
                // so a second contact with the same target would show up in the total.
                cuts++;
                target.CutObject(Transform.Position, Transform.Up);
            }
        }
    }

    private static Blade SweepingBlade(SceneObject level, Vector3 start)
    {
        var blade = new SceneObject("Blade", level.Transform);
        blade.Transform.Position = start;
        // Kinematic, so the blade goes only where the test puts it and neither gravity nor
        // contacts push it off its path.
        blade.AddComponent<RigidBody>().IsKinematic = true;
        blade.AddComponent<BoxCollider>().IsTrigger = true;
        blade.AddComponent<TriggerEvent>();
        return blade.AddComponent<Blade>();
    }

    [Fact]
    public void Blade_SlicesTwoEnemiesAndSetsOffAnExplosive_InOneSweep()
    {
        using var run = new HeadlessRunner();
        SceneObject level = EnemyScene.Level();
        EnemyController first = EnemyScene.Enemy(level, new Vector3(0f, 0f, 2f));
        EnemyController second = EnemyScene.Enemy(level, new Vector3(0.4f, 0f, 2.6f));
        EnemyController blasted = EnemyScene.Enemy(level, new Vector3(3f, 0f, 6f));
        Explosive explosive = EnemyScene.Explosive(level, new Vector3(1.5f, 0f, 6f));
        Blade blade = SweepingBlade(level, new Vector3(0f, 1.1f, -3f));
        run.RunFrames(3);

        for (int f = 0; f < 60; f++)
        {
            // Sixty steps carry the blade from (0, 1.1, -3) to (1.5, 1.1, 9), past both enemies
            // near z = 2 and the explosive at z = 6. Small steps matter, because a long jump could
            // pass a collider without touching it.
            blade.Transform.Position += new Vector3(0.025f, 0f, 0.2f);
            run.Frame();
        }

        Assert.True(first.IsDead());
        Assert.True(second.IsDead());
        Assert.False(first.SceneObject.ActiveSelf);
        // Two halves for each of the two sliced enemies; the third enemy adds none because the
        // blast kills it without cutting it.
        Assert.Equal(4, EnemyScene.ChildrenNamed(level.Transform, "hull").Count);
        Assert.False(explosive.SceneObject.ActiveSelf);
        Assert.True(blasted.IsDead());
        Assert.True(blasted.SceneObject.ActiveSelf);
        // Two enemies and the explosive, one cut each.
        Assert.Equal(3, blade.cuts);
    }

    [Fact]
    public void Blade_SlicesABlastedEnemy_ThroughItsRagdoll()
    {
        using var run = new HeadlessRunner();
        SceneObject level = EnemyScene.Level();
        EnemyController enemy = EnemyScene.Enemy(level, new Vector3(0f, 0f, 2f));
        run.RunFrames(3);
        // A weak blast: the gunman crumples where it stood, leaving only its ragdoll to touch.
        enemy.explosiveReceiver!.Explode(enemy.Transform.Position + new Vector3(-1f, 0.5f, 0f), 0.3f, 6f);
        run.RunFrames(60);
        Assert.True(enemy.IsDead() && enemy.SceneObject.ActiveSelf);

        Vector3 pelvis = enemy.ragdollController!.RootRb!.Transform.Position;
        // Starts 2 units short of the pelvis at its height, and 30 steps of 0.15 reach up to 4.5
        // units, well past it. The ragdoll's position is read after the blast because the body has
        // moved by then.
        Blade blade = SweepingBlade(level, new Vector3(pelvis.X, pelvis.Y, pelvis.Z - 2f));
        for (int f = 0; f < 30 && enemy.SceneObject.ActiveSelf; f++)
        {
            blade.Transform.Position += new Vector3(0f, 0f, 0.15f);
            run.Frame();
        }

        Assert.False(enemy.SceneObject.ActiveSelf);
        Assert.Equal(2, EnemyScene.ChildrenNamed(level.Transform, "hull").Count);
    }

    [Fact]
    public void Blade_TouchingOnlyTheGunOfAStandingEnemy_CutsNothing()
    {
        using var run = new HeadlessRunner();
        SceneObject level = EnemyScene.Level();
        EnemyController enemy = EnemyScene.Enemy(level, new Vector3(0f, 0f, 2f));
        run.RunFrames(3);

        Blade blade = SweepingBlade(level, enemy.gunRigid!.Transform.Position);
        // Shrunk to a twentieth so that the blade, placed right at the gun, does not reach the
        // body behind it.
        blade.Transform.LocalScale = new Vector3(0.05f);
        run.RunFrames(5);

        Assert.False(enemy.IsDead());
        Assert.Empty(EnemyScene.ChildrenNamed(level.Transform, "hull"));
    }
}
