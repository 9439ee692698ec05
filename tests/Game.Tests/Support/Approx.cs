/*
 * Compares vectors and colours within a tolerance and fails the test with both values when they
 * differ by more.
 */
using System.Numerics;
using Engine;

namespace Game.Tests.Support;

public static class Approx
{
    public static void Equal(Vector3 expected, Vector3 actual, float tolerance = 1e-4f)
    {
        // The limit applies to the straight-line distance: 0.00008 off on two axes gives about
        // 0.000113 and fails.
        if (Vector3.Distance(expected, actual) > tolerance)
        {
            Assert.Fail($"expected {expected}, got {actual}");
        }
    }

    public static void Equal(Color expected, Color actual, float tolerance = 1e-4f)
    {
        // Each channel, alpha included, is held to the tolerance separately.
        if (MathF.Abs(expected.R - actual.R) > tolerance || MathF.Abs(expected.G - actual.G) > tolerance
            || MathF.Abs(expected.B - actual.B) > tolerance || MathF.Abs(expected.A - actual.A) > tolerance)
        {
            Assert.Fail($"expected {expected}, got {actual}");
        }
    }
}
