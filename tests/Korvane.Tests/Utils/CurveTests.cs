/*
 * Checks Curve by evaluating it at chosen times: at and outside its end keys, between them, and
 * with no keys at all.
 */
using Korvane.Utils;

namespace Korvane.Tests.Utils;

public class CurveTests
{
    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(1f, 1f)]
    [InlineData(2f, 1f)]
    public void EaseInOut_RunsFromStartToEnd_AndHoldsOutsideTheKeys(float time, float expected)
    {
        Assert.Equal(expected, Curve.EaseInOut(0f, 0f, 1f, 1f).Evaluate(time), 5);
    }

    [Fact]
    public void EaseInOut_StartsSlow_AndLinearIsStraight()
    {
        // The midpoint of the ease is 0.5, just as on a straight line, so an early point is needed
        // to tell them apart: a line would give 0.1 here.
        Assert.True(Curve.EaseInOut(0f, 0f, 1f, 1f).Evaluate(0.1f) < 0.05f);
        Assert.Equal(0.35f, Curve.Linear(0f, 0f, 2f, 1f).Evaluate(0.7f), 5);
    }

    [Fact]
    public void Evaluate_WithoutKeys_IsZero()
    {
        Assert.Equal(0f, new Curve().Evaluate(0.3f));
    }
}
