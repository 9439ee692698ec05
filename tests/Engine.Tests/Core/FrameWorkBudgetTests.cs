using System.Collections;

namespace Engine.Tests.Core;

/// <summary>The host's per-frame work budget: what fits runs in the frame it asks, the rest in later frames, in order.</summary>
public sealed class FrameWorkBudgetTests : IDisposable
{
    private readonly HeadlessRunner run = new();
    private readonly List<string> done = [];

    public void Dispose() => run.Dispose();

    private sealed class Worker : Component
    {
    }

    private IEnumerator Job(string name, int units)
    {
        yield return FrameWorkBudget.Current.Take(units);
        done.Add($"{name}@{Time.FrameCount}");
    }

    private void StartJobs(params (string Name, int Units)[] jobs)
    {
        var owner = new SceneObject("jobs").AddComponent<Worker>();
        foreach (var (name, units) in jobs) owner.StartRoutine(Job(name, units));
    }

    [Fact]
    public void WorkBeyondTheBudget_GoesToLaterFrames_InTheOrderItAsked()
    {
        FrameWorkBudget.Current.UnitsPerFrame = 10;
        run.Frame();

        // Asked in frame 1: a and b fill it; c would fit beside a alone but waits behind b, and d after it.
        var owner = new SceneObject("asker").AddComponent<Worker>();
        owner.StartRoutine(AskInFrame(("a", 6), ("b", 6), ("c", 3), ("d", 25), ("e", 1)));
        run.RunFrames(5);

        // d is larger than a whole frame: it gets a frame of its own, and e follows in the next.
        Assert.Equal(["a@2", "b@3", "c@3", "d@4", "e@5"], done);
        Assert.Equal(0, FrameWorkBudget.Current.Waiting);
    }

    private IEnumerator AskInFrame(params (string Name, int Units)[] jobs)
    {
        // All asked in one frame, before any of them runs.
        yield return null;
        StartJobs(jobs);
    }

    [Fact]
    public void DefaultBudget_GrantsEveryRequestInTheFrameItIsMade()
    {
        Assert.Equal(FrameWorkBudget.Unlimited, FrameWorkBudget.Current.UnitsPerFrame);
        run.Frame();
        StartJobs(("a", 1_000_000), ("b", int.MaxValue), ("c", 5));
        Assert.Equal(["a@1", "b@1", "c@1"], done);
    }

    [Fact]
    public async Task Tickets_AreGrantedInOrder_EvenWhenALaterOneIsAskedFirst_AndEachHostHasItsOwnBudget()
    {
        var budget = FrameWorkBudget.Current;
        budget.UnitsPerFrame = 4;
        run.Frame();
        FrameWorkTicket first = budget.Request(4);
        FrameWorkTicket second = budget.Request(2);
        FrameWorkTicket third = budget.Request(2);
        Assert.Equal((true, false, false), (first.Granted, second.Granted, third.Granted));

        run.Frame();
        Assert.Equal((true, true), (third.Granted, second.Granted));
        Assert.Equal(0, budget.UnitsLeft);
        Assert.Throws<ArgumentOutOfRangeException>(() => budget.Request(-1));

        int otherHostsLimit = await EngineHost.RunApart(() =>
        {
            using var other = new HeadlessRunner();
            return FrameWorkBudget.Current.UnitsPerFrame;
        });
        Assert.Equal(FrameWorkBudget.Unlimited, otherHostsLimit);
    }
}
