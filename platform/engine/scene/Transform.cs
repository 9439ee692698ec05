using System.Numerics;

namespace Engine;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent, and the parent/child tree.
/// World values are computed on demand and cached until this transform or an ancestor changes.
/// Matrices follow System.Numerics' row-vector convention: <c>world = Vector3.Transform(local, LocalToWorld)</c>.
/// </summary>
public sealed class Transform
{
    private readonly List<Transform> children = [];
    private Transform? parent;
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;

    private bool worldDirty = true;
    private Matrix4x4 localToWorld = Matrix4x4.Identity;
    private Matrix4x4 worldToLocal = Matrix4x4.Identity;
    private Quaternion worldRotation = Quaternion.Identity;
    private bool inverseDirty = true;

    internal Transform(SceneObject owner) => SceneObject = owner;

    public SceneObject SceneObject { get; }

    public string Name => SceneObject.Name;

    /// <summary>Bumped whenever the world pose of this transform changes (also through an ancestor).</summary>
    public int Version { get; private set; }

    /// <summary>The bodies and colliders on this transform, set by the physics world while it holds any; their moves are queued for it.</summary>
    internal Physics.PhysicsLink? PhysicsLink;

    /// <summary>True while this transform waits in its host's <see cref="EngineHost.PhysicsMoved"/>.</summary>
    internal bool PhysicsQueued;

    public Transform? Parent => parent;

    public Transform Root
    {
        get
        {
            var t = this;
            while (t.parent is not null) t = t.parent;
            return t;
        }
    }

    public int ChildCount => children.Count;

    public Transform GetChild(int index) => children[index];

    public int SiblingIndex => parent is null ? SceneObject.RootIndex : parent.children.IndexOf(this);

    public Vector3 LocalPosition
    {
        get => localPosition;
        set { localPosition = value; MarkWorldDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set { localRotation = Quaternion.Normalize(value); MarkWorldDirty(); }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set { localScale = value; MarkWorldDirty(); }
    }

    /// <summary>Local rotation as Euler angles in degrees (see <see cref="Rotations.Euler(float,float,float)"/>).</summary>
    public Vector3 LocalEulerAngles
    {
        get => Rotations.ToEuler(localRotation);
        set => LocalRotation = Rotations.Euler(value);
    }

    public Vector3 Position
    {
        get { EnsureWorld(); return localToWorld.Translation; }
        set => LocalPosition = parent is null ? value : parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get { EnsureWorld(); return worldRotation; }
        set => LocalRotation = parent is null ? value : Quaternion.Inverse(parent.Rotation) * value;
    }

    public Vector3 EulerAngles
    {
        get => Rotations.ToEuler(Rotation);
        set => Rotation = Rotations.Euler(value);
    }

    /// <summary>
    /// World scale as seen along the object's own axes. Exact without skew; with a rotated parent of
    /// non-uniform scale it is the best axis-aligned approximation.
    /// </summary>
    public Vector3 LossyScale
    {
        get
        {
            EnsureWorld();
            var unrotate = Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(worldRotation));
            var m = localToWorld * unrotate;
            return new Vector3(m.M11, m.M22, m.M33);
        }
    }

    public Matrix4x4 LocalToWorld
    {
        get { EnsureWorld(); return localToWorld; }
    }

    public Matrix4x4 WorldToLocal
    {
        get
        {
            EnsureWorld();
            if (inverseDirty)
            {
                if (!Matrix4x4.Invert(localToWorld, out worldToLocal)) worldToLocal = Matrix4x4.Identity;
                inverseDirty = false;
            }
            return worldToLocal;
        }
    }

    public Vector3 Forward
    {
        get => Vector3.Transform(Vector3.UnitZ, Rotation);
        set => Rotation = Rotations.LookRotation(value, Vector3.UnitY);
    }

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);

    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocal);

    /// <summary>Rotates a direction from local to world space (scale ignored).</summary>
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Conjugate(Rotation));

    /// <summary>Transforms a vector by rotation and scale, without translation.</summary>
    public Vector3 TransformVector(Vector3 local) => Vector3.TransformNormal(local, LocalToWorld);

    public Vector3 InverseTransformVector(Vector3 world) => Vector3.TransformNormal(world, WorldToLocal);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    /// <summary>Turns the object about an axis through a point, both in world space.</summary>
    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        var q = Rotations.AngleAxis(degrees, axis);
        Position = point + Vector3.Transform(Position - point, q);
        Rotation = Rotations.Compose(q, Rotation);
    }

    /// <summary>Turns the object so its forward points at a world point.</summary>
    public void LookAt(Vector3 worldPoint) => Rotation = Rotations.LookRotation(worldPoint - Position, Vector3.UnitY);

    /// <summary>
    /// Moves this transform under <paramref name="newParent"/> (null: to the scene root). With
    /// <paramref name="keepWorldPose"/> the world position, rotation and (as far as possible) scale stay.
    /// </summary>
    public void SetParent(Transform? newParent, bool keepWorldPose = true)
    {
        if (newParent == parent) return;
        for (var t = newParent; t is not null; t = t.parent)
        {
            if (t == this) throw new InvalidOperationException($"cannot parent '{Name}' under its own descendant '{newParent!.Name}'");
        }
        Vector3 worldPos = default, worldScale = default;
        Quaternion worldRot = default;
        if (keepWorldPose)
        {
            worldPos = Position;
            worldRot = Rotation;
            worldScale = LossyScale;
        }
        bool wasActive = SceneObject.ActiveInHierarchy;
        var oldParent = parent;
        oldParent?.children.Remove(this);
        parent = newParent;
        newParent?.children.Add(this);
        SceneObject.OnParentChanged(oldParent);
        if (keepWorldPose)
        {
            localScale = newParent is null ? worldScale : SafeDivide(worldScale, newParent.LossyScale);
            MarkWorldDirty();
            Rotation = worldRot;
            Position = worldPos;
        }
        else
        {
            MarkWorldDirty();
        }
        SceneObject.ApplyActivationChange(wasActive);
    }

    public void SetSiblingIndex(int index)
    {
        if (parent is null)
        {
            SceneObject.SetRootIndex(index);
            return;
        }
        parent.children.Remove(this);
        parent.children.Insert(Math.Clamp(index, 0, parent.children.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>Finds a direct child by name, or a descendant by a "a/b/c" path.</summary>
    public Transform? Find(string path)
    {
        var current = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            foreach (var c in current.children)
            {
                if (c.Name == part) { next = c; break; }
            }
            if (next is null) return null;
            current = next;
        }
        return current;
    }

    /// <summary>True when this transform is <paramref name="ancestor"/> or below it.</summary>
    public bool IsChildOf(Transform ancestor)
    {
        for (var t = this; t is not null; t = t.parent)
        {
            if (t == ancestor) return true;
        }
        return false;
    }

    internal void RemoveChildForDestroy(Transform child) => children.Remove(child);

    internal void DetachForDestroy() => parent = null;

    /// <summary>Links a freshly cloned child without activation side effects (the clone is activated as a whole).</summary>
    internal void AttachClonedChild(Transform child)
    {
        child.parent = this;
        children.Add(child);
        child.MarkWorldDirty();
    }

    /// <summary>Copies the local pose of another transform.</summary>
    internal void CopyLocalPose(Transform source)
    {
        localPosition = source.localPosition;
        localRotation = source.localRotation;
        localScale = source.localScale;
        MarkWorldDirty();
    }

    private static Vector3 SafeDivide(Vector3 a, Vector3 b) => new(
        MathF.Abs(b.X) > 1e-12f ? a.X / b.X : a.X,
        MathF.Abs(b.Y) > 1e-12f ? a.Y / b.Y : a.Y,
        MathF.Abs(b.Z) > 1e-12f ? a.Z / b.Z : a.Z);

    private void MarkWorldDirty()
    {
        Version++;
        // Templates have no host: nothing in a physics world watches them.
        if (SceneObject.Host is { } host)
        {
            host.TransformChangeStamp++;
            if (PhysicsLink is not null && !PhysicsQueued)
            {
                PhysicsQueued = true;
                host.PhysicsMoved.Add(this);
            }
        }
        if (worldDirty) return;
        worldDirty = true;
        inverseDirty = true;
        // A clean transform may have clean descendants; a dirty one never has.
        for (int i = 0; i < children.Count; i++) children[i].MarkWorldDirty();
    }

    private void EnsureWorld()
    {
        if (!worldDirty) return;
        // Scale, then turn, then move, written out: the turn's rows scaled, the position as the last row (the
        // same numbers as multiplying the three matrices, at a fraction of the cost; every bone of a posed
        // character passes through here each frame).
        var local = Matrix4x4.CreateFromQuaternion(localRotation);
        float sx = localScale.X, sy = localScale.Y, sz = localScale.Z;
        local.M11 *= sx; local.M12 *= sx; local.M13 *= sx;
        local.M21 *= sy; local.M22 *= sy; local.M23 *= sy;
        local.M31 *= sz; local.M32 *= sz; local.M33 *= sz;
        local.M41 = localPosition.X; local.M42 = localPosition.Y; local.M43 = localPosition.Z;
        if (parent is null)
        {
            localToWorld = local;
            worldRotation = localRotation;
        }
        else
        {
            localToWorld = local * parent.LocalToWorld;
            worldRotation = Quaternion.Normalize(parent.Rotation * localRotation);
        }
        worldDirty = false;
        inverseDirty = true;
    }
}
