using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.Rendering;
using Korvane.Utils;

/// <summary>
/// The aim ray. Its object's world position and forward direction start a path that bounces off the
/// surfaces on <see cref="reflectiveMask"/> until <see cref="maxLength"/> is used up. Every frame it traces
/// the path, draws the first legs with a marker at each bounce, and outlines the cuttable objects the path
/// sweeps. Distances along the path are measured between consecutive ray origins.
/// </summary>
public class ReflectiveRay : Component
{
    /// <summary>Collider tag that ends the path where it is hit.</summary>
    public const string TerminateTag = "ReflectTerminate";

    /// <summary>
    /// Most bounces in one trace. A ray that starts on a surface (no <see cref="hitOffset"/>) hits it again
    /// at distance 0 and would bounce forever without spending budget; real paths need far fewer.
    /// </summary>
    public const int MaxBounces = 64;

    /// <summary>Length budget of the path, world units; designer-set.</summary>
    public float maxLength = 10f;

    /// <summary>How far each bounce point is lifted off the surface along its normal, world units; designer-set.</summary>
    public float hitOffset = 0.2f;

    /// <summary>Template of the bounce marker; designer-set.</summary>
    public ImpactPoint? impactVisualTemplate;

    /// <summary>Layers the path bounces off; designer-set (nothing by default).</summary>
    public LayerMask reflectiveMask;

    /// <summary>Radius of the sweep that finds objects to outline, world units; designer-set.</summary>
    public float sphereCastSize = 0.5f;

    /// <summary>Most path points drawn; designer-set.</summary>
    public int maxVisualizeNode = 4;

    /// <summary>Colours of drawn legs and markers, sampled from 0 (the start) towards 1; designer-set.</summary>
    public ColorGradient? colorGradient;

    /// <summary>Whether swept cuttable objects are outlined; the level rules clear it after the release.</summary>
    public bool VisualizeCollision = true;

    /// <summary>Template of one drawn leg (a world-space line); designer-set.</summary>
    public LineDrawer? lineTemplate;

    /// <summary>Distance along the path before which nothing is drawn; the hero raises it as it flies.</summary>
    public float minDrawDistance;

    private ObjectPooling<ImpactPoint> impactVisualsPool = null!;
    private readonly List<ImpactPoint> impactPointsInUse = new();
    private ObjectPooling<LineDrawer> lineRds = null!;
    private readonly List<LineDrawer> lineRdsInUse = new();

    // The path is rebuilt in place every frame; the drawn (extended) path has its own buffer, so tracing
    // allocates nothing once both lists have grown to the level's path.
    private List<Ray>? currentRays;
    private readonly List<Ray> drawnRays = new();
    private readonly PathSweep sweep = new();

    /// <summary>The current path (start, bounce points, end), or null before creation.</summary>
    public IReadOnlyList<Ray>? CurrentRays => currentRays;

    /// <summary>Legs drawn in this frame.</summary>
    public IReadOnlyList<LineDrawer> LinesInUse => lineRdsInUse;

    /// <summary>Markers shown in this frame.</summary>
    public IReadOnlyList<ImpactPoint> ImpactPointsInUse => impactPointsInUse;

    /// <summary>
    /// Traces the path from the ray's current pose into a new list. With <paramref name="extendTerminate"/>
    /// a path that ends on a terminating surface ends on the last leg's own line instead (for drawing).
    /// </summary>
    public List<Ray> GetReflectionPoints(bool extendTerminate)
    {
        var rays = new List<Ray>();
        Trace(rays, extendTerminate);
        return rays;
    }

    /// <summary>The world point at distance <paramref name="scalarPosition"/> along the current path.</summary>
    public Vector3 EvaluationPosition(float scalarPosition)
    {
        if (currentRays == null)
        {
            return Transform.Position;
        }

        if (Walk(currentRays, scalarPosition, out int leg, out float acc))
        {
            Ray from = currentRays[leg - 1];
            return from.Origin + from.Direction * (scalarPosition - acc);
        }

        // Beyond the end (or before a one-ray path): continue along the last ray.
        Ray last = currentRays[^1];
        return last.Origin + last.Direction * (scalarPosition - acc);
    }

    /// <summary>The ray that starts the leg holding <paramref name="scalarPosition"/>, or the last ray past the end.</summary>
    public Ray GetOriginRay(float scalarPosition)
    {
        List<Ray> rays = currentRays!;
        return Walk(rays, scalarPosition, out int leg, out _) ? rays[leg - 1] : rays[^1];
    }

    /// <summary>True when the distance lies beyond the end of the current path (the total length itself is in range).</summary>
    public bool IsOutOfRange(float scalarPosition) => !Walk(currentRays!, scalarPosition, out _, out _);

    /// <summary>Draws the first legs of <paramref name="points"/> with a marker at each interior bounce.</summary>
    public void DrawReflectionPointsTest(IReadOnlyList<Ray> points)
    {
        int n = Math.Min(maxVisualizeNode, points.Count);

        for (int i = 0; i < lineRdsInUse.Count; i++)
        {
            lineRds.Add(lineRdsInUse[i]);
        }

        lineRdsInUse.Clear();
        for (int i = 0; i < impactPointsInUse.Count; i++)
        {
            impactVisualsPool.Add(impactPointsInUse[i]);
        }

        impactPointsInUse.Clear();

        if (n <= 1)
        {
            return;
        }

        float acc = 0f;
        for (int b = 0; b <= n - 2; b++)
        {
            float len = Vector3.Distance(points[b].Origin, points[b + 1].Origin);
            acc += len;
            if (acc < minDrawDistance)
            {
                continue;
            }

            Vector3 start = acc - len < minDrawDistance ? EvaluationPosition(minDrawDistance) : points[b].Origin;
            LineDrawer line = lineRds.Get();
            lineRdsInUse.Add(line);
            line.PositionCount = 2;
            line.SetPosition(0, start);
            line.SetPosition(1, points[b + 1].Origin);
            Color color = colorGradient!.Evaluate(b / (float)(n - 1));
            line.StartColor = color;
            line.EndColor = color;

            // Earlier legs over later ones where they cross.
            line.SortingOrder = n - b;
        }

        if (n < 3)
        {
            return;
        }

        acc = 0f;
        for (int k = 1; k <= n - 2; k++)
        {
            acc += Vector3.Distance(points[k - 1].Origin, points[k].Origin);
            if (acc < minDrawDistance)
            {
                continue;
            }

            Color color = colorGradient!.Evaluate(k / (float)(n - 1));
            ImpactPoint marker = impactVisualsPool.Get();
            impactPointsInUse.Add(marker);
            Transform markerTransform = marker.Transform;
            markerTransform.Position = points[k].Origin;

            // The change of direction at a bounce is along the surface normal: the marker faces out of it.
            markerTransform.Rotation = Rotations.LookRotation(points[k].Direction - points[k - 1].Direction, Vector3.UnitY);
            marker.SetColor(color);
        }
    }

    /// <summary>Outlines every cuttable object whose collider a sphere swept along the legs of <paramref name="rays"/> touches.</summary>
    public void HighlightDestructable(IReadOnlyList<Ray> rays)
    {
        // The same sweep as the hero's flight along the path, so the outline promises exactly what is cut.
        IReadOnlyList<PathSweep.Touch> touches = sweep.Sweep(rays, 0f, float.PositiveInfinity, sphereCastSize, LayerMask.DefaultRaycastLayers);
        for (int i = 0; i < touches.Count; i++)
        {
            touches[i].Collider.SceneObject.GetComponent<DestructableObject>()?.SetOutLine(true);
        }
    }

    protected override void OnCreate()
    {
        impactVisualsPool = new ObjectPooling<ImpactPoint>(
            () => SceneObject.Instantiate(impactVisualTemplate!, Transform),
            marker => SceneObject.Destroy(marker.SceneObject),
            marker => marker.Transform.SetParent(Transform, true),
            marker => marker.SceneObject.SetActive(false),
            marker => marker.SceneObject.SetActive(true));
        lineRds = new ObjectPooling<LineDrawer>(
            () => SceneObject.Instantiate(lineTemplate!, Transform),
            line => SceneObject.Destroy(line.SceneObject),
            line => line.PositionCount = 0,
            line => line.SceneObject.SetActive(false),
            line => line.SceneObject.SetActive(true));

        // A path exists before any other component's first frame.
        FrameStep();
    }

    protected override void OnFrame() => FrameStep();

    protected override void OnLateFrame()
    {
        if (VisualizeCollision)
        {
            HighlightDestructable(currentRays!);
        }
    }

    protected override void OnDestroy() => impactVisualsPool.DestroyPool();

    private void FrameStep()
    {
        currentRays ??= new List<Ray>();
        Trace(currentRays, false);
        Trace(drawnRays, true);
        DrawReflectionPointsTest(drawnRays);
    }

    private void Trace(List<Ray> rays, bool extendTerminate)
    {
        rays.Clear();
        float remaining = maxLength;
        rays.Add(new Ray(Transform.Position, Transform.Forward));
        int bounces = 0;
        while (remaining > float.Epsilon)
        {
            Ray last = rays[^1];
            Ray next = new(last.Origin + last.Direction * remaining, last.Direction);
            if (!PhysicsQuery.Raycast(last.Origin, last.Direction, out RayHit hit, remaining, reflectiveMask))
            {
                remaining = 0f;
            }
            else
            {
                Vector3 origin = hit.Point + hit.Normal * hitOffset;
                Vector3 d = last.Direction;
                Vector3 reflected = d - 2f * Vector3.Dot(d, hit.Normal) * hit.Normal;
                remaining -= Vector3.Distance(last.Origin, origin);
                if (hit.SceneObject.Tag == TerminateTag)
                {
                    if (extendTerminate)
                    {
                        origin = last.Origin + last.Direction * (maxLength - remaining);
                    }

                    remaining = 0f;
                }

                next = new Ray(origin, reflected);
                bounces++;
                if (bounces >= MaxBounces)
                {
                    remaining = 0f;
                }
            }

            rays.Add(next);
        }
    }

    // Finds the leg holding distance s: leg i runs from ray i-1 to ray i. acc is the length before that
    // leg, or the total length when s lies beyond the end.
    private static bool Walk(List<Ray> rays, float s, out int leg, out float acc)
    {
        acc = 0f;
        for (int i = 1; i < rays.Count; i++)
        {
            float len = Vector3.Distance(rays[i - 1].Origin, rays[i].Origin);
            if (acc + len >= s)
            {
                leg = i;
                return true;
            }

            acc += len;
        }

        leg = 0;
        return false;
    }
}
