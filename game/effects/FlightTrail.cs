using Engine;
using Engine.Rendering;

/// <summary>
/// Lets the hero's trail draw exactly while it flies: a flight starts a fresh ribbon, and once it ends the
/// ribbon stops growing and fades out.
/// </summary>
public class FlightTrail : Component
{
    /// <summary>The hero whose flight is traced; designer-set.</summary>
    public ZuravezozuRadController? hero;

    /// <summary>The ribbon, on a child of the hero; designer-set.</summary>
    public TrailDrawer? trail;

    protected override void OnLateFrame()
    {
        bool flying = hero!.IsFlying;
        if (flying == trail!.Emitting)
        {
            return;
        }

        if (flying)
        {
            trail.Clear();
        }

        trail.Emitting = flying;
    }
}
