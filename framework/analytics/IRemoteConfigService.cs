namespace Korvane;

/// <summary>Typed reads of remote values by key, each with the caller's default.</summary>
public interface IRemoteConfigService
{
    float GetFloat(string key, float defaultValue);

    int GetInt(string key, int defaultValue);

    string GetString(string key, string defaultValue);
}
