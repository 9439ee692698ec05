/*
 * Turns the contact data of a physics step into begin, stay and end callbacks on the components of
 * the touching objects. UpdateCollisions matches each active contact to a ContactPair kept across
 * steps, stamps it with the step number and queues an event; CollectEnded then queues ends for
 * pairs whose stamp is old, and Dispatch delivers the batch. Callbacks run only after the pair
 * tables are up to date, because game code may remove a party in the middle of a batch; EndPairsIn
 * then marks its pairs dead and Dispatch skips them. Ending and dispatch also serve trigger pairs,
 * and both kinds share the event list and the pool.
 */
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Engine.Physics;

internal sealed partial class PhysicsWorld
{
    /// <summary>
    /// Pairs touching as of the last update, by PairKey; pairs without listeners are kept too, so
    /// that a contact still going on is not taken for a new one.
    /// </summary>
    private readonly Dictionary<long, ContactPair> collisionPairs = [];
    private readonly Dictionary<long, ContactPair> triggerPairs = [];
    /// <summary>
    /// Filled while contacts are read and emptied by Dispatch, in the order the callbacks will run.
    /// </summary>
    private readonly List<ContactEvent> events = [];
    private readonly List<long> endedKeys = [];
    private readonly Stack<ContactPair> pairPool = new();
    /// <summary>
    /// Ended pairs wait here instead of going straight to the pool, since a queued event may still
    /// point at them; reuse would set Alive again and revive that event.
    /// </summary>
    private readonly List<ContactPair> retiredPairs = [];

    /// <summary>
    /// The same key whichever collider comes first: the lower id fills the high 32 bits, the higher
    /// id the low ones. Ids 7 and 3 give (3 &lt;&lt; 32) | 7 = 12884901895 both ways, and sorted
    /// keys run by lower id, then higher. The uint cast keeps a negative id from spreading its sign
    /// over the high half.
    /// </summary>
    private static long PairKey(Collider a, Collider b)
    {
        int lo = Math.Min(a.Id, b.Id);
        int hi = Math.Max(a.Id, b.Id);
        return ((long)lo << 32) | (uint)hi;
    }

    /// <summary>Turns Jitter2's contacts into collision begin/stay/end callbacks for the pairs of colliders touching after this step.</summary>
    private void UpdateCollisions()
    {
        // Must come before anything is queued for this step: the previous batch is done, so no
        // event refers to the retired pairs.
        RecyclePairs();
        int step = StepCount;
        // Sleeping islands keep their contacts without news: only the active ones are read each step.
        var contacts = world.RawData.ActiveContacts;
        for (int i = 0; i < contacts.Length; i++)
        {
            ref var cd = ref contacts[i];
            if (cd.UsageMask == 0) continue;
            if (!shapesById.TryGetValue(cd.Key.Key1, out var sa) || !shapesById.TryGetValue(cd.Key.Key2, out var sb)) continue;
            var ca = ((IColliderShape)sa).Owner;
            var cb = ((IColliderShape)sb).Owner;
            long key = PairKey(ca, cb);
            bool isNew = !collisionPairs.TryGetValue(key, out var pair);
            if (isNew)
            {
                // NewPair already stamps the current step, so the new case has to be tested before
                // the stamp is compared below.
                pair = NewPair(ca, cb, key);
                // Reports only for parties that read them: plain debris touching costs nothing.
                if (ContactListeners.AnyOn(ca)) pair.ForA = new Collision { Collider = cb };
                if (ContactListeners.AnyOn(cb)) pair.ForB = new Collision { Collider = ca };
                collisionPairs.Add(key, pair);
            }
            else if (pair!.LastSeenStep == step)
            {
                // Colliders with several shapes can meet in several contacts within one step. The
                // first queues the event and sets the velocities; the others only add their
                // points, so two shapes of one collider on the same floor still give one callback.
                if (pair.ForA is not null || pair.ForB is not null) AddContactPoints(pair, ref cd, sa);
                continue;
            }
            pair!.LastSeenStep = step;
            if (pair.ForA is null && pair.ForB is null) continue;
            // The report object lives as long as the pair and is refilled on each step it is read,
            // so a receiver that keeps it sees its points change.
            pair.ForA?.contactPoints.Clear();
            pair.ForB?.contactPoints.Clear();
            AddContactPoints(pair, ref cd, sa);
            var va = VelocityOf(ca);
            var vb = VelocityOf(cb);
            // Each report gives its receiver's velocity relative to the other side: with A moving
            // at (3, 0, 0) and B still, A reads (3, 0, 0) and B reads (-3, 0, 0).
            if (pair.ForA is not null) pair.ForA.RelativeVelocity = va - vb;
            if (pair.ForB is not null) pair.ForB.RelativeVelocity = vb - va;
            events.Add(new ContactEvent(pair, isNew ? ContactPhase.Begin : ContactPhase.Stay));
        }
        CollectEnded(collisionPairs, step, keepSleeping: true);
        Dispatch(trigger: false);
    }

    /// <summary>
    /// Contact offsets are relative to the body of the contact's first shape, so the caller passes
    /// the shape of Key1. That need not belong to pair.A, as a later contact of the pair can list
    /// the two the other way round.
    /// </summary>
    private static void AddContactPoints(ContactPair pair, ref ContactData cd, RigidBodyShape first)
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
        pair.ForA?.contactPoints.Add(p);
        pair.ForB?.contactPoints.Add(p);
    }

    /// <summary>
    /// ForA and ForB are null on return, whether the pair is new or pooled, because RecyclePairs
    /// clears them before pooling.
    /// </summary>
    private ContactPair NewPair(Collider a, Collider b, long key)
    {
        var pair = pairPool.Count > 0 ? pairPool.Pop() : new ContactPair();
        pair.A = a;
        pair.B = b;
        pair.Key = key;
        pair.Alive = true;
        pair.LastSeenStep = StepCount;
        return pair;
    }

    /// <summary>Pairs that ended are reused once no pending callback can refer to them any more.</summary>
    private void RecyclePairs()
    {
        for (int i = 0; i < retiredPairs.Count; i++)
        {
            var pair = retiredPairs[i];
            // Reports may still be held by game code: they are dropped, never reused.
            pair.ForA = null;
            pair.ForB = null;
            pair.A = null!;
            pair.B = null!;
            pairPool.Push(pair);
        }
        retiredPairs.Clear();
    }

    /// <summary>
    /// False as well for a collider with no body or whose body is not in the world, so static
    /// colliders count as resting.
    /// </summary>
    private static bool IsAwake(Collider c) => c.Body?.Native is { IsActive: true };

    private static System.Numerics.Vector3 VelocityOf(Collider c) => c.Body?.Native?.Velocity.ToV() ?? System.Numerics.Vector3.Zero;

    /// <summary>
    /// Ends the pairs not stamped with this step. With keepSleeping, a pair stays while neither
    /// side is awake, since resting contacts are missing from the active list and would otherwise
    /// look ended.
    /// </summary>
    private void CollectEnded(Dictionary<long, ContactPair> pairs, int step, bool keepSleeping = false)
    {
        endedKeys.Clear();
        foreach (var (key, pair) in pairs)
        {
            if (pair.LastSeenStep == step) continue;
            // Two bodies at rest (or one at rest on a static collider) still touch; they just report no stay.
            if (keepSleeping && !IsAwake(pair.A) && !IsAwake(pair.B)) continue;
            endedKeys.Add(key);
        }
        // The dictionary's order carries the history of earlier pairs; ends are told in the colliders' order.
        endedKeys.Sort();
        for (int i = 0; i < endedKeys.Count; i++)
        {
            var pair = pairs[endedKeys[i]];
            pairs.Remove(endedKeys[i]);
            retiredPairs.Add(pair);
            // Collision pairs nobody listens to vanish without an event; trigger pairs get one
            // regardless, as their delivery does not use the reports.
            if (pair.ForA is not null || pair.ForB is not null || pairs == triggerPairs) events.Add(new ContactEvent(pair, ContactPhase.End));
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

    /// <summary>
    /// Matches on the collider when c is given, otherwise on the body. Clearing Alive silences
    /// events already queued for the pair, and no end event is added.
    /// </summary>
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
            var pair = pairs[endedKeys[i]];
            pair.Alive = false;
            pairs.Remove(endedKeys[i]);
            retiredPairs.Add(pair);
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
                // The first receiver's callback may have removed a party, and then the second is
                // not told. An end is exempt because Alive was already cleared above, and both
                // sides must hear it.
                if (e.Phase != ContactPhase.End && !pair.Alive) continue;
                DeliverTrigger(pair.B, pair.A, e.Phase);
            }
            else
            {
                if (pair.ForA is not null) DeliverCollision(pair.A, pair.ForA, e.Phase);
                if (e.Phase != ContactPhase.End && !pair.Alive) continue;
                if (pair.ForB is not null) DeliverCollision(pair.B, pair.ForB, e.Phase);
            }
        }
        events.Clear();
    }

    /// <summary>The three callbacks of one kind of contact, and their names for error reports.</summary>
    private sealed class ContactCallbacks<T>(string kind, Action<Component, T> begin, Action<Component, T> stay, Action<Component, T> end)
    {
        /// <summary>
        /// The kind "Trigger" gives "OnTriggerBegin"; names are built once here, not at each
        /// failure.
        /// </summary>
        public readonly string BeginName = $"On{kind}Begin";
        public readonly string StayName = $"On{kind}Stay";
        public readonly string EndName = $"On{kind}End";

        public void Invoke(Component c, T argument, ContactPhase phase)
        {
            switch (phase)
            {
                case ContactPhase.Begin: begin(c, argument); break;
                case ContactPhase.Stay: stay(c, argument); break;
                default: end(c, argument); break;
            }
        }

        public string NameOf(ContactPhase phase) => phase == ContactPhase.Begin ? BeginName : phase == ContactPhase.Stay ? StayName : EndName;
    }

    private static readonly ContactCallbacks<Collider> TriggerCallbacks = new("Trigger",
        static (c, other) => c.InvokeTriggerBegin(other), static (c, other) => c.InvokeTriggerStay(other), static (c, other) => c.InvokeTriggerEnd(other));

    private static readonly ContactCallbacks<Collision> CollisionCallbacks = new("Collision",
        static (c, report) => c.InvokeCollisionBegin(report), static (c, report) => c.InvokeCollisionStay(report), static (c, report) => c.InvokeCollisionEnd(report));

    private static void DeliverTrigger(Collider receiver, Collider other, ContactPhase phase) => Deliver(receiver, other, phase, TriggerCallbacks);

    private static void DeliverCollision(Collider receiver, Collision report, ContactPhase phase) => Deliver(receiver, report, phase, CollisionCallbacks);

    /// <summary>Calls the receiver's object and, when it differs, its body's object.</summary>
    private static void Deliver<T>(Collider receiver, T argument, ContactPhase phase, ContactCallbacks<T> callbacks)
    {
        var obj = receiver.SceneObject;
        DeliverTo(obj, argument, phase, callbacks);
        var bodyObject = receiver.Body?.SceneObject;
        // A collider on a child object also reports to its body's object; the comparison keeps a
        // shared object from being called twice.
        if (bodyObject is not null && bodyObject != obj) DeliverTo(bodyObject, argument, phase, callbacks);
    }

    private static void DeliverTo<T>(SceneObject obj, T argument, ContactPhase phase, ContactCallbacks<T> callbacks)
    {
        var list = obj.ComponentList;
        // Components added by a callback wait for the next event, while the second bound in the
        // loop covers a list that shrinks.
        int n = list.Count;
        for (int i = 0; i < n && i < list.Count; i++)
        {
            var comp = list[i];
            if (!comp.IsActiveAndEnabled) continue;
            try
            {
                callbacks.Invoke(comp, argument, phase);
            }
            catch (Exception e)
            {
                // A throwing component is reported and the loop goes on, so the remaining
                // components and events are still served.
                Guard.Report(comp, callbacks.NameOf(phase), e);
            }
        }
    }
}
