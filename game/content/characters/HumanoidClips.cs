using System.Numerics;
using Engine;
using Engine.Animation;
using B = HumanoidBone;

/// <summary>
/// The humanoid's procedural clips, keyed on the bones of <see cref="HumanoidSkeleton"/> (all rest with
/// identity rotations, limbs hanging along -y, the spine along +y, facing +z). Angles in degrees:
/// about x, a negative angle swings a hanging limb forward; about z, a positive angle swings it to +x.
/// Built once and shared by every character.
/// </summary>
public static class HumanoidClips
{
    private static AnimationClip? idle, aiming, flying, falling, stand, walk, run;

    /// <summary>Ready stance with the blade held low in front; slow breathing (2.4 s loop).</summary>
    public static AnimationClip Idle => idle ??= MakeIdle();

    /// <summary>Gun raised forward at shoulder height in both hands (2 s loop, a slight sway).</summary>
    public static AnimationClip Aiming => aiming ??= MakeAiming();

    /// <summary>The dash: leaning hard into the flight, legs trailing, blade arm swept back (0.6 s loop).</summary>
    public static AnimationClip Flying => flying ??= MakeFlying();

    /// <summary>Limbs spread, flailing a little (0.8 s loop).</summary>
    public static AnimationClip Falling => falling ??= MakeFalling();

    /// <summary>Relaxed upright stance, arms at the sides, slow breathing (3 s loop): the still end of a walk blend.</summary>
    public static AnimationClip Stand => stand ??= MakeStand();

    /// <summary>A walking stride, legs and opposite arms swinging, the pelvis bobbing (1 s loop, two steps).</summary>
    public static AnimationClip Walk => walk ??= MakeWalk();

    /// <summary>A running stride: long swings, high knees, bent arms, leaning forward (0.6 s loop, two steps).</summary>
    public static AnimationClip Run => run ??= MakeRun();

    private static string N(B bone) => HumanoidSkeleton.Name(bone);

    /// <summary>Euler angles in degrees, z then x then y.</summary>
    private static Quaternion E(float x, float y = 0f, float z = 0f) => Rotations.Euler(x, y, z);

    // A loop through the given poses, evenly spaced over the length, back to the first.
    private static void Loop(AnimationClip clip, B bone, float length, params Quaternion[] poses)
    {
        var keys = new RotationKey[poses.Length + 1];
        for (int i = 0; i < poses.Length; i++) keys[i] = new RotationKey(length * i / poses.Length, poses[i]);
        keys[^1] = new RotationKey(length, poses[0]);
        clip.SetRotationKeys(N(bone), keys);
    }

    private static void LoopPosition(AnimationClip clip, B bone, float length, params Vector3[] offsets)
    {
        var rest = HumanoidSkeleton.RestPosition(bone);
        var keys = new PositionKey[offsets.Length + 1];
        for (int i = 0; i < offsets.Length; i++) keys[i] = new PositionKey(length * i / offsets.Length, rest + offsets[i]);
        keys[^1] = new PositionKey(length, rest + offsets[0]);
        clip.SetPositionKeys(N(bone), keys);
    }

    private static AnimationClip MakeIdle()
    {
        const float L = 2.4f;
        var clip = new AnimationClip("idle") { Length = L };
        // Knees soft, feet a little apart; the pelvis sinks so the feet stay on the ground.
        LoopPosition(clip, B.Pelvis, L, new Vector3(0f, -0.03f, 0f), new Vector3(0f, -0.04f, 0f));
        Loop(clip, B.Pelvis, L, E(4f, 8f), E(5f, 8f));
        Loop(clip, B.LeftHip, L, E(-16f, -8f, -5f), E(-18f, -8f, -5f));
        Loop(clip, B.RightHip, L, E(-10f, 6f, 5f), E(-12f, 6f, 5f));
        Loop(clip, B.LeftKnee, L, E(24f), E(28f));
        Loop(clip, B.RightKnee, L, E(18f), E(22f));
        Loop(clip, B.MidSpine, L, E(4f, -10f), E(6f, -10f));
        Loop(clip, B.Head, L, E(-6f, 4f), E(-4f, 2f));
        // Left hand forward in a guard, right hand low with the blade pointing ahead.
        Loop(clip, B.LeftArm, L, E(-35f, 0f, -12f), E(-38f, 0f, -13f));
        Loop(clip, B.LeftElbow, L, E(-75f), E(-80f));
        Loop(clip, B.RightArm, L, E(-22f, 0f, 14f), E(-25f, 0f, 15f));
        Loop(clip, B.RightElbow, L, E(-40f), E(-44f));
        return clip;
    }

    private static AnimationClip MakeAiming()
    {
        const float L = 2f;
        var clip = new AnimationClip("aiming") { Length = L };
        LoopPosition(clip, B.Pelvis, L, new Vector3(0f, -0.02f, 0f), new Vector3(0f, -0.025f, 0f));
        Loop(clip, B.LeftHip, L, E(-12f, 0f, -7f), E(-12f, 0f, -7f));
        Loop(clip, B.RightHip, L, E(8f, 0f, 7f), E(8f, 0f, 7f));
        Loop(clip, B.LeftKnee, L, E(16f), E(17f));
        Loop(clip, B.RightKnee, L, E(8f), E(9f));
        Loop(clip, B.MidSpine, L, E(-2f), E(-1f));
        Loop(clip, B.Head, L, E(2f), E(3f));
        // Gun arm straight out in front, the other arm relaxed at the side.
        Loop(clip, B.RightArm, L, E(-88f, 0f, 4f), E(-87f, 0f, 4f));
        Loop(clip, B.RightElbow, L, E(-2f), E(-3f));
        Loop(clip, B.LeftArm, L, E(6f, 0f, -12f), E(4f, 0f, -13f));
        Loop(clip, B.LeftElbow, L, E(-22f), E(-26f));
        return clip;
    }

    private static AnimationClip MakeFlying()
    {
        const float L = 0.6f;
        var clip = new AnimationClip("flying") { Length = L };
        Loop(clip, B.Pelvis, L, E(38f), E(40f));
        Loop(clip, B.MidSpine, L, E(28f), E(30f));
        // Looking ahead along the flight despite the lean.
        Loop(clip, B.Head, L, E(-48f), E(-46f));
        Loop(clip, B.LeftHip, L, E(18f, 0f, -6f), E(24f, 0f, -6f));
        Loop(clip, B.RightHip, L, E(34f, 0f, 6f), E(28f, 0f, 6f));
        Loop(clip, B.LeftKnee, L, E(70f), E(60f));
        Loop(clip, B.RightKnee, L, E(35f), E(42f));
        // Blade arm swept back and out, free arm reaching forward.
        Loop(clip, B.RightArm, L, E(70f, 0f, 28f), E(74f, 0f, 30f));
        Loop(clip, B.RightElbow, L, E(-12f), E(-15f));
        Loop(clip, B.LeftArm, L, E(-95f, 0f, -10f), E(-92f, 0f, -12f));
        Loop(clip, B.LeftElbow, L, E(-20f), E(-25f));
        return clip;
    }

    private static AnimationClip MakeFalling()
    {
        const float L = 0.8f;
        var clip = new AnimationClip("falling") { Length = L };
        Loop(clip, B.Pelvis, L, E(-6f), E(-4f));
        Loop(clip, B.MidSpine, L, E(-10f), E(-7f));
        Loop(clip, B.Head, L, E(-14f), E(-10f));
        Loop(clip, B.LeftArm, L, E(-10f, 0f, -115f), E(-20f, 0f, -100f));
        Loop(clip, B.LeftElbow, L, E(-35f), E(-20f));
        Loop(clip, B.RightArm, L, E(-20f, 0f, 100f), E(-10f, 0f, 115f));
        Loop(clip, B.RightElbow, L, E(-20f), E(-35f));
        Loop(clip, B.LeftHip, L, E(-30f, 0f, -22f), E(-15f, 0f, -28f));
        Loop(clip, B.RightHip, L, E(-12f, 0f, 28f), E(-28f, 0f, 22f));
        Loop(clip, B.LeftKnee, L, E(40f), E(55f));
        Loop(clip, B.RightKnee, L, E(55f), E(40f));
        return clip;
    }

    private static AnimationClip MakeStand()
    {
        const float L = 3f;
        var clip = new AnimationClip("stand") { Length = L };
        LoopPosition(clip, B.Pelvis, L, new Vector3(0f, -0.005f, 0f), new Vector3(0f, -0.01f, 0f));
        Loop(clip, B.Pelvis, L, E(0f), E(0.5f));
        Loop(clip, B.LeftHip, L, E(-2f, 0f, -3f), E(-2f, 0f, -3f));
        Loop(clip, B.RightHip, L, E(-2f, 0f, 3f), E(-2f, 0f, 3f));
        Loop(clip, B.LeftKnee, L, E(3f), E(4f));
        Loop(clip, B.RightKnee, L, E(3f), E(4f));
        Loop(clip, B.MidSpine, L, E(1f), E(2.5f));
        Loop(clip, B.Head, L, E(-2f), E(-1f));
        Loop(clip, B.LeftArm, L, E(2f, 0f, -7f), E(1f, 0f, -8f));
        Loop(clip, B.LeftElbow, L, E(-10f), E(-12f));
        Loop(clip, B.RightArm, L, E(2f, 0f, 7f), E(1f, 0f, 8f));
        Loop(clip, B.RightElbow, L, E(-10f), E(-12f));
        return clip;
    }

    // Strides in four keys: left foot down in front, passing, right foot down in front, passing. Each arm
    // swings against the leg on its side; a swinging leg bends at the knee as it passes under the body.
    private static AnimationClip MakeWalk()
    {
        const float L = 1f;
        var clip = new AnimationClip("walk") { Length = L };
        LoopPosition(clip, B.Pelvis, L, new Vector3(0f, -0.04f, 0f), new Vector3(0f, 0f, 0f), new Vector3(0f, -0.04f, 0f), new Vector3(0f, 0f, 0f));
        Loop(clip, B.Pelvis, L, E(3f, 6f), E(3f), E(3f, -6f), E(3f));
        Loop(clip, B.MidSpine, L, E(2f, -7f), E(2f), E(2f, 7f), E(2f));
        Loop(clip, B.Head, L, E(-4f, 2f), E(-3f), E(-4f, -2f), E(-3f));
        Loop(clip, B.LeftHip, L, E(-26f, 0f, -2f), E(-4f, 0f, -2f), E(20f, 0f, -2f), E(-8f, 0f, -2f));
        Loop(clip, B.RightHip, L, E(20f, 0f, 2f), E(-8f, 0f, 2f), E(-26f, 0f, 2f), E(-4f, 0f, 2f));
        Loop(clip, B.LeftKnee, L, E(6f), E(12f), E(14f), E(48f));
        Loop(clip, B.RightKnee, L, E(14f), E(48f), E(6f), E(12f));
        Loop(clip, B.LeftArm, L, E(18f, 0f, -7f), E(0f, 0f, -7f), E(-20f, 0f, -7f), E(0f, 0f, -7f));
        Loop(clip, B.RightArm, L, E(-20f, 0f, 7f), E(0f, 0f, 7f), E(18f, 0f, 7f), E(0f, 0f, 7f));
        Loop(clip, B.LeftElbow, L, E(-14f), E(-20f), E(-30f), E(-20f));
        Loop(clip, B.RightElbow, L, E(-30f), E(-20f), E(-14f), E(-20f));
        return clip;
    }

    private static AnimationClip MakeRun()
    {
        const float L = 0.6f;
        var clip = new AnimationClip("run") { Length = L };
        LoopPosition(clip, B.Pelvis, L, new Vector3(0f, -0.08f, 0f), new Vector3(0f, 0.02f, 0f), new Vector3(0f, -0.08f, 0f), new Vector3(0f, 0.02f, 0f));
        Loop(clip, B.Pelvis, L, E(12f, 8f), E(12f), E(12f, -8f), E(12f));
        Loop(clip, B.MidSpine, L, E(8f, -10f), E(8f), E(8f, 10f), E(8f));
        Loop(clip, B.Head, L, E(-16f), E(-15f), E(-16f), E(-15f));
        Loop(clip, B.LeftHip, L, E(-50f, 0f, -2f), E(-10f, 0f, -2f), E(32f, 0f, -2f), E(-30f, 0f, -2f));
        Loop(clip, B.RightHip, L, E(32f, 0f, 2f), E(-30f, 0f, 2f), E(-50f, 0f, 2f), E(-10f, 0f, 2f));
        Loop(clip, B.LeftKnee, L, E(20f), E(35f), E(30f), E(100f));
        Loop(clip, B.RightKnee, L, E(30f), E(100f), E(20f), E(35f));
        Loop(clip, B.LeftArm, L, E(40f, 0f, -10f), E(0f, 0f, -10f), E(-45f, 0f, -10f), E(0f, 0f, -10f));
        Loop(clip, B.RightArm, L, E(-45f, 0f, 10f), E(0f, 0f, 10f), E(40f, 0f, 10f), E(0f, 0f, 10f));
        Loop(clip, B.LeftElbow, L, E(-75f), E(-85f), E(-95f), E(-85f));
        Loop(clip, B.RightElbow, L, E(-95f), E(-85f), E(-75f), E(-85f));
        return clip;
    }
}
