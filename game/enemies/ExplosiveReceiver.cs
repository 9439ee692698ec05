using System.Numerics;
using Engine;

/// <summary>
/// The listening end of a blast: an explosive tells the receiver on each collider's own object inside its
/// blast volume, and the receiver's owner (an enemy) decides what the blast does to it.
/// </summary>
public class ExplosiveReceiver : Component
{
    /// <summary>A blast: its world centre, its force and its radius (world units).</summary>
    public delegate void ExplodeDel(Vector3 position, float force, float radius);

    /// <summary>Raised for every blast that reaches this object; starts with one empty callback.</summary>
    public event ExplodeDel Exploded = delegate { };

    /// <summary>Raises <see cref="Exploded"/> with the blast's world centre, force and radius.</summary>
    public void Explode(Vector3 position, float force, float radius) => Exploded(position, force, radius);
}
