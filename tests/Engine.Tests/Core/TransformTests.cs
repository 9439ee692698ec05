/*
 * Pins the conventions for rotations and for parent and child poses: +z is forward, +x is right,
 * angles are in degrees, and Compose applies its right operand first. The rotation tests turn unit
 * vectors and compare where they land. The transform tests build small hierarchies, set local or
 * world values and check the other side against results worked out by hand or with matrices.
 */
using System.Numerics;

namespace Engine.Tests.Core;

public sealed class TransformTests : IDisposable
{
    private readonly HeadlessRunner run = new();

    public void Dispose() => run.Dispose();

    /// <summary>
    /// Compares by the distance between the points, not per component. A NaN in either vector
    /// fails, since no comparison with NaN is true.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void PositiveTurnAboutY_TakesForwardTowardsRight()
    {
        Near(Vector3.UnitX, Rotations.Rotate(Rotations.Euler(0, 90, 0), Vector3.UnitZ));
        // About +x, +y goes towards +z (so a positive pitch points forward down).
        Near(-Vector3.UnitY, Rotations.Rotate(Rotations.Euler(90, 0, 0), Vector3.UnitZ));
    }

    [Fact]
    public void Euler_AppliesZThenXThenY_AndRoundTrips()
    {
        var q = Rotations.Euler(30, 40, 50);
        // Nested as y after (x after z), so the z turn of 50 reaches a vector first and the y turn
        // of 40 last.
        var manual = Rotations.Compose(Rotations.AngleAxis(40, Vector3.UnitY),
            Rotations.Compose(Rotations.AngleAxis(30, Vector3.UnitX), Rotations.AngleAxis(50, Vector3.UnitZ)));
        Assert.True(Rotations.Angle(q, manual) < 0.01f);
        // The angles come back unchanged because a pitch of 30 is well away from 90, where yaw and
        // roll cannot be told apart.
        var e = Rotations.ToEuler(q);
        Near(new Vector3(30, 40, 50), e, 0.01f);
    }

    [Fact]
    public void Compose_AppliesRightOperandFirst()
    {
        var yaw = Rotations.Euler(0, 90, 0);
        var pitch = Rotations.Euler(90, 0, 0);
        // pitch first (forward goes down), then yaw (down stays down).
        Near(-Vector3.UnitY, Rotations.Rotate(Rotations.Compose(yaw, pitch), Vector3.UnitZ));
        // yaw first (forward goes right), then pitch about world x (right stays right).
        Near(Vector3.UnitX, Rotations.Rotate(Rotations.Compose(pitch, yaw), Vector3.UnitZ));
    }

    [Fact]
    public void TurnComposedBeforeTheCurrentRotation_IsAboutWorldAxes_AfterItAboutTheObjectsOwn()
    {
        // A tilted start (forward leaning down 30 degrees) and a diagonal turn (yaw and pitch together): about
        // world axes the yaw leaves the tilt's height alone, about the object's own axes it would not.
        var tilted = Rotations.Euler(30, 0, 0);
        var yaw = Rotations.AngleAxis(90, Vector3.UnitY);
        // The tilted forward is (0, -0.5, 0.866), and a yaw of 90 about the world's y takes its z
        // part to x: (0.866, -0.5, 0).
        Near(new Vector3(MathF.Cos(MathF.PI / 6), -0.5f, 0), Rotations.Rotate(Rotations.Compose(yaw, tilted), Vector3.UnitZ));
        // With the yaw first, forward becomes +x, which is the axis of the tilt, so the tilt no
        // longer moves it.
        Near(Vector3.UnitX, Rotations.Rotate(Rotations.Compose(tilted, yaw), Vector3.UnitZ));

        var diagonal = Rotations.Compose(Rotations.AngleAxis(20, Vector3.UnitX), Rotations.AngleAxis(90, Vector3.UnitY));
        var world = Rotations.Rotate(Rotations.Compose(diagonal, tilted), Vector3.UnitZ);
        var own = Rotations.Rotate(Rotations.Compose(tilted, diagonal), Vector3.UnitZ);
        Near(Rotations.Rotate(diagonal, Rotations.Rotate(tilted, Vector3.UnitZ)), world);
        // The two orders must differ clearly: about world axes forward ends near (0.87, -0.47,
        // -0.17), about its own axes at (1, 0, 0), roughly 0.52 apart.
        Assert.True(Vector3.Distance(world, own) > 0.3f, $"world {world}, own {own}");
    }

    [Fact]
    public void LookRotation_RightIsUpCrossForward_ZeroForwardIsIdentity()
    {
        // Up cross forward is y cross x, which is -z, so that is where the object's right must
        // point.
        var q = Rotations.LookRotation(Vector3.UnitX, Vector3.UnitY);
        Near(Vector3.UnitX, Rotations.Rotate(q, Vector3.UnitZ));
        Near(-Vector3.UnitZ, Rotations.Rotate(q, Vector3.UnitX));
        // A zero vector gives no direction to look in, so the result is exactly the identity and
        // not NaN.
        Assert.Equal(Quaternion.Identity, Rotations.LookRotation(Vector3.Zero, Vector3.UnitY));
    }

    [Fact]
    public void ChildWorldPose_FollowsParent_AndLossyScaleMultiplies()
    {
        var parent = new SceneObject("p");
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.Rotation = Rotations.Euler(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = new SceneObject("c", parent.Transform);
        child.Transform.LocalPosition = new Vector3(0, 0, 1);
        child.Transform.LocalScale = new Vector3(1, 3, 1);
        // The child's local (0, 0, 1) is scaled to (0, 0, 2), turned by 90 to (2, 0, 0) and moved
        // by the parent's position to (12, 0, 0).
        Near(new Vector3(12, 0, 0), child.Transform.Position);
        Near(new Vector3(2, 6, 2), child.Transform.LossyScale);
        // The child's own position maps to its local origin, so adding (0, 0, 1) must give (0, 0,
        // 1).
        Near(new Vector3(0, 0, 1), child.Transform.InverseTransformPoint(child.Transform.Position) + new Vector3(0, 0, 1));
        Near(new Vector3(0, 0, 1), parent.Transform.InverseTransformPoint(new Vector3(12, 0, 0)));
        Near(Vector3.UnitX, child.Transform.Forward);
        // A vector ignores the parent's position: (1, 0, 0) is turned back to (0, 0, 1) and then
        // halved by the scale of 2.
        Near(new Vector3(0, 0, 0.5f), parent.Transform.InverseTransformVector(new Vector3(1, 0, 0)));
    }

    [Fact]
    public void SetParent_KeepWorldPose_KeepsPositionRotationScale()
    {
        var parent = new SceneObject("p");
        parent.Transform.Position = new Vector3(3, 4, 5);
        parent.Transform.Rotation = Rotations.Euler(10, 20, 30);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var o = new SceneObject("o");
        o.Transform.Position = new Vector3(1, 1, 1);
        o.Transform.Rotation = Rotations.Euler(0, 45, 0);
        // The local values must change to make up for the parent; its scale of 2, for example,
        // needs a local scale of 0.5 for the world scale to stay 1.
        o.Transform.SetParent(parent.Transform, keepWorldPose: true);
        Near(new Vector3(1, 1, 1), o.Transform.Position);
        Assert.True(Rotations.Angle(Rotations.Euler(0, 45, 0), o.Transform.Rotation) < 0.01f);
        Near(Vector3.One, o.Transform.LossyScale);
        // Without a parent, and with the local values left as they are, local and world position
        // are the same.
        o.Transform.SetParent(null, keepWorldPose: false);
        Near(o.Transform.LocalPosition, o.Transform.Position);
    }

    [Fact]
    public void MovingParent_BumpsChildVersion()
    {
        var parent = new SceneObject("p");
        var child = new SceneObject("c", parent.Transform);
        // Reads the position before noting the version, so a change caused by a first read is not
        // taken for one caused by moving the parent.
        _ = child.Transform.Position;
        int v = child.Transform.Version;
        parent.Transform.Position = Vector3.One;
        Assert.NotEqual(v, child.Transform.Version);
        Near(Vector3.One, child.Transform.Position);
    }

    /// <summary>
    /// The rows run from no turn at all to a mirrored axis (-1) and a flattened one (0), a scale
    /// that cannot be inverted.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 1f, 1f, 1f)]
    [InlineData(30f, -40f, 50f, 2f, 0.5f, 3f)]
    [InlineData(-170f, 89f, 0.001f, -1f, 1f, 0.25f)]
    [InlineData(0f, 180f, 0f, 0f, 1f, 1f)]
    public void LocalToWorld_IsExactlyScaleThenTurnThenMove_UnderAParent(float ex, float ey, float ez, float sx, float sy, float sz)
    {
        var parent = new SceneObject("parent");
        parent.Transform.LocalPosition = new Vector3(1.5f, -2f, 7f);
        parent.Transform.LocalRotation = Rotations.Euler(10f, 20f, 30f);
        parent.Transform.LocalScale = new Vector3(1f, 2f, 0.5f);
        var child = new SceneObject("child");
        // Attached without keeping the world pose, and before the local values are set, so those
        // count as given under the parent.
        child.Transform.SetParent(parent.Transform, false);
        child.Transform.LocalPosition = new Vector3(-3.25f, 0.125f, 9f);
        child.Transform.LocalRotation = Rotations.Euler(ex, ey, ez);
        child.Transform.LocalScale = new Vector3(sx, sy, sz);

        var t = child.Transform;
        // System.Numerics multiplies row vectors, so the leftmost matrix acts first: scale, then
        // turn, then move, and after that the parent's pose.
        var local = Matrix4x4.CreateScale(t.LocalScale) * Matrix4x4.CreateFromQuaternion(t.LocalRotation) * Matrix4x4.CreateTranslation(t.LocalPosition);
        var parentPose = Matrix4x4.CreateScale(parent.Transform.LocalScale) * Matrix4x4.CreateFromQuaternion(parent.Transform.LocalRotation)
            * Matrix4x4.CreateTranslation(parent.Transform.LocalPosition);

        // Exact equality, with no tolerance: LocalToWorld has to give the same floats as this
        // product, so even a regrouping of its arithmetic that is equal on paper can fail here.
        Assert.Equal(local * parentPose, t.LocalToWorld);
    }
}
