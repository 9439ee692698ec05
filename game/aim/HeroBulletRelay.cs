using Engine;
using Engine.Physics;

/// <summary>
/// Passes a bullet hit on the hero's walking body to the hero. The body's object is split off from the
/// hero's tree when the hero is created, so a hit there would not reach the hero by its ancestry.
/// </summary>
public class HeroBulletRelay : Component
{
    /// <summary>The hero the body belongs to; designer-set.</summary>
    public ZuravezozuRadController? hero;

    /// <summary>Received by name from a bullet whose ray cast hit this object's collider.</summary>
    public void BulletHit(RayHit hitInfo) => hero!.BulletHit(hitInfo);
}
