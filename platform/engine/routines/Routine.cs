using System.Collections;

namespace Engine;

/// <summary>One running routine: a stack of iterators (nested routines) and what the top one waits for. Pooled.</summary>
internal sealed class Routine
{
    internal enum WaitKind { None, NextFrame, ScaledTime, RealTime, Predicate, PhysicsStep, Handle }

    public readonly List<IEnumerator> Stack = [];
    public Component? Owner;
    public int Generation;
    public bool Running;
    public WaitKind Kind;
    public long YieldFrame;
    public double Due;
    public Func<bool>? Predicate;
    public bool PredicateUntil;
    public RoutineHandle Awaited;

    public void Stop()
    {
        if (!Running) return;
        Running = false;
        Owner?.routines?.Remove(this);
        Stack.Clear();
        Predicate = null;
        Awaited = default;
    }
}
