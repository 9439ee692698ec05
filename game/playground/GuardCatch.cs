using System.Numerics;
using Engine;

/// <summary>A guard that comes within <see cref="reach"/> of the hero (on the ground plane) knocks it down.</summary>
public class GuardCatch : Component
{
    public PlaygroundHeroWalker? hero;

    /// <summary>Ground distance, world units, at which the guard reaches the hero.</summary>
    public float reach = 0.9f;

    /// <summary>The impulse given to the hero's ragdoll, along the guard's approach.</summary>
    public float push = 6f;

    protected override void OnFrame()
    {
        PlaygroundHeroWalker target = hero!;
        if (target.IsDown) return;
        Vector3 d = target.Transform.Position - Transform.Position;
        d.Y = 0f;
        if (d.LengthSquared() > reach * reach) return;
        Vector3 along = d.LengthSquared() > 1e-6f ? Vector3.Normalize(d) : Transform.Forward;
        target.KnockDown((along + Vector3.UnitY * 0.4f) * push);
    }
}
