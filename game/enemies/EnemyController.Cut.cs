using System.Collections;
using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.Rendering;
using Engine.Slicing;
using Engine.SoftBodies;
using Korvane;
using Korvane.Utils;

public partial class EnemyController
{
    /// <summary>Seconds of real time a cut half tumbles as a rigid body before it turns soft.</summary>
    private const float SoftBodyDelay = 1f;

    /// <summary>How far above its rigid half a soft half is first placed, world units.</summary>
    private const float SoftBodyLift = 0.05f;

    /// <summary>Speed, world units per second, at which the two halves part along the cut's normal.</summary>
    private const float SeparationSpeed = 1.2f;

    /// <summary>Spin, radians per second, that sets each half tumbling away from the cut.</summary>
    private const float SeparationSpin = 2.5f;

    /// <summary>Mass of each half: a human's half, far heavier than the gun it may start around.</summary>
    private const float HalfMass = 10f;

    private const float HalfDrag = 200f;

    private const float HalfDragThreshold = 10f;

    private void Cut(Vector3 position, Vector3 normal)
    {
        destructable!.SetOutLine(false);
        Mesh mesh = GetCurrentBakedMesh();

        // Hiding the living enemy stops its firing loop and its shots' timers and switches its body off.
        SceneObject.SetActive(false);

        var copy = new SceneObject(SceneObject.Name);
        var copyRenderer = copy.AddComponent<MeshRenderer>();
        copyRenderer.SharedMaterials = skinnedMesh!.SharedMaterials;
        copy.AddComponent<MeshFilter>().Mesh = mesh;
        Material[] materials = WithCutMaterial(copyRenderer.SharedMaterials);

        // The baked pose is in the body renderer's space, so the copy stands where that renderer stands
        // (the enemy's own pose in every enemy the content builds).
        copy.Transform.CopyTransfrom(skinnedMesh.Transform);
        Vector3 localPoint = ClampCutPos(copy.Transform.InverseTransformPoint(position));
        Vector3 localNormal = copy.Transform.InverseTransformVector(normal);

        SlicedHull? hull = copy.Slice(localPoint, localNormal, TextureRegion.Full, cutMaterial);
        if (hull == null)
        {
            SceneObject.SetActive(true);
            SceneObject.Destroy(copy);

            // Hiding stopped the firing loop along with every routine here; an enemy that was firing
            // and is still standing goes on firing.
            if (controller!.CurrentState == firingState && !firingRoutine.IsRunning)
            {
                StartFiring();
            }

            return;
        }

        SceneObject lower = hull.CreateLowerHull(copy);
        SceneObject upper = hull.CreateUpperHull(copy);
        Transform? parent = Transform.Parent;
        Vector3 worldNormal = SafeNormalize(normal);
        SetUpHalf(lower, parent, materials, -worldNormal);
        SetUpHalf(upper, parent, materials, worldNormal);

        ShowBlood(position, normal);
        SceneObject.Destroy(copy);

        CoroutineRunner lowerRunner = CoroutineRunner.CreateCoroutineRunner(false);
        lowerRunner.StartRoutine(ConvertToSoftBodyCR(lower, lowerRunner));
        CoroutineRunner upperRunner = CoroutineRunner.CreateCoroutineRunner(false);
        upperRunner.StartRoutine(ConvertToSoftBodyCR(upper, upperRunner));

        controller!.Start(deadState!);
    }

    private Material[] WithCutMaterial(Material[] own)
    {
        var materials = new Material[own.Length + 1];
        Array.Copy(own, materials, own.Length);
        materials[own.Length] = cutMaterial!;
        return materials;
    }

    private static void SetUpHalf(SceneObject half, Transform? parent, Material[] materials, Vector3 away)
    {
        half.Transform.SetParent(parent, true);
        MeshRenderer renderer = half.GetComponent<MeshRenderer>()!;
        renderer.SharedMaterials = materials;

        // Its soft body casts a shadow: so does the half, or the shadow would pop in when it turns soft.
        renderer.CastsShadow = true;
        var body = half.AddComponent<RigidBody>();
        body.Mass = HalfMass;

        // The hull is given before the collider joins the world, so it is built once.
        Mesh shape = CollisionHullPoints.Of(half.GetComponent<MeshFilter>()!.Mesh!);
        half.AddComponent(new ConvexMeshCollider { Mesh = shape });
        var drag = half.AddComponent<VelocityDrag>();
        drag.Drag = HalfDrag;
        drag.VThreshold = HalfDragThreshold;

        // Part the halves along the cut and tip each over its cut edge, so they fall apart instead of
        // standing glued together where the enemy stood.
        body.AddForce(away * SeparationSpeed, ForceMode.VelocityChange);
        Vector3 tipAxis = Vector3.Cross(Vector3.UnitY, away);
        if (tipAxis.LengthSquared() > 1e-6f)
        {
            body.AngularVelocity += Vector3.Normalize(tipAxis) * SeparationSpin;
        }
    }

    private void ShowBlood(Vector3 position, Vector3 normal)
    {
        // Where the enemy's own upright axis crosses the (unclamped) cutting plane: the wound is on the body
        // even when the hero passes above or beside it.
        Vector3 origin = Transform.Position;
        Vector3 up = Transform.Up;
        Vector3 spot = origin;
        float along = Vector3.Dot(up, normal);
        if (MathF.Abs(along) > 1e-6f)
        {
            spot = origin + up * (Vector3.Dot(position - origin, normal) / along);
        }

        ParticleEmitter blood = SceneObject.Instantiate(bloodFx!, spot, Quaternion.Identity);
        SceneObject.Destroy(blood.SceneObject, BloodLifetime);
    }

    private IEnumerator ConvertToSoftBodyCR(SceneObject go, CoroutineRunner runner)
    {
        // The blueprint is generated on a worker while the half tumbles (the half's mesh is only read, and
        // nothing else touches the blueprint): by the half's one real second it is ready, whatever else
        // is converting, and the frame takes none of its cost.
        Mesh halfMesh = go.GetComponent<MeshFilter>()!.Mesh!;
        SoftBodySurfaceBlueprint blueprint = SoftHalf.Blueprint(halfMesh);
        Task generation = Task.Run(blueprint.GenerateImmediately);

        yield return Wait.RealSeconds(SoftBodyDelay);

        // Waited for, never polled: when it ends must not decide the frame the half turns soft in, or two
        // runs of the same cut would part. On any machine it has long ended by now.
        generation.Wait();

        // A sliver too thin to hold particles stays a rigid half.
        if (Abandoned(go, null, runner) || !blueprint.IsGenerated || blueprint.ParticleCount == 0)
        {
            SceneObject.Destroy(runner.SceneObject);
            yield break;
        }

        // Set-up and binding are the conversion's work on the game's thread, counted by particle: they take
        // their turn in the engine's frame budget (at once under the default, unlimited one, so each half
        // turns soft at its own real second).
        yield return FrameWorkBudget.Current.Take(blueprint.ParticleCount);
        if (Abandoned(go, null, runner))
        {
            yield break;
        }

        // Set-up, binding and joining the simulation in this one frame: each a fraction of a millisecond.
        (SoftBody body, SoftBodySkinner skinner) = SoftHalf.Create(go, blueprint, destroyedMaterial, SoftBodyLift);
        SceneObject soft = body.SceneObject;
        SkinnedMeshRenderer renderer = skinner.Renderer;
        skinner.StartBinding();
        soft.SetActive(false);
        while (!skinner.BindStep())
        {
        }

        body.SelfCollisions = true;
        soft.Transform.CopyTransfrom(go.Transform);
        // Exactly where the rigid half lies, in its pose: the solver lets particles placed resting in the
        // floor stay there, so nothing lifts or throws the body before it sags.
        body.Teleport(go.Transform.Position, go.Transform.Rotation);

        soft.SetActive(true);
        soft.Transform.SetParent(go.Transform.Parent, true);

        RigidBody? hard = go.GetComponent<RigidBody>();
        if (hard != null)
        {
            body.AddVelocity(hard.Velocity);
        }

        SceneObject.Destroy(go);

        Material[] materials = renderer.SharedMaterials;
        for (int i = 0; i < materials.Length; i++)
        {
            var greyRunner = soft.AddComponent<CoroutineRunner>();
            new MaterialColorShift(greyRunner, i, renderer).Grayout(GrayoutTime);
        }

        SceneObject.Destroy(runner.SceneObject);
    }

    // The level may have been left while the half waited for its turn: the half went with it, and what was
    // made for it goes too.
    private static bool Abandoned(SceneObject half, SceneObject? soft, CoroutineRunner runner)
    {
        if (half.Exists())
        {
            return false;
        }

        if (soft != null)
        {
            SceneObject.Destroy(soft);
        }

        SceneObject.Destroy(runner.SceneObject);
        return true;
    }
}
