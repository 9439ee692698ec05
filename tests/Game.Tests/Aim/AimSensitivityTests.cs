/*
 * Checks which source supplies the aim's sensitivity when the pointer is pressed: a usable remote
 * setting first, then the touch value for touch presses, then the stored value, then the
 * designer's. Each test writes a remote document, may store a value, then loads a level, presses
 * and reads what the player ended up with. The remote service is held in static state, so the
 * class runs in a serial collection and clears it in Dispose.
 */
using System.Numerics;
using Engine;
using Game.Tests.Support;
using Korvane;
using Services;

namespace Game.Tests.Aim;

/// <summary>The aim's sensitivity through its query: remote setting, touch, stored Controls value, designer's value.</summary>
[Collection(Korvane.TestSupport.SerialCollection.Name)]
public sealed class AimSensitivityTests : IDisposable
{
    private readonly GameEngine engine = new();
    private readonly string folder = Path.Combine(Path.GetTempPath(), "korvane-aim-" + Guid.NewGuid().ToString("N"));
    private RemoteSettingsService? remote;

    public AimSensitivityTests() => Directory.CreateDirectory(folder);

    public void Dispose()
    {
        // The static reference goes first so that nothing reaches a disposed service; the folder
        // goes last because the service uses it as its data directory.
        OutsideServices.RemoteSettings = null;
        remote?.Dispose();
        engine.Dispose();
        Directory.Delete(folder, true);
    }

    /// <summary>The real remote-settings service, reading <paramref name="document"/> from a file, behind the game's adapter.</summary>
    private void RemoteDocument(string document)
    {
        string source = Path.Combine(folder, "remote.json");
        File.WriteAllText(source, document);
        remote = new RemoteSettingsService(new RemoteSettingsOptions { DataDirectory = folder, Source = source, Dispatcher = MainThread.Post });
        OutsideServices.RemoteSettings = remote;
        var o = new SceneObject("Remote Config");
        var adapter = o.AddComponent<EngineRemoteSettingImplementation>();
        o.AddComponent(new RemoteConfigManager { serviceRef = adapter });
        Assert.True(remote.WaitIdle(TimeSpan.FromSeconds(10)));
        // The service hands its work to the main thread through MainThread.Post, so a frame is run
        // once it is idle.
        engine.Frame();
    }

    private float SensitivityAtPress(bool touch)
    {
        var level = TestLevels.Load(engine, TestLevels.Json());
        // The kind of pointer is fed before the press, so that the press frame already sees it.
        Input.FeedPointerIsTouch(touch);
        engine.Run.PointerPress(new Vector2(540f, 960f));
        engine.Frame();
        return level.Player!.sensitivity;
    }

    [Fact]
    public void RemoteSetting_WinsOverTouchAndStored()
    {
        RemoteDocument("{\"aim_sensitivity\": 200}");
        StoredSettings.SetFloat(AimSensitivity.StoredKey, 90f);

        Assert.Equal(200f, SensitivityAtPress(touch: true));
    }

    [Fact]
    public void WithoutARemoteSetting_ATouchPressUsesTheTouchValue()
    {
        RemoteDocument("{\"other\": 3}");
        StoredSettings.SetFloat(AimSensitivity.StoredKey, 90f);

        Assert.Equal(AimSensitivity.TouchValue, SensitivityAtPress(touch: true));
    }

    [Fact]
    public void AMousePress_UsesTheStoredControlsValue_AndAnUnusableRemoteValueIsPassedOver()
    {
        // 1e9 is a valid number but unusable as a sensitivity, so the choice moves on to the
        // stored 90 instead of clamping it.
        RemoteDocument("{\"aim_sensitivity\": 1e9}");
        StoredSettings.SetFloat(AimSensitivity.StoredKey, 90f);

        Assert.Equal(90f, SensitivityAtPress(touch: false));
    }

    [Fact]
    public void WithNothingSet_TheDesignersValueStands()
    {
        // Nothing is stored here either, so the test needs the stored key to be absent when it
        // starts.
        RemoteDocument("{}");

        Assert.Equal(120f, SensitivityAtPress(touch: false));
    }
}
