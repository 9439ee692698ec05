using System.Collections;
using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Physics;
using Engine.Rendering;
using Engine.Slicing;
using Engine.SoftBodies;
using Korvane;
using Korvane.StateMachine;
using Korvane.Utils;

/// <summary>
/// An armed enemy. From its first frame it turns its upper body, its gun and its heading toward its target;
/// told to fire, it shoots pooled bullets at random intervals for as long as it lives. A cut bakes its pose,
/// slices it into two tumbling halves that soon turn into greyed soft bodies; a blast turns it into a
/// greyed ragdoll thrown away from the blast. Its life is a state machine: aiming, firing, dead.
/// </summary>
public partial class EnemyController : Component
{
    private const float MinShotInterval = 0.1f;
    private const float MaxShotInterval = 0.5f;

    /// <summary>Seconds (scaled) after which a bullet that hit nothing is taken back.</summary>
    private const float BulletLifetime = 5f;

    /// <summary>Seconds (scaled) the clone of the blood effect lives.</summary>
    private const float BloodLifetime = 5f;

    /// <summary>Seconds the greying of a blasted enemy or a soft half takes.</summary>
    private const float GrayoutTime = 1f;

    /// <summary>The body's physics; its heading follows the target. Designer-set.</summary>
    public ForceBasedCharacterController? characterController;

    /// <summary>Switched off at death. Designer-set.</summary>
    public AnimationController? animator;

    /// <summary>Switched on at death; receives the blast impulse. Designer-set.</summary>
    public DragdollController? ragdollController;

    /// <summary>The gun's body: kinematic while the enemy lives, dropped loose at death. Designer-set.</summary>
    public RigidBody? gunRigid;

    /// <summary>The visible body: baked for a cut, greyed out after a blast. Designer-set.</summary>
    public SkinnedMeshRenderer? skinnedMesh;

    /// <summary>Drawn on the cut faces of the halves. Designer-set.</summary>
    public Material? cutMaterial;

    /// <summary>Template of the blood effect shown at a cut. Designer-set.</summary>
    public ParticleEmitter? bloodFx;

    /// <summary>Upper-body pivot turned toward the target. Designer-set.</summary>
    public Transform? aimPivot;

    /// <summary>The gun, turned toward the target; bullets fly along its forward axis. Designer-set.</summary>
    public Transform? gunTf;

    /// <summary>What the enemy aims at; without it the enemy does not turn. Designer-set.</summary>
    public Transform? target;

    /// <summary>Where bullets appear. Designer-set.</summary>
    public Transform? barrel;

    /// <summary>Turning speed of the pivot and the gun, degrees per second (scaled time).</summary>
    public float aimSpeed;

    /// <summary>Turning speed of the body's heading, degrees per second (scaled time).</summary>
    public float characterRotation;

    /// <summary>Template of the bullets of the shared pool. Designer-set.</summary>
    public Bullet? bulletTemplate;

    /// <summary>Bullet speed, world units per second.</summary>
    public float bulletSpeed;

    /// <summary>Box in the enemy's local space that every cutting plane is moved to pass through.</summary>
    public Bounds cutBounds;

    /// <summary>Whose blasts kill this enemy. Designer-set.</summary>
    public ExplosiveReceiver? explosiveReceiver;

    /// <summary>Whose cuts slice this enemy. Designer-set.</summary>
    public DestructableObject? destructable;

    // One pool for every enemy of the engine host; replaced once the level holding its container is gone.
    private EnemyBulletPool bullets = null!;

    /// <summary>Collision material of the soft halves. Designer-set.</summary>
    public SoftBodyCollisionMaterial? destroyedMaterial;

    private StateMachine.Controller? controller;
    private readonly StateMachine.ManualEvent firingTrigger;
    private StateMachine.State? deadState;
    private StateMachine.State? firingState;
    private RoutineHandle firingRoutine;
    private Random random = new(1);

    public EnemyController()
    {
        aimSpeed = 1f;
        characterRotation = 100f;
        bulletSpeed = 10f;
        firingTrigger = new StateMachine.ManualEvent();
    }

    /// <summary>Starts the firing loop (aiming → firing); does nothing while firing or dead.</summary>
    public void Fire() => firingTrigger.InvokeTrigger();

    /// <summary>True exactly while the enemy is in its dead state.</summary>
    public bool IsDead() => controller != null && deadState != null && controller.CurrentState == deadState;

    protected override void OnCreate()
    {
        // A container that has left play (its level was replaced and goes at the end of this frame) is not
        // reused: the new level gets a pool of its own, the same whatever the level before it left.
        bullets = EnemyBulletPool.Of(EngineHost.RequireCurrent());
        if (bullets.Pool == null || !bullets.Container.Exists() || !bullets.Container!.SceneObject.ActiveInHierarchy)
        {
            CreateBulletPool();
        }

        controller = new StateMachine.Controller();

        // Each enemy draws its own shot intervals from a seed of where it stands, so a replayed level
        // fires the same way, in this process and in any other (the runtime's own hash is seeded per process).
        random = new Random(StableSeed(Transform.Position));

        destructable!.Cut += Cut;
        explosiveReceiver!.Exploded += OnExploded;
    }

    protected override void OnFirstFrame()
    {
        var aiming = new StateMachine.State(new StateMachine.ActionBehaviour(null, null, Aim));
        var firing = new StateMachine.State(new StateMachine.ActionBehaviour(StartFiring, StopFiring, Aim));
        firingState = firing;
        deadState = new StateMachine.State(new StateMachine.ActionBehaviour(EnterDead, LeaveDead, null));
        aiming.Transitions.Add(new StateMachine.State.Transition(firingTrigger, firing));
        controller!.Start(aiming);
    }

    protected override void OnFrame() => controller?.Update();

    protected override void OnDestroy()
    {
        destructable!.Cut -= Cut;
        explosiveReceiver!.Exploded -= OnExploded;
    }

    private static int StableSeed(Vector3 p)
    {
        uint hash = 2166136261u;
        hash = (hash ^ BitConverter.SingleToUInt32Bits(p.X)) * 16777619u;
        hash = (hash ^ BitConverter.SingleToUInt32Bits(p.Y)) * 16777619u;
        hash = (hash ^ BitConverter.SingleToUInt32Bits(p.Z)) * 16777619u;
        return (int)hash;
    }

    private void CreateBulletPool()
    {
        var container = new SceneObject("BulletPoolContainer", Transform.Parent);
        bullets.Container = container.Transform;
        bullets.Pool = new ObjectPooling<Bullet>(
            MakeBullet,
            bullet => SceneObject.Destroy(bullet.SceneObject),
            bullet => bullet.velocity = Vector3.Zero,
            bullet => bullet.SceneObject.SetActive(false),
            bullet => bullet.SceneObject.SetActive(true));
    }

    // Bound to the enemy that made the pool: every pooled bullet is a clone of its template.
    private Bullet MakeBullet() => SceneObject.Instantiate(bulletTemplate!, bullets.Container);

    private void StartFiring() => firingRoutine = StartRoutine(FiringCR());

    private void StopFiring()
    {
        StopRoutine(firingRoutine);
        firingRoutine = default;
    }

    private void EnterDead()
    {
        characterController!.Enabled = false;
        animator!.Enabled = false;
        ragdollController!.Enabled = true;
        DropGun();
    }

    private void LeaveDead()
    {
        characterController!.Enabled = true;
        animator!.Enabled = true;
        ragdollController!.Enabled = false;
    }

    private void DropGun()
    {
        gunRigid!.Transform.SetParent(Transform.Parent, true);
        gunRigid.IsKinematic = false;
    }

    private void Aim()
    {
        if (!target.Exists())
        {
            return;
        }

        float dt = Time.Delta;
        Vector3 goal = target!.Position;
        TurnToward(aimPivot!, goal, dt * aimSpeed);
        TurnToward(gunTf!, goal, dt * aimSpeed);

        Transform body = characterController!.Transform;
        Quaternion heading = Rotations.LookRotation(goal - body.Position, Vector3.UnitY);
        characterController.SetRotation(Rotations.RotateTowards(body.Rotation, heading, dt * characterRotation));
    }

    private static void TurnToward(Transform turned, Vector3 goal, float maxDegrees)
    {
        Quaternion look = Rotations.LookRotation(goal - turned.Position, Vector3.UnitY);
        turned.Rotation = Rotations.RotateTowards(turned.Rotation, look, maxDegrees);
    }

    private IEnumerator FiringCR()
    {
        while (true)
        {
            yield return Wait.Seconds(MinShotInterval + (MaxShotInterval - MinShotInterval) * (float)random.NextDouble());
            Shoot();
        }
    }

    private void Shoot()
    {
        Bullet bullet = bullets.Pool!.Get();
        bullet.velocity = gunTf!.Forward * bulletSpeed;
        bullet.Transform.Position = barrel!.Position;
        new Shot(this, bullet).Start();
    }

    private Mesh GetCurrentBakedMesh()
    {
        var mesh = new Mesh { Name = SceneObject.Name };
        skinnedMesh!.BakeMesh(mesh);
        return mesh;
    }

    private Vector3 ClampCutPos(Vector3 localPosition)
    {
        Vector3 min = cutBounds.Min;
        Vector3 max = cutBounds.Max;
        localPosition.X = Math.Clamp(localPosition.X, min.X, max.X);
        localPosition.Y = Math.Clamp(localPosition.Y, min.Y, max.Y);
        localPosition.Z = Math.Clamp(localPosition.Z, min.Z, max.Z);
        return localPosition;
    }

    private void OnExploded(Vector3 position, float force, float radius)
    {
        if (IsDead())
        {
            return;
        }

        controller!.Start(deadState!);

        Material[] materials = skinnedMesh!.SharedMaterials;
        for (int i = 0; i < materials.Length; i++)
        {
            var runner = skinnedMesh.SceneObject.AddComponent<CoroutineRunner>();
            new MaterialColorShift(runner, i, skinnedMesh).Grayout(GrayoutTime);
        }

        Vector3 centre = characterController!.Transform.Position;
        Vector3 direction = SafeNormalize(centre - position);
        ragdollController!.AddForce(direction * force, centre, radius, ForceMode.Impulse);
    }

    private static Vector3 SafeNormalize(Vector3 v)
    {
        float length = v.Length();
        return length > 1e-6f ? v / length : Vector3.Zero;
    }
}
