using System.Numerics;
using Engine;

namespace Bench;

/// <summary>
/// The aiming the benches time: a press at the screen's centre, then a slow back-and-forth drag, so the
/// path is retraced, redrawn and re-outlined every frame.
/// </summary>
public static class AimingDrag
{
    /// <summary>Presses (and runs the press frame); returns one aiming frame: the drag moves on, one frame runs.</summary>
    public static Action Begin(HeadlessRunner run)
    {
        var centre = new Vector2(540f, 960f);
        run.PointerPress(centre);
        run.Frame();
        int frame = 0;
        return () =>
        {
            float x = MathF.Sin(frame++ * 0.05f) * 200f;
            run.PointerMove(centre + new Vector2(x, 0f));
            run.Frame();
        };
    }
}
