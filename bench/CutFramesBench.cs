/*
 * Replays two levels in a headless engine and reports which stages filled their slowest frames.
 * Run plays each level twice through Play and prints only the second play, so first-time
 * compilation weighs less on the figures. Play performs the level's stored solution as one pointer
 * drag, then times frames until the level completes or the frame limit is reached.
 */
using System.Diagnostics;
using System.Numerics;
using Engine;

namespace Bench;

/// <summary>
/// <c>cutframes</c>: the slowest frames of a played flight (the finale, or three enemies cut in one
/// step), each split by frame stage, to show what besides the cut itself fills them. Played twice; the
/// second play is reported.
/// </summary>
public static class CutFramesBench
{
    public static int Run(string[] args)
    {
        LevelFile three = BenchLevels.ThreeAtOnce();
        LevelFile finale = LevelFileReader.ReadFile(Path.Combine(LevelCatalogue.DefaultFolder, "16-finale.json"), out string? error) ?? throw new InvalidOperationException(error);
        foreach (LevelFile level in new[] { finale, three })
        {
            Play(level, report: false);
            Play(level, report: true);
        }

        return 0;
    }

    private static void Play(LevelFile file, bool report)
    {
        var frames = new List<(double Ms, int Index, double[] Stages)>();
        using var run = new HeadlessRunner();
        run.FrameDelta = LevelPlayback.FrameDelta;
        LevelController level = LevelBuilder.Instantiate(file);
        run.Frame();
        var centre = new Vector2(540f, 960f);
        // The press and the move each get a frame of their own before the release. These frames
        // are untimed, so frame 0 in the report is the first one after the release.
        run.PointerPress(centre);
        run.Frame();
        run.PointerMove(centre + LevelPlayback.DragFor(file.Solution!, level.Player!.sensitivity));
        run.Frame();
        run.PointerRelease();
        for (int i = 0; i < LevelPlayback.DefaultMaxFrames && !level.Completed; i++)
        {
            long start = Stopwatch.GetTimestamp();
            run.Frame();
            double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            ReadOnlySpan<long> ticks = run.Host.LastStageTicks;
            // A span cannot be stored in the list's tuples, so each frame gets its own array,
            // converted to milliseconds.
            var stages = new double[ticks.Length];
            for (int k = 0; k < ticks.Length; k++) stages[k] = ticks[k] * 1000.0 / Stopwatch.Frequency;
            frames.Add((ms, i, stages));
        }

        if (!report) return;
        Console.WriteLine($"\"{file.Name}\": {frames.Count} frames; slowest:");
        foreach (var (ms, index, stages) in frames.OrderByDescending(f => f.Ms).Take(6))
        {
            var parts = new List<string>();
            for (int k = 0; k < stages.Length; k++)
            {
                // Stages under 0.05 ms are dropped, so the parts shown can add up to less than the
                // frame's time.
                if (stages[k] >= 0.05) parts.Add($"{FrameLoop.StageNames[k]} {stages[k]:0.00}");
            }

            Console.WriteLine($"  frame {index}: {ms:0.00} ms ({string.Join(", ", parts)})");
        }
    }
}
