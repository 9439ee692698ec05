namespace Services;

/// <summary>
/// Local stand-in for an app-events SDK (the Facebook kind): asynchronous initialisation, app activation,
/// named app events with an optional value to sum, and a game-visibility callback raised when the
/// service's own screens hide the game or leave it. Every call is recorded in the shared <see cref="EventLog"/>.
/// </summary>
/// <remarks>
/// Callbacks never run inside the call that causes them: they go through the dispatcher, which the app
/// sets to the engine's main-thread post, so they arrive on the main thread at the next frame.
/// </remarks>
public sealed class AppEventsService
{
    /// <summary>The service name written in each record.</summary>
    public const string ServiceName = "app_events";

    /// <summary>Record name of <see cref="ActivateApp"/>.</summary>
    public const string ActivateAppEvent = "activate_app";

    private readonly EventLog log;
    private readonly Action<Action> dispatch;
    private readonly object gate = new();
    private volatile bool initialized;
    private bool initializing;
    private Action<bool>? visibilityChanged;
    private bool gameShown = true;

    /// <param name="log">Where events are recorded.</param>
    /// <param name="dispatcher">Runs a callback on the main thread later (the engine's main-thread post).
    /// Null: callbacks wait in <see cref="Callbacks"/> until the owner pumps it.</param>
    public AppEventsService(EventLog log, Action<Action>? dispatcher = null)
    {
        this.log = log ?? throw new ArgumentNullException(nameof(log));
        if (dispatcher is null)
        {
            Callbacks = new CallbackQueue();
            dispatcher = Callbacks.Post;
        }
        dispatch = dispatcher;
    }

    /// <summary>The queue callbacks wait in when no dispatcher was given; null otherwise.</summary>
    public CallbackQueue? Callbacks { get; }

    /// <summary>
    /// When true, initialisation completes without success: the init-complete callback still runs, but
    /// <see cref="IsInitialized"/> stays false, as with an SDK that cannot start. Lets hosts and tests exercise
    /// the app's handling of that case. Default false.
    /// </summary>
    public bool InitializationFails { get; init; }

    /// <summary>True once initialisation has completed (just before the init-complete callback runs).</summary>
    public bool IsInitialized => initialized;

    /// <summary>
    /// Starts initialisation and returns at once. <paramref name="onInitComplete"/> runs later through the
    /// dispatcher, with <see cref="IsInitialized"/> already true. <paramref name="onGameVisibilityChanged"/>
    /// is called (false = hidden) whenever the host reports the window hidden or shown. Calling again
    /// replaces the visibility callback and delivers the new init-complete callback as well.
    /// </summary>
    public void Initialize(Action? onInitComplete, Action<bool>? onGameVisibilityChanged)
    {
        lock (gate)
        {
            visibilityChanged = onGameVisibilityChanged;
            if (!initializing && !initialized)
            {
                initializing = true;
                log.Append(ServiceName, "initialize", null, null);
            }
        }
        dispatch(() =>
        {
            if (!InitializationFails)
                initialized = true;
            onInitComplete?.Invoke();
        });
    }

    /// <summary>Records that the app was activated (opened or brought back to the front).</summary>
    public void ActivateApp() => log.Append(ServiceName, ActivateAppEvent, null, null);

    /// <summary>Records one app event; returns at once.</summary>
    /// <param name="name">Event name, e.g. "fb_mobile_level_achieved".</param>
    /// <param name="valueToSum">Optional number the service sums over events of this name.</param>
    /// <param name="parameters">Named values (numbers or strings); may be null.</param>
    public void LogAppEvent(string name, float? valueToSum, IReadOnlyDictionary<string, object>? parameters)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        log.Append(ServiceName, name, valueToSum, parameters);
    }

    /// <summary>
    /// The service's own screens now hide the game (<paramref name="shown"/> false) or have left it. Raises the
    /// game-visibility callback through the dispatcher, once per actual change. Safe from any thread. (A
    /// minimised host window is not reported here: the host pauses the game for that itself.)
    /// </summary>
    public void ReportWindowShown(bool shown)
    {
        Action<bool>? callback;
        lock (gate)
        {
            if (shown == gameShown)
                return;
            gameShown = shown;
            callback = visibilityChanged;
        }
        if (callback is not null)
            dispatch(() => callback(shown));
    }
}
