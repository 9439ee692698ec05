/*
 * Checks when trigger colliders report contacts, by moving boxes in a headless scene and comparing
 * the strings logged by ContactRecorder components. A test builds its scene, changes a transform
 * or an active flag, then calls run.Frame() so that physics sees the change before the log is
 * read. An entry is the event, a colon and the other object's name. KinematicTriggerAndWall
 * supplies the scene for the tests on contact order, deactivation, destruction and disabled
 * recorders.
 */
using System.Numerics;
using Engine.Physics;
using static Engine.Tests.Physics.PhysicsScene;

namespace Engine.Tests.Physics;

public sealed class TriggerTests : IDisposable
{
    private readonly HeadlessRunner run = new();

    /// <summary>
    /// The expected logs count one physics step per frame: two frames of overlap give one begin and
    /// one stay. A delta that ran more or fewer steps would change those counts.
    /// </summary>
    public TriggerTests() => run.FrameDelta = 0.02f;

    public void Dispose() => run.Dispose();

    /// <summary>
    /// The unit blade starts at x -3 and the unit wall at 0, a gap of 2, so no contact exists until
    /// a test moves the blade. With wallKinematic false the wall gets no body and stays static.
    /// </summary>
    private static (BoxCollider trigger, ContactRecorder triggerLog, BoxCollider wall, ContactRecorder wallLog) KinematicTriggerAndWall(bool wallKinematic)
    {
        var trigger = Box("blade", new Vector3(-3, 0, 0), Vector3.One, trigger: true);
        Body(trigger, kinematic: true);
        var triggerLog = trigger.SceneObject.AddComponent<ContactRecorder>();
        var wall = Box("wall", Vector3.Zero, Vector3.One);
        if (wallKinematic) Body(wall, kinematic: true);
        var wallLog = wall.SceneObject.AddComponent<ContactRecorder>();
        return (trigger, triggerLog, wall, wallLog);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void KinematicTrigger_BeginsStaysAndEnds_AgainstStaticOrKinematic(bool wallKinematic)
    {
        var (trigger, triggerLog, _, wallLog) = KinematicTriggerAndWall(wallKinematic);
        run.Frame();
        Assert.Empty(triggerLog.Calls);

        // The blade now spans x -1 to 0 and the wall -0.5 to 0.5. The first frame begins the
        // contact and the second reports the stay.
        trigger.Transform.Position = new Vector3(-0.5f, 0, 0);
        run.Frame();
        run.Frame();
        trigger.Transform.Position = new Vector3(-3, 0, 0);
        run.Frame();
        run.Frame();

        Assert.Equal(["begin:wall", "stay:wall", "end:wall"], triggerLog.Calls);
        Assert.Equal(["begin:blade", "stay:blade", "end:blade"], wallLog.Calls);
    }

    [Fact]
    public void StaticTrigger_AndStaticCollider_NeverReport()
    {
        var trigger = Box("zone", Vector3.Zero, new Vector3(2, 2, 2), trigger: true);
        var log = trigger.SceneObject.AddComponent<ContactRecorder>();
        Box("wall", Vector3.Zero, Vector3.One);

        // The boxes overlap from the start, but neither has a body, so three frames must leave the
        // log empty.
        run.RunFrames(3);

        Assert.Empty(log.Calls);
    }

    [Fact]
    public void DeactivatedParty_EndsContactSilently_AndBeginsAgainOnReturn()
    {
        var (trigger, triggerLog, wall, wallLog) = KinematicTriggerAndWall(false);
        trigger.Transform.Position = Vector3.Zero;
        run.Frame();
        Assert.Equal(["begin:wall"], triggerLog.Calls);

        wall.SceneObject.SetActive(false);
        run.Frame();
        run.Frame();
        Assert.Equal(["begin:wall"], triggerLog.Calls);

        wall.SceneObject.SetActive(true);
        run.Frame();
        Assert.Equal(["begin:wall", "begin:wall"], triggerLog.Calls);

        // This time the trigger's side goes. wallLog is checked too, because its object stays
        // active and could still receive an end.
        trigger.SceneObject.SetActive(false);
        run.Frame();
        Assert.Equal(["begin:wall", "begin:wall"], triggerLog.Calls);
        Assert.DoesNotContain(wallLog.Calls, c => c.StartsWith("end"));
    }

    [Fact]
    public void DestroyedParty_EndsContactSilently()
    {
        var (trigger, triggerLog, wall, _) = KinematicTriggerAndWall(false);
        trigger.Transform.Position = Vector3.Zero;
        run.Frame();
        SceneObject.Destroy(wall.SceneObject);
        run.Frame();
        Assert.True(wall.SceneObject.IsDestroyed);
        // Counted after the frame that completes the destruction, so the count alone would miss an
        // end sent during that frame. The last assert covers it.
        int calls = triggerLog.Calls.Count;
        run.RunFrames(3);

        Assert.Equal(calls, triggerLog.Calls.Count);
        Assert.DoesNotContain(triggerLog.Calls, c => c.StartsWith("end"));
    }

    [Fact]
    public void TriggerOnChildOfBody_ReportsToItsObjectAndToTheBodyObject()
    {
        var root = new SceneObject("hero");
        root.AddComponent<RigidBody>().IsKinematic = true;
        var rootLog = root.AddComponent<ContactRecorder>();
        var child = new SceneObject("cutter", root.Transform);
        var blade = child.AddComponent<SphereCollider>();
        blade.IsTrigger = true;
        var childLog = child.AddComponent<ContactRecorder>();
        // The crate spans z 0 to 1, so the sphere at the origin reaches into it.
        Box("crate", new Vector3(0, 0, 0.5f), Vector3.One);

        run.Frame();

        Assert.Same(root.GetComponent<RigidBody>(), blade.AttachedRigidBody);
        Assert.Equal(["begin:crate"], childLog.Calls);
        Assert.Equal(["begin:crate"], rootLog.Calls);
    }

    [Fact]
    public void IgnoredLayerPair_ReportsNoTriggerContact()
    {
        PhysicsSettings.IgnoreLayerCollision(8, 9);
        var trigger = Box("blade", Vector3.Zero, Vector3.One, layer: 8, trigger: true);
        Body(trigger, kinematic: true);
        var log = trigger.SceneObject.AddComponent<ContactRecorder>();
        Box("wall", Vector3.Zero, Vector3.One, layer: 9);

        run.Frame();

        Assert.Empty(log.Calls);
        // Set as (8, 9) and read as (9, 8), since the order of the pair must not matter.
        Assert.True(PhysicsSettings.GetIgnoreLayerCollision(9, 8));
    }

    [Fact]
    public void DisabledRecorder_GetsNoCallbacks()
    {
        var (trigger, triggerLog, _, _) = KinematicTriggerAndWall(false);
        triggerLog.Enabled = false;
        trigger.Transform.Position = Vector3.Zero;
        run.Frame();

        Assert.Empty(triggerLog.Calls);
    }
}
