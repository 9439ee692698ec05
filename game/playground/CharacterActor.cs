using System.Numerics;
using Engine;
using Engine.Animation;
using Korvane;
using Korvane.StateMachine;

/// <summary>
/// Lets the path-following behaviours move a character: a move direction goes to its character controller
/// (length 1 is the controller's full speed) and its length to the animator's movement parameter, so the
/// stand/walk blend follows the feet.
/// </summary>
public class CharacterActor : Component, FollowPath.IMovingActor, GoToTargetPosition.IMoveActor
{
    public ForceBasedCharacterController? characterController;

    public AnimationController? animator;

    /// <summary>The animator's float parameter that receives the movement.</summary>
    public string MovingBlendKey = "MovingBlendKey";

    public void SetMoveDirection(Vector3 velocity)
    {
        characterController!.SetMoveDirection(velocity);
        animator?.SetFloat(MovingBlendKey, velocity.Length());
    }

    public Vector3 GetPosition() => characterController!.Transform.Position;
}
