using System.Diagnostics;

namespace Bench;

/// <summary>Small timing helpers shared by the benchmarks: warm-up, repeated timing, managed bytes.</summary>
public static class BenchClock
{
    /// <summary>Runs <paramref name="body"/> <paramref name="iterations"/> times and returns nanoseconds per iteration.</summary>
    public static double NanosecondsPer(int iterations, Action body)
    {
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < iterations; i++) body();
        sw.Stop();
        return sw.Elapsed.TotalMilliseconds * 1e6 / iterations;
    }

    /// <summary>Managed bytes allocated on this thread while running <paramref name="body"/> <paramref name="iterations"/> times, per iteration.</summary>
    public static double BytesPer(int iterations, Action body)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < iterations; i++) body();
        return (GC.GetAllocatedBytesForCurrentThread() - before) / (double)iterations;
    }

    public static double Median(List<double> values)
    {
        values.Sort();
        return values[values.Count / 2];
    }

    public static double Percentile(List<double> values, double p)
    {
        values.Sort();
        int i = (int)Math.Clamp(Math.Ceiling(p * values.Count) - 1, 0, values.Count - 1);
        return values[i];
    }
}
