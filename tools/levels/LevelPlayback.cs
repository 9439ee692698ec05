using System.Numerics;
using Engine;

/// <summary>
/// Plays a level headless with a given aim, the way a player would: one drag from the screen's centre
/// that turns the aim by the aim's yaw and pitch, then the release. Used by the tests, the solver and the
/// headless autoplay, so a stored aim means the same thing everywhere.
/// </summary>
public static class LevelPlayback
{
    /// <summary>Frame length of every playback, real seconds.</summary>
    public const float FrameDelta = 1f / 60f;

    /// <summary>Enough for the longest flight in deep slow motion and the shoot-out after it.</summary>
    public const int DefaultMaxFrames = 1500;

    /// <summary>The drag, in pixels, that turns the aim by <paramref name="aim"/> at <paramref name="sensitivity"/>.</summary>
    public static Vector2 DragFor(AimTurn aim, float sensitivity)
    {
        float longer = MathF.Max(Input.ScreenWidth, Input.ScreenHeight);
        return new Vector2(aim.Yaw, aim.Pitch) / sensitivity * longer;
    }

    /// <summary>
    /// Builds the level into <paramref name="run"/>'s scene, aims, releases and runs until the rules decide
    /// it (or, with <paramref name="stopWhenFlightMisses"/>, until the flight ends with enemies left).
    /// <paramref name="nextFrameDelta"/>, when given, picks the real length of every frame after the
    /// release (the aim itself is made at <see cref="FrameDelta"/>); the level then has as many real
    /// seconds as <paramref name="maxFrames"/> frames of <see cref="FrameDelta"/> would take.
    /// <paramref name="beforeRelease"/> sees the level aimed, in the last frame before the release.
    /// </summary>
    public static LevelOutcome Play(HeadlessRunner run, LevelFile file, AimTurn aim, int maxFrames = DefaultMaxFrames, bool stopWhenFlightMisses = false, Func<float>? nextFrameDelta = null, Action<LevelController>? beforeRelease = null)
    {
        run.FrameDelta = FrameDelta;
        LevelController level = LevelBuilder.Instantiate(file);
        run.Frame();

        var centre = new Vector2(Input.ScreenWidth, Input.ScreenHeight) * 0.5f;
        run.PointerPress(centre);
        run.Frame();
        run.PointerMove(centre + DragFor(aim, level.Player!.sensitivity));
        run.Frame();
        beforeRelease?.Invoke(level);
        run.PointerRelease();
        int frames = 3;
        double seconds = frames * (double)FrameDelta;
        double budget = maxFrames * (double)FrameDelta;
        while (nextFrameDelta == null ? frames < maxFrames : seconds < budget)
        {
            float delta = nextFrameDelta?.Invoke() ?? FrameDelta;
            run.Frame(delta);
            seconds += delta;
            frames++;
            if (level.Completed)
            {
                break;
            }

            if (stopWhenFlightMisses && level.Hero!.FinishedReflectivePath() && level.EnemiesLeft > 0)
            {
                return new LevelOutcome(LevelResult.FlightMissed, frames, level.EnemiesLeft, StateHash(level));
            }
        }

        LevelResult result = !level.Completed ? LevelResult.Undecided : level.IsVictory() ? LevelResult.Won : LevelResult.Lost;
        return new LevelOutcome(result, frames, level.EnemiesLeft, StateHash(level));
    }

    /// <summary>A hash of the poses of every object in the level's tree and whether each is active.</summary>
    public static ulong StateHash(LevelController level)
    {
        ulong hash = 14695981039346656037UL;
        Mix(level.Transform, ref hash);
        return hash;
    }

    private static void Mix(Transform t, ref ulong hash)
    {
        Vector3 p = t.Position;
        Quaternion q = t.Rotation;
        Span<float> values = [p.X, p.Y, p.Z, q.X, q.Y, q.Z, q.W, t.SceneObject.ActiveSelf ? 1f : 0f];
        foreach (float v in values)
        {
            hash = (hash ^ BitConverter.SingleToUInt32Bits(v)) * 1099511628211UL;
        }

        for (int i = 0; i < t.ChildCount; i++)
        {
            Mix(t.GetChild(i), ref hash);
        }
    }
}
