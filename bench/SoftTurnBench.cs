using System.Diagnostics;
using System.Numerics;
using Engine;
using Engine.Physics;

namespace Bench;

/// <summary>
/// <c>soft-turn</c>: five enemies cut in one frame, whose ten halves all turn soft a real second later. Times
/// every frame from the cut until every half is soft (and a second more), and reports the worst frame
/// beside the scene's frames before the cut (the baseline, same run), and when the last half turned soft.
/// Frames are paced at 60 a second of wall-clock time, as in play.
/// Round 1 runs in a cold process (code compiled on first use); round 2 repeats it warm.
/// </summary>
public static class SoftTurnBench
{
    private const float Frame = 1f / 60f;
    private const int Enemies = 5;

    public static int Run(string[] args)
    {
        if (!ContentLibrary.TryGet(EnemyTemplate.TemplateName, out SceneObject template))
        {
            Console.Error.WriteLine("soft-turn: no enemy template registered");
            return 1;
        }

        for (int round = 1; round <= 3; round++)
        {
            Measure(template, round);
        }

        return 0;
    }

    private static void Measure(SceneObject template, int round)
    {
        using var run = new HeadlessRunner { FrameDelta = Frame };
        var level = new SceneObject("Level");
        var floor = new SceneObject("Floor", level.Transform);
        floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<BoxCollider>().Size = new Vector3(40f, 1f, 40f);
        var enemies = new List<EnemyController>();
        for (int e = 0; e < Enemies; e++)
        {
            enemies.Add(SceneObject.Instantiate(template, new Vector3(e * 2.5f - 5f, 0f, 2f), Quaternion.Identity, level.Transform)
                .GetComponent<EnemyController>()!);
        }

        var before = new List<double>();
        for (int f = 0; f < 60; f++)
        {
            before.Add(TimedFrame(run));
        }

        foreach (EnemyController enemy in enemies)
        {
            enemy.destructable!.CutObject(enemy.Transform.Position + new Vector3(0f, 1.1f, 0f), Vector3.Normalize(new Vector3(0.3f, 1f, 0f)));
        }

        int halves = CountNamed(level.Transform, "hull");
        var after = new List<double>();
        double lastSoftAt = double.NaN;
        for (int f = 0; f < 240; f++)
        {
            after.Add(TimedFrame(run));
            if (double.IsNaN(lastSoftAt) && CountNamed(level.Transform, "softbody") >= halves)
            {
                lastSoftAt = (f + 1) * Frame;
            }
        }

        before.Sort();
        double worst = after.Max();
        int worstFrame = after.IndexOf(worst);
        Console.WriteLine($"round {round}{(round == 1 ? " (cold)" : "")}: {halves} halves of {Enemies} enemies; " +
                          $"last half soft {lastSoftAt:0.000} s after the cut; worst frame {worst:0.00} ms " +
                          $"({worstFrame * Frame:0.00} s after the cut), baseline before the cut: median {before[before.Count / 2]:0.00} ms, " +
                          $"worst {before[^1]:0.00} ms; worst / baseline median {worst / before[before.Count / 2]:0.0}x");
    }

    // Paced at 60 frames a real second, as a player's game runs: work handed to other threads has the
    // wall-clock time it has in play.
    private static double TimedFrame(HeadlessRunner run)
    {
        long t = Stopwatch.GetTimestamp();
        run.Frame();
        double ms = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
        double rest = Frame * 1000.0 - ms;
        if (rest > 0)
        {
            Thread.Sleep(TimeSpan.FromMilliseconds(rest));
        }

        return ms;
    }

    private static int CountNamed(Transform parent, string part)
    {
        int n = 0;
        for (int i = 0; i < parent.ChildCount; i++)
        {
            if (parent.GetChild(i).SceneObject.Name.Contains(part, StringComparison.Ordinal))
            {
                n++;
            }
        }

        return n;
    }
}
