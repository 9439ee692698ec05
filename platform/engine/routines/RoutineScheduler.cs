/*
 * Each started iterator becomes a pooled Routine that Advance steps until it yields a wait, which
 * SetWait stores on the routine. ResumeFrame and ResumePhysicsStep then walk the active list and
 * advance the routines whose wait is over. A stopped routine stays in that list, marked not
 * running, until Compact recycles it at the end of ResumeFrame, so indices hold while callbacks
 * start or stop routines during a pass.
 */
using System.Collections;

namespace Engine;

/// <summary>
/// Runs routines: the first step inside <see cref="Start"/>, then resumes waiting ones once per frame
/// after the frame callbacks, in start order (physics-step waits inside each physics step).
/// </summary>
internal sealed class RoutineScheduler
{
    private readonly TimeState time;
    private readonly List<Routine> active = [];
    private readonly Stack<Routine> pool = new();

    public RoutineScheduler(TimeState time) => this.time = time;

    /// <summary>
    /// Includes routines that have stopped but are not yet compacted.
    /// </summary>
    public int Count => active.Count;

    public RoutineHandle Start(Component owner, IEnumerator body)
    {
        var r = pool.Count > 0 ? pool.Pop() : new Routine();
        // A pooled routine may still be referenced by handles from its previous use; the new
        // generation makes those report not running.
        r.Generation++;
        r.Owner = owner;
        r.Running = true;
        r.Kind = Routine.WaitKind.None;
        r.Stack.Add(body);
        (owner.routines ??= []).Add(r);
        active.Add(r);
        // Taken before the first step; if the body finishes within that step, the caller gets a
        // handle that is already not running.
        var handle = new RoutineHandle(r);
        Advance(r);
        return handle;
    }

    public static void StopAllOf(Component c)
    {
        var list = c.routines;
        if (list is null) return;
        // Stop removes the routine from this same list, so the walk goes backwards.
        for (int i = list.Count - 1; i >= 0; i--)
        {
            if (i < list.Count) list[i].Stop();
        }
        list.Clear();
    }

    /// <summary>Resumes routines whose wait is over. Routines started during this pass wait for the next frame.</summary>
    public void ResumeFrame()
    {
        int n = active.Count;
        for (int i = 0; i < n; i++)
        {
            var r = active[i];
            if (!r.Running || r.Kind == Routine.WaitKind.PhysicsStep) continue;
            // A yield costs at least one frame, even a zero-second wait: a routine that yielded in
            // frame 10 is first checked in frame 11.
            if (r.YieldFrame >= time.FrameCount) continue;
            if (IsReady(r)) Advance(r);
        }
        Compact();
    }

    /// <summary>Resumes the routines that wait for a physics step.</summary>
    public void ResumePhysicsStep()
    {
        // There is no frame check here, so a routine can resume in several physics steps of one
        // frame, but only once per step.
        int n = active.Count;
        for (int i = 0; i < n; i++)
        {
            var r = active[i];
            if (r.Running && r.Kind == Routine.WaitKind.PhysicsStep) Advance(r);
        }
    }

    private bool IsReady(Routine r)
    {
        switch (r.Kind)
        {
            case Routine.WaitKind.NextFrame:
                return true;
            case Routine.WaitKind.ScaledTime:
                return time.Now >= r.Due;
            case Routine.WaitKind.RealTime:
                return time.RealNow >= r.Due;
            case Routine.WaitKind.Predicate:
                bool value;
                try { value = r.Predicate!(); }
                catch (Exception e)
                {
                    Fail(r, e);
                    return false;
                }
                return value == r.PredicateUntil;
            case Routine.WaitKind.Handle:
                // A routine awaiting one earlier in the list can resume in the same pass that ends
                // it; awaiting a later one takes until the next frame.
                return !r.Awaited.IsRunning;
            default:
                return true;
        }
    }

    /// <summary>Steps the routine's top iterator until it yields a wait (nested iterators run to completion).</summary>
    private void Advance(Routine r)
    {
        r.Kind = Routine.WaitKind.None;
        r.Predicate = null;
        while (r.Running)
        {
            var top = r.Stack[^1];
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception e)
            {
                Fail(r, e);
                return;
            }
            // The body may have stopped its own routine, which empties the stack, so the code
            // below must not touch it.
            if (!r.Running) return;
            if (!more)
            {
                r.Stack.RemoveAt(r.Stack.Count - 1);
                if (r.Stack.Count == 0)
                {
                    r.Stop();
                    return;
                }
                // The parent iterator continues at once, so finishing a nested one costs no extra
                // frame.
                continue;
            }
            if (SetWait(r, top.Current)) return;
        }
    }

    /// <summary>Records what the routine waits for; false when the yielded value was a nested iterator to step now.</summary>
    private bool SetWait(Routine r, object? value)
    {
        r.YieldFrame = time.FrameCount;
        switch (value)
        {
            case null:
                r.Kind = Routine.WaitKind.NextFrame;
                return true;
            case Wait.WaitSeconds w:
                r.Kind = w.RealTime ? Routine.WaitKind.RealTime : Routine.WaitKind.ScaledTime;
                // With the clock at 2.0, a wait of 0.5 is due at 2.5 and ends in the first checked
                // frame at or past that.
                r.Due = (w.RealTime ? time.RealNow : time.Now) + w.Seconds;
                return true;
            case Wait.WaitPredicate p:
                r.Kind = Routine.WaitKind.Predicate;
                r.Predicate = p.Predicate;
                r.PredicateUntil = p.Until;
                return true;
            case Wait.WaitPhysicsStep:
                r.Kind = Routine.WaitKind.PhysicsStep;
                return true;
            case RoutineHandle h:
                r.Kind = Routine.WaitKind.Handle;
                r.Awaited = h;
                return true;
            case IEnumerator nested:
                r.Stack.Add(nested);
                return false;
            default:
                r.Kind = Routine.WaitKind.NextFrame;
                return true;
        }
    }

    private static void Fail(Routine r, Exception e)
    {
        var owner = r.Owner;
        // Ends the whole stack: an exception in a nested iterator is not passed to its parent.
        r.Stop();
        if (owner is not null) Guard.Report(owner, "routine", e);
        else Log.Error($"routine failed: {Guard.Describe(e)}");
    }

    private void Compact()
    {
        // Shifts running routines down in order: A, stopped B, C becomes A, C. Pooling happens
        // only here, so a routine cannot be reused while its old entry is still listed.
        int w = 0;
        for (int i = 0; i < active.Count; i++)
        {
            var r = active[i];
            if (r.Running) active[w++] = r;
            else
            {
                r.Owner = null;
                pool.Push(r);
            }
        }
        if (w < active.Count) active.RemoveRange(w, active.Count - w);
    }
}
