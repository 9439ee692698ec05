using Engine;

/// <summary>On the blast effect: shakes the main camera once, from where the blast went off.</summary>
public class BlastShake : Component
{
    /// <summary>Strength of the shake before the fall-off with distance; designer-set.</summary>
    public float strength = 1f;

    // The first frame, not creation: the effect is placed at the blast only after it has been cloned.
    protected override void OnFirstFrame() => CameraShake.Main?.Shake(Transform.Position, strength);
}
