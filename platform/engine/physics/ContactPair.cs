namespace Engine.Physics;

/// <summary>Two colliders in contact (a trigger overlap or a collision), tracked from step to step.</summary>
internal sealed class ContactPair
{
    public Collider A = null!;
    public Collider B = null!;
    public long Key;
    public int LastSeenStep;
    public bool Alive;

    /// <summary>Collision reports as seen by A (other = B) and by B (other = A); null for trigger pairs.</summary>
    public Collision? ForA;
    public Collision? ForB;
}
