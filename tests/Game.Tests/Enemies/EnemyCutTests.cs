/*
 * Cuts enemies directly through their cuttable part and follows what is left: two hull objects, a
 * freed gun, blood, and later soft bodies that turn grey. Standing supplies one settled enemy, and
 * CutARowAtOnce supplies several cut in the same frame to load the conversion work. Tests step a
 * headless runner at 60 frames a second, since the conversion waits on real time while the greying
 * follows scaled time. SoftBodies, AllGrey and FindRoots read the scene to tell how far the
 * process has come.
 */
using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.Rendering;
using Engine.SoftBodies;

public class EnemyCutTests
{
    private const float Frame = 1f / 60f;

    /// <summary>
    /// The caller owns the returned runner and must dispose it, which each test does with a using
    /// block around its body. The five frames let the enemy settle before anything touches it.
    /// </summary>
    private static (HeadlessRunner Run, SceneObject Level, EnemyController Enemy) Standing()
    {
        var run = new HeadlessRunner { FrameDelta = Frame };
        SceneObject level = EnemyScene.Level();
        EnemyController enemy = EnemyScene.Enemy(level, new Vector3(0f, 0f, 2f));
        run.RunFrames(5);
        return (run, level, enemy);
    }

    [Fact]
    public void Cut_LeavesTwoClosedTumblingHalvesAndADeadEnemy()
    {
        var (run, level, enemy) = Standing();
        using (run)
        {
            Vector3 plane = enemy.Transform.Position + new Vector3(0f, 1.1f, 0f);
            // The normal leans towards +X, which gives the halves a sideways direction to part in;
            // the velocity check further down relies on it.
            EnemyScene.Cuttable(enemy).CutObject(plane, Vector3.Normalize(new Vector3(0.3f, 1f, 0f)));

            Assert.True(enemy.IsDead());
            Assert.False(enemy.SceneObject.ActiveSelf);
            List<SceneObject> halves = EnemyScene.ChildrenNamed(level.Transform, "hull");
            Assert.Equal(2, halves.Count);
            foreach (SceneObject half in halves)
            {
                Mesh mesh = half.GetComponent<MeshFilter>()!.Mesh!;
                Assert.True(EnemyScene.IsClosed(mesh), $"{half.Name} is open");
                Material[] materials = half.GetComponent<MeshRenderer>()!.SharedMaterials;
                Assert.Equal(mesh.SubMeshCount, materials.Length);
                // The cut face is the last submesh, so its material must come last in a list that
                // has one entry per submesh.
                Assert.Same(enemy.cutMaterial, materials[^1]);
                Assert.NotNull(half.GetComponent<RigidBody>());
                Assert.NotNull(half.GetComponent<ConvexMeshCollider>());
                VelocityDrag drag = half.GetComponent<VelocityDrag>()!;
                Assert.Equal(200f, drag.Drag);
                Assert.Equal(10f, drag.VThreshold);
            }

            // The halves part along the cut's normal.
            run.RunFrames(10);
            SceneObject upper = halves.Find(h => h.Name.Contains("upper", StringComparison.Ordinal))!;
            SceneObject lower = halves.Find(h => h.Name.Contains("lower", StringComparison.Ordinal))!;
            // The upper half lies on the side the normal points to, and that normal has a positive
            // X, so it must move faster along +X than the lower one.
            Assert.True(upper.GetComponent<RigidBody>()!.Velocity.X > lower.GetComponent<RigidBody>()!.Velocity.X);

            Assert.False(enemy.gunRigid!.IsKinematic);
            // The gun is moved out from under the enemy, which is now inactive; had it stayed a
            // child, it would be hidden along with it.
            Assert.Same(level.Transform, enemy.gunRigid.Transform.Parent);
            Assert.True(enemy.gunRigid.SceneObject.ActiveInHierarchy);
        }
    }

    [Fact]
    public void Cut_SlicesAtTheTopOfTheCutBox_AndBleedsOnTheUnclampedPlane_WhenThePlanePassesAboveTheBody()
    {
        var (run, level, enemy) = Standing();
        using (run)
        {
            // Far above the body: the slice is moved into the cut box, the blood stays on the plane.
            EnemyScene.Cuttable(enemy).CutObject(new Vector3(5f, 3f, 0f), Vector3.UnitY);

            Assert.True(enemy.IsDead());
            SceneObject upper = Assert.Single(EnemyScene.ChildrenNamed(level.Transform, "upper hull"));
            // Starts at the largest float so that the first vertex replaces it.
            float lowest = float.MaxValue;
            foreach (Vector3 v in upper.GetComponent<MeshFilter>()!.Mesh!.Vertices)
            {
                lowest = MathF.Min(lowest, v.Y);
            }

            // The plane at y = 3 is lowered to the top of the cut box, so the upper half begins
            // exactly there.
            Assert.Equal(enemy.cutBounds.Max.Y, lowest, 3);
            SceneObject blood = Assert.Single(FindRoots("Blood"));
            Assert.NotNull(blood.GetComponent<ParticleEmitter>());
            // The blood keeps the plane's height of 3 but stands over the enemy at x = 0, z = 2,
            // not at the x = 5, z = 0 of the point passed in.
            Assert.Equal(new Vector3(0f, 3f, 2f), blood.Transform.Position);
        }
    }

    [Fact]
    public void Cut_LeavesTheEnemyAliveAndShown_WhenThePlaneMissesTheBody()
    {
        var (run, level, enemy) = Standing();
        using (run)
        {
            // A designer box that reaches above the head lets a plane through the hero miss the body.
            enemy.cutBounds = new Bounds(new Vector3(0f, 2f, 0f), new Vector3(1f, 4f, 1f));

            EnemyScene.Cuttable(enemy).CutObject(new Vector3(0f, 3.5f, 2f), Vector3.UnitY);
            run.RunFrames(2);

            Assert.False(enemy.IsDead());
            Assert.True(enemy.SceneObject.ActiveSelf);
            Assert.Empty(EnemyScene.ChildrenNamed(level.Transform, "hull"));
            // A missed cut must leave no trace, blood included.
            Assert.Empty(FindRoots("Blood"));

            // Still whole, still cuttable.
            EnemyScene.Cuttable(enemy).CutObject(new Vector3(0f, 1f, 2f), Vector3.UnitY);
            Assert.True(enemy.IsDead());
        }
    }

    [Fact]
    public void Blast_IsIgnored_ByAnEnemyAlreadyCut()
    {
        var (run, level, enemy) = Standing();
        using (run)
        {
            EnemyScene.Cuttable(enemy).CutObject(new Vector3(0f, 1f, 2f), Vector3.UnitY);
            // The cut has to come first: the blast is then aimed at an enemy that is already dead
            // and inactive, and must start no routine on its mesh.
            enemy.explosiveReceiver!.Explode(new Vector3(0f, 0.5f, 0f), 10f, 10f);

            Assert.True(enemy.IsDead());
            Assert.False(enemy.SceneObject.ActiveSelf);
            Assert.Empty(enemy.skinnedMesh!.SceneObject.GetComponents<Korvane.CoroutineRunner>());
        }
    }

    [Fact]
    public void Cut_StillSlicesAnEnemyKilledByABlast_InItsRagdollPose()
    {
        var (run, level, enemy) = Standing();
        using (run)
        {
            // A weak blast: the gunman crumples where it stood, inside its cut box.
            enemy.explosiveReceiver!.Explode(enemy.Transform.Position + new Vector3(-1f, 0.5f, 0f), 0.3f, 6f);
            run.RunFrames(60);
            Assert.True(enemy.IsDead());

            Vector3 pelvis = enemy.ragdollController!.RootRb!.Transform.Position;
            // A vertical plane through the pelvis, taken from the ragdoll because the collapsed
            // body no longer stands in its upright pose.
            EnemyScene.Cuttable(enemy).CutObject(pelvis, Vector3.UnitX);

            Assert.True(enemy.IsDead());
            Assert.False(enemy.SceneObject.ActiveSelf);
            Assert.Equal(2, EnemyScene.ChildrenNamed(level.Transform, "hull").Count);
        }
    }

    // A level with a row of enemies 2.5 apart, each cut through its chest in the same frame.
    private static SceneObject CutARowAtOnce(HeadlessRunner run, int count)
    {
        SceneObject level = EnemyScene.Level();
        var enemies = new List<EnemyController>();
        for (int e = 0; e < count; e++)
        {
            // Centres the row on x = 0: five enemies stand at -5, -2.5, 0, 2.5 and 5, three at
            // -2.5, 0 and 2.5.
            enemies.Add(EnemyScene.Enemy(level, new Vector3((e - (count - 1) / 2f) * 2.5f, 0f, 2f)));
        }

        run.RunFrames(5);
        foreach (EnemyController enemy in enemies)
        {
            EnemyScene.Cuttable(enemy).CutObject(enemy.Transform.Position + new Vector3(0f, 1.1f, 0f), Vector3.Normalize(new Vector3(0.3f, 1f, 0f)));
        }

        return level;
    }

    [Fact]
    public void HalvesOfFiveEnemiesCutAtOnce_AllTurnSoft_AtTheirOneRealSecond()
    {
        using var run = new HeadlessRunner { FrameDelta = Frame };
        SceneObject level = CutARowAtOnce(run, 5);
        Assert.Equal(10, EnemyScene.ChildrenNamed(level.Transform, "hull").Count);
        // About 57 frames, just short of the one second after which the halves convert.
        run.RunFrames((int)(0.95f / Frame));
        Assert.Empty(SoftBodies(level));

        // One real second and a frame or two, for every half of every enemy.
        run.RunFrames((int)(0.1f / Frame));
        // Five enemies with two halves each, and no hull may remain beside the soft body that
        // replaced it.
        Assert.Equal(10, SoftBodies(level).Count);
        Assert.Empty(EnemyScene.ChildrenNamed(level.Transform, "hull"));
    }

    [Fact]
    public void HalvesBeyondTheFramesWorkBudget_TurnSoftInTheFramesAfter_OneAFrame()
    {
        using var run = new HeadlessRunner { FrameDelta = Frame };

        // Less than one half's particles: each half's set-up has a frame of its own.
        FrameWorkBudget.Current.UnitsPerFrame = 1;
        SceneObject level = CutARowAtOnce(run, 3);
        Assert.True(run.RunUntil(() => SoftBodies(level).Count > 0, (int)(1.2f / Frame)), "no half turned soft");
        var counts = new List<int> { SoftBodies(level).Count };
        // Ends once all six halves are soft, or after 20 samples so that a stalled conversion
        // fails the assertion below instead of looping for ever.
        while (counts[^1] < 6 && counts.Count < 20)
        {
            run.Frame();
            counts.Add(SoftBodies(level).Count);
        }

        // One new soft body per frame from the first on; a repeated number would mean an idle
        // frame, a skipped one two set-ups in the same frame.
        Assert.Equal([1, 2, 3, 4, 5, 6], counts);
        Assert.Empty(EnemyScene.ChildrenNamed(level.Transform, "hull"));
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.05f)]
    public void Halves_TurnIntoGreyingSoftBodies_OneRealSecondAfterTheCut(float timeScale)
    {
        var (run, level, enemy) = Standing();
        using (run)
        {
            Time.Scale = timeScale;
            // The physics step shrinks with the time scale, so at 0.05 each step covers a
            // twentieth of its usual interval. Both are set after the enemy has settled at normal
            // speed.
            Time.PhysicsStep = Time.PhysicsStepInterval * timeScale;
            EnemyScene.Cuttable(enemy).CutObject(new Vector3(0f, 1f, 2f), Vector3.UnitY);
            List<SceneObject> halves = EnemyScene.ChildrenNamed(level.Transform, "hull");

            // About 0.92 real seconds, so nothing may have turned soft yet at either time scale.
            run.RunFrames(55);
            Assert.Empty(SoftBodies(level));
            Assert.All(halves, half => Assert.False(half.IsDestroyed));

            Assert.True(run.RunUntil(() => SoftBodies(level).Count == 2, 600), "the halves never turned soft");
            // Leaves the hulls time to be destroyed, since the soft bodies may appear before their
            // removal is complete.
            run.RunFrames(2);
            Assert.All(halves, half => Assert.True(half.IsDestroyed));
            foreach (SceneObject soft in SoftBodies(level))
            {
                Assert.True(soft.ActiveSelf);
                SoftBody body = soft.GetComponent<SoftBody>()!;
                Assert.True(body.SelfCollisions);
                Assert.Same(enemy.destroyedMaterial, body.CollisionMaterial);
                Assert.Equal(0.3f, body.DeformationResistance);
                Assert.True(soft.GetComponent<SoftBodySkinner>()!.IsBound);
            }

            // Greyed over one second of scaled time.
            run.RunUntil(() => AllGrey(level), (int)(1.5f / timeScale / Frame) + 10);
            Assert.True(AllGrey(level));
            Assert.Empty(FindRoots("Coroutine-Runner"));
        }
    }

    /// <summary>
    /// At 60 frames a second these leave the level at 0.5 s, while the halves still wait, and at
    /// about 1.03 s and 1.1 s, around and after the moment of conversion.
    /// </summary>
    [Theory]
    [InlineData(30)]
    [InlineData(62)]
    [InlineData(66)]
    public void Conversion_GivesUpQuietly_WhenTheLevelIsLeftBeforeItEnds(int framesBeforeLeaving)
    {
        var (run, level, enemy) = Standing();
        using (run)
        {
            var log = new MemoryLogSink();
            Log.AddSink(log);
            try
            {
                EnemyScene.Cuttable(enemy).CutObject(new Vector3(0f, 1f, 2f), Vector3.UnitY);
                run.RunFrames(framesBeforeLeaving);
                SceneObject.Destroy(level);
                // Two more seconds, so that any routine still waiting when the level went away
                // comes due and would log or leave objects behind.
                run.RunFrames(120);
            }
            finally
            {
                // The log is shared by the whole process, so the sink is removed even when a step
                // throws.
                Log.RemoveSink(log);
            }

            Assert.Empty(log.Entries);
            Assert.Empty(FindRoots("Coroutine-Runner"));
            Assert.Empty(FindRoots("softbody"));
        }
    }

    private static List<SceneObject> SoftBodies(SceneObject level) => EnemyScene.ChildrenNamed(level.Transform, "softbody");

    /// <summary>
    /// True as well when there are no soft bodies, so callers must first make sure that some exist.
    /// </summary>
    private static bool AllGrey(SceneObject level)
    {
        foreach (SceneObject soft in SoftBodies(level))
        {
            foreach (Material material in soft.GetComponent<SkinnedMeshRenderer>()!.Materials)
            {
                if (material.GrayOut < 1f)
                {
                    return false;
                }
            }
        }

        return true;
    }

    /// <summary>
    /// Matches the start of the name among root objects and leaves out those already marked for
    /// destruction, which can still be listed until their removal takes place.
    /// </summary>
    private static List<SceneObject> FindRoots(string name)
    {
        var found = new List<SceneObject>();
        foreach (SceneObject root in EngineHost.Current!.Scene.RootObjects)
        {
            if (root.Name.StartsWith(name, StringComparison.Ordinal) && !root.IsDestroyPending && !root.IsDestroyed)
            {
                found.Add(root);
            }
        }

        return found;
    }
}
