using Engine;
using Engine.Physics;

/// <summary>
/// Relays the trigger contacts of its own object as subscribable events, filtered by the other party's
/// tag, and keeps the list of colliders that entered and have not exited (in entry order; a collider can
/// appear more than once). The list is updated before the events run.
/// </summary>
public class TriggerEvent : Component
{
    public event Action<Collider> OnTriggerEnteredEvent = delegate { };

    public event Action<Collider> OnTriggerExitedEvent = delegate { };

    public event Action<Collider> OnTriggerStayEvent = delegate { };

    private readonly List<Collider> enteredObjects = new();

    /// <summary>When not empty, only parties with one of these tags (exact, case-sensitive) are relayed.</summary>
    public List<string> TagFilter = new();

    /// <summary>When not empty, parties with one of these tags are not relayed.</summary>
    public List<string> TagFilterExclude = new();

    /// <summary>The entered list itself, not a copy.</summary>
    public List<Collider> GetEnteredObjects() => enteredObjects;

    protected override void OnTriggerBegin(Collider other)
    {
        if (!ContactTagFilter.Passes(other.Tag, TagFilter, TagFilterExclude)) return;
        enteredObjects.Add(other);
        OnTriggerEnteredEvent(other);
    }

    protected override void OnTriggerEnd(Collider other)
    {
        if (!ContactTagFilter.Passes(other.Tag, TagFilter, TagFilterExclude)) return;
        enteredObjects.Remove(other);
        OnTriggerExitedEvent(other);
    }

    protected override void OnTriggerStay(Collider other)
    {
        if (!ContactTagFilter.Passes(other.Tag, TagFilter, TagFilterExclude)) return;
        OnTriggerStayEvent(other);
    }
}
