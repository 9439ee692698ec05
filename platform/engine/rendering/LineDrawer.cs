using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// A polyline drawn as a camera-facing ribbon. Points are in world space, or in this object's local space
/// when <see cref="UseWorldSpace"/> is false. Width and colour blend from start to end along the points.
/// Lines draw after the meshes, in ascending <see cref="SortingOrder"/>.
/// </summary>
public sealed class LineDrawer : Component, IRenderListItem
{
    [Setting] private Vector3[] points = [];
    [Setting] private int pointCount;
    [Setting] private bool useWorldSpace = true;
    [Setting] private float startWidth = 0.1f;
    [Setting] private float endWidth = 0.1f;
    [Setting] private Color startColor = Color.White;
    [Setting] private Color endColor = Color.White;
    [Setting] private int sortingOrder;
    [Setting] private bool loop;

    int IRenderListItem.RenderListSlot { get; set; } = -1;

    /// <summary>Number of points drawn. Growing it keeps existing points; new ones start at the origin.</summary>
    public int PositionCount
    {
        get => pointCount;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            if (value > points.Length) Array.Resize(ref points, Math.Max(value, points.Length * 2));
            for (int i = pointCount; i < value; i++) points[i] = Vector3.Zero;
            pointCount = value;
        }
    }

    /// <summary>The points drawn (world or local space, see <see cref="UseWorldSpace"/>).</summary>
    public ReadOnlySpan<Vector3> Positions => new(points, 0, pointCount);

    public bool UseWorldSpace { get => useWorldSpace; set => useWorldSpace = value; }

    /// <summary>Width in world units at the first point. Default 0.1.</summary>
    public float StartWidth { get => startWidth; set => startWidth = value; }

    /// <summary>Width in world units at the last point. Default 0.1.</summary>
    public float EndWidth { get => endWidth; set => endWidth = value; }

    /// <summary>Sets both widths.</summary>
    public float Width { get => startWidth; set { startWidth = value; endWidth = value; } }

    public Color StartColor { get => startColor; set => startColor = value; }

    public Color EndColor { get => endColor; set => endColor = value; }

    /// <summary>
    /// The line closes itself: a last segment joins the last point back to the first (none is added
    /// when the two already coincide). Default false.
    /// </summary>
    public bool Loop { get => loop; set => loop = value; }

    /// <summary>Lines with a higher order draw over lines with a lower one. Default 0.</summary>
    public int SortingOrder { get => sortingOrder; set => sortingOrder = value; }

    public Vector3 GetPosition(int index)
    {
        if ((uint)index >= (uint)pointCount) throw new ArgumentOutOfRangeException(nameof(index), index, $"line has {pointCount} points");
        return points[index];
    }

    public void SetPosition(int index, Vector3 position)
    {
        if ((uint)index >= (uint)pointCount) throw new ArgumentOutOfRangeException(nameof(index), index, $"line has {pointCount} points");
        points[index] = position;
    }

    /// <summary>Replaces all points with a copy of <paramref name="positions"/>.</summary>
    public void SetPositions(ReadOnlySpan<Vector3> positions)
    {
        PositionCount = positions.Length;
        positions.CopyTo(points);
    }

    /// <summary>The point in world space.</summary>
    public Vector3 GetWorldPosition(int index) =>
        useWorldSpace ? GetPosition(index) : Transform.TransformPoint(GetPosition(index));

    protected override void OnEnable() => RenderRegistry.For(this).Lines.Add(this);

    protected override void OnDisable() => RenderRegistry.For(this).Lines.Remove(this);

    protected override void OnDestroy() => RenderRegistry.For(this).Lines.Remove(this);
}
