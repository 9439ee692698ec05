using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// A fading ribbon through the positions its object passed. Every frame (after the frame callbacks) it
/// records where the object is; a point lives <see cref="Time"/> seconds of scaled time and its width
/// and colour blend from the start values (newest) to the end values (oldest).
/// </summary>
public sealed class TrailDrawer : Component, IRenderListItem
{
    [Setting] private float time = 0.4f;
    [Setting] private float startWidth = 0.15f;
    [Setting] private float endWidth;
    [Setting] private Color startColor = Color.White;
    [Setting] private Color endColor = Color.White.WithAlpha(0f);
    [Setting] private bool emitting = true;
    [Setting] private float minVertexDistance = 0.05f;
    [Setting] private int sortingOrder;

    private Vector3[] positions = new Vector3[64];
    private float[] stamps = new float[64];
    private int head;
    private int count;

    int IRenderListItem.RenderListSlot { get; set; } = -1;

    /// <summary>How long a point stays, in seconds of scaled time. Default 0.4.</summary>
    public float Time { get => time; set => time = value; }

    public float StartWidth { get => startWidth; set => startWidth = value; }

    public float EndWidth { get => endWidth; set => endWidth = value; }

    public Color StartColor { get => startColor; set => startColor = value; }

    public Color EndColor { get => endColor; set => endColor = value; }

    /// <summary>While false no new points are added; existing ones still fade out. Default true.</summary>
    public bool Emitting { get => emitting; set => emitting = value; }

    /// <summary>A new point is added only this far (world units) from the last one. Default 0.05.</summary>
    public float MinVertexDistance { get => minVertexDistance; set => minVertexDistance = value; }

    public int SortingOrder { get => sortingOrder; set => sortingOrder = value; }

    /// <summary>Number of recorded points, newest included.</summary>
    public int PointCount => count;

    /// <summary>Recorded point <paramref name="index"/>, 0 = oldest, in world space.</summary>
    public Vector3 GetPoint(int index) => positions[Slot(index)];

    /// <summary>Age of point <paramref name="index"/> as a fraction of <see cref="Time"/>: 0 new, 1 gone.</summary>
    public float GetPointAge(int index)
    {
        if (time <= 0f) return 1f;
        return Math.Clamp((Engine.Time.Now - stamps[Slot(index)]) / time, 0f, 1f);
    }

    /// <summary>Removes every point, so the next one starts a new ribbon.</summary>
    public void Clear()
    {
        head = 0;
        count = 0;
    }

    protected override void OnEnable() => RenderRegistry.For(this).Trails.Add(this);

    protected override void OnDisable() => RenderRegistry.For(this).Trails.Remove(this);

    protected override void OnDestroy() => RenderRegistry.For(this).Trails.Remove(this);

    internal override FrameStage? OwnStage => FrameStage.Trails;

    internal override void RunOwnStage()
    {
        float now = Engine.Time.Now;
        while (count > 0 && now - stamps[head] > time)
        {
            head = (head + 1) % positions.Length;
            count--;
        }
        if (!emitting) return;
        var p = Transform.Position;
        float minSquared = minVertexDistance * minVertexDistance;
        if (count >= 2)
        {
            // The newest point rides on the object; it is left behind (and a new one starts) only once the
            // object is far enough from the point before it.
            int head = Slot(count - 1);
            if (Vector3.DistanceSquared(positions[Slot(count - 2)], p) < minSquared)
            {
                positions[head] = p;
                stamps[head] = now;
                return;
            }
        }
        else if (count == 1 && Vector3.DistanceSquared(positions[Slot(0)], p) < minSquared)
        {
            return;
        }
        if (count == positions.Length) Grow();
        int slot = Slot(count);
        positions[slot] = p;
        stamps[slot] = now;
        count++;
    }

    private int Slot(int index) => (head + index) % positions.Length;

    private void Grow()
    {
        var newPositions = new Vector3[positions.Length * 2];
        var newStamps = new float[positions.Length * 2];
        for (int i = 0; i < count; i++)
        {
            newPositions[i] = positions[Slot(i)];
            newStamps[i] = stamps[Slot(i)];
        }
        positions = newPositions;
        stamps = newStamps;
        head = 0;
    }
}
