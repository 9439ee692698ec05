/*
 * Keeps joints registered apart from their Jitter2 constraints, so a joint can wait until both its
 * bodies have a native body. Add and OnBodyAdded try to build; Remove and OnBodyRemoving undo that
 * through Unbuild. Both directions also update the bodies' JointPartners and the pair counts that
 * IgnoresPair reads.
 */
using Jitter2.Dynamics.Constraints;

namespace Engine.Physics;

/// <summary>
/// The joints of one world: builds each joint's constraints while both its bodies are in the world,
/// removes them when either leaves, and answers which body pairs must not collide.
/// </summary>
internal sealed class JointRegistry(PhysicsWorld owner)
{
    private readonly List<PhysicsJoint> joints = [];
    private readonly Dictionary<PhysicsJoint, List<Constraint>> built = [];
    /// <summary>
    /// Built joints per body pair: with two joints on one pair the count is 2, so removing one
    /// still leaves the pair ignored.
    /// </summary>
    private readonly Dictionary<long, int> connectedPairs = [];

    public void Add(PhysicsJoint joint)
    {
        if (joints.Contains(joint)) return;
        joints.Add(joint);
        TryBuild(joint);
    }

    public void Remove(PhysicsJoint joint)
    {
        joints.Remove(joint);
        Unbuild(joint);
    }

    public void OnBodyAdded(RigidBody rb)
    {
        for (int i = 0; i < joints.Count; i++)
        {
            var j = joints[i];
            if (!j.Built && (j.connectedBody == rb || j.Body == rb)) TryBuild(j);
        }
    }

    /// <summary>
    /// Unbuilt joints stay in the list, so OnBodyAdded can build them again if the body returns.
    /// </summary>
    public void OnBodyRemoving(RigidBody rb)
    {
        for (int i = 0; i < joints.Count; i++)
        {
            var j = joints[i];
            if (j.Built && (j.connectedBody == rb || j.Body == rb)) Unbuild(j);
        }
    }

    public bool IgnoresPair(RigidBody? a, RigidBody? b)
    {
        if (a is null || b is null || connectedPairs.Count == 0) return false;
        return connectedPairs.ContainsKey(Key(a, b));
    }

    private void TryBuild(PhysicsJoint j)
    {
        var a = j.Body;
        var b = j.connectedBody;
        if (a?.Native is null || b?.Native is null || a == b) return;
        // Poses are brought up to date first because a joint's Build, as in HingeJoint, takes its
        // world axis from the Transform.
        owner.SyncTransforms();
        a.CatchUpPose();
        b.CatchUpPose();
        a.JointPartners.Add(b);
        b.JointPartners.Add(a);
        var list = new List<Constraint>();
        j.Build(owner.Native, a.Native, b.Native, list);
        built[j] = list;
        j.Built = true;
        long key = Key(a, b);
        connectedPairs[key] = connectedPairs.TryGetValue(key, out int n) ? n + 1 : 1;
    }

    private void Unbuild(PhysicsJoint j)
    {
        // A joint that was never built ends here, so Remove needs no check.
        if (!built.Remove(j, out var list)) return;
        j.Built = false;
        foreach (var c in list)
        {
            if (c.IsValid) owner.Native.Remove(c);
        }
        var a = j.Body;
        var b = j.connectedBody;
        if (a is null || b is null) return;
        a.JointPartners.Remove(b);
        b.JointPartners.Remove(a);
        long key = Key(a, b);
        if (connectedPairs.TryGetValue(key, out int n))
        {
            if (n <= 1) connectedPairs.Remove(key);
            else connectedPairs[key] = n - 1;
        }
    }

    private static long Key(RigidBody a, RigidBody b)
    {
        int lo = Math.Min(a.Id, b.Id);
        int hi = Math.Max(a.Id, b.Id);
        // Ids 7 and 3 give (3 << 32) | 7 in either order; the uint cast keeps a negative hi from
        // overwriting lo.
        return ((long)lo << 32) | (uint)hi;
    }
}
