using System.Diagnostics;
using Engine;

namespace Bench;

/// <summary>
/// What reaching the running engine costs a component: a read through the static facades (the engine host
/// current on this thread), and the lookup of the current host alone.
/// </summary>
public static class HostBench
{
    private const int Reads = 10_000_000;

    public static int Run(string[] args)
    {
        using var run = new HeadlessRunner();
        run.Frame();
        EngineHost host = run.Host;
        float sink = 0f;
        double facade = double.MaxValue, direct = double.MaxValue, pointer = double.MaxValue;

        // The least of several rounds: other work on the machine only ever adds time.
        for (int round = 0; round < 5; round++)
        {
            facade = Math.Min(facade, Time(() => { for (int i = 0; i < Reads; i++) sink += Engine.Time.Delta; }));
            direct = Math.Min(direct, Time(() => { for (int i = 0; i < Reads; i++) sink += EngineHost.Current == host ? 1f : 0f; }));
            pointer = Math.Min(pointer, Time(() => { for (int i = 0; i < Reads; i++) sink += Input.PointerPosition.X; }));
        }

        Console.WriteLine($"hosts: Time.Delta {facade:F2} ns per read, Input.PointerPosition {pointer:F2} ns, EngineHost.Current alone {direct:F2} ns");
        GC.KeepAlive(sink);
        return 0;
    }

    private static double Time(Action body)
    {
        var watch = Stopwatch.StartNew();
        body();
        return watch.Elapsed.TotalMilliseconds * 1e6 / Reads;
    }
}
