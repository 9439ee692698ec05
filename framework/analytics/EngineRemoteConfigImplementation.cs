namespace Korvane;

/// <summary>Adapter for the engine's remote-config package, which this build leaves out: every read is the default.</summary>
[OptionalDependency("Engine.RemoteConfig", "Korvane_EngineRemoteConfig")]
public class EngineRemoteConfigImplementation : RemoteConfigServiceMono, IRemoteConfigService
{
    public override IRemoteConfigService GetService() => this;

    public virtual float GetFloat(string key, float defaultValue) => defaultValue;

    public virtual int GetInt(string key, int defaultValue) => defaultValue;

    public virtual string GetString(string key, string defaultValue) => defaultValue;
}
