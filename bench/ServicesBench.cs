/*
 * Times EventLog.Append on the calling thread under three collector conditions, then times typed
 * reads of remote settings. Each append measurement owns a log and, where it has one, a loopback
 * HTTP server whose gate can hold back replies. The gate is set before the log exists and opened
 * after the last append, so the append figures and the drain figure come from separate phases.
 * Every measurement works in its own temporary folder, and Run deletes them all at the end, even
 * after an exception.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Services;

namespace Bench;

/// <summary>
/// <c>services</c>: what recording an analytics event costs the calling (game) thread with no collector,
/// with a collector that answers at once and with one that holds every request; how fast the sender
/// drains to a loopback collector; and what a remote-settings read costs.
/// </summary>
public static class ServicesBench
{
    private const int Events = 20_000;

    public static int Run(string[] args)
    {
        // Only a name prefix: the measurements add suffixes such as "-up", and the cleanup finds
        // their folders by this shared beginning.
        string root = Path.Combine(Path.GetTempPath(), "korvane-bench-services-" + Guid.NewGuid().ToString("N"));
        try
        {
            MeasureAppend("no collector", root + "-none", null, holdRequests: false);
            MeasureAppend("collector answering", root + "-up", new Collector(), holdRequests: false);
            MeasureAppend("collector holding requests", root + "-held", new Collector(), holdRequests: true);
            MeasureReads(root + "-settings");
        }
        finally
        {
            foreach (var folder in Directory.GetDirectories(Path.GetTempPath(), Path.GetFileName(root) + "*"))
                Directory.Delete(folder, recursive: true);
        }
        return 0;
    }

    /// <summary>
    /// Takes ownership of the collector and disposes it; null means the log gets no collector at
    /// all. Holding requests needs a collector.
    /// </summary>
    private static void MeasureAppend(string label, string dataDir, Collector? collector, bool holdRequests)
    {
        // Declared before the log, so it is disposed after it and the server outlives the log.
        using var server = collector;
        if (holdRequests)
            server!.Hold.Reset();
        using var log = new EventLog(new EventLogOptions
        {
            DataDirectory = dataDir,
            Collector = server is null ? null : new CollectorOptions { Address = server.Url },
            Warn = _ => { },
        });
        // Shared by all the appends, so building the dictionary is not part of any measured cost.
        var parameters = new Dictionary<string, object> { ["fb_level"] = 3 };
        var costs = new long[Events];
        for (int i = 0; i < 200; i++)
            log.Append("bench", "warm_up", null, parameters);
        long started = Stopwatch.GetTimestamp();
        for (int i = 0; i < Events; i++)
        {
            long before = Stopwatch.GetTimestamp();
            log.Append("bench", "level_started", null, parameters);
            costs[i] = Stopwatch.GetTimestamp() - before;
        }
        // Covers the whole loop, so the mean includes the timestamp calls around each append; the
        // percentiles come from the single samples.
        double appendSeconds = Stopwatch.GetElapsedTime(started).TotalSeconds;
        // Sorting turns percentiles into indexes: of 20,000 samples, p50 is at 10,000, p99 at
        // 19,800 and the maximum at 19,999.
        Array.Sort(costs);
        Console.WriteLine($"append, {label}: mean {appendSeconds / Events * 1e6:0.0} us, " +
                          $"p50 {Micro(costs[Events / 2]):0.0} us, p99 {Micro(costs[Events * 99 / 100]):0.0} us, " +
                          $"max {Micro(costs[^1]):0.0} us ({Events} events)");
        if (server is null)
            return;
        // Must come before Flush: while the gate is closed no request is answered, and the flush
        // could only wait. Setting an open gate changes nothing.
        server.Hold.Set();
        long draining = Stopwatch.GetTimestamp();
        bool drained = log.Flush(TimeSpan.FromMinutes(2));
        double drainSeconds = Stopwatch.GetElapsedTime(draining).TotalSeconds;
        // The request count runs from the server's start, so it includes requests answered while
        // events were still being appended.
        Console.WriteLine($"  delivered {(drained ? "all" : "NOT all")} in {server.Requests} request(s); " +
                          $"drain after the last append {drainSeconds * 1000:0} ms");
    }

    private static void MeasureReads(string dataDir)
    {
        string file = Path.Combine(dataDir, "tuning.json");
        Directory.CreateDirectory(dataDir);
        File.WriteAllText(file, """{ "speed": 2.5, "lives": 3, "greeting": "hello" }""");
        using var settings = new RemoteSettingsService(new RemoteSettingsOptions { DataDirectory = dataDir, Source = file, Warn = _ => { } });
        // The update is requested and waited for before timing starts, to keep loading out of the
        // read figure.
        settings.ForceUpdate();
        settings.WaitIdle(TimeSpan.FromSeconds(10));
        const int reads = 5_000_000;
        float sum = 0;
        long started = Stopwatch.GetTimestamp();
        // Each pass makes two reads and adds 2.5 + 3 = 5.5 once the file is loaded. Printing the
        // sum keeps the reads in use and shows whether the fallback values of 0 were returned
        // instead.
        for (int i = 0; i < reads; i++)
            sum += settings.GetFloat("speed", 0f) + settings.GetInt("lives", 0);
        double seconds = Stopwatch.GetElapsedTime(started).TotalSeconds;
        Console.WriteLine($"remote settings read: {seconds / (reads * 2) * 1e9:0.0} ns per typed read (checksum {sum:0})");
    }

    /// <summary>
    /// Multiplies as a double before dividing, which keeps fractions: 2,500 ticks at 1,000,000,000
    /// per second give 2.5 us.
    /// </summary>
    private static double Micro(long ticks) => ticks * 1e6 / Stopwatch.Frequency;

    /// <summary>A loopback collector that answers 200, optionally holding requests until released.</summary>
    private sealed class Collector : IDisposable
    {
        private readonly HttpListener listener = new();
        private int requests;

        public Collector()
        {
            // Binding to port 0 makes the system pick a free port. The probe is stopped before
            // HttpListener takes the same port, since its prefix needs a definite number.
            var probe = new TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            Url = $"http://127.0.0.1:{((IPEndPoint)probe.LocalEndpoint).Port}/";
            probe.Stop();
            listener.Prefixes.Add(Url);
            listener.Start();
            _ = Task.Run(ServeAsync);
        }

        public string Url { get; }

        /// <summary>
        /// Set means open: requests pass straight through until Reset closes the gate.
        /// </summary>
        public ManualResetEventSlim Hold { get; } = new(initialState: true);

        /// <summary>
        /// Read on the measuring thread while the serving task increments it.
        /// </summary>
        public int Requests => Volatile.Read(ref requests);

        public void Dispose()
        {
            // Opened first so that a serving loop blocked on the gate can go on; closing the
            // listener then ends its wait for the next request.
            Hold.Set();
            listener.Close();
        }

        /// <summary>
        /// Serves one request at a time: the next is accepted only after the current reply is
        /// closed, so a closed gate stops all replies.
        /// </summary>
        private async Task ServeAsync()
        {
            while (listener.IsListening)
            {
                HttpListenerContext context;
                try
                {
                    context = await listener.GetContextAsync();
                }
                catch (Exception error) when (error is HttpListenerException or ObjectDisposedException or InvalidOperationException)
                {
                    // Closing the listener makes the pending accept throw, which is the normal way
                    // out of this loop.
                    return;
                }
                await context.Request.InputStream.CopyToAsync(Stream.Null);
                Hold.Wait();
                // Counted before the reply goes out, so a sender that has its answer is already in
                // the count.
                Interlocked.Increment(ref requests);
                context.Response.StatusCode = 200;
                context.Response.Close();
            }
        }
    }
}
