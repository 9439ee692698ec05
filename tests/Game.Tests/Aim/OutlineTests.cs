/*
 * Checks the outline shown on cuttable objects while the aim sweeps them, and the cut event that
 * the same objects raise. The outline tests place boxes around a ray, run a frame and read the
 * outline size from the object's own material; it has to be renewed by each frame's sweep and is
 * gone in the first frame without one. The last two tests call the object directly, with no ray
 * and no frame.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Game.Tests.Support;

namespace Game.Tests.Aim;

public sealed class OutlineTests : IDisposable
{
    private readonly GameEngine engine = new();

    public void Dispose() => engine.Dispose();

    private static float Outline(DestructableObject target) => target.renderer!.Materials[0].OutlineSize;

    [Fact]
    public void Outline_ShowsExactlyInTheFramesTheAimSweepsTheObject()
    {
        var target = AimScene.Cuttable(new Vector3(0f, 0f, 4f), Vector3.One);
        var ray = AimScene.Ray(Vector3.Zero, Vector3.UnitZ, maxLength: 10f);

        engine.Frame();
        Assert.Equal(target.outlineW, Outline(target));

        // Turned about, the ray points away from the box, so one frame has to clear the outline.
        ray.Transform.Rotation = Rotations.LookRotation(-Vector3.UnitZ, Vector3.UnitY);
        engine.Frame();
        Assert.Equal(0f, Outline(target));

        ray.Transform.Rotation = Rotations.LookRotation(Vector3.UnitZ, Vector3.UnitY);
        engine.Frame();
        Assert.Equal(target.outlineW, Outline(target));
    }

    [Fact]
    public void Outline_ReachesObjectsBesideThePath_WithinTheSweepRadius_ButNotBeyond()
    {
        // The boxes are one unit wide, so their near faces lie 0.4 and 0.7 from the ray: the sweep
        // radius must fall between these.
        var near = AimScene.Cuttable(new Vector3(0.9f, 0f, 4f), Vector3.One);
        var far = AimScene.Cuttable(new Vector3(1.2f, 0f, 4f), Vector3.One);
        AimScene.Ray(Vector3.Zero, Vector3.UnitZ, maxLength: 10f);

        engine.Frame();

        Assert.Equal(near.outlineW, Outline(near));
        Assert.Equal(0f, Outline(far));
    }

    [Fact]
    public void Outline_FollowsBouncedLegs_AndStopsAtTheEndOfThePath()
    {
        AimScene.Wall(new Vector3(0f, 0f, 5.5f), new Vector3(20f, 20f, 1f));
        var onReturnLeg = AimScene.Cuttable(new Vector3(4.5f, 0f, 3.3f), new Vector3(0.5f, 0.5f, 0.5f));
        var pastTheEnd = AimScene.Cuttable(new Vector3(7.5f, 0f, 0.3f), new Vector3(0.5f, 0.5f, 0.5f));
        // The ray meets the wall's face at (3, 0, 5) after about 7.07 units, and the remaining
        // 2.93 end near (5.07, 0, 2.93). The first box lies on that stretch; the second is on the
        // same line but some 3.4 units past the end.
        AimScene.Ray(new Vector3(-2f, 0f, 0f), Vector3.Normalize(new Vector3(1f, 0f, 1f)), maxLength: 10f);

        engine.Frame();

        Assert.Equal(onReturnLeg.outlineW, Outline(onReturnLeg));
        Assert.Equal(0f, Outline(pastTheEnd));
    }

    [Fact]
    public void Outline_DisappearsTheFrameAfterVisualizationIsSwitchedOff()
    {
        var target = AimScene.Cuttable(new Vector3(0f, 0f, 4f), Vector3.One);
        var ray = AimScene.Ray(Vector3.Zero, Vector3.UnitZ, maxLength: 10f);
        engine.Frame();

        ray.VisualizeCollision = false;
        engine.Frame();

        Assert.Equal(0f, Outline(target));
    }

    [Fact]
    public void SetOutLine_SetsEveryOwnMaterial_AndLeavesTheSharedAssetsAlone()
    {
        var target = AimScene.Cuttable(new Vector3(0f, 0f, 40f), Vector3.One, materials: 3);
        // Taken before the outline is set, to show that the change goes to the object's own
        // materials; a write to the shared ones would outline each object that uses them.
        Material[] shared = target.renderer!.SharedMaterials;

        target.SetOutLine(true);
        Assert.All(target.renderer.Materials, m => Assert.Equal(0.05f, m.OutlineSize));
        Assert.All(shared, m => Assert.Equal(0f, m.OutlineSize));

        target.SetOutLine(false);
        Assert.All(target.renderer.Materials, m => Assert.Equal(0f, m.OutlineSize));
    }

    [Fact]
    public void CutObject_HandsThePlaneToEverySubscriber_InOrder_AndIsHarmlessWithNone()
    {
        var target = AimScene.Cuttable(new Vector3(0f, 0f, 40f), Vector3.One);
        // Nobody has subscribed yet, so this call passes if it does not throw.
        target.CutObject(Vector3.One, Vector3.UnitY);

        var calls = new List<(string, Vector3, Vector3)>();
        target.Cut += (p, n) => calls.Add(("first", p, n));
        target.Cut += (p, n) => calls.Add(("second", p, n));
        target.CutObject(new Vector3(1f, 2f, 3f), Vector3.UnitX);

        Assert.Equal(
            [("first", new Vector3(1f, 2f, 3f), Vector3.UnitX), ("second", new Vector3(1f, 2f, 3f), Vector3.UnitX)],
            calls);
    }
}
