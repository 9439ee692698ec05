using System.Numerics;

/// <summary>The aim a player let go, as the turn from the aim's start that a replay plays again.</summary>
public static class ReleasedAim
{
    /// <summary>The turn about world axes that takes the aim's start rotation to <paramref name="rotation"/>, as a drag makes it.</summary>
    public static AimTurn TurnOf(Quaternion start, Quaternion rotation)
    {
        Vector3 from = Vector3.Transform(Vector3.UnitZ, start);
        Vector3 to = Vector3.Transform(Vector3.UnitZ, rotation);
        float yaw = (MathF.Atan2(to.X, to.Z) - MathF.Atan2(from.X, from.Z)) * 180f / MathF.PI;
        float pitch = (MathF.Asin(Math.Clamp(to.Y, -1f, 1f)) - MathF.Asin(Math.Clamp(from.Y, -1f, 1f))) * 180f / MathF.PI;
        return new AimTurn(yaw, pitch);
    }
}
