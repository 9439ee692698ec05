using System.Diagnostics;
using System.Numerics;
using Engine;

namespace Bench;

/// <summary>
/// <c>editor</c>: the Editor's frame over a level of 200 objects (median, p99, managed bytes per frame once
/// steady), undo and redo of 1,000 steps on it, and the proof search's aims per second on a worker thread
/// against the main thread (each with an engine of its own and nothing else running: the engine is one per
/// process, which is why the game runs the search in a child process).
/// </summary>
public static class EditorBench
{
    public static int Run(string[] args)
    {
        LevelFile crowded = Crowded();
        EditorFrame(crowded);
        Undo(crowded);
        SolverThreads();
        return 0;
    }

    /// <summary>The shipped arena with 194 more objects on a grid: enemies, kegs, obstacles and short walls.</summary>
    public static LevelFile Crowded()
    {
        LevelEdit edit = LevelEdit.Blank("Crowded");
        string[] kinds = [EnemyTemplate.TemplateName, ExplosiveTemplate.TemplateName, AimContent.Obstacle, AimContent.Wall];
        for (int i = 0; edit.Objects.Count < LevelLimits.MaxObjects; i++)
        {
            string kind = kinds[i % kinds.Length];
            var at = new Vector3(-4f + i % 9, 0f, -5f + i / 9 * 0.65f);
            edit.Place(kind, at with { Y = LevelEditor.StandingHeight(kind, LevelEdit.DefaultSize(kind)) });
        }

        return edit.ToFile("crowded.json");
    }

    private static void EditorFrame(LevelFile level)
    {
        using var run = new HeadlessRunner();
        EditorScene.Parts parts = EditorScene.Build(EditorDocument.Open(Save(level)));
        parts.Editor.Select(10);
        run.RunFrames(300);
        var times = new List<double>(2000);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 2000; i++)
        {
            long start = Stopwatch.GetTimestamp();
            run.Frame();
            times.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        }

        double bytes = (GC.GetAllocatedBytesForCurrentThread() - before) / 2000.0;
        Console.WriteLine($"editor frame, {parts.Editor.Edit.Objects.Count} objects, one selected: median {BenchClock.Median(times):0.000} ms, " +
            $"p99 {BenchClock.Percentile(times, 0.99):0.000} ms, {bytes:0.0} bytes per frame");

        // A frame after an edit shows the whole level again (the preview is rebuilt from the model).
        var edited = new List<double>(60);
        for (int i = 0; i < 60; i++)
        {
            parts.Editor.Edit.Move(10, new Vector3(i % 3, 0f, 1f));
            long start = Stopwatch.GetTimestamp();
            run.Frame();
            edited.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        }

        Console.WriteLine($"editor frame after an edit (preview of {parts.Editor.Edit.Objects.Count} objects rebuilt): median {BenchClock.Median(edited):0.00} ms, p99 {BenchClock.Percentile(edited, 0.99):0.00} ms");
    }

    private static void Undo(LevelFile level)
    {
        using var run = new HeadlessRunner();
        const int steps = 1000;
        for (int round = 0; round < 3; round++)
        {
            var edit = new LevelEdit(level);
            for (int i = 0; i < steps; i++)
            {
                edit.Move(1 + i % 150, new Vector3(i % 7, 0f, i % 5));
            }

            long start = Stopwatch.GetTimestamp();
            while (edit.Undo())
            {
            }

            double undo = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            start = Stopwatch.GetTimestamp();
            while (edit.Redo())
            {
            }

            double redo = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            if (round == 2)
            {
                Console.WriteLine($"undo of {steps} steps on {level.Objects.Count} objects: {undo:0.000} ms ({undo * 1000 / steps:0.00} us a step), redo {redo:0.000} ms");
            }
        }
    }

    private static void SolverThreads()
    {
        LevelFile level = LevelFileReader.ReadFile(Path.Combine(LevelCatalogue.DefaultFolder, "05-powder-keg.json"), out string? error)
            ?? throw new InvalidOperationException(error);
        const int aims = 48;
        double Aims()
        {
            long start = Stopwatch.GetTimestamp();
            for (int i = 0; i < aims; i++)
            {
                AimSolver.Wins(level, new AimTurn(-60f + i * AimSolver.CoarseStep, 0f), quick: true);
            }

            return aims / Stopwatch.GetElapsedTime(start).TotalSeconds;
        }

        // Alternated, five rounds each, so a busy machine weighs on both alike.
        Aims();
        var main = new List<double>();
        var worker = new List<double>();
        for (int round = 0; round < 5; round++)
        {
            main.Add(Aims());
            worker.Add(Task.Run(Aims).Result);
        }

        double m = BenchClock.Median(main);
        double w = BenchClock.Median(worker);
        Console.WriteLine($"proof search (median of 5 rounds of {aims} aims): {m:0.0} aims/s on the main thread, {w:0.0} aims/s on a worker thread (worker/main {w / m:0.00})");
    }

    private static string Save(LevelFile level)
    {
        string path = Path.Combine(Path.GetTempPath(), $"korvane-editor-bench-{Environment.ProcessId}.json");
        if (!LevelFileSaver.Save(path, level, out string? error))
        {
            throw new InvalidOperationException(error);
        }

        return path;
    }
}
