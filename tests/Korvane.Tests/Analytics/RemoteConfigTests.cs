/*
 * Checks the static reads of RemoteConfigManager, which pass to the adapter in serviceRef and fall
 * back to the caller's default. The fixture's Dispose forgets the manager instance, so each test
 * starts without one and attaches its own where needed.
 */
using Engine;
using Services;

namespace Korvane.Tests.Analytics;

[Collection(Korvane.TestSupport.SerialCollection.Name)]
public sealed class RemoteConfigTests : IDisposable
{
    private readonly AnalyticsFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Returns null until answer is set, despite the non-null return type, to imitate an adapter
    /// that has no string to give.
    /// </summary>
    private sealed class NullStrings : FirebaseRemoteConfig
    {
        public string? answer;

        public override string GetString(string key, string defaultValue) => answer!;
    }

    [Fact]
    public void Reads_WithoutManager_GiveTheDefault()
    {
        Assert.Equal(7, RemoteConfigManager.GetInt("any", 7));
        Assert.Equal(1.5f, RemoteConfigManager.GetFloat("any", 1.5f));
        Assert.Equal("d", RemoteConfigManager.GetString("any", "d"));
        Assert.Null(RemoteConfigManager.GetService());
    }

    [Fact]
    public void Firebase_ReadsDefaults_NoKeys_NullStringBecomesDefault_EmptyStays()
    {
        var o = new SceneObject("rc");
        var adapter = new NullStrings();
        o.AddComponent(adapter);
        // The initialiser sets serviceRef before AddComponent attaches the manager, so it never
        // starts without its adapter.
        o.AddComponent(new RemoteConfigManager { serviceRef = adapter });
        Assert.Equal(3, RemoteConfigManager.GetInt("k", 3));
        Assert.False(adapter.HasKey("k"));
        Assert.Equal("fallback", RemoteConfigManager.GetString("k", "fallback"));
        adapter.answer = "";
        Assert.Equal("", RemoteConfigManager.GetString("k", "fallback"));
    }

    [Fact]
    public void RemoteSettingsAdapter_ForcesAnUpdateAtCreation_AndReadsFreshValues()
    {
        var dir = Path.Combine(Path.GetTempPath(), "korvane-rc-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var source = Path.Combine(dir, "remote.json");
        File.WriteAllText(source, "{\"speed\": 2.5, \"lives\": 3, \"title\": \"Korvane\"}");
        using var remote = new RemoteSettingsService(new RemoteSettingsOptions { DataDirectory = dir, Source = source, Dispatcher = MainThread.Post });
        // Must be set before the adapter is added, because creating the adapter already asks this
        // service for an update.
        OutsideServices.RemoteSettings = remote;
        var o = new SceneObject("rc");
        var adapter = o.AddComponent<EngineRemoteSettingImplementation>();
        o.AddComponent(new RemoteConfigManager { serviceRef = adapter });
        // The update runs in the background, so the reads wait for it, for up to ten seconds. The
        // manager was attached earlier and still returns the new values, so it reads through to
        // the service on each call.
        Assert.True(remote.WaitIdle(TimeSpan.FromSeconds(10)));
        Assert.Equal(2.5f, RemoteConfigManager.GetFloat("speed", 0f));
        Assert.Equal(3, RemoteConfigManager.GetInt("lives", 0));
        Assert.Equal("Korvane", RemoteConfigManager.GetString("title", ""));
        Assert.Equal(9, RemoteConfigManager.GetInt("missing", 9));
    }
}
