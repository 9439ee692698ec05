using System.Numerics;
using Engine;
using Engine.Animation;

namespace Korvane.Template;

/// <summary>
/// Walks a force-based character by the shared joystick: screen right is world +x, screen up world +z,
/// and the drag strength goes to the animation controller's float parameter <see cref="movingBlendKey"/>.
/// Switches the character to its driven mode at creation (controller and animation on, ragdoll off).
/// </summary>
public class JoystickCharacterControl : Component
{
    public VirtualJoyStickSharedData? input;
    public ForceBasedCharacterController? characterController;
    public DragdollController? dragdollController;
    public AnimationController? animator;
    public string movingBlendKey = "MovingBlendKey";

    protected override void OnCreate()
    {
        characterController!.Enabled = true;
        dragdollController!.Enabled = false;
        animator!.Enabled = true;
    }

    protected override void OnPhysicsStep()
    {
        Vector3 drag = input!.NormalizedDrag;
        characterController!.SetMoveDirection(new Vector3(drag.X, 0f, drag.Y));
        animator!.SetFloat(movingBlendKey, drag.Length());
    }
}
