using System.Reflection;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;

namespace Engine.Physics;

/// <summary>
/// Keeps every order Jitter2 leaves to chance out of the simulation, so the same scene steps to the same
/// poses bit for bit in any process and on a replay in the same one. Jitter2 meets new contacts in the
/// order of its pair hash set, whose slots come from the runtime's hash (seeded per process) of tree-node
/// indices (which depend on what the tree held before); new contacts are solved in the order they were
/// met. So each step the narrow phase runs here first, over the overlapping pairs sorted by the colliders'
/// creation order, and Jitter2's own pass finds every pair already done. Tree queries are sorted the same
/// way before their results are used.
/// </summary>
internal sealed partial class PhysicsWorld
{
    private static readonly FieldInfo? NarrowPhaseField = typeof(World).GetField("detect", BindingFlags.NonPublic | BindingFlags.Instance);

    private readonly List<OrderedPair> overlappingPairs = [];
    private Action<IDynamicTreeProxy, IDynamicTreeProxy>? narrowPhase;
    private Action<IDynamicTreeProxy, IDynamicTreeProxy>? collectPair;

    // True between our own narrow phase and the start of the solver: Jitter2's pass then meets nothing new.
    private bool narrowPhaseDone;

    private void InitDeterministicOrder()
    {
        narrowPhase = NarrowPhaseField?.GetValue(world) as Action<IDynamicTreeProxy, IDynamicTreeProxy>;
        if (narrowPhase is null) return;
        collectPair = (a, b) => overlappingPairs.Add(OrderedPair.Of(a, b));
        world.PreStep += _ => DetectInOrder();
        world.PreSubStep += _ => narrowPhaseDone = false;
    }

    /// <summary>Stopwatch ticks spent in <see cref="DetectInOrder"/>, which runs inside Jitter2's step (for the benchmarks).</summary>
    internal long DetectTicks;

    private void DetectInOrder()
    {
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        overlappingPairs.Clear();
        narrowPhaseDone = false;
        world.DynamicTree.EnumerateOverlaps(collectPair!, false);
        overlappingPairs.Sort(OrderedPair.Comparison);
        for (int i = 0; i < overlappingPairs.Count; i++)
        {
            narrowPhase!(overlappingPairs[i].A, overlappingPairs[i].B);
        }
        overlappingPairs.Clear();
        narrowPhaseDone = true;
        DetectTicks += System.Diagnostics.Stopwatch.GetTimestamp() - started;
    }

    // Sorting through an IComparer makes a new delegate on every call; the trigger pass sorts for every
    // trigger in every step, so it sorts through one kept delegate (the same order, without the garbage).
    private static readonly Comparison<IDynamicTreeProxy> ByCreation = ProxyComparer.Instance.Compare;

    /// <summary>Puts tree-query results in the colliders' creation order.</summary>
    private static void SortByCreation(List<IDynamicTreeProxy> proxies)
    {
        if (proxies.Count > 1) proxies.Sort(ByCreation!);
    }

    /// <summary>A proxy's place in creation order: its collider's id, then the shape's place in the collider.</summary>
    private static long OrderKey(IDynamicTreeProxy proxy)
    {
        if (proxy is IColliderShape owned && proxy is RigidBodyShape shape)
        {
            int index = owned.Owner.Shapes.IndexOf(shape);
            return ((long)owned.Owner.Id << 16) | (uint)Math.Max(0, index);
        }
        return long.MaxValue / 2 + (long)((proxy as Shape)?.ShapeId ?? 0) % (long.MaxValue / 4);
    }

    private readonly record struct OrderedPair(long First, long Second, IDynamicTreeProxy A, IDynamicTreeProxy B)
    {
        public static readonly Comparison<OrderedPair> Comparison = static (x, y) =>
            x.First != y.First ? x.First.CompareTo(y.First) : x.Second.CompareTo(y.Second);

        public static OrderedPair Of(IDynamicTreeProxy a, IDynamicTreeProxy b)
        {
            long ka = OrderKey(a), kb = OrderKey(b);
            return ka <= kb ? new OrderedPair(ka, kb, a, b) : new OrderedPair(kb, ka, b, a);
        }
    }

    private sealed class ProxyComparer : IComparer<IDynamicTreeProxy>
    {
        public static readonly ProxyComparer Instance = new();

        public int Compare(IDynamicTreeProxy? x, IDynamicTreeProxy? y) => OrderKey(x!).CompareTo(OrderKey(y!));
    }
}
