using System.Numerics;

namespace Engine.Physics;

/// <summary>
/// The running engine's physics settings: the layer collision matrix, whether queries see triggers, and
/// gravity. Each engine host has its own, starting from the defaults (all layers collide, queries hit
/// triggers, 9.81 down); these members reach the current host's.
/// </summary>
public static class PhysicsSettings
{
    /// <summary>Earth gravity along world −y, in world units per second squared.</summary>
    public static readonly Vector3 DefaultGravity = new(0f, -9.81f, 0f);

    private static PhysicsSettingsState State => PhysicsSettingsState.Of(EngineHost.RequireCurrent());

    /// <summary>Whether ray casts, sphere casts and overlaps report trigger colliders by default. Default true.</summary>
    public static bool QueriesHitTriggers
    {
        get => State.QueriesHitTriggers;
        set => State.QueriesHitTriggers = value;
    }

    /// <summary>Gravity applied to every body that uses gravity, in world units per second squared.</summary>
    public static Vector3 Gravity
    {
        get => State.Gravity;
        set
        {
            State.Gravity = value;
            PhysicsWorld.Current?.ApplyGravity(value);
        }
    }

    /// <summary>Makes colliders on layers <paramref name="a"/> and <paramref name="b"/> pass through each other (and report no trigger contacts) or collide again.</summary>
    public static void IgnoreLayerCollision(int a, int b, bool ignore = true)
    {
        CheckLayer(a);
        CheckLayer(b);
        // A body at rest is not looked at again until something wakes it: one lying on the other layer would
        // stay lying on nothing, one buried in it would stay buried.
        if (State.Ignore(a, b, ignore)) PhysicsWorld.Current?.WakeLayers((1 << a) | (1 << b), dropContacts: ignore);
    }

    public static bool GetIgnoreLayerCollision(int a, int b)
    {
        CheckLayer(a);
        CheckLayer(b);
        return !State.LayersCollide(a, b);
    }

    private static void CheckLayer(int layer)
    {
        if (layer is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(layer), layer, "layers are 0..31");
    }
}
