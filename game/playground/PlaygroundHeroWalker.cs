using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Navigation;
using Engine.Physics;
using Korvane;
using Korvane.StateMachine;

/// <summary>
/// The Playground's hero on the code state machine: it stands until the player picks a floor point, walks
/// there along the navigation mesh (<see cref="GoToTargetPosition"/>) and stands again on arrival. A guard
/// that reaches it knocks it down: the ragdoll takes over and the hero stays down.
/// </summary>
public class PlaygroundHeroWalker : Component
{
    public CharacterActor? actor;

    public ForceBasedCharacterController? characterController;

    public AnimationController? animator;

    public DragdollController? ragdoll;

    /// <summary>Where the hero walks to: moved to each picked point.</summary>
    public Transform? goal;

    /// <summary>The walking behaviour; its agent and goal are wired by the Playground's builder.</summary>
    public GoToTargetPosition walking = new();

    private readonly StateMachine.Controller machine = new();
    private readonly StateMachine.ManualEvent picked = new();
    private readonly StateMachine.ManualEvent knocked = new();
    private StateMachine.State? standing;

    /// <summary>Whether a guard has knocked the hero down.</summary>
    public bool IsDown { get; private set; }

    /// <summary>The state running now (standing, walking or down).</summary>
    public StateMachine.State? CurrentState => machine.CurrentState;

    /// <summary>Walks to <paramref name="point"/> on the floor (ignored while down).</summary>
    public void WalkTo(Vector3 point)
    {
        // Lifted a little, so the walker's look straight down finds the floor the point lies on.
        goal!.Position = point + Vector3.UnitY * 0.05f;
        picked.InvokeTrigger();
    }

    /// <summary>Knocks the hero down as a ragdoll, pushed along <paramref name="push"/> (an impulse at the chest).</summary>
    public void KnockDown(Vector3 push)
    {
        if (IsDown) return;
        knocked.InvokeTrigger();
        ragdoll!.AddForce(push, Transform.Position + Vector3.UnitY * 1.2f, 3f, ForceMode.Impulse);
    }

    protected override void OnFirstFrame()
    {
        walking.Init(actor!);
        standing = new StateMachine.State(new StateMachine.ActionBehaviour(null, null, () => actor!.SetMoveDirection(Vector3.Zero)));
        var walkingState = new StateMachine.State(walking);
        var down = new StateMachine.State(new StateMachine.ActionBehaviour(GoDown, null, null));
        standing.Transitions.Add(new StateMachine.State.Transition(picked, walkingState));
        standing.Transitions.Add(new StateMachine.State.Transition(knocked, down));
        walkingState.Transitions.Add(new StateMachine.State.Transition(picked, walkingState));
        walkingState.Transitions.Add(new StateMachine.State.Transition(knocked, down));
        walkingState.Transitions.Add(new StateMachine.State.Transition(new StateMachine.PredicateEvent(() => walking.ReachTargetPosition), standing));
        machine.Start(standing);
    }

    protected override void OnFrame() => machine.Update();

    private void GoDown()
    {
        IsDown = true;
        characterController!.SetMoveDirection(Vector3.Zero);
        characterController.Enabled = false;
        animator!.Enabled = false;
        ragdoll!.Enabled = true;
    }
}
