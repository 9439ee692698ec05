namespace Engine;

/// <summary>A started routine. <c>default</c> means none; a handle stays valid (and not running) after its routine ends.</summary>
public readonly struct RoutineHandle : IEquatable<RoutineHandle>
{
    private readonly Routine? routine;
    private readonly int generation;

    internal RoutineHandle(Routine routine)
    {
        this.routine = routine;
        generation = routine.Generation;
    }

    public bool IsNone => routine is null;

    public bool IsRunning => routine is not null && routine.Generation == generation && routine.Running;

    /// <summary>Stops the routine if it is still the one this handle started.</summary>
    public void Stop()
    {
        if (IsRunning) routine!.Stop();
    }

    public bool Equals(RoutineHandle other) => routine == other.routine && generation == other.generation;

    public override bool Equals(object? obj) => obj is RoutineHandle h && Equals(h);

    public override int GetHashCode() => HashCode.Combine(routine, generation);

    public static bool operator ==(RoutineHandle a, RoutineHandle b) => a.Equals(b);

    public static bool operator !=(RoutineHandle a, RoutineHandle b) => !a.Equals(b);
}
