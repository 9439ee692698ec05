/// <summary>Angles of an aim as stored in a level file.</summary>
public static class AimAngles
{
    /// <summary>
    /// The same direction within −180..180 degrees; a value that is not a number is 0. A huge stored angle
    /// would otherwise become a drag of infinitely many pixels and a rotation of NaNs.
    /// </summary>
    public static float Normalise(float degrees) =>
        float.IsFinite(degrees) ? (float)Math.IEEERemainder(degrees, 360.0) : 0f;
}
