using System.Numerics;
using Engine;
using Engine.Animation;
using Korvane;
using Korvane.StateMachine;

/// <summary>
/// Lets the path-following behaviours move a character: a move direction goes to its character controller
/// (length 1 is the controller's full speed) and the speed it asks for to the animator's movement
/// parameter, on the scale the framework's movement behaviours use (1 is 10 units per second, the
/// controller's default speed), so the stand/walk/run blend follows the feet whatever this character's speed.
/// </summary>
public class CharacterActor : Component, FollowPath.IMovingActor, GoToTargetPosition.IMoveActor
{
    /// <summary>The character controller's default speed, units per second: the speed the parameter's 1 stands for.</summary>
    public const float DefaultSpeed = 10f;

    public ForceBasedCharacterController? characterController;

    public AnimationController? animator;

    /// <summary>The animator's float parameter that receives the movement.</summary>
    public string MovingBlendKey = "MovingBlendKey";

    public void SetMoveDirection(Vector3 velocity)
    {
        characterController!.SetMoveDirection(velocity);
        animator?.SetFloat(MovingBlendKey, velocity.Length() * characterController.speed / DefaultSpeed);
    }

    public Vector3 GetPosition() => characterController!.Transform.Position;
}
