namespace Engine;

/// <summary>
/// Hands work from other threads to an engine host's own thread; posted actions run at the start of that
/// host's next frame. <see cref="Post"/> goes to the host current where it is called (a worker started from
/// the host's thread carries it); a thread that started before any host, or a callback wired once for the
/// whole run, takes a poster bound to its host with <see cref="PosterFor"/>.
/// </summary>
public static class MainThread
{
    /// <summary>
    /// Queues <paramref name="action"/> for the current host's next frame. With no host current it is
    /// dropped with one warning: no frame will run it (a host starting later begins with an empty queue).
    /// </summary>
    public static void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (EngineHost.Current is { } host) host.Posted.Post(action);
        else Log.Warning("an action was posted to the main thread with no engine running; it is dropped");
    }

    /// <summary>A poster that queues on <paramref name="host"/> whichever thread calls it.</summary>
    public static Action<Action> PosterFor(EngineHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        return host.Posted.Post;
    }
}
