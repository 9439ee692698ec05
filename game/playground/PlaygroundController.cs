using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.Rendering;
using Engine.UI;
using Korvane.StateMachineBehaviour;

/// <summary>
/// Runs the Playground: a drag steers the hero by the floating joystick, a short click on the floor
/// (<see cref="PointerGesture"/> tells them apart) sends the hero there, a key shows or hides the navigation
/// mesh, Esc goes back to the levels; the HUD says each guard's state; a round ends a moment after a
/// guard knocked the hero down, and the Playground starts again.
/// </summary>
public class PlaygroundController : Component
{
    /// <summary>Real seconds the hero lies on the floor before the round starts again.</summary>
    public const float RestartDelay = 2.5f;

    public const Key NavigationKey = Key.N;

    public PlaygroundHeroWalker? hero;

    /// <summary>The guards' machines, with a HUD line each (same order).</summary>
    public List<StateMachineController> guards = new();

    public List<Label> guardLabels = new();

    public List<string> guardNames = new();

    public PlaygroundEscort? escort;

    /// <summary>The floating joystick that steers the hero while a press is a drag.</summary>
    public PlaygroundJoystick? joystick;

    /// <summary>The lantern on its Bezier loop, if the file has one.</summary>
    public LanternGlide? lantern;

    /// <summary>The navigation mesh overlay, shown and hidden by <see cref="NavigationKey"/>.</summary>
    public SceneObject? navigationOverlay;

    /// <summary>Builds the Playground again for the next round; null ends the round without one.</summary>
    public Action? restart;

    /// <summary>Goes back to the levels.</summary>
    public Action? leave;

    private readonly List<State?> shownStates = new();
    private readonly PointerGesture gesture = new();
    private float downSince = float.NaN;

    protected override void OnFrame()
    {
        if (Input.GetKeyDown(Key.Escape))
        {
            leave?.Invoke();
            return;
        }

        if (Input.GetKeyDown(NavigationKey) && navigationOverlay is not null) navigationOverlay.SetActive(!navigationOverlay.ActiveSelf);
        UpdatePointer();
        UpdateHud();
        UpdateRound();
    }

    /// <summary>Sends the hero to the floor point under <paramref name="screen"/> (pixels, origin bottom-left), if there is one.</summary>
    public bool Pick(Vector2 screen)
    {
        Camera? camera = Camera.Main;
        if (camera is null || hero!.IsDown) return false;
        Ray ray = camera.ScreenPointToRay(screen);
        if (!PhysicsQuery.Raycast(ray.Origin, ray.Direction, out RayHit hit, 500f, null, TriggerRule.Ignore) || hit.Normal.Y < 0.5f) return false;
        hero.WalkTo(hit.Point);
        return true;
    }

    private void UpdatePointer()
    {
        switch (gesture.Update(Input.PointerDown, Input.PointerHeld, Input.PointerUp, Input.PointerPosition, Time.RealNow))
        {
            case PointerGesture.Kind.Click:
                Pick(gesture.PressPosition);
                break;
            case PointerGesture.Kind.DragBegan:
                hero!.BeginSteering();
                joystick?.Show(hero.IsSteered);
                break;
            case PointerGesture.Kind.DragEnded:
                hero!.EndSteering();
                joystick?.Show(false);
                break;
        }
    }

    private void UpdateHud()
    {
        for (int i = 0; i < guards.Count; i++)
        {
            if (shownStates.Count <= i) shownStates.Add(null);
            State? state = guards[i].CurrentState;
            // Text is set only on a change, so a steady frame makes no new strings.
            if (ReferenceEquals(state, shownStates[i])) continue;
            shownStates[i] = state;
            guardLabels[i].Text = $"{guardNames[i]}: {(state is null ? "-" : state.Name)}";
        }
    }

    private void UpdateRound()
    {
        if (!hero!.IsDown) return;
        if (float.IsNaN(downSince)) downSince = Time.RealNow;
        if (Time.RealNow - downSince < RestartDelay) return;
        downSince = float.PositiveInfinity;
        restart?.Invoke();
    }
}
