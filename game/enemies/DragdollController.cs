using System.Numerics;
using Engine;
using Engine.Physics;

namespace Korvane;

/// <summary>
/// A ragdoll of eleven bodies. Switched off, the bodies are kinematic with their colliders off, so the
/// animation drives the skeleton; switched on, they fall under physics. Each body carries a collider on
/// its own object.
/// </summary>
public class DragdollController : Component
{
    public RigidBody? pelvis;
    public RigidBody? lHip;
    public RigidBody? lKnee;
    public RigidBody? rHip;
    public RigidBody? rKnee;
    public RigidBody? lArm;
    public RigidBody? lElbow;
    public RigidBody? rArm;
    public RigidBody? rElbow;
    public RigidBody? mSpine;
    public RigidBody? head;

    public RigidBody? RootRb => pelvis;

    private RigidBody[] rigidbodies => [pelvis!, lHip!, lKnee!, rHip!, rKnee!, lArm!, lElbow!, rArm!, rElbow!, mSpine!, head!];

    /// <summary>
    /// Pushes every body with <paramref name="force"/> applied at <paramref name="position"/>, scaled by
    /// 1 − distance ÷ <paramref name="falloff"/> (clamped to 0..1; the distance is from the body's position).
    /// </summary>
    public void AddForce(Vector3 force, Vector3 position, float falloff, ForceMode mode)
    {
        foreach (var body in rigidbodies)
        {
            float d = Vector3.Distance(body.Position, position);
            float scale = Math.Clamp(1f - d / falloff, 0f, 1f);
            body.AddForceAtPosition(force * scale, position, mode);
        }
    }

    protected override void OnEnable() => ApplyState(simulated: true);

    protected override void OnDisable() => ApplyState(simulated: false);

    private void ApplyState(bool simulated)
    {
        foreach (var body in rigidbodies)
        {
            // A character is destroyed children first: its bones' bodies are gone before this runs.
            if (!body.Exists()) continue;
            body.IsKinematic = !simulated;
            body.GetComponent<Collider>()!.Enabled = simulated;
        }
    }
}
