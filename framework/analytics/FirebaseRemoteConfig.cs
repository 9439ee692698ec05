namespace Korvane;

/// <summary>Firebase remote-config adapter; this build has no such service, so every read is the default.</summary>
[OptionalDependency("Firebase.RemoteConfig.FirebaseRemoteConfig", "Korvane_FirebaseRC")]
public class FirebaseRemoteConfig : RemoteConfigServiceMono, IRemoteConfigService
{
    public bool developerMode;

    public override IRemoteConfigService GetService() => this;

    public virtual float GetFloat(string key, float defaultValue) => defaultValue;

    public virtual int GetInt(string key, int defaultValue) => defaultValue;

    public virtual string GetString(string key, string defaultValue) => defaultValue;

    public bool HasKey(string key) => false;
}
