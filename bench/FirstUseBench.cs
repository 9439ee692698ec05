using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Engine;

namespace Bench;

/// <summary>
/// <c>first-use</c>: the frames a player meets the first time something happens in a process. Each round
/// starts a fresh process of this benchmark, which warms up the way the game does at start-up (or, for the
/// baseline, does not), plays the busiest level (16-finale.json) with its stored aim and times the frame of the first cut, the frame
/// of the first blast and the worst frame of the first halves' soft-body conversion (from the cut's second
/// of tumbling to the first soft body shown); then it plays the level again in the same process for the
/// warm figures. Target: each first frame at most 8.3 ms.
/// </summary>
public static class FirstUseBench
{
    private const string ChildFlag = "--child";
    private const string NoWarmUpFlag = "--no-warm-up";
    private const int Rounds = 3;

    public static int Run(string[] args)
    {
        if (args.Contains(ChildFlag)) return Child(!args.Contains(NoWarmUpFlag));

        Console.WriteLine($"first-use: {Rounds} cold processes each, \"{ReadLevel().Name}\" (16-finale.json) with its stored aim (target: every first frame <= 8.3 ms)");
        foreach (bool warmUp in new[] { false, true })
        {
            var cold = new List<Figures>();
            var warm = new List<Figures>();
            double warmUpMs = 0;
            for (int i = 0; i < Rounds; i++)
            {
                if (RunChild(warmUp) is not { } result) return 1;
                cold.Add(result.Cold);
                warm.Add(result.Warm);
                warmUpMs = Math.Max(warmUpMs, result.WarmUpMs);
            }

            string label = warmUp ? $"with the start-up warm-up first (it took at most {warmUpMs:0} ms; the game plays it beside its own start)" : "without warm-up";
            Console.WriteLine($"  {label}:");
            Console.WriteLine($"    first cut        {Range(cold, f => f.Cut)} ms   warm {Range(warm, f => f.Cut)} ms");
            Console.WriteLine($"    first blast      {Range(cold, f => f.Blast)} ms   warm {Range(warm, f => f.Blast)} ms");
            Console.WriteLine($"    first conversion {Range(cold, f => f.Conversion)} ms   warm {Range(warm, f => f.Conversion)} ms (worst frame)");
            Console.WriteLine($"    worst frame      {Range(cold, f => f.Worst)} ms   warm {Range(warm, f => f.Worst)} ms (whole play)");
        }

        return 0;
    }

    private static string Range(List<Figures> runs, Func<Figures, double> pick)
    {
        double lo = double.MaxValue, hi = 0;
        foreach (Figures f in runs)
        {
            lo = Math.Min(lo, pick(f));
            hi = Math.Max(hi, pick(f));
        }

        return $"{lo,6:0.00}-{hi,6:0.00}";
    }

    private static (Figures Cold, Figures Warm, double WarmUpMs)? RunChild(bool warmUp)
    {
        var args = new List<string> { "first-use", ChildFlag };
        if (!warmUp) args.Add(NoWarmUpFlag);
        (int exitCode, string output) = BenchProcess.Run(args);
        string? line = output.Split('\n').FirstOrDefault(l => l.StartsWith("figures ", StringComparison.Ordinal));
        if (exitCode != 0 || line is null)
        {
            Console.Error.WriteLine($"first-use: the measuring process failed (exit {exitCode}): {output.Trim()}");
            return null;
        }

        double[] v = line["figures ".Length..].Split(' ').Select(s => double.Parse(s, CultureInfo.InvariantCulture)).ToArray();
        return (new Figures(v[0], v[1], v[2], v[3]), new Figures(v[4], v[5], v[6], v[7]), v[8]);
    }

    private static int Child(bool warmUp)
    {
        long started = Stopwatch.GetTimestamp();
        if (warmUp && !FirstUseWarmUp.Run()) return 1;
        double warmUpMs = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
        LevelFile level = ReadLevel();
        Figures cold = Play(level);
        Figures warm = Play(level);
        FormattableString line = $"figures {cold.Cut} {cold.Blast} {cold.Conversion} {cold.Worst} {warm.Cut} {warm.Blast} {warm.Conversion} {warm.Worst} {warmUpMs}";
        Console.WriteLine(line.ToString(CultureInfo.InvariantCulture));
        return 0;
    }

    private static LevelFile ReadLevel() =>
        LevelFileReader.ReadFile(Path.Combine(LevelCatalogue.DefaultFolder, "16-finale.json"), out string? error)
            ?? throw new InvalidOperationException(error);

    private static Figures Play(LevelFile file)
    {
        using var run = new HeadlessRunner(screenWidth: 720, screenHeight: 1280);
        run.FrameDelta = LevelPlayback.FrameDelta;
        LevelController level = LevelBuilder.Instantiate(file);
        bool cutNow = false, blastNow = false;
        foreach (EnemyController enemy in level.Enemies) enemy.destructable!.Cut += (_, _) => cutNow = true;
        foreach (Explosive keg in level.GetComponentsInChildren<Explosive>()) keg.destructableObject!.Cut += (_, _) => blastNow = true;

        run.Frame();
        var centre = new Vector2(Input.ScreenWidth, Input.ScreenHeight) * 0.5f;
        run.PointerPress(centre);
        run.Frame();
        run.PointerMove(centre + LevelPlayback.DragFor(file.Solution!, level.Player!.sensitivity));
        run.Frame();
        run.PointerRelease();

        double cut = double.NaN, blast = double.NaN, conversion = 0, worst = 0;
        double firstCutAt = double.NaN;
        bool converted = false;
        for (int i = 0; i < LevelPlayback.DefaultMaxFrames && !(level.Completed && converted); i++)
        {
            cutNow = blastNow = false;
            long start = Stopwatch.GetTimestamp();
            run.Frame();
            double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            worst = Math.Max(worst, ms);
            if (cutNow && double.IsNaN(cut))
            {
                cut = ms;
                firstCutAt = Time.RealNow;
            }

            if (blastNow && double.IsNaN(blast)) blast = ms;

            // The first halves turn soft a second of real time after the first cut; until the first soft
            // body shows, the worst frame that is not itself a cut or a blast is the conversion's.
            if (!converted && !double.IsNaN(firstCutAt) && Time.RealNow >= firstCutAt + 0.95 && !cutNow && !blastNow)
            {
                conversion = Math.Max(conversion, ms);
                converted = SceneObject.Find(SoftHalf.ObjectName) is { ActiveInHierarchy: true };
            }
        }

        return new Figures(cut, blast, conversion, worst);
    }

    private readonly record struct Figures(double Cut, double Blast, double Conversion, double Worst);
}
