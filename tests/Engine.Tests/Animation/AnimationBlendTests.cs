/*
 * Tests blend states, where one float parameter mixes clips placed at rising thresholds. MakeGraph
 * puts three clips at 0, 0.5 and 1, and the tests look at the result on two levels: the weights
 * and cycle length taken straight from the blend, and the pose that an AnimationController writes
 * to scene objects after a frame. A last test covers what AddBlendState refuses.
 */
using System.Numerics;
using Engine.Animation;

namespace Engine.Tests.Animation;

public sealed class AnimationBlendTests : IDisposable
{
    private readonly HeadlessRunner run = new() { FrameDelta = 0.02f };

    public void Dispose() => run.Dispose();

    private static Quaternion ArmAt(float degrees) => Rotations.AngleAxis(degrees, Vector3.UnitX);

    // Stand holds the arm at 0°, walk at 40° (and alone keys the leg), run at 80°; walk lasts 1 s, run 0.5 s.
    private static AnimationGraph MakeGraph()
    {
        var graph = new AnimationGraph("mover");
        // The parameter has to exist before the blend state names it, since AddBlendState throws
        // otherwise.
        graph.AddFloat("MovingBlendKey");
        var stand = new AnimationClip("stand") { Length = 2f }.SetRotation("arm", ArmAt(0));
        var walk = new AnimationClip("walk") { Length = 1f }.SetRotation("arm", ArmAt(40)).SetRotation("leg", Rotations.AngleAxis(30, Vector3.UnitZ));
        var run = new AnimationClip("run") { Length = 0.5f }.SetRotation("arm", ArmAt(80));
        graph.AddBlendState("Move", "MovingBlendKey", new(0f, stand), new(0.5f, walk), new(1f, run));
        return graph;
    }

    [Theory]
    [InlineData(0f, 1f, 0f, 0f, 2f)]
    [InlineData(0.25f, 0.5f, 0.5f, 0f, 1.5f)]
    [InlineData(0.5f, 0f, 1f, 0f, 1f)]
    [InlineData(0.6f, 0f, 0.8f, 0.2f, 0.9f)]
    [InlineData(1f, 0f, 0f, 1f, 0.5f)]
    [InlineData(-3f, 1f, 0f, 0f, 2f)]      // below the first threshold: the first clip alone
    [InlineData(7f, 0f, 0f, 1f, 0.5f)]     // above the last: the last alone
    [InlineData(float.NaN, 1f, 0f, 0f, 2f)]
    public void Weights_MixTheTwoClipsAroundTheValue(float value, float stand, float walk, float run, float cycle)
    {
        // Take 0.6: it lies 0.1 into the 0.5-wide span from walk to run, so run gets 0.2 and walk
        // 0.8. The cycle is mixed the same way: 0.8 × 1 s + 0.2 × 0.5 s = 0.9 s. NaN counts as
        // below the first threshold.
        var blend = MakeGraph().States[0].Blend!;
        Span<float> weights = stackalloc float[3];

        blend.GetWeights(value, weights);

        Assert.Equal(stand, weights[0], 5);
        Assert.Equal(walk, weights[1], 5);
        Assert.Equal(run, weights[2], 5);
        Assert.Equal(cycle, blend.CycleLength(value), 5);
    }

    [Theory]
    [InlineData(0.25f, 20f, 15f)]
    [InlineData(0.75f, 60f, 15f)]
    [InlineData(0f, 0f, 0f)]
    public void Pose_BetweenClips_IsTheWeightedMixOfTheirPoses(float value, float armDegrees, float legDegrees)
    {
        // At 0.25 stand and walk share equally: the arm is halfway between 0° and 40°, and the leg
        // halfway between its rest at 0° and 30°. At 0.75 walk and run share, so the arm is at 60°
        // and the leg again at 15°.
        var root = new SceneObject("character");
        // Clips find their bones by object name, so these names must match the keys used in
        // MakeGraph.
        var arm = new SceneObject("arm", root.Transform).Transform;
        var leg = new SceneObject("leg", root.Transform).Transform;
        var controller = root.AddComponent<AnimationController>();
        controller.Graph = MakeGraph();

        controller.SetFloat("MovingBlendKey", value);
        run.Frame();

        // Bones a clip does not key take their rest pose in that clip's share of the mix.
        Assert.True(Quaternion.Dot(ArmAt(armDegrees), arm.LocalRotation) > 0.99999f, $"arm {arm.LocalEulerAngles}");
        Assert.True(Quaternion.Dot(Rotations.AngleAxis(legDegrees, Vector3.UnitZ), leg.LocalRotation) > 0.99999f, $"leg {leg.LocalEulerAngles}");
    }

    [Fact]
    public void AddBlendState_RefusesAMissingParameterAndThresholdsOutOfOrder()
    {
        var graph = new AnimationGraph("bad");
        graph.AddBool("Moving");
        var clip = new AnimationClip("c").SetRotation("arm", ArmAt(0));

        Assert.Throws<ArgumentException>(() => graph.AddBlendState("A", "Speed", new AnimationBlendMotion(0f, clip)));
        // "Moving" exists but is a bool, and a blend needs a float.
        Assert.Throws<ArgumentException>(() => graph.AddBlendState("B", "Moving", new AnimationBlendMotion(0f, clip)));
        // With "Speed" now present, the falling thresholds 1 then 0 are the only reason left for
        // the next call to throw.
        graph.AddFloat("Speed");
        Assert.Throws<ArgumentException>(() => graph.AddBlendState("C", "Speed", new(1f, clip), new(0f, clip)));
    }
}
