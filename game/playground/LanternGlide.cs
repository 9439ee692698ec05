using System.Numerics;
using Engine;
using Korvane;

/// <summary>
/// Moves its object along a looping <see cref="Bezier"/> at a steady speed: the path is measured once,
/// at <see cref="samplesPerSegment"/> samples a segment, into a table of distances, and each frame the
/// distance travelled is turned back into a segment and a curve parameter, so the object keeps its pace
/// through tight and wide bends alike. The object should be a child of the path's object: its local
/// position is set in the path's space.
/// </summary>
public class LanternGlide : Component
{
    public Bezier? path;

    /// <summary>Samples a segment in the distance table (the line drawn of the path uses the same count).</summary>
    public int samplesPerSegment = 20;

    /// <summary>World units per second along the path.</summary>
    public float speed = 2f;

    private float[] distances = [];
    private int samples;
    private int segments;

    /// <summary>Distance travelled along the current lap, world units of the path's space.</summary>
    public float Travelled { get; private set; }

    /// <summary>The length of one lap, as measured.</summary>
    public float LapLength { get; private set; }

    /// <summary>Laps completed.</summary>
    public int Laps { get; private set; }

    protected override void OnCreate() => Measure();

    protected override void OnFrame()
    {
        if (LapLength <= 0f) return;
        Travelled += speed * Time.Delta;
        while (Travelled >= LapLength)
        {
            Travelled -= LapLength;
            Laps++;
        }

        Transform.LocalPosition = PointAt(Travelled);
    }

    /// <summary>Measures the path again (after its control points changed) and starts a lap from its first point.</summary>
    public void Measure()
    {
        Bezier bezier = path!;
        samples = Math.Max(samplesPerSegment, 1);
        int n = bezier.controlPoints.Count;
        segments = n == 0 ? 0 : bezier.loop ? n : n - 1;
        distances = new float[segments * samples + 1];
        Vector3 previous = segments > 0 ? bezier.controlPoints[0].position : Vector3.Zero;
        for (int k = 1; k < distances.Length; k++)
        {
            Vector3 point = Sample(k);
            distances[k] = distances[k - 1] + Vector3.Distance(previous, point);
            previous = point;
        }

        LapLength = distances[^1];
        Travelled = 0f;
        Laps = 0;
        if (segments > 0) Transform.LocalPosition = Sample(0);
    }

    /// <summary>The point <paramref name="distance"/> along the lap, in the path's space.</summary>
    public Vector3 PointAt(float distance)
    {
        int found = Array.BinarySearch(distances, distance);
        // Between sample k and k + 1 (or exactly on k): the curve parameter is taken between theirs.
        int k = found >= 0 ? found : ~found - 1;
        k = Math.Clamp(k, 0, distances.Length - 2);
        float span = distances[k + 1] - distances[k];
        float along = span > 0f ? (distance - distances[k]) / span : 0f;
        int segment = k / samples;
        float t = (k % samples + along) / samples;
        return Evaluate(segment, t);
    }

    private Vector3 Sample(int k) => k == segments * samples ? Evaluate(segments - 1, 1f) : Evaluate(k / samples, (float)(k % samples) / samples);

    private Vector3 Evaluate(int segment, float t)
    {
        (Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3) = path!.Segment(segment);
        return Bezier.BezierPathCalculation(p0, p1, p2, p3, t);
    }
}
