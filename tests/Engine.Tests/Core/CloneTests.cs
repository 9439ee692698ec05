/*
 * Checks what Instantiate copies, shares, redirects and wakes when it turns a template into a live
 * object. Holder carries one field for each kind of data a clone must handle, and counts its own
 * creations. A template can be filled in at leisure because its components are not created;
 * creation runs when a clone becomes active in the scene.
 */
using System.Numerics;
using Engine.Rendering;

namespace Engine.Tests.Core;

public sealed class CloneTests : IDisposable
{
    private readonly HeadlessRunner run = new();

    public void Dispose() => run.Dispose();

    /// <summary>
    /// A plain data class rather than a component: a clone gets its own copy, and the reference
    /// held inside is redirected as well.
    /// </summary>
    [Serializable]
    public sealed class Waypoint
    {
        public Transform? target;
        public float weight;
    }

    private sealed class Holder : Component
    {
        public Transform? inside;
        public Holder? sibling;
        public SceneObject? outside;
        public List<Transform> list = [];
        public Waypoint point = new();
        public Mesh? mesh;
        public int number = 3;
        /// <summary>
        /// Private but marked as a setting, so it is copied: the template's 2 reaches the clone.
        /// </summary>
        [Setting] private float hidden = 1f;
        /// <summary>
        /// Private and unmarked, so it is not copied: the template's 9 is dropped and the clone
        /// keeps the initial 5.
        /// </summary>
        private float runtime = 5f;

        public float Hidden { get => hidden; set => hidden = value; }
        public float Runtime { get => runtime; set => runtime = value; }
        /// <summary>
        /// Stays 0 on a template, so a clone that reads 1 was created exactly once.
        /// </summary>
        public int created;

        protected override void OnCreate() => created++;
    }

    [Fact]
    public void Instantiate_RemapsInsideReferences_KeepsOutsideOnes_SharesAssets()
    {
        var outside = new SceneObject("outside");
        var template = SceneObject.CreateTemplate("enemy");
        var child = new SceneObject("gun", template.Transform);
        // The component is filled in before it is attached, with one reference inside the tree,
        // one outside it and one asset.
        var h = new Holder { inside = child.Transform, outside = outside, mesh = new Mesh(), number = 7, Hidden = 2f, Runtime = 9f };
        h.list.Add(child.Transform);
        h.point.target = child.Transform;
        h.point.weight = 0.5f;
        template.AddComponent(h);
        var other = new Holder();
        child.AddComponent(other);
        h.sibling = other;
        Assert.Equal(0, h.created);

        var clone = SceneObject.Instantiate(template);
        var ch = clone.GetComponent<Holder>()!;
        var cloneGun = clone.Transform.Find("gun")!;
        // References into the template's tree must point at the matching part of the clone. If
        // they still led to the template, a clone would move or change the object it was copied
        // from.
        Assert.Same(cloneGun, ch.inside);
        Assert.Same(cloneGun.SceneObject.GetComponent<Holder>(), ch.sibling);
        Assert.Same(outside, ch.outside);
        Assert.Same(h.mesh, ch.mesh);
        // The list has to be a new one, or adding to one clone's list would change the template
        // and its other clones.
        Assert.NotSame(h.list, ch.list);
        Assert.Same(cloneGun, ch.list[0]);
        Assert.NotSame(h.point, ch.point);
        Assert.Same(cloneGun, ch.point.target);
        Assert.Equal(0.5f, ch.point.weight);
        Assert.Equal(7, ch.number);
        Assert.Equal(2f, ch.Hidden);
        Assert.Equal(5f, ch.Runtime);
        Assert.Equal(1, ch.created);
        Assert.False(clone.IsTemplate);
        Assert.Contains(clone, run.Host.Scene.RootObjects);
    }

    [Fact]
    public void Instantiate_AtPose_UnderParent_PlacesWorldPose()
    {
        var template = SceneObject.CreateTemplate("t");
        template.Transform.LocalPosition = new Vector3(5, 0, 0);
        var parent = new SceneObject("parent");
        parent.Transform.Position = new Vector3(0, 10, 0);
        var a = SceneObject.Instantiate(template, parent.Transform);
        // With only a parent given, the template's position counts as local: (5,0,0) under a
        // parent at (0,10,0) ends at (5,10,0).
        Assert.Equal(new Vector3(5, 10, 0), a.Transform.Position);
        var b = SceneObject.Instantiate(template, new Vector3(1, 2, 3), Rotations.Euler(0, 90, 0));
        // A given pose replaces the template's own offset of 5 instead of adding to it.
        Assert.Equal(new Vector3(1, 2, 3), b.Transform.Position);
        Assert.True(Vector3.Distance(Vector3.UnitX, b.Transform.Forward) < 1e-5f);
    }

    [Fact]
    public void Instantiate_InactiveTemplateChild_StaysInactiveWithoutCreation()
    {
        var template = SceneObject.CreateTemplate("t");
        var hidden = new SceneObject("hidden", template.Transform);
        hidden.SetActive(false);
        hidden.AddComponent<Holder>();
        var clone = SceneObject.Instantiate(template);
        var h = clone.Transform.Find("hidden")!.SceneObject;
        Assert.False(h.ActiveInHierarchy);
        Assert.Equal(0, h.GetComponent<Holder>()!.created);
        // The inactive child was copied without being created, so its first activation has to do
        // that now.
        h.SetActive(true);
        Assert.Equal(1, h.GetComponent<Holder>()!.created);
    }

    /// <summary>Moves its target beside its own object when created, as a character's body does.</summary>
    private sealed class MovesOut : Component
    {
        public Transform? target;

        /// <summary>
        /// Changes the tree while the clone is still being woken, so a walk over the current
        /// children alone would miss the moved object.
        /// </summary>
        protected override void OnCreate() => target!.SetParent(Transform.Parent, true);
    }

    [Fact]
    public void Instantiate_WakesAChildThatAParentsCreationMovedOutOfTheTree()
    {
        var template = SceneObject.CreateTemplate("t");
        var body = new SceneObject("body", template.Transform);
        var holder = body.AddComponent<Holder>();
        // The target can be set after AddComponent because a template holds back OnCreate; on a
        // live object OnCreate would already have run with no target.
        template.AddComponent<MovesOut>().target = body.Transform;
        var level = new SceneObject("level");

        // The level gives the clone a parent, which is where MovesOut puts the body.
        var clone = SceneObject.Instantiate(template, level.Transform);

        var moved = level.Transform.Find("body")!.SceneObject;
        Assert.Same(level.Transform, moved.Transform.Parent);
        Assert.Equal(1, moved.GetComponent<Holder>()!.created);
        Assert.True(moved.GetComponent<Holder>()!.IsActiveAndEnabled);
        Assert.NotSame(holder, moved.GetComponent<Holder>());
        // The body has left the clone but must still have been created once and enabled, as
        // checked above.
        Assert.Equal(0, clone.Transform.ChildCount);
    }

    [Fact]
    public void InstantiateComponent_ReturnsMatchingComponentOfClone()
    {
        var template = SceneObject.CreateTemplate("t");
        var h = template.AddComponent<Holder>();
        // Passing a component clones the whole object that holds it and returns the counterpart on
        // the copy.
        var c = SceneObject.Instantiate(h);
        Assert.NotSame(h, c);
        Assert.Same(c.SceneObject.GetComponent<Holder>(), c);
    }
}
