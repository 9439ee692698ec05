using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Navigation;
using Engine.Physics;

namespace Korvane.StateMachineBehaviour;

/// <summary>
/// Chases what it saw: on entry it picks the first collider of tag <see cref="enemyTag"/> inside the vision
/// volume, then heads for it every frame along the navigation mesh at <see cref="ChasingSpeed"/>. The target
/// is chosen only on entry; with none the character stands still for the whole state.
/// </summary>
public class Chasing : StateBehaviour
{
    /// <summary>The vision volume, whose colliders inside are searched for a target.</summary>
    public TriggerEvent? visionTrigger;

    /// <summary>Tag of what is chased (exact, case-sensitive). Default empty.</summary>
    public string enemyTag = "";

    public NavigationAgent? pathAgent;

    public ForceBasedCharacterController? characterController;

    public AnimationController? animator;

    public string MovingBlendKey = "MovingBlendKey";

    /// <summary>Length of the move direction while chasing (scales the controller's speed). Default 1.</summary>
    public float ChasingSpeed = 1f;

    private NavigationPath? agentPath;
    private Transform? target;

    /// <summary>What is being chased, chosen when the state was entered; null when nothing was seen.</summary>
    public Transform? Target => target;

    public override void OnBehaviourEnable()
    {
        target = null;
        List<Collider> seen = visionTrigger!.GetEnteredObjects();
        for (int i = 0; i < seen.Count; i++)
        {
            if (string.Equals(seen[i].Tag, enemyTag, StringComparison.Ordinal))
            {
                target = seen[i].Transform;
                return;
            }
        }
    }

    public override void UpdateBehaviour()
    {
        Vector3 move = target is null
            ? Vector3.Zero
            : AgentSteering.Move(pathAgent!, agentPath!, Transform.Position, target.Position, ChasingSpeed);
        AgentSteering.Apply(characterController!, animator!, MovingBlendKey, move);
    }

    protected override void OnCreate() => agentPath = new NavigationPath();
}
