using System.Numerics;
using Engine;
using Engine.Rendering;

/// <summary>
/// Shakes the camera it sits on for a moment after a blast. The shake runs in real time, so a blast in the
/// deep slow motion of a flight jolts the view as briefly as one at full speed, and it is scaled by how near
/// the blast is to the camera. Whoever poses the camera (a level's framing) keeps doing so: the shake only
/// adds its offset to the pose it finds.
/// </summary>
public class CameraShake : Component
{
    /// <summary>Real seconds a full shake lasts; designer-set.</summary>
    public float duration = 0.4f;

    /// <summary>Largest offset, world units, of a shake of strength 1 at <see cref="nearDistance"/> or nearer; designer-set.</summary>
    public float maxAmplitude = 0.5f;

    /// <summary>Distance from the camera, world units, within which a blast shakes at full strength; designer-set.</summary>
    public float nearDistance = 30f;

    /// <summary>Swings per real second; designer-set.</summary>
    public float frequency = 18f;

    private float amplitude;
    private float left;
    private float phase;
    private Vector3 applied;
    private Vector3 written;

    /// <summary>The shake on the main camera, or null when there is none (headless play).</summary>
    public static CameraShake? Main => Camera.Main?.GetComponent<CameraShake>();

    /// <summary>The offset the shake adds to the camera's pose this frame, world units.</summary>
    public Vector3 Offset => applied;

    /// <summary>The size of the running shake now, world units (0 when still).</summary>
    public float CurrentAmplitude => left > 0f && duration > 0f ? amplitude * Decay(left / duration) : 0f;

    /// <summary>
    /// Offset size, world units, of a shake of <paramref name="strength"/> from a blast at <paramref name="source"/>:
    /// full within <see cref="nearDistance"/> of the camera, falling with the square of the distance beyond.
    /// </summary>
    public float AmplitudeFor(Vector3 source, float strength)
    {
        float distance = Vector3.Distance(Transform.Position - applied, source);
        float nearness = distance <= nearDistance ? 1f : nearDistance / distance;
        return maxAmplitude * MathF.Max(0f, strength) * nearness * nearness;
    }

    /// <summary>Starts a shake for a blast at <paramref name="source"/>, unless a stronger one is still running.</summary>
    public void Shake(Vector3 source, float strength = 1f)
    {
        float a = AmplitudeFor(source, strength);
        if (a <= CurrentAmplitude)
        {
            return;
        }

        amplitude = a;
        left = duration;
    }

    protected override void OnLateFrame()
    {
        Vector3 position = Transform.Position;
        // A pose set by someone else since the last frame is the new rest pose; otherwise take the old offset off.
        Vector3 rest = position == written ? position - applied : position;
        if (left <= 0f)
        {
            if (applied != Vector3.Zero)
            {
                Transform.Position = rest;
                applied = Vector3.Zero;
            }

            return;
        }

        float dt = Time.UnscaledDelta;
        left = MathF.Max(0f, left - dt);
        phase += dt * frequency * MathF.Tau;
        float a = CurrentAmplitude;
        // Two swings of unrelated periods, so the jolt reads as a shudder rather than a wobble along one line.
        applied = (Transform.Right * MathF.Sin(phase) + Transform.Up * MathF.Sin(phase * 1.37f + 1.1f) * 0.8f) * a;
        written = rest + applied;
        Transform.Position = written;
    }

    /// <summary>Eases out: strong at once, settling quickly.</summary>
    private static float Decay(float remaining01) => remaining01 * remaining01;
}
