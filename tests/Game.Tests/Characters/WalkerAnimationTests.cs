/*
 * Checks the walker's animation by building a character, writing its blend parameter, stepping a
 * headless runner and reading hip bone rotations. One test turns those rotations into a swing
 * range in degrees and compares the ranges at stand, half-walk, walk and run blends. The other
 * looks at a single walking frame and compares the two hips. Both need at least one frame after
 * the parameter is set, because the pose is read from the bones and not from the graph.
 */
using System.Numerics;
using Engine;

namespace Game.Tests.Characters;

public sealed class WalkerAnimationTests : IDisposable
{
    private readonly HeadlessRunner run = new() { FrameDelta = 0.02f };

    public void Dispose() => run.Dispose();

    /// <summary>How far (degrees) the left thigh swings fore and aft over <paramref name="seconds"/> at a blend value.</summary>
    private float LeftLegSwing(float blend, float seconds = 1.2f)
    {
        var root = new SceneObject("walker");
        var rig = HumanoidCharacter.Build(root, CharacterStyle.Gunman, CharacterPalette.Gunman, HumanoidAnimationGraphs.Walker);
        var hip = rig.Bones[(int)HumanoidBone.LeftHip];
        rig.Animator.SetFloat(HumanoidAnimationGraphs.MovingBlendParameter, blend);
        float min = float.MaxValue, max = float.MinValue;
        int frames = (int)(seconds / run.FrameDelta);
        // Starting from swapped extremes lets the first frame set both min and max.
        for (int i = 0; i < frames; i++)
        {
            run.Frame();
            var down = Vector3.Transform(-Vector3.UnitY, hip.LocalRotation);
            // A thigh hanging straight down gives Atan2(0, 1), so 0°; one pointing equally down
            // and along +Z gives 45°.
            float forward = MathF.Atan2(down.Z, -down.Y) * 180f / MathF.PI;
            min = MathF.Min(min, forward);
            max = MathF.Max(max, forward);
        }
        // The swing is measured four times on one runner, so the walker is removed before the next
        // is built.
        SceneObject.DestroyImmediate(root);
        return max - min;
    }

    [Fact]
    public void MovingBlendKey_DrivesAVisibleStandToWalkBlend()
    {
        float standing = LeftLegSwing(HumanoidAnimationGraphs.StandAt);
        float walking = LeftLegSwing(HumanoidAnimationGraphs.WalkAt);
        float between = LeftLegSwing(HumanoidAnimationGraphs.WalkAt * 0.5f);
        float running = LeftLegSwing(HumanoidAnimationGraphs.RunAt);

        Assert.True(standing < 3f, $"standing still swings the leg {standing}°");
        Assert.True(walking > 35f, $"walking swings the leg only {walking}°");
        Assert.InRange(between / walking, 0.35f, 0.65f);
        Assert.True(running > walking * 1.4f, $"running ({running}°) should stride longer than walking ({walking}°)");
    }

    [Fact]
    public void Walk_MovesTheLegsInOpposition()
    {
        var root = new SceneObject("walker");
        var rig = HumanoidCharacter.Build(root, CharacterStyle.Gunman, CharacterPalette.Gunman, HumanoidAnimationGraphs.Walker);
        rig.Animator.SetFloat(HumanoidAnimationGraphs.MovingBlendParameter, HumanoidAnimationGraphs.WalkAt);
        run.Frame();

        float Forward(HumanoidBone bone)
        {
            var down = Vector3.Transform(-Vector3.UnitY, rig.Bones[(int)bone].LocalRotation);
            return down.Z;
        }
        // The product is negative only when the two thighs point to opposite sides of Z = 0.
        Assert.True(Forward(HumanoidBone.LeftHip) * Forward(HumanoidBone.RightHip) < 0f, "one foot ahead, the other behind");
    }
}
