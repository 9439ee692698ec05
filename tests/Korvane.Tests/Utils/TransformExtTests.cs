/*
 * Checks the transform extensions on small hierarchies built with Node: resetting, copying poses,
 * flattening, destroying and listing children, and setting layers. Most tests give parents their
 * own position, rotation or scale, so that a mix-up of local and world values changes the result.
 * Poses are compared within a small tolerance. Destroying children in the scene takes effect only
 * after the engine fixture has advanced a frame.
 */
using System.Numerics;
using Engine;
using Engine.Physics;
using Korvane.Tests.Support;
using Korvane.Utils;

namespace Korvane.Tests.Utils;

public sealed class TransformExtTests : IDisposable
{
    private readonly EngineFixture engine = new();

    public void Dispose() => engine.Dispose();

    private static Transform Node(string name, Transform? parent = null) => new SceneObject(name, parent).Transform;

    /// <summary>
    /// Allows a distance of 0.0001, since world poses go through several float operations and
    /// seldom match exactly.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual)
        => Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void ResetTransform_RestoresTheLocalIdentity()
    {
        // The parent stays at the identity; the test looks only at the local values.
        Transform t = Node("t", Node("parent"));
        t.LocalPosition = new Vector3(1, 2, 3);
        t.LocalRotation = Rotations.Euler(10, 20, 30);
        t.LocalScale = new Vector3(2, 2, 2);

        t.ResetTransform();

        Assert.Equal(Vector3.Zero, t.LocalPosition);
        Assert.Equal(Quaternion.Identity, t.LocalRotation);
        Assert.Equal(Vector3.One, t.LocalScale);
    }

    [Fact]
    public void CopyTransfrom_MatchesWorldPoseAndScale_UnderAScaledRotatedParent()
    {
        Transform source = Node("source", Node("sourceParent"));
        source.Parent!.LocalScale = new Vector3(2, 2, 2);
        source.LocalPosition = new Vector3(1, 0, 0);
        source.LocalRotation = Rotations.Euler(0, 45, 0);
        source.LocalScale = new Vector3(1, 3, 1);

        Transform parent = Node("parent");
        parent.Position = new Vector3(5, 0, 0);
        parent.Rotation = Rotations.Euler(0, 90, 0);
        parent.LocalScale = new Vector3(4, 4, 4);
        Transform target = Node("target", parent);

        // The source's world scale is (1, 3, 1) times its parent's 2, that is (2, 6, 2). The
        // target's parent already scales by 4, so the local scale has to become (0.5, 1.5, 0.5).
        target.CopyTransfrom(source);

        Near(source.Position, target.Position);
        // For unit quaternions a dot product close to 1 means nearly the same rotation.
        Assert.True(Quaternion.Dot(source.Rotation, target.Rotation) > 0.9999f);
        Near(new Vector3(0.5f, 1.5f, 0.5f), target.LocalScale);
        Near(source.LossyScale, target.LossyScale);
    }

    [Fact]
    public void CopyTransfrom_WithoutParent_TakesTheWorldScaleAsLocal()
    {
        Transform source = Node("source", Node("sourceParent"));
        source.Parent!.LocalScale = new Vector3(2, 3, 4);
        Transform target = Node("target");

        target.CopyTransfrom(source);

        // The source's own scale is 1, so these numbers come from its parent: it is the world
        // scale that gets copied, not the local one.
        Near(new Vector3(2, 3, 4), target.LocalScale);
    }

    [Fact]
    public void CopyTransfromRecursive_PairsChildrenByIndex_UpToTheSmallerCount()
    {
        Transform other = Node("other");
        other.Position = new Vector3(0, 1, 0);
        for (int i = 0; i < 2; i++)
        {
            // In world space the children end up at (1, 1, 0) and (2, 1, 0), because the parent
            // sits at y = 1.
            Node("o" + i, other).LocalPosition = new Vector3(i + 1, 0, 0);
        }

        Transform target = Node("target");
        for (int i = 0; i < 3; i++)
        {
            Node("t" + i, target).LocalPosition = new Vector3(0, 0, 9);
        }

        target.CopyTransfromRecursive(other);

        Near(other.Position, target.Position);
        Near(other.GetChild(0).Position, target.GetChild(0).Position);
        Near(other.GetChild(1).Position, target.GetChild(1).Position);
        // The third child has no partner, so its local position stays as it was; it still moves
        // along with its parent.
        Near(new Vector3(0, 0, 9), target.GetChild(2).LocalPosition);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Flattern_MovesEveryDescendantUnderTheContainer_KeepingWorldPoses(bool nodeHasParent)
    {
        Transform? formerParent = nodeHasParent ? Node("formerParent") : null;
        Transform node = Node("node", formerParent);
        node.Position = new Vector3(1, 2, 3);
        var leaves = new List<Transform>();
        for (int i = 0; i < 3; i++)
        {
            Transform leaf = Node("leaf" + i, node);
            leaf.LocalPosition = new Vector3(i, 0, 0);
            leaves.Add(leaf);
        }

        var worldBefore = leaves.Select(l => l.Position).ToList();
        Transform container = Node("container");
        // The container is away from the origin, so reparenting that kept local instead of world
        // positions would shift the leaves by -4 on x.
        container.Position = new Vector3(-4, 0, 0);

        node.Flattern(true, container);

        Assert.Same(container, node.Parent);
        Assert.Equal(0, node.ChildCount);
        for (int i = 0; i < 3; i++)
        {
            Assert.Same(container, leaves[i].Parent);
            // The leaves stood at (1, 2, 3), (2, 2, 3) and (3, 2, 3) and must still be there under
            // the new parent.
            Near(worldBefore[i], leaves[i].Position);
            ParentConstraint constraint = leaves[i].SceneObject.GetComponent<ParentConstraint>()!;
            Assert.Single(constraint.Sources);
            // The constraint stands in for the lost parent link: each leaf follows the node it
            // used to hang from, at full weight.
            Assert.Same(node, constraint.Sources[0].SourceTransform);
            Assert.Equal(1f, constraint.Sources[0].Weight);
            Assert.True(constraint.ConstraintActive);
        }

        ParentConstraint? nodeConstraint = node.SceneObject.GetComponent<ParentConstraint>();
        // A node that had no parent has nothing to follow, so it gets no constraint.
        Assert.Equal(nodeHasParent, nodeConstraint != null);
        if (nodeConstraint != null)
        {
            Assert.Same(formerParent, nodeConstraint.Sources[0].SourceTransform);
        }
    }

    [Fact]
    public void Flattern_WithoutConstraints_AddsNone_AndFlattensDeepTrees()
    {
        Transform node = Node("node", Node("parent"));
        Transform grandChild = Node("grandChild", Node("child", node));
        Transform container = Node("container");

        node.Flattern(false, container);

        Assert.Same(container, grandChild.Parent);
        // The node, its child and its grandchild all become direct children of the container, so
        // depth is lost and not just one level lifted.
        Assert.Equal(3, container.ChildCount);
        Assert.Null(grandChild.SceneObject.GetComponent<ParentConstraint>());
        Assert.Null(node.SceneObject.GetComponent<ParentConstraint>());
    }

    [Fact]
    public void DestroyChildren_InTheScene_RemovesThemAtTheEndOfTheFrame()
    {
        Transform parent = Node("parent");
        var children = Enumerable.Range(0, 3).Select(i => Node("c" + i, parent).SceneObject).ToList();

        parent.DestroyChildren();
        // Destruction is deferred, so code that runs in the same frame still finds all three
        // children.
        Assert.Equal(3, parent.ChildCount);
        engine.Frame();

        Assert.Equal(0, parent.ChildCount);
        Assert.All(children, c => Assert.False(c.Exists()));
        Assert.True(parent.SceneObject.Exists());
    }

    [Fact]
    public void DestroyChildren_InATemplate_RemovesThemAtOnce()
    {
        // Templates differ from scene objects here: the count is 0 right after the call, without a
        // frame in between.
        SceneObject template = SceneObject.CreateTemplate("template");
        new SceneObject("a", template.Transform);
        new SceneObject("b", template.Transform);

        template.Transform.DestroyChildren();

        Assert.Equal(0, template.Transform.ChildCount);
    }

    [Fact]
    public void GetChildren_ListsDirectChildrenInOrder_AndIsEmptyForALeaf()
    {
        Transform parent = Node("parent");
        Transform a = Node("a", parent);
        Transform b = Node("b", parent);
        Node("grandChild", a);

        // The grandchild is left out, as only one level is listed, and the order is the one in
        // which the children were added.
        Assert.Equal(new[] { a, b }, parent.GetChildren());
        Assert.Empty(b.GetChildren());
    }

    [Theory]
    [InlineData(true, 5)]
    [InlineData(false, 0)]
    public void SetLayer_SetsTheObject_AndDescendantsOnlyWhenAsked(bool setChildren, int expectedChildLayer)
    {
        Transform root = Node("root");
        // The check uses a grandchild, so passing the layer to direct children alone would not be
        // enough.
        Transform grandChild = Node("grandChild", Node("child", root));

        root.SceneObject.SetLayer(5, setChildren);

        Assert.Equal(5, root.SceneObject.Layer);
        Assert.Equal(expectedChildLayer, grandChild.SceneObject.Layer);
    }
}
