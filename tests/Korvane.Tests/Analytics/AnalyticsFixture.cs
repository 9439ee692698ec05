/*
 * Installs the services, logger settings and log sink that analytics code reaches through static
 * state, and removes them again on Dispose. Manager builds a scene object tree whose events pass
 * through the analytics services into an event log file in a temporary folder, and Recorded reads
 * that file back. Because the state is shared by the whole process, only one fixture can be live
 * at a time.
 */
using System.Text.Json;
using Engine;
using Korvane.Analytics;
using Services;

namespace Korvane.Tests.Analytics;

/// <summary>A headless engine with the local outside services on a temporary data folder and loggers switched on.</summary>
internal sealed class AnalyticsFixture : IDisposable
{
    /// <summary>
    /// A new GUID gives each fixture its own folder, so events from another run never show up in
    /// Recorded.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "korvane-analytics-" + Guid.NewGuid().ToString("N"));

    public AnalyticsFixture(bool initFails = false)
    {
        Directory.CreateDirectory(dir);
        Run = new HeadlessRunner(dir);
        Events = new EventLog(new EventLogOptions { DataDirectory = dir });
        AppEvents = new AppEventsService(Events, MainThread.Post) { InitializationFails = initFails };
        OutsideServices.AppEvents = AppEvents;
        OutsideServices.Progression = new ProgressionService(Events);
        Resources.Register(InternalLoggerSetting.ResourcePath, new InternalLoggerSetting { EnabledTags = ["default", "analytics"] });
        // The settings are cached, so the cache is dropped after registering; otherwise tags read
        // earlier would stay in force.
        InternalLoggerSetting.ResetCache();
        Log.AddSink(Sink);
    }

    public HeadlessRunner Run { get; }
    public EventLog Events { get; }
    public AppEventsService AppEvents { get; }
    public MemoryLogSink Sink { get; } = new();

    /// <summary>Builds a manager with the given services on child objects, loggers on.</summary>
    public AnalyticsManager Manager(params AnalyticsService[] services)
    {
        var root = new SceneObject("analytics");
        var manager = new AnalyticsManager();
        manager.logger.enableLogger = true;
        foreach (var s in services)
        {
            var child = new SceneObject(s.GetType().Name, root.Transform);
            EnableLogger(s);
            child.AddComponent(s);
            manager.services.Add(s);
        }
        // Added last, because the manager starts up as it is attached and must find its services
        // already listed and their loggers on.
        root.AddComponent(manager);
        return manager;
    }

    private static void EnableLogger(AnalyticsService s)
    {
        // The field is not public and is looked up on the base class, since reflection on a
        // derived type does not return a base class's private fields. Renaming it breaks this at
        // run time, not at compile time.
        var field = typeof(AnalyticsService).GetField("logger", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!;
        ((InternalLogger)field.GetValue(s)!).enableLogger = true;
    }

    /// <summary>The recorded events of one service: (name, parameters as JSON text).</summary>
    public List<(string Name, string Parameters)> Recorded(string service)
    {
        var list = new List<(string, string)>();
        // Events are written on the log's own thread: wait for it before reading the file.
        Events.Flush(TimeSpan.Zero);
        foreach (var line in File.ReadAllLines(Events.FilePath))
        {
            using var doc = JsonDocument.Parse(line);
            var r = doc.RootElement;
            if (r.GetProperty("service").GetString() != service) continue;
            // Raw text keeps the JSON exactly as written, so tests compare strings such as
            // {"fb_level":2}.
            var p = r.TryGetProperty("parameters", out var ps) ? ps.GetRawText() : "";
            list.Add((r.GetProperty("name").GetString()!, p));
        }
        return list;
    }

    public void Dispose()
    {
        Log.RemoveSink(Sink);
        Run.Dispose();
        AnalyticsManager.ForgetInstance();
        RemoteConfigManager.ForgetInstance();
        OutsideServices.Clear();
        Events.Dispose();
        Resources.Unregister(InternalLoggerSetting.ResourcePath);
        InternalLoggerSetting.ResetCache();
        // A second Dispose finds the folder gone; that exception is an IOException too, so
        // disposing twice does not throw here.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }
}
