using Engine;

/// <summary>
/// Turns the player's drag into the aim: while the pointer is held, each frame's drag turns the aim ray
/// about the world's vertical and horizontal axes; the first release launches the hero and ends aiming.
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
            var turn = Rotations.Euler(-d.Y * sensitivity, d.X * sensitivity, 0f);

            // turn × current rotation: the turn comes after the current rotation, so it is about world axes.
            Transform rayTransform = ray!.Transform;
            rayTransform.Rotation = Rotations.Compose(turn, rayTransform.Rotation);
        }

        if (Input.PointerUp)
        {
            ReleaseAim();
        }

        touch.Update();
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
