using System.Numerics;

namespace Engine.Physics;

/// <summary>
/// Makes its object follow the pose of its weighted source transforms, as if it were their child: each
/// frame, after the late-frame callbacks, the object takes the weighted blend of every source's pose (with
/// that source's offsets). While switched off the object keeps whatever pose other code gives it.
/// </summary>
public sealed class ParentConstraint : Component
{
    /// <summary>Whether the constraint moves its object; on by default.</summary>
    public bool constraintActive = true;

    public List<ConstraintSource> sources = new();

    public bool ConstraintActive
    {
        get => constraintActive;
        set => constraintActive = value;
    }

    /// <summary>The sources in the order they were added.</summary>
    public IReadOnlyList<ConstraintSource> Sources => sources;

    public int SourceCount => sources.Count;

    /// <summary>Adds a source and returns its index.</summary>
    public int AddSource(ConstraintSource source)
    {
        sources.Add(source);
        return sources.Count - 1;
    }

    public void RemoveSource(int index) => sources.RemoveAt(index);

    public ConstraintSource GetSource(int index) => sources[index];

    /// <summary>Sets every source's offsets so the object's current pose is kept when the constraint acts.</summary>
    public void CaptureOffsets()
    {
        var t = Transform;
        foreach (var s in sources)
        {
            if (s.sourceTransform is not { } src) continue;
            var inv = Quaternion.Conjugate(src.Rotation);
            s.translationOffset = Vector3.Transform(t.Position - src.Position, inv);
            s.rotationOffset = Quaternion.Normalize(inv * t.Rotation);
        }
    }

    protected override void OnEnable() => PhysicsWorld.Current?.Constraints.Add(this);

    protected override void OnDisable() => PhysicsWorld.Current?.Constraints.Remove(this);

    /// <summary>Moves the object to the blend of its sources now (the frame stage calls this).</summary>
    public void Apply()
    {
        if (!constraintActive) return;
        float total = 0f;
        var position = Vector3.Zero;
        var rotation = new Quaternion(0f, 0f, 0f, 0f);
        Quaternion first = default;
        bool any = false;
        for (int i = 0; i < sources.Count; i++)
        {
            var s = sources[i];
            if (s.weight <= 0f || !s.sourceTransform.Exists()) continue;
            var src = s.sourceTransform!;
            var srcRotation = src.Rotation;
            var p = src.Position + Vector3.Transform(s.translationOffset, srcRotation);
            var q = Quaternion.Normalize(srcRotation * s.rotationOffset);
            if (!any) first = q;
            else if (Quaternion.Dot(first, q) < 0f) q = -q;
            any = true;
            position += p * s.weight;
            rotation += q * s.weight;
            total += s.weight;
        }
        if (!any || total <= 0f) return;
        position /= total;
        rotation = rotation.LengthSquared() > 1e-12f ? Quaternion.Normalize(rotation) : first;
        var t = Transform;
        if (Vector3.DistanceSquared(t.Position, position) < 1e-12f && MathF.Abs(Quaternion.Dot(t.Rotation, rotation)) > 0.9999999f) return;
        t.SetPositionAndRotation(position, rotation);
    }
}
