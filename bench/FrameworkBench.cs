/*
 * Times three building blocks in turn: polled state machines, state switches and pool cycles. Each
 * method prepares its objects outside the timed part and passes Measure a body together with the
 * number of operations that body performs. Measure runs the body twice and times only the second
 * run, so a body must leave its objects ready to go again.
 */
using System.Diagnostics;
using Korvane.Utils;
using Machine = Korvane.StateMachine.StateMachine;

namespace Bench;

/// <summary>
/// <c>framework</c>: the per-frame costs of the code state machine (a crowd of machines polled each
/// frame, as enemies and the hero do), the cost of a state switch, and a bullet-pool get/return cycle.
/// Reports time and managed allocation per operation.
/// </summary>
public static class FrameworkBench
{
    private const int Machines = 1000;
    private const int Frames = 2000;

    public static int Run(string[] args)
    {
        PolledMachines();
        Switches();
        PoolCycles();
        return 0;
    }

    private static void PolledMachines()
    {
        var controllers = new Machine.Controller[Machines];
        int ticks = 0;
        for (int i = 0; i < Machines; i++)
        {
            var idle = new Machine.State(new Machine.ActionBehaviour(null, null, () => ticks++));
            var busy = new Machine.State(new Machine.ActionBehaviour());
            // Never fires, as ticks only counts up: 2 million updates, run twice, stay far below
            // the int limit. Each update so pays for a failed poll and the machine stays in idle.
            idle.Transitions.Add(new Machine.State.Transition(new Machine.PredicateEvent(() => ticks < 0), busy));
            // Nothing triggers this event; it is the second transition, the one that is not
            // polled.
            idle.Transitions.Add(new Machine.State.Transition(new Machine.ManualEvent(), busy));
            controllers[i] = new Machine.Controller();
            controllers[i].Start(idle);
        }

        Measure("state machine update (2 transitions, 1 polled)", Machines * Frames, () =>
        {
            for (int f = 0; f < Frames; f++)
            {
                for (int i = 0; i < controllers.Length; i++)
                {
                    controllers[i].Update();
                }
            }
        });
    }

    private static void Switches()
    {
        var a = new Machine.State(new Machine.ActionBehaviour(() => { }, () => { }, null));
        var b = new Machine.State(new Machine.ActionBehaviour(() => { }, () => { }, null));
        var toB = new Machine.ManualEvent();
        var toA = new Machine.ManualEvent();
        a.Transitions.Add(new Machine.State.Transition(toB, b));
        b.Transitions.Add(new Machine.State.Transition(toA, a));
        var controller = new Machine.Controller();
        controller.Start(a);
        const int count = 1_000_000;

        Measure("state switch by manual event", count, () =>
        {
            // Each pass makes two switches, to b and back to a, hence half the count. The order
            // matters: the controller stands in a at the start, and ends there for the next run.
            for (int i = 0; i < count / 2; i++)
            {
                toB.InvokeTrigger();
                toA.InvokeTrigger();
            }
        });
    }

    private static void PoolCycles()
    {
        var pool = new ObjectPooling<object>(() => new object(), _ => { }, _ => { }, _ => { }, _ => { });
        var held = new object[8];
        const int rounds = 500_000;

        Measure("pool get+return (8 out at once)", rounds * held.Length, () =>
        {
            for (int r = 0; r < rounds; r++)
            {
                // All eight are taken out before any goes back, so the pool has to serve eight at
                // once. A get and its return count as one operation, 4 million in all.
                for (int i = 0; i < held.Length; i++)
                {
                    held[i] = pool.Get();
                }

                for (int i = 0; i < held.Length; i++)
                {
                    pool.Add(held[i]);
                }
            }
        });
    }

    private static void Measure(string label, long operations, Action body)
    {
        // An untimed run first, so that first-call compilation and the pool's first objects are
        // not charged to the result.
        body();
        // Counts this thread's allocations only, so a body must do its work on the calling thread.
        // The Stopwatch itself falls inside the count but vanishes over a million or more
        // operations.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var watch = Stopwatch.StartNew();
        body();
        watch.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        // Milliseconds times a million are nanoseconds: 20 ms over 2,000,000 operations is 10 ns
        // each.
        double ns = watch.Elapsed.TotalMilliseconds * 1e6 / operations;
        Console.WriteLine($"{label}: {ns:F1} ns/op, {(double)bytes / operations:F2} B/op ({operations:N0} ops)");
    }
}
