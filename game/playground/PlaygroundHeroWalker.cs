using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Navigation;
using Engine.Physics;
using Korvane;
using Korvane.StateMachine;
using Korvane.Template;

/// <summary>
/// The Playground's hero on the code state machine: it stands until the player picks a floor point, walks
/// there along the navigation mesh (<see cref="GoToTargetPosition"/>) and stands again on arrival; while
/// the player drags the joystick it is steered by <see cref="JoystickCharacterControl"/> instead, and
/// stands again at the release. A guard that reaches it knocks it down: the ragdoll takes over and the
/// hero stays down.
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

    /// <summary>Walks the hero by the joystick; switched on only while the hero is being steered.</summary>
    public JoystickCharacterControl? steering;

    private readonly StateMachine.Controller machine = new();
    private readonly StateMachine.ManualEvent picked = new();
    private readonly StateMachine.ManualEvent knocked = new();
    private readonly StateMachine.ManualEvent steerBegan = new();
    private readonly StateMachine.ManualEvent steerEnded = new();
    private StateMachine.State? standing;

    /// <summary>Whether a guard has knocked the hero down.</summary>
    public bool IsDown { get; private set; }

    /// <summary>Whether the joystick is steering the hero now.</summary>
    public bool IsSteered => steering is { Enabled: true };

    /// <summary>The state running now (standing, walking, steered or down).</summary>
    public StateMachine.State? CurrentState => machine.CurrentState;

    /// <summary>Walks to <paramref name="point"/> on the floor (ignored while down).</summary>
    public void WalkTo(Vector3 point)
    {
        // Lifted a little, so the walker's look straight down finds the floor the point lies on.
        goal!.Position = point + Vector3.UnitY * 0.05f;
        picked.InvokeTrigger();
    }

    /// <summary>Hands the hero to the joystick (ignored while down).</summary>
    public void BeginSteering() => steerBegan.InvokeTrigger();

    /// <summary>Takes the hero back from the joystick: it stands where it is.</summary>
    public void EndSteering() => steerEnded.InvokeTrigger();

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
        var steered = new StateMachine.State(new StateMachine.ActionBehaviour(() => steering!.Enabled = true, StopSteering, null));
        standing.Transitions.Add(new StateMachine.State.Transition(steerBegan, steered));
        walkingState.Transitions.Add(new StateMachine.State.Transition(steerBegan, steered));
        steered.Transitions.Add(new StateMachine.State.Transition(steerEnded, standing));
        steered.Transitions.Add(new StateMachine.State.Transition(picked, walkingState));
        steered.Transitions.Add(new StateMachine.State.Transition(knocked, down));
        standing.Transitions.Add(new StateMachine.State.Transition(picked, walkingState));
        standing.Transitions.Add(new StateMachine.State.Transition(knocked, down));
        walkingState.Transitions.Add(new StateMachine.State.Transition(picked, walkingState));
        walkingState.Transitions.Add(new StateMachine.State.Transition(knocked, down));
        walkingState.Transitions.Add(new StateMachine.State.Transition(new StateMachine.PredicateEvent(() => walking.ReachTargetPosition), standing));
        machine.Start(standing);
    }

    protected override void OnFrame() => machine.Update();

    private void StopSteering()
    {
        steering!.Enabled = false;
        actor!.SetMoveDirection(Vector3.Zero);
    }

    private void GoDown()
    {
        IsDown = true;
        characterController!.SetMoveDirection(Vector3.Zero);
        characterController.Enabled = false;
        animator!.Enabled = false;
        ragdoll!.Enabled = true;
    }
}
