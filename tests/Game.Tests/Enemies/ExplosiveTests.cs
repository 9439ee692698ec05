/*
 * Sets off blasts in small headless levels and checks who is told, what is thrown and what is left
 * behind. The way in is the cut: a test gets an explosive, runs a few frames so that its trigger
 * volume can register the bodies inside, then calls CutObject on the explosive's destructable
 * object. What the volume holds at that moment decides which receivers hear of the blast, so
 * frames must pass after a body is placed or moved and before the cut. The debris test wires an
 * Explosive by hand instead, to get exact numbers without a floor or other bodies.
 */
using System.Numerics;
using Engine;
using Engine.Physics;

public class ExplosiveTests
{
    /// <summary>A body the blast volume can see, with a receiver that counts what reaches it.</summary>
    private sealed class CountingReceiver
    {
        public int Blasts;
        public Vector3 Centre;
        public float Force;
        public float Radius;

        /// <summary>
        /// Subscribes once and keeps only the latest blast's values, while the count goes on
        /// growing; a second blast would therefore show in Blasts even if it carried the same
        /// values.
        /// </summary>
        public CountingReceiver(ExplosiveReceiver receiver)
        {
            receiver.Exploded += (position, force, radius) =>
            {
                Blasts++;
                Centre = position;
                Force = force;
                Radius = radius;
            };
        }
    }

    /// <summary>
    /// Kinematic, so the body stays where it is put and only a test moves it. The collider is on
    /// the returned object itself, so a receiver added there shares its object.
    /// </summary>
    private static SceneObject Body(SceneObject level, string name, Vector3 position)
    {
        var body = new SceneObject(name, level.Transform);
        body.Transform.Position = position;
        body.AddComponent<RigidBody>().IsKinematic = true;
        body.AddComponent<SphereCollider>().Radius = 0.3f;
        return body;
    }

    [Fact]
    public void Cut_ReachesOnlyReceiversOnCollidersInsideTheVolume_Once()
    {
        using var run = new HeadlessRunner();
        SceneObject level = EnemyScene.Level();
        // The explosive stands at the origin, so a body's X is its distance along the floor: 1.5
        // is expected inside the volume and 6 outside.
        Explosive explosive = EnemyScene.Explosive(level, Vector3.Zero);

        var inside = new CountingReceiver(Body(level, "Inside", new Vector3(1.5f, 0.5f, 0f)).AddComponent<ExplosiveReceiver>());
        var outside = new CountingReceiver(Body(level, "Outside", new Vector3(6f, 0.5f, 0f)).AddComponent<ExplosiveReceiver>());

        // A receiver on an ancestor of the collider only is not told: the blast asks the collider's own object.
        var holder = new SceneObject("Holder", level.Transform);
        var onAncestor = new CountingReceiver(holder.AddComponent<ExplosiveReceiver>());
        // The child is as far from the centre as the inside body, 1.5 on the other side, so a miss
        // here comes from where the receiver sits and not from range.
        Body(level, "Child", new Vector3(-1.5f, 0.5f, 0f)).Transform.SetParent(holder.Transform, true);
        run.RunFrames(3);

        DestructableObject cuttable = explosive.destructableObject!;
        cuttable.CutObject(explosive.Transform.Position, Vector3.UnitY);
        // The second cut must add nothing: Blasts stays at 1 below.
        cuttable.CutObject(explosive.Transform.Position, Vector3.UnitY);

        Assert.Equal(1, inside.Blasts);
        Assert.Equal(0, outside.Blasts);
        Assert.Equal(0, onAncestor.Blasts);
        Assert.Equal(explosive.Transform.Position, inside.Centre);
        Assert.Equal(explosive.power, inside.Force);
        Assert.Equal(explosive.radius, inside.Radius);
        Assert.False(explosive.SceneObject.ActiveSelf);
        Assert.False(explosive.triggerEvent!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void BlastVolume_IsNotACutTarget_ForACutTriggerPassingThroughIt()
    {
        using var run = new HeadlessRunner();
        SceneObject level = EnemyScene.Level();
        Explosive explosive = EnemyScene.Explosive(level, Vector3.Zero);

        // What the hero's cut trigger does with a contact: the nearest cuttable part up the ancestry.
        var cutTrigger = new SceneObject("Cut Trigger", level.Transform);
        // Within the blast volume but still clear of the explosive's cuttable part.
        cutTrigger.Transform.Position = new Vector3(2.5f, 1f, 0f);
        cutTrigger.AddComponent<RigidBody>().IsKinematic = true;
        cutTrigger.AddComponent<BoxCollider>().IsTrigger = true;
        var touched = cutTrigger.AddComponent<TriggerEvent>();
        var cutTargets = new List<DestructableObject>();
        touched.OnTriggerEnteredEvent += other =>
        {
            if (other.SceneObject.GetComponentInParent<DestructableObject>() is { } target)
            {
                cutTargets.Add(target);
            }
        };
        run.RunFrames(3);

        // Proves that the two triggers do touch; without it the empty list below could merely mean
        // that nothing met.
        Assert.Contains(explosive.triggerEvent!.SceneObject.GetComponent<Collider>()!, touched.GetEnteredObjects());
        Assert.Empty(cutTargets);

        // Now the trigger reaches the cuttable part itself, which must be reported exactly once.
        cutTrigger.Transform.Position = new Vector3(0.2f, 1f, 0f);
        run.RunFrames(3);
        Assert.Equal([explosive.destructableObject!], cutTargets);
    }

    [Fact]
    public void Cut_ReachesNothing_WhenTheBodyLeftTheVolumeBeforeTheBlast()
    {
        using var run = new HeadlessRunner();
        SceneObject level = EnemyScene.Level();
        Explosive explosive = EnemyScene.Explosive(level, Vector3.Zero);
        SceneObject body = Body(level, "Leaving", new Vector3(1f, 0.5f, 0f));
        var receiver = new CountingReceiver(body.AddComponent<ExplosiveReceiver>());
        run.RunFrames(3);

        body.Transform.Position = new Vector3(20f, 0.5f, 0f);
        // These frames let the volume notice that the body has gone; the blast goes by the
        // contacts it holds when the cut comes.
        run.RunFrames(3);
        explosive.destructableObject!.CutObject(Vector3.Zero, Vector3.UnitY);

        Assert.Equal(0, receiver.Blasts);
    }

    [Fact]
    public void Cut_FreesTheHiddenPiecesAndThrowsThemOutward()
    {
        using var run = new HeadlessRunner();
        SceneObject level = EnemyScene.Level();
        Explosive explosive = EnemyScene.Explosive(level, Vector3.Zero);
        run.RunFrames(3);
        Assert.All(explosive.explodedParts, part => Assert.False(part.SceneObject.ActiveSelf));

        explosive.destructableObject!.CutObject(Vector3.Zero, Vector3.UnitY);
        run.RunFrames(10);

        // The loop below, like the check before the cut, would pass on an empty list, so the list
        // must be shown to hold pieces.
        Assert.NotEmpty(explosive.explodedParts);
        Vector3 centre = explosive.Transform.Position;
        foreach (RigidBody part in explosive.explodedParts)
        {
            Assert.True(part.SceneObject.ActiveInHierarchy);
            // A piece has to end up beside the explosive and not under it, because the explosive's
            // own object goes inactive and would hide its children.
            Assert.Same(explosive.Transform.Parent, part.Transform.Parent);
            Vector3 outward = part.Transform.Position - centre;
            // Only the horizontal part counts, so rising or falling does not matter. A piece
            // straight above the centre would give a NaN direction and fail the check.
            outward.Y = 0f;
            Assert.True(Vector3.Dot(part.Velocity, Vector3.Normalize(outward)) > 1f, $"{part.Name} at {part.Transform.Position} moves {part.Velocity}");
        }

        Assert.NotEmpty(EnemyScene.ChildrenNamed(explosive.Transform.Parent!, "Blast"));
    }

    /// <summary>
    /// With power and radius both 10, the cases fit 10 × (1 − distance / 10): 5 gives 5, 10 gives
    /// 0, and 12 stays at 0 instead of turning into a pull of −2.
    /// </summary>
    [Theory]
    [InlineData(5f, 5f)]
    [InlineData(10f, 0f)]
    [InlineData(12f, 0f)]
    public void Blast_ThrowsADebrisPieceWithAnImpulseFadingToNothingAtTheRadius(float distance, float expectedSpeed)
    {
        using var run = new HeadlessRunner();
        var level = new SceneObject("Level");
        var cuttable = new SceneObject("Bomb", level.Transform);
        var destructable = cuttable.AddComponent<DestructableObject>();
        var volume = new SceneObject("Volume", level.Transform);
        var trigger = volume.AddComponent<TriggerEvent>();
        var piece = new SceneObject("Piece", cuttable.Transform);
        piece.Transform.Position = new Vector3(distance, 0f, 0f);
        var body = piece.AddComponent<RigidBody>();
        body.UseGravity = false;
        piece.SetActive(false);
        // The fields are filled in before the component is attached, so whatever runs on attaching
        // finds its references set.
        var explosive = new Explosive { destructableObject = destructable, triggerEvent = trigger, radius = 10f, power = 10f };
        explosive.explosionParticle = new SceneObject("Effect").AddComponent<Engine.Rendering.ParticleEmitter>();
        explosive.explodedParts.Add(body);
        cuttable.AddComponent(explosive);

        destructable.CutObject(Vector3.Zero, Vector3.UnitY);

        // No frame runs after the cut, so this is the push alone. Fading by the distance from the
        // lowered push point, about 5.016, would give 4.98 and fail at two decimals.
        Assert.Equal(expectedSpeed, body.Velocity.Length(), 2);
        if (expectedSpeed > 0f)
        {
            // Pushed from 0.4 below the centre: outward and a little up.
            Vector3 expected = Vector3.Normalize(new Vector3(distance, 0.4f, 0f));
            // A dot above 0.999 allows about 2.6 degrees. At distance 5 the expected push rises by
            // about 4.6 degrees, so a purely level one, with a dot near 0.997, fails.
            Assert.True(Vector3.Dot(Vector3.Normalize(body.Velocity), expected) > 0.999f, $"{body.Velocity}");
        }
    }

    [Fact]
    public void Blast_BangsThroughTheImpactsGroupOfTheGameMixer()
    {
        using var run = new HeadlessRunner();
        var mixer = Engine.Audio.AudioMixer.CreateGameMixer();
        Resources.Register("Audio/GameMixer", mixer);
        SceneObject level = EnemyScene.Level();
        Explosive explosive = EnemyScene.Explosive(level, Vector3.Zero);
        run.RunFrames(2);

        explosive.destructableObject!.CutObject(Vector3.Zero, Vector3.UnitY);

        // The registry is static, so the mixer is taken out before the asserts; a failing one then
        // cannot leave it behind for other tests.
        Resources.Unregister("Audio/GameMixer");
        SceneObject blast = Assert.Single(EnemyScene.ChildrenNamed(explosive.Transform.Parent!, "Blast"), o => o.GetComponent<Engine.Audio.AudioSource>() != null);
        var bang = blast.GetComponent<Engine.Audio.AudioSource>()!;
        Assert.True(bang.IsPlaying);
        Assert.Same(mixer.FindGroup("IMP"), bang.MixerGroup);
    }

    [Fact]
    public void Blast_KillsAnEnemyInTheVolumeAsAThrownRagdoll()
    {
        using var run = new HeadlessRunner();
        SceneObject level = EnemyScene.Level();
        Explosive explosive = EnemyScene.Explosive(level, Vector3.Zero);
        EnemyController enemy = EnemyScene.Enemy(level, new Vector3(2f, 0f, 0f));
        run.RunFrames(5);
        // Guards the result: the enemy must have survived the start-up frames for its death to be
        // the blast's doing.
        Assert.False(enemy.IsDead());

        explosive.destructableObject!.CutObject(Vector3.Zero, Vector3.UnitY);
        run.RunFrames(20);

        Assert.True(enemy.IsDead());
        Assert.True(enemy.SceneObject.ActiveInHierarchy);
        // The ragdoll must have taken over fully, with the character controller and the animator
        // both off.
        Assert.True(enemy.ragdollController!.Enabled);
        Assert.False(enemy.characterController!.Enabled);
        Assert.False(enemy.animator!.Enabled);
        RigidBody pelvis = enemy.ragdollController.RootRb!;
        Assert.False(pelvis.IsKinematic);
        // The enemy stood at X = 2 with the blast at 0, so passing 2.2 means it was thrown away
        // from the centre.
        Assert.True(pelvis.Transform.Position.X > 2.2f, $"pelvis at {pelvis.Transform.Position}");
        Assert.All(enemy.skinnedMesh!.Materials, material => Assert.True(material.GrayOut > 0f));
        Assert.False(enemy.gunRigid!.IsKinematic);
        // The gun is let go: it hangs directly under the level and no longer under the enemy.
        Assert.Same(level.Transform, enemy.gunRigid.Transform.Parent);
    }
}
