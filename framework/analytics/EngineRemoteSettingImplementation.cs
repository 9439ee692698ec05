using Services;

namespace Korvane;

/// <summary>Adapter for the remote-settings service: reads its current values; asks it for fresh ones at creation.</summary>
public class EngineRemoteSettingImplementation : RemoteConfigServiceMono, IRemoteConfigService
{
    private RemoteSettingsService? subscribed;

    protected override void OnCreate()
    {
        subscribed = OutsideServices.RemoteSettings;
        if (subscribed is null) return;
        subscribed.UpdateCompleted += OnUpdateCompleted;
        subscribed.ForceUpdate();
    }

    protected override void OnDestroy()
    {
        if (subscribed is not null) subscribed.UpdateCompleted -= OnUpdateCompleted;
    }

    // Values are read on demand, so an update needs no handling here.
    private static void OnUpdateCompleted(bool wasUpdatedFromServer, bool settingsChanged, int serverResponse)
    {
    }

    public override IRemoteConfigService GetService() => this;

    public virtual float GetFloat(string key, float defaultValue) => OutsideServices.RemoteSettings?.GetFloat(key, defaultValue) ?? defaultValue;

    public virtual int GetInt(string key, int defaultValue) => OutsideServices.RemoteSettings?.GetInt(key, defaultValue) ?? defaultValue;

    public virtual string GetString(string key, string defaultValue) => OutsideServices.RemoteSettings?.GetString(key, defaultValue) ?? defaultValue;
}
