using Engine.Physics;

namespace Engine;

/// <summary>
/// One running engine: the scene, clocks, input, stored settings, routines, the physics seam and the
/// frame loop. Exactly one host is current per process (the game's clocks and settings are process-wide);
/// creating one makes it current, disposing it clears it.
/// </summary>
public sealed class EngineHost : IDisposable
{
    private readonly List<Action<EngineHost>> disposeHooks = [];

    /// <param name="dataFolder">Folder for stored settings; null uses <see cref="DataFolder.Path"/>.</param>
    /// <param name="persistSettings">False keeps stored settings in memory only.</param>
    public EngineHost(string? dataFolder = null, bool persistSettings = true)
    {
        if (Current is not null) throw new InvalidOperationException("an engine host is already running; dispose it first");
        Current = this;
        Application.Reset();
        MainThread.Clear();
        Time = new TimeState();
        Input = new InputState();
        Components = new ComponentRegistry();
        Routines = new RoutineScheduler(Time);
        Destruction = new Destruction(this);
        Scenes = new SceneRegistry(this);
        Cloner = new Cloner(this);
        Loop = new FrameLoop(this);
        if (dataFolder is not null) DataFolder.SetOverride(dataFolder);
        string? settingsPath = persistSettings ? System.IO.Path.Combine(DataFolder.Path, StoredSettings.FileName) : null;
        Settings = new SettingsStore(settingsPath);
        foreach (var hook in CreationHooks) hook(this);
    }

    /// <summary>The running host, or null.</summary>
    public static EngineHost? Current { get; private set; }

    /// <summary>Subsystems that attach to every new host (the physics world registers itself here).</summary>
    internal static readonly List<Action<EngineHost>> CreationHooks = [];

    public static EngineHost RequireCurrent() =>
        Current ?? throw new InvalidOperationException("no engine is running: create an EngineHost (or a HeadlessRunner) first");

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
        if (Current != this) return;
        try
        {
            Settings.Flush();
            foreach (var root in Scenes.Current.RootObjects.ToArray()) Engine.Destruction.DestroyNow(root);
            foreach (var hook in disposeHooks) hook(this);
            Physics?.Dispose();
        }
        finally
        {
            Current = null;
            DataFolder.SetOverride(null);
            MainThread.Clear();
        }
    }
}
