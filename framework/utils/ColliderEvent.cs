using Engine;
using Engine.Physics;

/// <summary>
/// Relays the collision contacts of its own object as subscribable events, filtered by the tag of the
/// object the collision report names as the other party, and keeps the reports of contacts that began and
/// have not ended. The list is updated before the events run.
/// </summary>
public class ColliderEvent : Component
{
    public event Action<Collision> OnColliderEnteredEvent = delegate { };

    public event Action<Collision> OnColliderExitedEvent = delegate { };

    public event Action<Collision> OnColliderStayEvent = delegate { };

    private readonly List<Collision> enteredObjects = new();

    /// <summary>When not empty, only parties with one of these tags (exact, case-sensitive) are relayed.</summary>
    public List<string> TagFilter = new();

    /// <summary>When not empty, parties with one of these tags are not relayed.</summary>
    public List<string> TagFilterExclude = new();

    /// <summary>The entered list itself, not a copy.</summary>
    public List<Collision> GetEnteredObjects() => enteredObjects;

    protected override void OnCollisionBegin(Collision collision)
    {
        if (!ContactTagFilter.Passes(collision.SceneObject.Tag, TagFilter, TagFilterExclude)) return;
        enteredObjects.Add(collision);
        OnColliderEnteredEvent(collision);
    }

    protected override void OnCollisionEnd(Collision collision)
    {
        if (!ContactTagFilter.Passes(collision.SceneObject.Tag, TagFilter, TagFilterExclude)) return;
        enteredObjects.Remove(collision);
        OnColliderExitedEvent(collision);
    }

    protected override void OnCollisionStay(Collision collision)
    {
        if (!ContactTagFilter.Passes(collision.SceneObject.Tag, TagFilter, TagFilterExclude)) return;
        OnColliderStayEvent(collision);
    }
}
