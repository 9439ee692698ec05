/*
 * Checks the built hero and gunman as animated, skinned characters: baking, cloning, standing
 * poses, the gun's aim and the hero's animation graph. A test builds a template, instantiates it,
 * sets animator parameters and runs the headless engine so the pose moves on. It then reads bones,
 * animator state or a baked mesh. The order matters: a bake shows the pose reached by the frames
 * already run.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Game.Tests.Characters;

public sealed class HumanoidCharacterTests : IDisposable
{
    /// <summary>
    /// A fixed step of 0.02 seconds makes the number of frames, and so the poses reached, the same
    /// in each run.
    /// </summary>
    private readonly HeadlessRunner run = new() { FrameDelta = 0.02f };

    public void Dispose() => run.Dispose();

    private static SceneObject HeroTemplate()
    {
        var template = SceneObject.CreateTemplate("Hero");
        HeroCharacter.Build(template);
        return template;
    }

    private static SceneObject GunmanTemplate()
    {
        var template = SceneObject.CreateTemplate("Enemy");
        GunmanCharacter.Build(template);
        return template;
    }

    // Reference skinning, written out independently of the renderer: each vertex moved by its bones'
    // current pose relative to their rest pose, into the body object's space.
    private static Vector3[] SkinByHand(SkinnedMeshRenderer body)
    {
        var mesh = body.SharedMesh!;
        // World space to the body object's space, the space in which BakeMesh is expected to give
        // its vertices.
        var toBody = body.Transform.WorldToLocal;
        var result = new Vector3[mesh.VertexCount];
        for (int i = 0; i < result.Length; i++)
        {
            var w = mesh.BoneWeights[i];
            var p = Vector3.Zero;
            foreach (var (bone, weight) in new[] { (w.Bone0, w.Weight0), (w.Bone1, w.Weight1), (w.Bone2, w.Weight2), (w.Bone3, w.Weight3) })
            {
                // An unused slot adds nothing, so its bone index is not looked up.
                if (weight == 0f) continue;
                var rest = HumanoidSkeleton.RestPosition((HumanoidBone)bone);
                // Bones rest unrotated, so subtracting the rest position is enough to bring a
                // vertex into its bone's space; no inverse rotation is needed. The bone's current
                // pose then carries it into the world.
                var world = body.Bones[bone].TransformPoint(mesh.Vertices[i] - rest);
                p += Vector3.Transform(world, toBody) * weight;
            }
            result[i] = p;
        }
        return result;
    }

    [Theory]
    [InlineData("Flying")]
    [InlineData("Falling")]
    [InlineData("Idle")]
    public void BakeMesh_OfAnAnimatedPose_MatchesTheDrawnSkinnedPose(string parameter)
    {
        // Placed away from the origin and turned, so that mixing up world space and body space
        // shows as a difference. At the identity pose the two would coincide.
        var hero = SceneObject.Instantiate(HeroTemplate(), new Vector3(3f, 1f, -2f), Rotations.AngleAxis(40f, Vector3.UnitY));
        var body = hero.GetComponentInChildren<SkinnedMeshRenderer>()!;
        var animator = hero.GetComponent<Engine.Animation.AnimationController>()!;
        animator.SetBool(parameter, true);
        run.RunSeconds(0.7f);

        var baked = new Mesh();
        body.BakeMesh(baked);
        // The vertices the renderer draws with, compared below with both the bake and the
        // hand-made result.
        var drawn = body.DrawMesh!.Vertices;
        var expected = SkinByHand(body);

        Assert.Equal(body.SharedMesh!.VertexCount, baked.VertexCount);
        float moved = 0f;
        for (int i = 0; i < expected.Length; i++)
        {
            Assert.True(Vector3.Distance(expected[i], baked.Vertices[i]) < 1e-4f, $"vertex {i}: baked {baked.Vertices[i]}, skinned {expected[i]}");
            Assert.True(Vector3.Distance(drawn[i], baked.Vertices[i]) < 1e-5f, $"vertex {i}: drawn {drawn[i]}, baked {baked.Vertices[i]}");
            // Tracks the largest move away from the rest mesh. If the animation never ran, all the
            // results could agree at rest and the comparisons above would prove nothing.
            moved = MathF.Max(moved, Vector3.Distance(body.SharedMesh.Vertices[i], baked.Vertices[i]));
        }
        Assert.True(moved > 0.1f, $"the {parameter} pose should move some vertices away from the rest pose (moved at most {moved})");
        Assert.Equal(body.SharedMesh.TriangleCount, baked.TriangleCount);
    }

    [Fact]
    public void Clone_DrivesItsOwnBones_AndLeavesTheTemplateAtRest()
    {
        var template = HeroTemplate();
        var a = SceneObject.Instantiate(template);
        var b = SceneObject.Instantiate(template, new Vector3(2f, 0f, 0f), Quaternion.Identity);
        var bodyA = a.GetComponentInChildren<SkinnedMeshRenderer>()!;
        var bodyB = b.GetComponentInChildren<SkinnedMeshRenderer>()!;

        // Clones share the mesh itself, while their bones must be their own.
        Assert.Same(bodyA.SharedMesh, bodyB.SharedMesh);
        for (int i = 0; i < HumanoidSkeleton.BoneCount; i++)
        {
            // A bone array still pointing into the template would have the template's root here,
            // and animating one clone would then pose the wrong character.
            Assert.Same(a.Transform, bodyA.Bones[i].Root);
            Assert.Same(b.Transform, bodyB.Bones[i].Root);
            Assert.Equal(HumanoidSkeleton.Names[i], bodyA.Bones[i].Name);
        }

        a.GetComponent<Engine.Animation.AnimationController>()!.SetBool("Flying", true);
        run.RunSeconds(0.5f);
        var templatePelvis = template.Transform.Find("pelvis")!;
        Assert.Equal(Quaternion.Identity, templatePelvis.LocalRotation);
        // Only the first clone flies, so the pelvis rotations must differ; shared bones would give
        // an angle of 0.
        Assert.True(Rotations.Angle(bodyA.Bones[0].LocalRotation, bodyB.Bones[0].LocalRotation) > 20f);
    }

    [Theory]
    [InlineData("Idle")]
    [InlineData("Aiming")]
    public void StandingPoses_KeepTheFeetOnTheGround(string state)
    {
        var character = SceneObject.Instantiate(state == "Aiming" ? GunmanTemplate() : HeroTemplate());
        var animator = character.GetComponent<Engine.Animation.AnimationController>()!;
        // Only the hero needs a parameter here; the gunman is expected to be in its Aiming state
        // without one.
        if (state == "Idle") animator.SetBool("Idle", true);
        var body = character.GetComponentInChildren<SkinnedMeshRenderer>()!;
        var baked = new Mesh();
        // 150 frames of 0.02 seconds cover 3 seconds of the pose, and every tenth frame is baked,
        // 15 samples in all. A foot that lifts or sinks partway through the motion is caught, not
        // just a bad first pose.
        for (int frame = 0; frame < 150; frame++)
        {
            run.Frame();
            if (frame % 10 != 0) continue;
            body.BakeMesh(baked);
            Assert.Equal(state, animator.CurrentState!.Name);
            // The lowest vertex of the baked body stands for the feet and may stray 0.04 either
            // way.
            Assert.InRange(baked.Bounds.Min.Y, -0.04f, 0.04f);
        }
    }

    [Fact]
    public void Gunman_AimsTheGunAlongItsForward_FromShoulderHeight()
    {
        // A turn of 90 degrees about the vertical takes forward from +z to +x, so the gun must aim
        // along +x. A gun fixed to a world direction would fail.
        var enemy = SceneObject.Instantiate(GunmanTemplate(), Vector3.Zero, Rotations.AngleAxis(90f, Vector3.UnitY));
        run.RunSeconds(0.5f);
        // The path spells out the bone chain, so renaming or moving a bone between the pelvis and
        // the gun breaks this lookup.
        var gun = enemy.Transform.Find("pelvis/AimPivot/mSpine/rArm/rElbow/Gun")!;
        var barrel = gun.Find("Barrel")!;

        // The dot product of two unit vectors is the cosine of their angle, so this allows up to
        // 10 degrees off, a cosine of about 0.985.
        Assert.True(Vector3.Dot(gun.Forward, Vector3.UnitX) > MathF.Cos(10f * Rotations.DegToRad), $"gun forward {gun.Forward}");
        Assert.InRange(barrel.Position.Y, 1.25f, 1.55f);
        Assert.InRange(barrel.Position.X, 0.5f, 0.9f);
    }

    /// <summary>
    /// When several parameters are set together, flying wins over falling and falling wins over
    /// idle.
    /// </summary>
    [Theory]
    [InlineData(new[] { "Idle" }, "Idle")]
    [InlineData(new[] { "Flying" }, "Flying")]
    [InlineData(new[] { "Flying", "Falling" }, "Flying")]
    [InlineData(new[] { "Falling" }, "Falling")]
    [InlineData(new[] { "Idle", "Falling" }, "Falling")]
    public void HeroGraph_FollowsTheHerosParameters(string[] set, string expected)
    {
        var hero = SceneObject.Instantiate(HeroTemplate());
        var animator = hero.GetComponent<Engine.Animation.AnimationController>()!;
        // One frame runs first, so the parameters change on a graph that is already running.
        run.Frame();
        foreach (var p in set) animator.SetBool(p, true);
        run.RunSeconds(0.5f);
        Assert.Equal(expected, animator.CurrentState!.Name);
    }

    [Fact]
    public void HeroGraph_ReturnsToIdle_AfterAFlightAndAFall()
    {
        var hero = SceneObject.Instantiate(HeroTemplate());
        var animator = hero.GetComponent<Engine.Animation.AnimationController>()!;
        animator.SetBool("Idle", true);
        run.RunSeconds(0.3f);
        // The hero's own order: leave idle, fly, stop flying and fall, land and idle.
        animator.SetBool("Idle", false);
        animator.SetBool("Flying", true);
        run.RunSeconds(0.3f);
        Assert.Equal("Flying", animator.CurrentState!.Name);
        animator.SetBool("Flying", false);
        animator.SetBool("Falling", true);
        run.RunSeconds(0.3f);
        Assert.Equal("Falling", animator.CurrentState!.Name);
        animator.SetBool("Falling", false);
        animator.SetBool("Idle", true);
        run.RunSeconds(0.5f);
        Assert.Equal("Idle", animator.CurrentState!.Name);
        // The state name alone could already be Idle during a blend, so this also requires the
        // blend to have finished.
        Assert.False(animator.IsInTransition);
    }
}
