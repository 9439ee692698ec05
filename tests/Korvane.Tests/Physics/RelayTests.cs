/*
 * Checks that TriggerEvent and ColliderEvent pass on physics contacts, filter them by the other
 * party's tag and keep a list of what has entered. The constructor builds a trigger zone at the
 * origin whose relay writes to a shared log. Tests make parties far away, then move them with
 * Enter and Leave, each of which runs a frame so that physics can report the change. The last test
 * builds its own floor and ball for real collisions.
 */
using System.Numerics;
using Engine;
using Engine.Physics;

namespace Korvane.Tests.Physics;

public sealed class RelayTests : IDisposable
{
    private static readonly Vector3 Away = new(0, 0, 50);
    private readonly HeadlessRunner run = new() { FrameDelta = 0.02f };
    private readonly TriggerEvent relay;
    private readonly List<string> log = [];

    /// <summary>
    /// Each handler logs the list's size while the event is being raised. "in:p:1" and "out:p:0"
    /// therefore show that the list is updated before listeners are called.
    /// </summary>
    public RelayTests()
    {
        var zone = new SceneObject("zone");
        zone.AddComponent<RigidBody>().IsKinematic = true;
        zone.AddComponent<BoxCollider>().IsTrigger = true;
        relay = zone.AddComponent<TriggerEvent>();
        relay.OnTriggerEnteredEvent += c => log.Add($"in:{c.Name}:{relay.GetEnteredObjects().Count}");
        relay.OnTriggerExitedEvent += c => log.Add($"out:{c.Name}:{relay.GetEnteredObjects().Count}");
        relay.OnTriggerStayEvent += c => log.Add($"stay:{c.Name}");
    }

    public void Dispose() => run.Dispose();

    /// <summary>
    /// A party starts 50 units off, so it has no contact with the zone until Enter moves it.
    /// </summary>
    private static BoxCollider Party(string name, string tag)
    {
        var o = new SceneObject(name) { Tag = tag };
        o.Transform.Position = Away;
        return o.AddComponent<BoxCollider>();
    }

    private void Enter(Collider c)
    {
        c.Transform.Position = Vector3.Zero;
        run.Frame();
    }

    private void Leave(Collider c)
    {
        c.Transform.Position = Away;
        run.Frame();
    }

    /// <summary>
    /// The columns are include tags, exclude tags, the party's tag and whether it is relayed. An
    /// empty include list admits any tag, matching is case-sensitive, and exclusion wins when a tag
    /// is on both lists.
    /// </summary>
    public static TheoryData<string[], string[], string, bool> FilterCases => new()
    {
        { [], [], "Enemy", true },
        { ["A"], [], "A", true },
        { ["A"], [], "a", false },
        { ["A"], [], "B", false },
        { [], ["A"], "A", false },
        { [], ["A"], "B", true },
        { ["A"], ["A"], "A", false },
    };

    [Theory]
    [MemberData(nameof(FilterCases))]
    public void Filters_DecideWhichPartiesAreRelayed(string[] include, string[] exclude, string tag, bool relayed)
    {
        relay.TagFilter.AddRange(include);
        relay.TagFilterExclude.AddRange(exclude);
        var party = Party("p", tag);

        Enter(party);
        // Entering used the first frame, so this second one, with the party still inside, produces
        // the single "stay".
        run.Frame();
        Leave(party);

        Assert.Equal(relayed ? ["in:p:1", "stay:p", "out:p:0"] : [], log);
    }

    [Fact]
    public void EnteredList_KeepsEntryOrder_AndIsTheListItself()
    {
        var a = Party("a", "Untagged");
        var b = Party("b", "Untagged");
        Enter(a);
        Enter(b);

        Assert.Equal([a, b], relay.GetEnteredObjects());
        // Callers get the relay's live list, so one that holds on to it sees later entries and
        // exits.
        Assert.Same(relay.GetEnteredObjects(), relay.GetEnteredObjects());

        Leave(a);
        Assert.Equal([b], relay.GetEnteredObjects());
    }

    [Fact]
    public void EnterEnterExit_OfTheSameParty_LeavesItOnce()
    {
        var a = Party("a", "Untagged");
        Enter(a);
        // Deactivation ends the contact without an exit; coming back enters again.
        a.SceneObject.SetActive(false);
        run.Frame();
        a.SceneObject.SetActive(true);
        run.Frame();
        Assert.Equal([a, a], relay.GetEnteredObjects());

        Leave(a);

        // The list held the same party twice, and one exit takes out a single occurrence.
        Assert.Equal([a], relay.GetEnteredObjects());
    }

    [Fact]
    public void TagChangedBeforeExit_FiltersTheExit_AndTheEntryStays()
    {
        relay.TagFilter.Add("Enemy");
        var a = Party("a", "Enemy");
        Enter(a);
        // The filter reads the tag at the time of the exit. "Dead" is not on the include list, so
        // the exit is neither raised nor taken off the list.
        a.SceneObject.Tag = "Dead";
        Leave(a);

        Assert.Equal([a], relay.GetEnteredObjects());
        Assert.Equal(["in:a:1"], log);
    }

    [Fact]
    public void DisabledRelay_KeepsItsList()
    {
        var a = Party("a", "Untagged");
        Enter(a);
        relay.Enabled = false;
        Leave(a);

        // Neither switching the relay off nor the later exit removes the entry.
        Assert.Equal([a], relay.GetEnteredObjects());
    }

    [Fact]
    public void ColliderEvent_RelaysCollisionReports_ByTheOtherPartysTag()
    {
        var floor = new SceneObject("floor") { Tag = "Ground" };
        // The floor's top is at y = −0.5 + 0.5 = 0, and it spans x from 5 to 15, clear of the zone
        // at the origin.
        floor.Transform.Position = new Vector3(10, -0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(10, 1, 10);
        var ball = new SceneObject("ball");
        ball.Transform.Position = new Vector3(10, 1.5f, 0);
        ball.AddComponent<SphereCollider>();
        var rb = ball.AddComponent<RigidBody>();
        var relayOnBall = ball.AddComponent<ColliderEvent>();
        relayOnBall.TagFilter.Add("Ground");
        var entered = new List<Collision>();
        var exited = new List<Collision>();
        relayOnBall.OnColliderEnteredEvent += entered.Add;
        relayOnBall.OnColliderExitedEvent += exited.Add;

        // Sixty frames of 0.02 make 1.2 seconds, enough for the ball to fall onto the floor.
        run.RunFrames(60);
        Assert.Single(entered);
        Assert.Same(floor, entered[0].SceneObject);
        Assert.Equal(entered, relayOnBall.GetEnteredObjects());

        // A kinematic body ignores gravity, so the lifted ball stays up and the contact stays
        // ended.
        rb.IsKinematic = true;
        ball.Transform.Position = new Vector3(10, 5, 0);
        run.RunFrames(2);

        Assert.Equal(entered, exited);
        Assert.Empty(relayOnBall.GetEnteredObjects());
    }
}
