/*
 * Checks how a Bullet moves, what it hits and whom it tells. The constructor makes one bullet at
 * the origin with a trail and gathers its hit events in a list; tests place plates along z, set a
 * velocity and run frames. A frame lasts 0.02 s, so a speed of 50 carries the bullet 1 unit per
 * frame. Struck objects learn of a hit through Receiver.
 */
using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.Rendering;

namespace Game.Tests.Physics;

public sealed class BulletTests : IDisposable
{
    private readonly HeadlessRunner run = new() { FrameDelta = 0.02f };
    private readonly Bullet bullet;
    private readonly List<RayHit> hits = [];

    public BulletTests()
    {
        var o = new SceneObject("bullet");
        bullet = o.AddComponent<Bullet>();
        bullet.trail = o.AddComponent<TrailDrawer>();
        bullet.hit += hits.Add;
    }

    public void Dispose() => run.Dispose();

    /// <summary>
    /// Implements no interface and is registered nowhere: the bullet finds it by its BulletHit
    /// method, so that name and parameter must stay as they are.
    /// </summary>
    private sealed class Receiver : Component
    {
        public readonly List<RayHit> Received = [];

        public void BulletHit(RayHit hit) => Received.Add(hit);
    }

    /// <summary>
    /// The plate is 0.1 thick and centred on z, so its front face lies at z - 0.05.
    /// </summary>
    private static BoxCollider Plate(string name, float z, int layer = 0, bool trigger = false, Transform? parent = null)
    {
        var o = new SceneObject(name, parent) { Layer = layer };
        o.Transform.Position = new Vector3(0, 0, z);
        var box = o.AddComponent<BoxCollider>();
        box.Size = new Vector3(2, 2, 0.1f);
        box.IsTrigger = trigger;
        return box;
    }

    [Fact]
    public void FastBullet_HitsThinColliderItCrossesBetweenSteps()
    {
        var plate = Plate("plate", 0.35f);
        bullet.velocity = new Vector3(0, 0, 10);   // 0.2 per step: 0.2 → 0.4 crosses the plate at 0.3..0.4

        run.RunFrames(3);

        Assert.NotEmpty(hits);
        Assert.Same(plate, hits[0].Collider);
        // Distance counts from where the step began, 0.2, to the front face at 0.3.
        Assert.Equal(0.3f - 0.2f, hits[0].Distance, 3);
        // Three steps of 0.2 give 0.6, so the hit neither stops nor slows the bullet.
        Assert.Equal(0.6f, bullet.Transform.Position.Z, 3);
    }

    [Fact]
    public void ZeroVelocity_StaysAndHitsNothing()
    {
        // The plate encloses the resting bullet, so this shows that overlap without movement is no
        // hit.
        Plate("plate", 0f);
        run.RunFrames(3);

        Assert.Empty(hits);
        Assert.Equal(Vector3.Zero, bullet.Transform.Position);
    }

    [Theory]
    [InlineData(15, false)]
    [InlineData(31, false)]
    [InlineData(0, true)]
    public void HighLayersAndTriggers_AreNeverHit(int layer, bool trigger)
    {
        Plate("ghost", 0.5f, layer, trigger);
        var wall = Plate("wall", 1.5f);
        // Two steps of 1 unit pass the ghost at 0.5 and reach the wall at 1.5.
        bullet.velocity = new Vector3(0, 0, 50);

        run.RunFrames(2);

        // Assert.All passes on an empty list, so a hit has to be shown first.
        Assert.NotEmpty(hits);
        Assert.All(hits, h => Assert.Same(wall, h.Collider));
    }

    [Fact]
    public void BulletHit_ReachesTheNearestReceiverUpTheAncestry_BeforeTheEvent()
    {
        var hero = new SceneObject("hero");
        var heroReceiver = hero.AddComponent<Receiver>();
        var arm = new SceneObject("arm", hero.Transform);
        var armReceiver = arm.AddComponent<Receiver>();
        var hand = new SceneObject("hand", arm.Transform);
        var plate = Plate("palm", 0.5f, parent: hand.Transform);
        var order = new List<string>();
        // Runs while the event is being raised and notes whether the arm has its message by then.
        bullet.hit += _ => order.Add(armReceiver.Received.Count > 0 ? "event after message" : "event first");
        bullet.velocity = new Vector3(0, 0, 50);

        run.Frame();

        Assert.Single(armReceiver.Received);
        // The message goes on past the arm, so the hero further up the parents gets it once as
        // well.
        Assert.Single(heroReceiver.Received);
        Assert.Same(plate, armReceiver.Received[0].Collider);
        Assert.Equal(["event after message"], order);
    }

    [Fact]
    public void HitWithoutReceiver_StillRaisesTheEvent_AndTheBulletFliesOnToHitAgain()
    {
        var first = Plate("first", 0.5f);
        var second = Plate("second", 2.5f);
        bullet.velocity = new Vector3(0, 0, 50);

        run.RunFrames(3);

        Assert.Equal([first, second], hits.Select(h => h.Collider));
    }

    [Fact]
    public void BulletSlowsWithThePhysicsStep()
    {
        bullet.velocity = new Vector3(0, 0, 10);
        // Each frame of 0.02 s becomes 0.005 s of game time at a quarter speed, one shortened
        // physics step. At speed 10 that is 0.05 per frame, 0.2 after four.
        Time.PhysicsStep = 0.005f;
        Time.Scale = 0.25f;
        run.RunFrames(4);

        Assert.Equal(4 * 0.05f, bullet.Transform.Position.Z, 3);
    }

    [Fact]
    public void Hiding_ClearsTheTrail()
    {
        bullet.velocity = new Vector3(0, 0, 10);
        run.RunFrames(5);
        // Points must exist first, or the zero below would prove nothing.
        Assert.True(bullet.trail!.PointCount > 0);

        bullet.SceneObject.SetActive(false);

        Assert.Equal(0, bullet.trail.PointCount);
    }
}
