namespace Engine;

/// <summary>
/// A value each engine host keeps for itself, reached through the current host: the one manager a scene
/// keeps across loads, the field that has the keyboard. Two hosts running side by side each see their own;
/// with no host running it reads null.
/// </summary>
public sealed class HostLocal<T> where T : class
{
    /// <summary>The current host's value, or null (also when no host runs). Setting it needs a running host, except to clear it.</summary>
    public T? Value
    {
        get => EngineHost.Current?.GetLocal(this) as T;
        set
        {
            if (EngineHost.Current is { } host) host.SetLocal(this, value);
            else if (value is not null) EngineHost.RequireCurrent();
        }
    }
}
