using Engine;
using Engine.Physics;
using Engine.Rendering;
using System.Numerics;

/// <summary>
/// A bomb that goes off when it is cut: it shows its blast effect, frees and throws the debris hidden inside
/// it, tells every receiver standing in its blast volume, and disappears. It goes off once.
/// </summary>
public class Explosive : Component
{
    /// <summary>Lift of the explosion force: it pushes away from a point this far below the centre.</summary>
    private const float UpwardsModifier = 0.4f;

    /// <summary>Seconds (scaled) the clone of the blast effect lives.</summary>
    private const float EffectLifetime = 5f;

    /// <summary>Whose cut sets this explosive off; designer-set.</summary>
    public DestructableObject? destructableObject;

    /// <summary>The blast volume: a trigger relay whose colliders inside at the blast are reached; designer-set.</summary>
    public TriggerEvent? triggerEvent;

    /// <summary>Blast radius, world units; the explosion force fades to nothing there.</summary>
    public float radius = 10f;

    /// <summary>Blast force (an impulse at the centre).</summary>
    public float power = 10f;

    /// <summary>Template of the blast effect, cloned at the explosive; designer-set.</summary>
    public ParticleEmitter? explosionParticle;

    /// <summary>Debris pieces kept hidden inside the explosive until the blast; designer-set.</summary>
    public List<RigidBody> explodedParts = new();

    private bool exploded;

    // Who stood in the volume at the blast, taken before the volume is hidden: however the physics treats
    // a hidden trigger, the blast reaches exactly those.
    private readonly List<Collider> reached = new();

    protected override void OnCreate() => destructableObject!.Cut += OnCut;

    protected override void OnDestroy() => destructableObject!.Cut -= OnCut;

    private void OnCut(Vector3 position, Vector3 normal) => Explode();

    private void Explode()
    {
        if (exploded)
        {
            return;
        }

        // Hide the volume first so the blast itself (debris, ragdolls) adds no new entries.
        reached.Clear();
        reached.AddRange(triggerEvent!.GetEnteredObjects());
        triggerEvent.SceneObject.SetActive(false);
        exploded = true;

        Vector3 centre = Transform.Position;
        Transform? parent = Transform.Parent;
        ParticleEmitter effect = SceneObject.Instantiate(explosionParticle!, parent);
        effect.Transform.Position = centre;
        SceneObject.Destroy(effect.SceneObject, EffectLifetime);

        for (int i = 0; i < explodedParts.Count; i++)
        {
            RigidBody part = explodedParts[i];
            part.SceneObject.SetActive(true);
            part.Transform.SetParent(parent, true);
            part.AddExplosionForce(power, centre, radius, UpwardsModifier, ForceMode.Impulse);
        }

        for (int i = 0; i < reached.Count; i++)
        {
            Collider collider = reached[i];
            if (!collider.Exists())
            {
                continue;
            }

            ExplosiveReceiver? receiver = collider.SceneObject.GetComponent<ExplosiveReceiver>();
            receiver?.Explode(centre, power, radius);
        }

        reached.Clear();

        SceneObject.SetActive(false);
    }
}
