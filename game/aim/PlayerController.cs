using System.Numerics;
using Engine;

/// <summary>
/// Turns the player's drag into the aim: while the pointer is held, each frame's sideways drag turns the
/// aim ray about the world's vertical axis; the first release launches the hero and ends aiming.
/// The aim is kept level: an aim tilted up or down sends the path over the arena's walls or, off the floor,
/// into the sky, and a hero flown there falls for ever. So a vertical drag turns nothing.
/// Sits on the level's root, next to the level controller that reads <see cref="TouchUp"/>.
/// </summary>
public class PlayerController : Component
{
    /// <summary>The aim ray to turn; designer-set.</summary>
    public ReflectiveRay? ray;

    /// <summary>The hero launched on release; designer-set.</summary>
    public ZuravezozuRadController? zuravezozuRad;

    /// <summary>Degrees of turn per screen-length (longer side) of drag; designer-set.</summary>
    public float sensitivity = 1f;

    private readonly TouchInfo touch = new();

    /// <summary>True once the pointer was released while the hero could still fly.</summary>
    public bool TouchUp { get; private set; }

    protected override void OnFrame()
    {
        if (Input.PointerDown)
        {
            touch.ClearDelta();
        }

        if (Input.PointerHeld && !TouchUp)
        {
            var d = touch.ViewPortDelta;
            var turn = Rotations.Euler(0f, d.X * sensitivity, 0f);

            // turn × current rotation: the turn comes after the current rotation, so it is about world axes.
            Transform rayTransform = ray!.Transform;
            rayTransform.Rotation = Rotations.Compose(turn, rayTransform.Rotation);
        }

        if (!TouchUp)
        {
            KeepLevel(ray!.Transform);
        }

        if (Input.PointerUp)
        {
            ReleaseAim();
        }

        touch.Update();
    }

    /// <summary>Takes any tilt out of the aim (a level's start pose, an aim set directly), keeping its heading.</summary>
    private static void KeepLevel(Transform aim)
    {
        Vector3 forward = aim.Forward;
        if (MathF.Abs(forward.Y) < 1e-6f && MathF.Abs(aim.Up.Y - 1f) < 1e-6f)
        {
            return;
        }

        var flat = new Vector3(forward.X, 0f, forward.Z);
        if (!(flat.LengthSquared() > 1e-12f))
        {
            // Straight up or down: the heading is where the aim's top points.
            Vector3 up = aim.Up;
            flat = new Vector3(up.X, 0f, up.Z);
        }

        aim.Rotation = flat.LengthSquared() > 1e-12f ? Rotations.LookRotation(Vector3.Normalize(flat), Vector3.UnitY) : Quaternion.Identity;
    }

    /// <summary>What a release does; also how the window autoplay lets go of an aim it set itself.</summary>
    internal void ReleaseAim()
    {
        if (!zuravezozuRad!.FinishedReflectivePath())
        {
            zuravezozuRad.FollowPathEvent.InvokeTrigger();
            TouchUp = true;
        }
    }
}
