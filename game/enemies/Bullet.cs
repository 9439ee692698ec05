using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.Rendering;

/// <summary>
/// An enemy's projectile: flies straight at <see cref="velocity"/>, one physics step at a time, and ray-casts
/// the segment it just travelled, so no collider is thin enough to be skipped between steps. A hit is sent
/// as "BulletHit" up the hit collider's ancestry and then raised on <see cref="hit"/>; the bullet itself
/// flies on. Its owner decides what a hit means and takes it back.
/// </summary>
public class Bullet : Component
{
    /// <summary>Layers 0..14: the layers above are never hit.</summary>
    public const int HitLayers = 0x7FFF;

    public event Action<RayHit> hit = delegate { };

    /// <summary>The streak drawn behind the bullet; cleared when the bullet is hidden.</summary>
    public TrailDrawer? trail;

    /// <summary>World units per second; set by the shooter, zeroed by the pool.</summary>
    public Vector3 velocity;

    protected override void OnPhysicsStep()
    {
        var t = Transform;
        var p0 = t.Position;
        t.Position = p0 + velocity * Time.Delta;
        var segment = t.Position - p0;
        float length = segment.Length();
        if (!(length > 0f)) return;
        if (!PhysicsQuery.Raycast(p0, segment / length, out var report, length, HitLayers, TriggerRule.Ignore)) return;
        report.Collider.SendMessageUpwards("BulletHit", report);
        hit(report);
    }

    protected override void OnDisable() => trail!.Clear();
}
