using System.Diagnostics;
using System.Runtime.ExceptionServices;

namespace Engine.SoftBodies;

/// <summary>
/// A process-wide set of worker threads that share out the runs of one stage of work with the calling
/// thread, which takes part and then waits for the rest. One caller holds them for a whole step (another
/// that finds them held works alone: the results never depend on who does which run). Threads are made once,
/// when first needed. While a caller holds them they spin between stages, since the stages of one step follow
/// each other within microseconds and waking a parked thread costs far more than that; once it lets go they
/// park until the next step, so they take no processor time from the rest of the frame (drawing on a
/// software rasteriser wants every core). Handing out a stage allocates nothing.
/// </summary>
internal sealed class SoftBodyWorkers
{
    public static readonly SoftBodyWorkers Shared = new();

    // Long enough to bridge the single-threaded work between two stages of a large scene's step (its pair
    // search takes a few tenths of a millisecond); a caller that takes longer finds its helpers parked.
    private static readonly long SpinTicks = Stopwatch.Frequency / 1000;
    private const int MaxHelpers = 15;
    /// <summary>The most runs one stage is cut into.</summary>
    public const int MaxRuns = 64;

    private readonly Lock gate = new();
    private Thread[] threads = [];
    private SemaphoreSlim[] wake = [];
    // 1 while a thread is parked on its semaphore (whoever swaps it back to 0 releases it).
    private int[] parked = [];
    // Per run of the current stage: 0 until a thread takes it. Runs past the stage's count stay taken.
    private readonly int[] taken = Filled(MaxRuns, 1);
    private Action<int>? work;
    private int runCount;
    // How many threads, the caller's included, take part in the current stage.
    private int stageThreads;
    private int runsDone;
    // Bumped for every stage handed out: what the helpers wait for.
    private int stage;
    // Whether a caller holds the workers: only then do they spin.
    private volatile bool held;
    private ExceptionDispatchInfo? failure;

    /// <summary>
    /// Takes the workers for one step, with at least <paramref name="helpers"/> helper threads (made if
    /// needed) and wakes them, so they are spinning by the time the first stage is handed out. False when
    /// another caller holds them: then work alone, and do not call <see cref="Exit"/>.
    /// </summary>
    public bool TryEnter(int helpers)
    {
        if (!gate.TryEnter()) return false;
        helpers = Math.Min(helpers, MaxHelpers);
        try
        {
            if (helpers > threads.Length) AddThreads(helpers);
        }
        catch
        {
            // No thread to be had: let go, so the next step tries again (the threads made so far stay).
            gate.Exit();
            throw;
        }
        held = true;
        WakeParked();
        return true;
    }

    /// <summary>Lets go of the workers taken by <see cref="TryEnter"/>; they park.</summary>
    public void Exit()
    {
        held = false;
        gate.Exit();
    }

    /// <summary>How many threads, the caller's included, may work on a stage of this step.</summary>
    public int Threads => threads.Length + 1;

    /// <summary>
    /// Runs <paramref name="work"/> once for each run from 0 to <paramref name="runs"/> − 1 (at most
    /// <see cref="MaxRuns"/>) on up to <paramref name="threads"/> threads, the caller's included, and returns
    /// when all are done. Each thread starts on its own stretch of the runs, the same in every stage with as
    /// many runs, so it works on data already in its cache; a thread that is done takes any run nobody has
    /// started, so one the system holds up delays only what it has in hand. Only while entered.
    /// </summary>
    public void Run(int runs, int threads, Action<int> work)
    {
        runs = Math.Min(runs, MaxRuns);
        stageThreads = Math.Clamp(threads, 1, Threads);
        this.work = work;
        runCount = runs;
        failure = null;
        Volatile.Write(ref runsDone, 0);
        // Opening the runs last: a helper that takes one sees this stage's work.
        for (int r = 0; r < runs; r++) Volatile.Write(ref taken[r], 0);
        Interlocked.Increment(ref stage);
        WakeParked();
        RunShare(0, runs);
        var spinner = new SpinWait();
        while (Volatile.Read(ref runsDone) < runs) spinner.SpinOnce(sleep1Threshold: -1);
        this.work = null;
        failure?.Throw();
    }

    /// <summary>
    /// Thread <paramref name="thread"/>'s share of the stage: its own stretch of the runs first (the same
    /// stretch every stage, so it works on data already in its cache), then any run nobody has taken.
    /// </summary>
    private void RunShare(int thread, int runs)
    {
        int sharing = Volatile.Read(ref stageThreads);
        if (thread >= sharing) return;
        int first = (int)((long)runs * thread / sharing);
        for (int k = 0; k < runs; k++)
        {
            int run = first + k;
            TryRunOne(run < runs ? run : run - runs);
        }
    }

    private void TryRunOne(int run)
    {
        if (Interlocked.CompareExchange(ref taken[run], 1, 0) != 0) return;
        try
        {
            work!(run);
        }
        catch (Exception e)
        {
            Interlocked.CompareExchange(ref failure, ExceptionDispatchInfo.Capture(e), null);
        }
        finally
        {
            Interlocked.Increment(ref runsDone);
        }
    }

    private static int[] Filled(int length, int value)
    {
        var array = new int[length];
        Array.Fill(array, value);
        return array;
    }

    private void WakeParked()
    {
        for (int i = 0; i < threads.Length; i++)
            if (Interlocked.Exchange(ref parked[i], 0) == 1) wake[i].Release();
    }

    private void AddThreads(int count)
    {
        int had = threads.Length;
        Array.Resize(ref threads, count);
        Array.Resize(ref wake, count);
        Array.Resize(ref parked, count);
        // Shared by every engine in the process: a worker must not carry the one that happened to be current
        // when it was made (it would see that engine, and keep it alive, for good).
        using var apart = ExecutionContext.SuppressFlow();
        for (int i = had; i < count; i++)
        {
            wake[i] = new SemaphoreSlim(0);
            // Background: parked workers never keep the process alive.
            threads[i] = new Thread(Loop) { IsBackground = true, Name = $"soft-body worker {i + 1}" };
            threads[i].Start(i);
        }
    }

    private void Loop(object? state)
    {
        int index = (int)state!;
        int seen = Volatile.Read(ref stage);
        while (true)
        {
            WaitForStage(index, seen);
            seen = Volatile.Read(ref stage);
            // Its own run first, then any the others have not started.
            RunShare(index + 1, Volatile.Read(ref runCount));
        }
    }

    /// <summary>
    /// Spins until a new stage is handed out, parking on the thread's semaphore once the caller lets go of
    /// the workers or it has spun for <see cref="SpinTicks"/>.
    /// </summary>
    private void WaitForStage(int index, int seen)
    {
        while (true)
        {
            long spinUntil = Stopwatch.GetTimestamp() + SpinTicks;
            while (held && Stopwatch.GetTimestamp() < spinUntil)
            {
                if (Volatile.Read(ref stage) != seen) return;
                Thread.SpinWait(20);
            }
            // A full fence, so the look at the stage below cannot come before it: the caller bumps the stage and
            // then looks at the flag, and one of the two always sees the other's write.
            Interlocked.Exchange(ref parked[index], 1);
            // A stage handed out after the last look but before parking: unpark unless the caller already has
            // (then its release is waiting on the semaphore). A step that started meanwhile wakes it with its
            // first stage.
            if (Volatile.Read(ref stage) != seen && Interlocked.Exchange(ref parked[index], 0) == 1) return;
            // Woken by a new stage or by the start of a step: spin again.
            wake[index].Wait();
        }
    }
}
