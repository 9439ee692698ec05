using System.Numerics;

namespace Engine.Physics;

/// <summary>
/// Process-wide physics settings: the layer collision matrix, whether queries see triggers, and gravity.
/// Every new engine host starts from the defaults (all layers collide, queries hit triggers, 9.81 down).
/// </summary>
public static class PhysicsSettings
{
    private static readonly uint[] IgnoredLayers = new uint[32];
    private static Vector3 gravity = DefaultGravity;

    /// <summary>Earth gravity along world −y, in world units per second squared.</summary>
    public static readonly Vector3 DefaultGravity = new(0f, -9.81f, 0f);

    /// <summary>Whether ray casts, sphere casts and overlaps report trigger colliders by default. Default true.</summary>
    public static bool QueriesHitTriggers { get; set; } = true;

    /// <summary>Gravity applied to every body that uses gravity, in world units per second squared.</summary>
    public static Vector3 Gravity
    {
        get => gravity;
        set
        {
            gravity = value;
            PhysicsWorld.Current?.ApplyGravity(value);
        }
    }

    /// <summary>Makes colliders on layers <paramref name="a"/> and <paramref name="b"/> pass through each other (and report no trigger contacts) or collide again.</summary>
    public static void IgnoreLayerCollision(int a, int b, bool ignore = true)
    {
        CheckLayer(a);
        CheckLayer(b);
        if (ignore)
        {
            IgnoredLayers[a] |= 1u << b;
            IgnoredLayers[b] |= 1u << a;
        }
        else
        {
            IgnoredLayers[a] &= ~(1u << b);
            IgnoredLayers[b] &= ~(1u << a);
        }
    }

    public static bool GetIgnoreLayerCollision(int a, int b)
    {
        CheckLayer(a);
        CheckLayer(b);
        return (IgnoredLayers[a] & (1u << b)) != 0;
    }

    internal static bool LayersCollide(int a, int b) => (IgnoredLayers[a] & (1u << b)) == 0;

    /// <summary>The layers that collide with <paramref name="layer"/>, as a mask.</summary>
    internal static int CollisionMaskOf(int layer) => (int)~IgnoredLayers[layer];

    internal static void ResetToDefaults()
    {
        Array.Clear(IgnoredLayers);
        QueriesHitTriggers = true;
        gravity = DefaultGravity;
    }

    private static void CheckLayer(int layer)
    {
        if (layer is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(layer), layer, "layers are 0..31");
    }
}
