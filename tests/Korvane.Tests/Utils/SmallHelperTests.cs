/*
 * Checks several small helpers: the tag-filtered InternalLogger, and components that set the frame
 * rate, keep an object across scene loads or set a camera's depth mode. The logger tests register
 * a settings object under the resource path and then inspect the log entries the engine fixture
 * captured. The component tests add the component to a new object and check its effect.
 */
using Engine;
using Engine.Rendering;
using Korvane.Tests.Support;
using Korvane.Utils;

namespace Korvane.Tests.Utils;

/// <summary>
/// xUnit runs the tests of one collection one after another, which matters because they touch
/// static state such as Resources and Application.
/// </summary>
[Collection(Korvane.TestSupport.SerialCollection.Name)]
public sealed class SmallHelperTests : IDisposable
{
    private readonly EngineFixture engine = new();

    public void Dispose() => engine.Dispose();

    private static InternalLogger Logger(bool enabled, string tag) => new() { enableLogger = enabled, tag = tag };

    /// <summary>
    /// Counts entries whose text matches exactly, whatever their level.
    /// </summary>
    private int Messages(string text) => engine.Logs.Entries.Count(e => e.Message == text);

    [Fact]
    public void Logger_WithDefaultTag_WritesEachKind_WithTheDefaultSettings()
    {
        Resources.Register(InternalLoggerSetting.ResourcePath, new InternalLoggerSetting());
        InternalLogger logger = Logger(true, "default");

        logger.Log("info");
        logger.LogWarning("warning");
        logger.LogError("error");

        Assert.Contains(engine.Logs.Entries, e => e.Level == LogLevel.Info && e.Message == "info");
        Assert.Contains(engine.Logs.Entries, e => e.Level == LogLevel.Warning && e.Message == "warning");
        Assert.Contains(engine.Logs.Entries, e => e.Level == LogLevel.Error && e.Message == "error");
    }

    [Fact]
    public void Logger_WithOtherTag_IsSilent_UntilTheTagIsEnabled()
    {
        var setting = new InternalLoggerSetting();
        Resources.Register(InternalLoggerSetting.ResourcePath, setting);
        InternalLogger logger = Logger(true, "Analytics");

        logger.Log("before");
        // The settings object is changed after the logger has used it, so the tag list has to be
        // consulted again for the next message.
        setting.EnabledTags.Add("Analytics");
        logger.Log("after");
        // Tags are compared case-sensitively: "analytics" stays silent although "Analytics" is
        // enabled.
        Logger(true, "analytics").Log("wrong case");

        Assert.Equal(0, Messages("before"));
        Assert.Equal(1, Messages("after"));
        Assert.Equal(0, Messages("wrong case"));
    }

    [Fact]
    public void DisabledLogger_WritesNothing_AndNeverLoadsTheSettings()
    {
        InternalLogger logger = Logger(false, "default");

        logger.LogError("hidden");
        Assert.False(logger.IsLogEnabled());
        Assert.False(logger.IsEnabled);

        // No settings are registered here, and trying to load them would log a warning, as the
        // next test shows. An empty log therefore also proves that no load was tried.
        Assert.Empty(engine.Logs.Entries);
    }

    [Fact]
    public void Logger_WithoutSettingsAsset_StaysSilent_WarnsOnce_AndPicksTheAssetUpLater()
    {
        InternalLogger logger = Logger(true, "default");

        logger.Log("lost");
        logger.Log("lost");
        Assert.Equal(0, Messages("lost"));
        // Two messages were lost but there is one warning, so the missing asset is reported once
        // and not per call.
        Assert.Single(engine.Logs.Entries, e => e.Level == LogLevel.Warning);

        // The failed lookup must not be remembered for good: once the asset exists, the same
        // logger starts writing.
        Resources.Register(InternalLoggerSetting.ResourcePath, new InternalLoggerSetting());
        logger.Log("found");
        Assert.Equal(1, Messages("found"));
    }

    [Fact]
    public void FPSRequest_SetsTheTargetRate_AndTurnsVSyncOff()
    {
        // Starts from a non-zero value so that the change to 0 can be seen.
        Application.VSyncCount = 1;

        new SceneObject("fps").AddComponent<FPSRequest>();

        Assert.Equal(60, Application.TargetFrameRate);
        Assert.Equal(0, Application.VSyncCount);
    }

    [Fact]
    public void KeepAliveAcrossScenes_SurvivesASceneLoad()
    {
        var kept = new SceneObject("kept");
        kept.AddComponent<KeepAliveAcrossScenes>();
        // A plain object serves as the control: it shows that the load really removes what is not
        // kept.
        var dropped = new SceneObject("dropped");

        engine.Run.Host.LoadScene("next", () => { });
        engine.Frame();

        Assert.True(kept.Exists());
        Assert.False(dropped.Exists());
    }

    [Fact]
    public void CameraDepthTextureMode_SetsTheCamerasMode_AtCreation()
    {
        var obj = new SceneObject("camera");
        // The camera has to be on the object first, because the mode is set while the second
        // component is being added.
        Camera camera = obj.AddComponent<Camera>();

        obj.AddComponent<CameraDepthTextureMode>();

        Assert.Equal(DepthTextureMode.Depth | DepthTextureMode.DepthNormals, camera.DepthTextureMode);
    }
}
