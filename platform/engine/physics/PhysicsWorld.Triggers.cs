/*
 * Compares what each trigger overlaps after a step with the pairs known from earlier steps, and
 * queues a Begin event for a new pair or a Stay event for a known one. Candidates come from the
 * tree by bounding box, pass the ownership and layer checks, and only then reach the costlier
 * exact test. Step calls UpdateTriggers after raising StepCount and writing poses back, and the
 * step number marks which known pairs were met again.
 */
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Engine.Physics;

internal sealed partial class PhysicsWorld
{
    private readonly List<IDynamicTreeProxy> proxyBuffer = [];

    /// <summary>
    /// Finds what each trigger overlaps after this step. Jitter2 makes no contacts between kinematic and
    /// static or kinematic and kinematic bodies, so triggers are tested here: the trigger's box against the
    /// tree, then an exact overlap test of the two shapes.
    /// </summary>
    private void UpdateTriggers()
    {
        RecyclePairs();
        int step = StepCount;
        for (int t = 0; t < triggers.Count; t++)
        {
            var trigger = triggers[t];
            int triggerLayer = trigger.SceneObject.Layer;
            for (int s = 0; s < trigger.Shapes.Count; s++)
            {
                var shape = trigger.Shapes[s];
                var box = shape.WorldBoundingBox;
                proxyBuffer.Clear();
                var sink = new ProxySink(proxyBuffer);
                world.DynamicTree.Query(ref sink, in box);
                SortByCreation(proxyBuffer);
                for (int p = 0; p < proxyBuffer.Count; p++)
                {
                    if (proxyBuffer[p] is not IColliderShape owned) continue;
                    var oc = owned.Owner;
                    var other = (RigidBodyShape)proxyBuffer[p];
                    if (oc == trigger) continue;
                    // Two colliders without a body raise no trigger events, and neither do two
                    // that belong to the same body.
                    if (trigger.Body is null && oc.Body is null) continue;
                    if (trigger.Body is not null && trigger.Body == oc.Body) continue;
                    // Two triggers meet once, from the one with the smaller id.
                    if (oc.isTrigger && oc.Id < trigger.Id) continue;
                    if (!Settings.LayersCollide(triggerLayer, oc.SceneObject.Layer)) continue;
                    if (!Overlap(shape, other)) continue;
                    long key = PairKey(trigger, oc);
                    if (triggerPairs.TryGetValue(key, out var pair))
                    {
                        // Several shapes can meet the same pair in one step: a trigger of 2 shapes
                        // inside a collider of 3 may get here up to 6 times, yet gives one Stay.
                        if (pair.LastSeenStep == step) continue;
                        pair.LastSeenStep = step;
                        events.Add(new ContactEvent(pair, ContactPhase.Stay));
                    }
                    else
                    {
                        pair = NewPair(trigger, oc, key);
                        triggerPairs.Add(key, pair);
                        events.Add(new ContactEvent(pair, ContactPhase.Begin));
                    }
                }
            }
        }
        proxyBuffer.Clear();
        // Has to wait for the end of the loop: until then, a pair not yet met may still be met by
        // a later shape.
        CollectEnded(triggerPairs, step);
        Dispatch(trigger: true);
    }

    /// <summary>
    /// Both shapes must be attached to a native body, whose pose places them; colliders without a
    /// RigidBody have one too, made in Attach.
    /// </summary>
    private static bool Overlap(RigidBodyShape a, RigidBodyShape b)
    {
        var ba = a.RigidBody!;
        var bb = b.RigidBody!;
        var oa = ba.Orientation;
        var ob = bb.Orientation;
        var pa = ba.Position;
        var pb = bb.Position;
        return NarrowPhase.Overlap(in a, in b, in oa, in ob, in pa, in pb);
    }

    private readonly struct ProxySink(List<IDynamicTreeProxy> into) : Jitter2.DataStructures.ISink<IDynamicTreeProxy>
    {
        public void Add(in IDynamicTreeProxy item) => into.Add(item);
    }
}
