namespace Engine;

/// <summary>What a routine can yield besides <c>null</c> (one frame), another iterator (run nested) or a <see cref="RoutineHandle"/>.</summary>
public static class Wait
{
    /// <summary>Resumes once the scaled clock has advanced by <paramref name="seconds"/>.</summary>
    public static object Seconds(float seconds) => new WaitSeconds(seconds, realTime: false);

    /// <summary>Resumes once the real clock has advanced by <paramref name="seconds"/>.</summary>
    public static object RealSeconds(float seconds) => new WaitSeconds(seconds, realTime: true);

    /// <summary>Resumes in the first frame in which <paramref name="predicate"/> is true (checked once per frame).</summary>
    public static object Until(Func<bool> predicate) => new WaitPredicate(predicate, until: true);

    /// <summary>Resumes in the first frame in which <paramref name="predicate"/> is false.</summary>
    public static object While(Func<bool> predicate) => new WaitPredicate(predicate, until: false);

    /// <summary>Resumes in the next physics step, after the step callbacks and before the world step.</summary>
    public static readonly object PhysicsStep = new WaitPhysicsStep();

    internal sealed class WaitSeconds(float seconds, bool realTime)
    {
        public readonly float Seconds = seconds;
        public readonly bool RealTime = realTime;
    }

    internal sealed class WaitPredicate(Func<bool> predicate, bool until)
    {
        public readonly Func<bool> Predicate = predicate;
        public readonly bool Until = until;
    }

    internal sealed class WaitPhysicsStep;
}
