using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Engine.Physics;

internal sealed partial class PhysicsWorld
{
    private readonly Dictionary<long, ContactPair> collisionPairs = [];
    private readonly Dictionary<long, ContactPair> triggerPairs = [];
    private readonly List<ContactEvent> events = [];
    private readonly List<long> endedKeys = [];

    private static long PairKey(Collider a, Collider b)
    {
        int lo = Math.Min(a.Id, b.Id);
        int hi = Math.Max(a.Id, b.Id);
        return ((long)lo << 32) | (uint)hi;
    }

    /// <summary>Turns Jitter2's contacts into collision begin/stay/end callbacks for the pairs of colliders touching after this step.</summary>
    private void UpdateCollisions()
    {
        int step = StepCount;
        var contacts = world.RawData.Contacts;
        for (int i = 0; i < contacts.Length; i++)
        {
            ref var cd = ref contacts[i];
            if (cd.UsageMask == 0) continue;
            if (!shapesById.TryGetValue(cd.Key.Key1, out var sa) || !shapesById.TryGetValue(cd.Key.Key2, out var sb)) continue;
            var ca = sa.Owner;
            var cb = sb.Owner;
            long key = PairKey(ca, cb);
            bool isNew = !collisionPairs.TryGetValue(key, out var pair);
            if (isNew)
            {
                pair = new ContactPair { A = ca, B = cb, Key = key, Alive = true, ForA = new Collision(), ForB = new Collision() };
                pair.ForA.Collider = cb;
                pair.ForB.Collider = ca;
                collisionPairs.Add(key, pair);
            }
            else if (pair!.LastSeenStep == step)
            {
                AddContactPoints(pair, ref cd, sa);
                continue;
            }
            pair!.LastSeenStep = step;
            pair.ForA!.contactPoints.Clear();
            pair.ForB!.contactPoints.Clear();
            AddContactPoints(pair, ref cd, sa);
            var va = VelocityOf(ca);
            var vb = VelocityOf(cb);
            pair.ForA.RelativeVelocity = va - vb;
            pair.ForB.RelativeVelocity = vb - va;
            events.Add(new ContactEvent(pair, isNew ? ContactPhase.Begin : ContactPhase.Stay));
        }
        CollectEnded(collisionPairs, step);
        Dispatch(trigger: false);
    }

    private static void AddContactPoints(ContactPair pair, ref ContactData cd, ColliderShape first)
    {
        var body1 = first.RigidBody;
        if (body1 is null) return;
        var p1 = body1.Position;
        uint mask = cd.UsageMask;
        if ((mask & ContactData.MaskContact0) != 0) AddPoint(pair, p1, cd.Contact0.RelativePosition1);
        if ((mask & ContactData.MaskContact1) != 0) AddPoint(pair, p1, cd.Contact1.RelativePosition1);
        if ((mask & ContactData.MaskContact2) != 0) AddPoint(pair, p1, cd.Contact2.RelativePosition1);
        if ((mask & ContactData.MaskContact3) != 0) AddPoint(pair, p1, cd.Contact3.RelativePosition1);
    }

    private static void AddPoint(ContactPair pair, JVector bodyPosition, JVector relative)
    {
        var p = (bodyPosition + relative).ToV();
        pair.ForA!.contactPoints.Add(p);
        pair.ForB!.contactPoints.Add(p);
    }

    private static System.Numerics.Vector3 VelocityOf(Collider c) => c.Body?.Native?.Velocity.ToV() ?? System.Numerics.Vector3.Zero;

    private void CollectEnded(Dictionary<long, ContactPair> pairs, int step)
    {
        endedKeys.Clear();
        foreach (var (key, pair) in pairs)
        {
            if (pair.LastSeenStep != step) endedKeys.Add(key);
        }
        for (int i = 0; i < endedKeys.Count; i++)
        {
            var pair = pairs[endedKeys[i]];
            pairs.Remove(endedKeys[i]);
            events.Add(new ContactEvent(pair, ContactPhase.End));
        }
        endedKeys.Clear();
    }

    /// <summary>A party left the world: its contacts end silently (no end callback), and a later return begins anew.</summary>
    private void EndPairsOf(Collider c)
    {
        if (collisionPairs.Count > 0) EndPairsIn(collisionPairs, c, null);
        if (triggerPairs.Count > 0) EndPairsIn(triggerPairs, c, null);
    }

    private void EndPairsOfBody(RigidBody rb)
    {
        if (collisionPairs.Count > 0) EndPairsIn(collisionPairs, null, rb);
        if (triggerPairs.Count > 0) EndPairsIn(triggerPairs, null, rb);
    }

    private void EndPairsIn(Dictionary<long, ContactPair> pairs, Collider? c, RigidBody? rb)
    {
        endedKeys.Clear();
        foreach (var (key, pair) in pairs)
        {
            bool involved = c is not null
                ? pair.A == c || pair.B == c
                : pair.A.Body == rb || pair.B.Body == rb;
            if (involved) endedKeys.Add(key);
        }
        for (int i = 0; i < endedKeys.Count; i++)
        {
            pairs[endedKeys[i]].Alive = false;
            pairs.Remove(endedKeys[i]);
        }
        endedKeys.Clear();
    }

    private void Dispatch(bool trigger)
    {
        if (events.Count == 0) return;
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            var pair = e.Pair;
            // A callback earlier in this batch may have taken a party out of the world.
            if (!pair.Alive) continue;
            if (e.Phase == ContactPhase.End) pair.Alive = false;
            if (trigger)
            {
                DeliverTrigger(pair.A, pair.B, e.Phase);
                if (e.Phase != ContactPhase.End && !pair.Alive) continue;
                DeliverTrigger(pair.B, pair.A, e.Phase);
            }
            else
            {
                DeliverCollision(pair.A, pair.ForA!, e.Phase);
                if (e.Phase != ContactPhase.End && !pair.Alive) continue;
                DeliverCollision(pair.B, pair.ForB!, e.Phase);
            }
        }
        events.Clear();
    }

    private static void DeliverTrigger(Collider receiver, Collider other, ContactPhase phase)
    {
        var obj = receiver.SceneObject;
        DeliverTriggerTo(obj, other, phase);
        var bodyObject = receiver.Body?.SceneObject;
        if (bodyObject is not null && bodyObject != obj) DeliverTriggerTo(bodyObject, other, phase);
    }

    private static void DeliverTriggerTo(SceneObject obj, Collider other, ContactPhase phase)
    {
        var list = obj.ComponentList;
        int n = list.Count;
        for (int i = 0; i < n && i < list.Count; i++)
        {
            var comp = list[i];
            if (!comp.IsActiveAndEnabled) continue;
            try
            {
                switch (phase)
                {
                    case ContactPhase.Begin: comp.InvokeTriggerBegin(other); break;
                    case ContactPhase.Stay: comp.InvokeTriggerStay(other); break;
                    default: comp.InvokeTriggerEnd(other); break;
                }
            }
            catch (Exception e)
            {
                Guard.Report(comp, phase == ContactPhase.Begin ? "OnTriggerBegin" : phase == ContactPhase.Stay ? "OnTriggerStay" : "OnTriggerEnd", e);
            }
        }
    }

    private static void DeliverCollision(Collider receiver, Collision report, ContactPhase phase)
    {
        var obj = receiver.SceneObject;
        DeliverCollisionTo(obj, report, phase);
        var bodyObject = receiver.Body?.SceneObject;
        if (bodyObject is not null && bodyObject != obj) DeliverCollisionTo(bodyObject, report, phase);
    }

    private static void DeliverCollisionTo(SceneObject obj, Collision report, ContactPhase phase)
    {
        var list = obj.ComponentList;
        int n = list.Count;
        for (int i = 0; i < n && i < list.Count; i++)
        {
            var comp = list[i];
            if (!comp.IsActiveAndEnabled) continue;
            try
            {
                switch (phase)
                {
                    case ContactPhase.Begin: comp.InvokeCollisionBegin(report); break;
                    case ContactPhase.Stay: comp.InvokeCollisionStay(report); break;
                    default: comp.InvokeCollisionEnd(report); break;
                }
            }
            catch (Exception e)
            {
                Guard.Report(comp, phase == ContactPhase.Begin ? "OnCollisionBegin" : phase == ContactPhase.Stay ? "OnCollisionStay" : "OnCollisionEnd", e);
            }
        }
    }
}
