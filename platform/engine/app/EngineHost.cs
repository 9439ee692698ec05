using Engine.Physics;

namespace Engine;

/// <summary>
/// One running engine: the scene, clocks, input, stored settings, routines, the physics seam and the
/// frame loop. Several hosts may run in one process, each on its own thread. A host is current for the
/// thread that creates it and for the work that thread starts afterwards (tasks, threads and timers carry
/// it with their execution context), so the static facades (<see cref="Engine.Time"/>, <see cref="Engine.Input"/>,
/// <see cref="StoredSettings"/>, ...) reach it there; disposing it ends that. Work started before the host,
/// or through <see cref="RunApart{T}"/>, does not see it.
/// </summary>
public sealed class EngineHost : IDisposable
{
    // Flows with the execution context: a worker started from the host's thread reaches the same host, and
    // setting it inside a worker never changes what the thread that started the worker sees. Every change
    // on a thread (a set, or the thread taking up other work's context) is mirrored into a thread-static,
    // which the facades read: several times cheaper than looking the context up on every Time.Delta.
    private static readonly AsyncLocal<EngineHost?> CurrentHost = new(static change => threadHost = change.CurrentValue);

    [ThreadStatic] private static EngineHost? threadHost;

    private readonly List<Action<EngineHost>> disposeHooks = [];
    private volatile bool disposed;

    /// <param name="dataFolder">Folder for stored settings (and <see cref="Engine.DataFolder.Path"/> while this host is current); null uses <see cref="Engine.DataFolder.Path"/>.</param>
    /// <param name="persistSettings">False keeps stored settings in memory only.</param>
    /// <exception cref="InvalidOperationException">A host is already current here (dispose it first, or start this one through <see cref="RunApart{T}"/>).</exception>
    public EngineHost(string? dataFolder = null, bool persistSettings = true)
    {
        if (Current is not null) throw new InvalidOperationException("an engine host is already running on this thread; dispose it first");
        DataFolder = dataFolder is null ? null : System.IO.Path.GetFullPath(dataFolder);
        CurrentHost.Value = this;
        Time = new TimeState();
        Input = new InputState();
        Components = new ComponentRegistry();
        Routines = new RoutineScheduler(Time);
        Destruction = new Destruction(this);
        Scenes = new SceneRegistry(this);
        Cloner = new Cloner(this);
        Loop = new FrameLoop(this);
        string? settingsPath = persistSettings ? System.IO.Path.Combine(Engine.DataFolder.Path, StoredSettings.FileName) : null;
        Settings = new SettingsStore(settingsPath);
        PhysicsModule.Attach(this);
    }

    /// <summary>The host current on this thread (or in the work that carries it), or null.</summary>
    public static EngineHost? Current => threadHost is { disposed: false } host ? host : null;

    public static EngineHost RequireCurrent() =>
        Current ?? throw new InvalidOperationException("no engine is running: create an EngineHost (or a HeadlessRunner) first");

    /// <summary>
    /// Runs <paramref name="work"/> on a worker that sees no current host, whatever the caller's is: the
    /// worker may start a host of its own (a scratch engine) beside the caller's.
    /// </summary>
    public static Task<T> RunApart<T>(Func<T> work)
    {
        ArgumentNullException.ThrowIfNull(work);
        return Task.Run(() =>
        {
            CurrentHost.Value = null;
            return work();
        });
    }

    /// <summary>The data folder this host was given, or null when it uses the environment's.</summary>
    internal string? DataFolder { get; }

    internal ApplicationState App { get; } = new();

    /// <summary>Actions other threads posted for this host's next frame.</summary>
    internal MainThreadQueue Posted { get; } = new();

    internal TimeState Time { get; }
    internal InputState Input { get; }
    internal ComponentRegistry Components { get; }
    internal RoutineScheduler Routines { get; }
    internal Destruction Destruction { get; }
    internal SceneRegistry Scenes { get; }
    internal Cloner Cloner { get; }
    internal SettingsStore Settings { get; }
    internal FrameLoop Loop { get; }

    /// <summary>Bumped whenever a transform of this host's scene changes its world pose; lets the physics world skip its sync when nothing moved.</summary>
    internal int TransformChangeStamp;

    /// <summary>Bumped whenever a scene object of this host changes its layer, so the physics can tell when a layer it remembers may be out of date.</summary>
    internal int LayerChangeStamp;

    /// <summary>
    /// Transforms holding bodies or colliders whose world pose changed since the physics world last looked:
    /// it pushes only these instead of scanning every body before each query.
    /// </summary>
    internal readonly List<Transform> PhysicsMoved = [];

    /// <summary>The physics world, once the physics layer has attached one.</summary>
    internal IPhysicsStepper? Physics { get; set; }

    /// <summary>Subsystem services by type (physics world, renderer registry, UI system, ...), one each.</summary>
    private readonly Dictionary<Type, object> services = [];

    public T? GetService<T>() where T : class => services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    public T GetOrAddService<T>(Func<EngineHost, T> make) where T : class
    {
        if (services.TryGetValue(typeof(T), out var s)) return (T)s;
        var made = make(this);
        services[typeof(T)] = made;
        return made;
    }

    // Values of HostLocal slots, by slot.
    private readonly Dictionary<object, object> locals = new(ReferenceEqualityComparer.Instance);

    internal object? GetLocal(object slot) => locals.GetValueOrDefault(slot);

    internal void SetLocal(object slot, object? value)
    {
        if (value is null) locals.Remove(slot);
        else locals[slot] = value;
    }

    public Scene Scene => Scenes.Current;

    /// <summary>Number of callbacks that threw since start (each is also in the log).</summary>
    public int CallbackErrors { get; private set; }

    internal void CountCallbackError() => CallbackErrors++;

    /// <summary>Per-stage time of the last frame, in Stopwatch ticks, indexed by <see cref="FrameStage"/>.</summary>
    public ReadOnlySpan<long> LastStageTicks => Loop.StageTicks;

    /// <summary>The time <paramref name="stage"/> took in the last frame, in milliseconds.</summary>
    public double LastStageMilliseconds(FrameStage stage) => Loop.StageTicks[(int)stage] * 1000.0 / System.Diagnostics.Stopwatch.Frequency;

    /// <summary>
    /// Gives a subsystem's own stage of the frame (UI pointer, constraints, animation, UI layout, audio) its
    /// work; the stage's place in the frame is fixed by <see cref="FrameStage"/>.
    /// </summary>
    public void SetStageWork(FrameStage stage, Action work) => Loop.SetStageWork(stage, work);

    /// <summary>Runs when the host is disposed (subsystems release native resources here).</summary>
    public void OnDispose(Action<EngineHost> hook) => disposeHooks.Add(hook);

    /// <summary>Runs one frame of <paramref name="realDelta"/> seconds of real time.</summary>
    public void Frame(float realDelta) => Loop.Run(realDelta);

    /// <summary>Replaces the scene at the end of this frame (at once outside a frame): every root not kept alive is destroyed, then <paramref name="build"/> runs.</summary>
    public void LoadScene(string name, Action build) => Scenes.Load(name, build);

    public void Dispose()
    {
        if (disposed) return;
        try
        {
            Settings.Flush();
            foreach (var root in Scenes.Current.RootObjects.ToArray()) Engine.Destruction.DestroyNow(root);
            foreach (var hook in disposeHooks) hook(this);
            Physics?.Dispose();
        }
        finally
        {
            // Disposed from the thread that made it, the host stops being current there at once; from any
            // other, Current already reads null there once the flag is set.
            disposed = true;
            if (CurrentHost.Value == this) CurrentHost.Value = null;
            Posted.Clear();
        }
    }
}
