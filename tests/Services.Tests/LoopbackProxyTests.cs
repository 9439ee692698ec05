using System.Net;

namespace Services.Tests;

/// <summary>
/// A proxy from the environment (HTTP_PROXY, ALL_PROXY) must never see loopback traffic. Runs alone: it sets
/// the process-wide default proxy, which every HTTP client without one of its own reads.
/// </summary>
[Collection(Korvane.TestSupport.SerialCollection.Name)]
public sealed class LoopbackProxyTests : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);
    private readonly TempDataFolder data = new();
    private readonly LoopbackServer collector = new();
    private readonly LoopbackServer proxy = new();
    private readonly IWebProxy previous = HttpClient.DefaultProxy;

    /// <summary>What the runtime makes of HTTP_PROXY or ALL_PROXY: every address goes through it.</summary>
    private sealed class EveryAddressProxy(Uri through) : IWebProxy
    {
        public ICredentials? Credentials { get; set; }

        public Uri GetProxy(Uri destination) => through;

        public bool IsBypassed(Uri host) => false;
    }

    public LoopbackProxyTests() => HttpClient.DefaultProxy = new EveryAddressProxy(new Uri(proxy.Url));

    public void Dispose()
    {
        HttpClient.DefaultProxy = previous;
        collector.Dispose();
        proxy.Dispose();
        data.Dispose();
    }

    [Fact]
    public void Events_AndTheKey_GoStraightToALoopbackCollector_EvenWithAProxySet()
    {
        using (var log = new EventLog(new EventLogOptions
        {
            DataDirectory = data.Path,
            Collector = new CollectorOptions { Address = collector.Url + "events", Key = "secret-key", InitialRetryDelay = TimeSpan.FromMilliseconds(10) },
        }))
        {
            log.Append("app_events", "level_started", null, null);
            Assert.True(log.Flush(Patience), "the loopback collector never got the event");
        }

        Assert.Single(collector.Requests);
        Assert.Empty(proxy.Requests);
    }

    [Fact]
    public void RemoteSettings_OnLoopback_AreFetchedStraight_EvenWithAProxySet()
    {
        collector.Respond = _ => (200, "{\"speed\": 3}");
        using var remote = new RemoteSettingsService(new RemoteSettingsOptions { DataDirectory = data.Path, Source = collector.Url + "settings" });
        remote.ForceUpdate();
        Assert.True(collector.WaitForRequest(Patience), "the loopback settings source was never asked");
        Assert.Empty(proxy.Requests);
    }
}
