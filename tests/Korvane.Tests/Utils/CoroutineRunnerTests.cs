/*
 * Checks how a CoroutineRunner starts, refuses, replaces and stops a managed coroutine. The tests
 * start Steps routines on a runner, advance the engine fixture by whole frames, and compare the
 * shared steps list with the order they expect. Since a routine runs to its first yield inside the
 * start call, the list also shows whether a start took effect at once. xUnit builds a new instance
 * per test, so the engine and the list begin fresh.
 */
using System.Collections;
using Engine;
using Korvane.Tests.Support;
using Interrupt = Korvane.CoroutineRunner.InteruptBehaviour;

namespace Korvane.Tests.Utils;

public sealed class CoroutineRunnerTests : IDisposable
{
    private readonly EngineFixture engine = new();
    private readonly List<string> steps = new();

    public void Dispose() => engine.Dispose();

    /// <summary>
    /// Records one entry per step and a last one when the routine runs to its end, so a routine
    /// that was cut off is missing its "-done". Steps("a", 2) adds a0 on start, a1 after one frame
    /// and a-done after the second.
    /// </summary>
    private IEnumerator Steps(string name, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            steps.Add(name + i);
            yield return null;
        }

        steps.Add(name + "-done");
    }

    [Fact]
    public void CreateCoroutineRunner_MakesATopLevelObjectNamedForIt()
    {
        CoroutineRunner runner = CoroutineRunner.CreateCoroutineRunner(false);

        Assert.Equal("Coroutine-Runner", runner.SceneObject.Name);
        Assert.Null(runner.Transform.Parent);
        Assert.False(runner.IsRunning);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void CreateCoroutineRunner_SurvivesASceneLoad_OnlyWhenKeptAlive(bool keepAlive)
    {
        CoroutineRunner runner = CoroutineRunner.CreateCoroutineRunner(keepAlive);
        // 100 steps outlast the two frames below, so IsRunning can only turn false here because
        // the runner itself is gone.
        runner.StartManagedCoroutine(Steps("a", 100), Interrupt.Ignore);

        engine.Run.Host.LoadScene("next", () => { });
        engine.Frames(2);

        Assert.Equal(keepAlive, runner.Exists());
        Assert.Equal(keepAlive, runner.IsRunning);
    }

    [Fact]
    public void Ignore_WhileRunning_DropsTheNewRoutineForGood()
    {
        CoroutineRunner runner = CoroutineRunner.CreateCoroutineRunner(false);
        runner.StartManagedCoroutine(Steps("a", 2), Interrupt.Ignore);

        runner.StartManagedCoroutine(Steps("b", 1), Interrupt.Ignore);
        // Six frames are more than "a" needs to finish, so a routine that had been queued instead
        // of dropped would show up as b0.
        engine.Frames(6);

        Assert.Equal(new[] { "a0", "a1", "a-done" }, steps);
        Assert.False(runner.IsRunning);
    }

    [Fact]
    public void Replace_WhileRunning_StopsTheOldAndStartsTheNewAtOnce()
    {
        CoroutineRunner runner = CoroutineRunner.CreateCoroutineRunner(false);
        runner.StartManagedCoroutine(Steps("a", 3), Interrupt.Replace);
        engine.Frame();

        runner.StartManagedCoroutine(Steps("b", 1), Interrupt.Replace);
        // Checked before another frame passes: b0 is already there, and a2 and a-done never
        // follow.
        Assert.Equal(new[] { "a0", "a1", "b0" }, steps);
        Assert.True(runner.IsRunning);
        engine.Frames(6);

        Assert.Equal(new[] { "a0", "a1", "b0", "b-done" }, steps);
        Assert.False(runner.IsRunning);
    }

    [Theory]
    [InlineData(Interrupt.Ignore)]
    [InlineData(Interrupt.Replace)]
    public void EitherRule_AfterCompletion_StartsAtOnce(Interrupt rule)
    {
        CoroutineRunner runner = CoroutineRunner.CreateCoroutineRunner(false);
        runner.StartManagedCoroutine(Steps("a", 1), rule);
        // One frame is enough to end "a", which leaves the runner idle before the second start.
        engine.Frames(3);

        runner.StartManagedCoroutine(Steps("b", 1), rule);

        Assert.Equal("b0", steps[^1]);
        Assert.True(runner.IsRunning);
    }

    [Fact]
    public void IsRunning_IsTrueRightAfterStart_AndFalseAfterStop()
    {
        CoroutineRunner runner = CoroutineRunner.CreateCoroutineRunner(false);

        runner.StartManagedCoroutine(Steps("a", 5), Interrupt.Ignore);
        Assert.True(runner.IsRunning);

        runner.StopManagedCoroutine();
        engine.Frames(3);
        Assert.False(runner.IsRunning);
        Assert.Equal(new[] { "a0" }, steps);
    }

    [Fact]
    public void StopManagedCoroutine_OnAFreshRunner_OnlyClearsTheFlag()
    {
        CoroutineRunner runner = CoroutineRunner.CreateCoroutineRunner(false);

        runner.StopManagedCoroutine();

        Assert.False(runner.IsRunning);
    }

    [Fact]
    public void PlainRoutinesOnTheRunner_BypassTheRule()
    {
        CoroutineRunner runner = CoroutineRunner.CreateCoroutineRunner(false);
        // Started directly on the runner, so it does not count as the managed routine and Ignore
        // still lets "m" in.
        runner.StartRoutine(Steps("plain", 2));

        runner.StartManagedCoroutine(Steps("m", 1), Interrupt.Ignore);

        Assert.Contains("m0", steps);
    }

    [Fact]
    public void RoutineEndedByDeactivation_DoesNotBlockLaterStarts()
    {
        CoroutineRunner runner = CoroutineRunner.CreateCoroutineRunner(false);
        runner.StartManagedCoroutine(Steps("a", 5), Interrupt.Ignore);
        // Deactivating the object ends the routine without StopManagedCoroutine being called, so
        // IsRunning must notice that by itself.
        runner.SceneObject.SetActive(false);
        runner.SceneObject.SetActive(true);

        Assert.False(runner.IsRunning);
        runner.StartManagedCoroutine(Steps("b", 1), Interrupt.Ignore);

        Assert.Equal("b0", steps[^1]);
    }
}
