/*
 * Collects contact callbacks as strings in the order they arrive, so that a test can run frames
 * first and count events afterwards.
 */
using Engine.Physics;

namespace Engine.Tests.Physics;

/// <summary>Records the contact callbacks its object receives, as "begin:other" etc.</summary>
internal sealed class ContactRecorder : Component
{
    public readonly List<string> Calls = [];
    /// <summary>
    /// Filled by begin callbacks only, so entry n belongs to the nth "hit" call.
    /// </summary>
    public readonly List<Collision> Collisions = [];

    protected override void OnTriggerBegin(Collider other) => Calls.Add($"begin:{other.Name}");
    protected override void OnTriggerStay(Collider other) => Calls.Add($"stay:{other.Name}");
    protected override void OnTriggerEnd(Collider other) => Calls.Add($"end:{other.Name}");

    protected override void OnCollisionBegin(Collision c)
    {
        Calls.Add($"hit:{c.Collider.Name}");
        Collisions.Add(c);
    }

    protected override void OnCollisionStay(Collision c) => Calls.Add($"touch:{c.Collider.Name}");
    protected override void OnCollisionEnd(Collision c) => Calls.Add($"part:{c.Collider.Name}");

    /// <summary>
    /// Compares the whole string, prefix and name, and gives 0 for an event that never came.
    /// </summary>
    public int Count(string call) => Calls.Count(c => c == call);
}
