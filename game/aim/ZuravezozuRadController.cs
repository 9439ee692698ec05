using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Audio;
using Engine.Physics;
using Engine.Rendering;
using Korvane;
using Korvane.StateMachine;

/// <summary>
/// The hero. Idle until the aim is released, then it flies along the aim ray's path in deep slow motion,
/// accelerating to a top speed and cutting every cuttable object its cut trigger touches (each cut deepens
/// the slow motion for a quarter of a real second); past the end of the path it falls under character
/// physics and stands idle again. A bullet hit kills it: ragdoll on, body greyed out. It flies once.
/// </summary>
public class ZuravezozuRadController : Component
{
    /// <summary>Real seconds of deeper slow motion after each cut.</summary>
    public const float CutSlowMotionSeconds = 0.25f;

    /// <summary>How much deeper than the flying time scale a cut slows time.</summary>
    public const float CutSlowMotionFactor = 5f;

    /// <summary>Body renderer greyed out on death (its material 0); designer-set.</summary>
    public Renderer? characterRenderer;

    /// <summary>The aim ray whose path is flown; designer-set.</summary>
    public ReflectiveRay? ray;

    /// <summary>Top flying speed, world units per second of real time; designer-set.</summary>
    public float speed = 1f;

    /// <summary>Path distance from the toe cursor to the head cursor, world units; designer-set.</summary>
    public float headToToeDistance = 1.8f;

    /// <summary>Walking and falling physics, switched off while flying and when dead; designer-set.</summary>
    public ForceBasedCharacterController? characterController;

    /// <summary>Ragdoll switched on at death; designer-set.</summary>
    public DragdollController? ragdollController;

    /// <summary>Animation controller with the booleans "Idle", "Flying", "Falling"; designer-set.</summary>
    public AnimationController? animator;

    /// <summary>Flying acceleration before scaling: the speed grows by this × <see cref="flyingTimeScale"/> world units per second every real second; designer-set.</summary>
    public float speedIncrease = 20f;

    /// <summary>Global time scale while flying; designer-set.</summary>
    public float flyingTimeScale = 0.05f;

    /// <summary>Played on every cut; designer-set.</summary>
    public AudioSource? cutSound;

    /// <summary>The dead state (entered only by a bullet hit); made at the first frame.</summary>
    public StateMachine.State? deadState;

    /// <summary>Trigger volume that finds what to cut; designer-set.</summary>
    public TriggerEvent? cutTrigger;

    private ReflectivePathFollow headFollow = null!;
    private ReflectivePathFollow toeFollow = null!;
    private Vector3 bendPosition;
    private StateMachine.Controller? controller;
    private readonly StateMachine.ManualEvent followPathEvent;
    private StateMachine.State idle = null!;
    private StateMachine.State flying = null!;
    private StateMachine.State falling = null!;
    private float currentSpeed;
    private RoutineHandle collisionTimeScaleCR;
    private bool flyingFinished;
    private MaterialColorShift bodyColorShift = null!;
    private readonly Action<Collider> onCutTrigger;

    // What the cut trigger has touched in this flight: the sweep along the path and the trigger's own
    // contacts both find it, and the first of them cuts.
    private readonly HashSet<Collider> touched = new();
    private readonly PathSweep cutSweep = new();
    private readonly List<Collider> startOverlaps = new();
    private readonly Action restoreFlyingTimeScale;

    public ZuravezozuRadController()
    {
        followPathEvent = new StateMachine.ManualEvent();
        onCutTrigger = OnCutTrigger;
        restoreFlyingTimeScale = () => TimeScaler.SetTimeScale(flyingTimeScale);
    }

    /// <summary>Fired by the aim input on release; switches idle to flying and does nothing in any other state.</summary>
    public StateMachine.ManualEvent FollowPathEvent => followPathEvent;

    /// <summary>Top speed in path units per second of scaled time.</summary>
    public float ScaledSpeed => speed / flyingTimeScale;

    /// <summary>Acceleration in path units per second per second of scaled time.</summary>
    public float ScaledIncreaseSpeed => speedIncrease / flyingTimeScale;

    /// <summary>Current flying speed, path units per second of scaled time.</summary>
    public float CurrentSpeed => currentSpeed;

    /// <summary>Distance of the hero along the path.</summary>
    public float PathPosition => toeFollow.ScalarPosition;

    /// <summary>The bounce point between the toe and the head cursor, or the head's point.</summary>
    public Vector3 BendPosition => bendPosition;

    /// <summary>The current state, or null before the first frame.</summary>
    public StateMachine.State? CurrentState => controller?.CurrentState;

    public bool IsIdle => CurrentState != null && CurrentState == idle;

    public bool IsFlying => CurrentState != null && CurrentState == flying;

    public bool IsFalling => CurrentState != null && CurrentState == falling;

    /// <summary>True once the flying state has ended (also when it ended by death).</summary>
    public bool FinishedReflectivePath() => flyingFinished;

    public bool IsDead() => controller != null && controller.CurrentState == deadState;

    /// <summary>A bullet's ray cast hit one of the hero's colliders (sent by name up the hit object's ancestry).</summary>
    public void BulletHit(RayHit hitInfo)
    {
        if (controller != null && controller.CurrentState != deadState)
        {
            controller.Start(deadState!);
        }
    }

    protected override void OnCreate()
    {
        controller = new StateMachine.Controller();
        headFollow = new ReflectivePathFollow(ray!);
        toeFollow = new ReflectivePathFollow(ray!);
        characterController!.Enabled = false;
        cutTrigger!.OnTriggerEnteredEvent += onCutTrigger;
    }

    protected override void OnFirstFrame()
    {
        idle = new StateMachine.State(new StateMachine.ActionBehaviour(
            () =>
            {
                characterController!.Enabled = true;
                animator!.SetBool("Idle", true);
            },
            () =>
            {
                characterController!.Enabled = false;
                animator!.SetBool("Idle", false);
            },
            null));
        flying = new StateMachine.State(new StateMachine.ActionBehaviour(EnterFlying, LeaveFlying, FlyingUpdate));
        falling = new StateMachine.State(new StateMachine.ActionBehaviour(
            () =>
            {
                animator!.SetBool("Falling", true);
                Transform.Rotation = Quaternion.Identity;
                characterController!.Enabled = true;
            },
            () => animator!.SetBool("Falling", false),
            null));

        bodyColorShift = new MaterialColorShift(this, 0, characterRenderer!);
        deadState = new StateMachine.State(new StateMachine.ActionBehaviour(
            () =>
            {
                characterController!.Enabled = false;
                animator!.Enabled = false;
                ragdollController!.Enabled = true;
                bodyColorShift.Grayout(0.5f);
            },
            () =>
            {
                characterController!.Enabled = true;
                animator!.Enabled = true;
                ragdollController!.Enabled = false;
            },
            null));

        idle.Transitions.Add(new StateMachine.State.Transition(followPathEvent, flying));
        flying.Transitions.Add(new StateMachine.State.Transition(
            new StateMachine.PredicateEvent(() => ray!.IsOutOfRange(toeFollow.ScalarPosition)), falling));
        falling.Transitions.Add(new StateMachine.State.Transition(
            new StateMachine.PredicateEvent(() => characterController!.OnGround()), idle));

        controller!.Start(idle);
        flying.StateEnded += _ => flyingFinished = true;
    }

    protected override void OnFrame() => controller?.Update();

    protected override void OnDestroy()
    {
        if (cutTrigger.Exists())
        {
            cutTrigger!.OnTriggerEnteredEvent -= onCutTrigger;
        }

        // A level can be left while its hero is still in the air (won mid-flight, then Next): the slow
        // motion is the whole engine's and must not follow the player into the next level.
        if (IsFlying)
        {
            TimeScaler.SetTimeScale(1f);
        }
    }

    private void EnterFlying()
    {
        animator!.SetBool("Flying", true);
        TimeScaler.SetTimeScale(flyingTimeScale);
        currentSpeed = 0f;
        characterController!.Enabled = false;

        // A contact that began before the flight is not a cut, as with the trigger's own contacts: what
        // the trigger holds now, and what already overlaps it where the path starts, stay uncut.
        touched.Clear();
        List<Collider> inside = cutTrigger!.GetEnteredObjects();
        for (int i = 0; i < inside.Count; i++)
        {
            touched.Add(inside[i]);
        }

        if (CutTriggerRadius() is float radius)
        {
            PhysicsQuery.OverlapSphere(ray!.EvaluationPosition(0f), radius, startOverlaps, LayerMask.DefaultRaycastLayers);
            for (int i = 0; i < startOverlaps.Count; i++)
            {
                touched.Add(startOverlaps[i]);
            }

            startOverlaps.Clear();
        }
    }

    private void LeaveFlying()
    {
        animator!.SetBool("Flying", false);
        TimeScaler.SetTimeScale(1f);
        collisionTimeScaleCR.Stop();
        collisionTimeScaleCR = default;
        characterController!.Enabled = true;
    }

    private void FlyingUpdate()
    {
        // The frame's real length at the scale in force now: the frame that starts the flight (or follows a
        // cut) measured its delta at the scale it began with, which would be a jump of many units.
        float dt = Time.UnscaledDelta * Time.Scale;
        currentSpeed = MathF.Min(ScaledSpeed, currentSpeed + dt * ScaledIncreaseSpeed);
        float from = toeFollow.ScalarPosition;
        toeFollow.ScalarPosition += dt * currentSpeed;
        headFollow.ScalarPosition = toeFollow.ScalarPosition + headToToeDistance;

        ReflectiveRay path = ray!;
        Ray toeLeg = path.GetOriginRay(toeFollow.ScalarPosition);
        Ray headLeg = path.GetOriginRay(headFollow.ScalarPosition);
        bendPosition = toeLeg.Origin != headLeg.Origin ? headLeg.Origin : headFollow.Evaluate();

        // The drawn path begins at the hero.
        path.minDrawDistance = toeFollow.ScalarPosition;
        Transform.Position = toeFollow.Evaluate();
        Transform.Rotation = Rotations.LookRotation(toeLeg.Direction, Vector3.UnitY);
        SweepCutTrigger(from, toeFollow.ScalarPosition);
    }

    // Everything the cut trigger passed on its way along the path since the last frame, bounce corners
    // included, is touched in the order it was passed, however far one frame carried the hero.
    private void SweepCutTrigger(float from, float to)
    {
        if (ray!.CurrentRays is not { } rays || CutTriggerRadius() is not float radius)
        {
            return;
        }

        IReadOnlyList<PathSweep.Touch> passed = cutSweep.Sweep(rays, from, to, radius, LayerMask.DefaultRaycastLayers);
        for (int i = 0; i < passed.Count && IsFlying; i++)
        {
            PathSweep.Touch touch = passed[i];
            Collider other = touch.Collider;

            // An earlier cut of this frame (a blast) may have taken it away.
            if (!other.IsActiveAndEnabled)
            {
                continue;
            }

            Quaternion pose = Rotations.LookRotation(touch.Direction, Vector3.UnitY);
            Touch(other, touch.Point, Vector3.Transform(Vector3.UnitY, pose));
        }
    }

    // The sweep is the trigger's sphere, centred on the hero's place on the path; a trigger of another
    // shape is left to its own contacts.
    private float? CutTriggerRadius()
    {
        if (cutTrigger!.GetComponent<SphereCollider>() is not { } sphere)
        {
            return null;
        }

        Vector3 scale = sphere.Transform.LossyScale;
        return sphere.radius * MathF.Max(MathF.Abs(scale.X), MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z)));
    }

    private void OnCutTrigger(Collider other)
    {
        if (controller == null || controller.CurrentState != flying)
        {
            return;
        }

        Touch(other, Transform.Position, Transform.Up);
    }

    // Cuts what the trigger touched, once a flight, along the plane through the hero's pose at the touch.
    private void Touch(Collider other, Vector3 position, Vector3 up)
    {
        if (!touched.Add(other))
        {
            return;
        }

        DestructableObject? target = other.SceneObject.GetComponentInParent<DestructableObject>(true);
        if (target == null)
        {
            return;
        }

        target.CutObject(position, up);
        cutSound!.Play();
        TimeScaler.SetTimeScale(flyingTimeScale / CutSlowMotionFactor);

        // Each cut restarts the window, so the deeper slow motion lasts a quarter second after the last cut.
        collisionTimeScaleCR.Stop();
        collisionTimeScaleCR = StartRoutine(CommonCoroutine.Delay(CutSlowMotionSeconds, true, restoreFlyingTimeScale));
    }
}
