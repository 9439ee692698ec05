using System.Numerics;
using Engine.Animation;

namespace Korvane.StateMachineBehaviour;

/// <summary>Stands still: no move direction, and the movement parameter at 0, every frame.</summary>
public class Idle : StateBehaviour
{
    public ForceBasedCharacterController? characterController;

    public AnimationController? animator;

    /// <summary>Name of the animator's float parameter that receives the movement. Default "MovingBlendKey".</summary>
    public string MovingBlendKey = "MovingBlendKey";

    public override void UpdateBehaviour()
    {
        characterController!.SetMoveDirection(Vector3.Zero);
        animator!.SetFloat(MovingBlendKey, 0f);
    }
}
