using System.Collections;
using Engine;
using Services;

namespace Korvane.Analytics;

/// <summary>
/// Reports to the app-events service (the Facebook kind). Events raised before the service has finished
/// initialising wait, each in its own routine checking once per frame, and are sent once it is ready.
/// While the service's own screens hide the game the time scale is 0.
/// </summary>
[OptionalDependency("Services.AppEventsService", "Korvane_FB")]
public class FacebookAnalyticsService : AnalyticsService, LevelStartedEvent.ILogger, LevelAchievedEvent.ILogger
{
    private static AppEventsService? Sdk => OutsideServices.AppEvents;

    protected override void OnCreate()
    {
        var sdk = Sdk;
        if (sdk is null) return;
        if (sdk.IsInitialized) sdk.ActivateApp();
        else sdk.Initialize(InitCallback, OnGameVisibilityChanged);
    }

    private void InitCallback()
    {
        var sdk = Sdk;
        if (sdk is not null && sdk.IsInitialized) sdk.ActivateApp();
        else Log.Info("Failed to Initialize the Facebook SDK");
    }

    // The service's own screens cover the game: stop time while they do. A minimised window is not this
    // case; the host pauses the game for it and leaves the time scale alone.
    private static void OnGameVisibilityChanged(bool isGameShown) => Time.Scale = isGameShown ? 1f : 0f;

    public void LevelStarted(int levelIndex)
    {
        logger.Log(string.Format("FB Log: level started {0}", levelIndex));
        FBLog("level_started", new Dictionary<string, object> { ["fb_level"] = levelIndex });
    }

    public void LevelAchieved(int levelIndex)
    {
        logger.Log(string.Format("FB Log: level achieved {0}", levelIndex));
        FBLog("fb_mobile_level_achieved", new Dictionary<string, object> { ["fb_level"] = levelIndex });
    }

    public override void SendEventLog(string eventKey, Dictionary<string, object> additionData) => FBLog(eventKey, additionData);

    /// <summary>Starts the send and returns; the event goes out once the service is initialised.</summary>
    private void FBLog(string key, Dictionary<string, object> parameters)
    {
        // The send task belongs to the manager's kept-alive object when this service's own object is not
        // running, so an event raised during a scene change is still delivered.
        if (SceneObject.ActiveInHierarchy) StartRoutine(FBLogTask(key, parameters));
        else if (AnalyticsManager.Instance is { } manager && manager.Exists() && manager.SceneObject.ActiveInHierarchy) manager.StartRoutine(FBLogTask(key, parameters));
    }

    private IEnumerator FBLogTask(string key, Dictionary<string, object> parameters)
    {
        logger.Log("FB Log attempt: " + key);
        while (Sdk is not { IsInitialized: true }) yield return null;
        logger.Log("FB Log: " + key);
        Sdk!.LogAppEvent(key, null, parameters);
        yield return null;
    }
}
