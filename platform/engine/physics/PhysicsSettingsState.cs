using System.Numerics;

namespace Engine.Physics;

/// <summary>
/// One engine host's physics settings (the layer collision matrix, whether queries see triggers, gravity),
/// made with its physics world; <see cref="PhysicsSettings"/> reaches the current host's.
/// </summary>
internal sealed class PhysicsSettingsState
{
    private readonly uint[] ignoredLayers = new uint[32];

    public Vector3 Gravity = PhysicsSettings.DefaultGravity;

    public bool QueriesHitTriggers = true;

    public static PhysicsSettingsState Of(EngineHost host) => host.GetOrAddService(static _ => new PhysicsSettingsState());

    /// <summary>Sets whether layers <paramref name="a"/> and <paramref name="b"/> pass through each other; true when that changed.</summary>
    public bool Ignore(int a, int b, bool ignore)
    {
        bool was = !LayersCollide(a, b);
        if (ignore)
        {
            ignoredLayers[a] |= 1u << b;
            ignoredLayers[b] |= 1u << a;
        }
        else
        {
            ignoredLayers[a] &= ~(1u << b);
            ignoredLayers[b] &= ~(1u << a);
        }
        return was != ignore;
    }

    public bool LayersCollide(int a, int b) => (ignoredLayers[a] & (1u << b)) == 0;

    /// <summary>The layers that collide with <paramref name="layer"/>, as a mask.</summary>
    public int CollisionMaskOf(int layer) => (int)~ignoredLayers[layer];
}
