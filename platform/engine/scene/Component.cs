using System.Collections;
using Engine.Physics;

namespace Engine;

/// <summary>
/// Behaviour or data attached to a scene object. The engine calls the overridden callbacks at fixed moments
/// (see <see cref="FrameLoop"/>); a callback a type does not override costs nothing. Designer-set values are
/// public fields and fields marked <see cref="SettingAttribute"/>; cloning copies those and nothing else.
/// </summary>
public abstract class Component
{
    private SceneObject? owner;
    private bool enabled = true;
    internal List<Routine>? routines;

    /// <summary>The object this component is attached to.</summary>
    public SceneObject SceneObject => owner ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object");

    public Transform Transform => SceneObject.Transform;

    public string Name => SceneObject.Name;

    public string Tag => SceneObject.Tag;

    /// <summary>Disabled components get no callbacks; their routines keep running.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            if (owner is null || !owner.IsLive || !IsCreated || IsDestroyed) return;
            if (value) EnableLive();
            else DisableLive();
        }
    }

    /// <summary>Enabled and its object active in the scene.</summary>
    public bool IsActiveAndEnabled => IsEnabledLive && !IsDestroyed;

    public bool IsDestroyed { get; internal set; }

    internal bool IsDestroyPending { get; set; }

    internal bool IsCreated { get; private set; }

    /// <summary>OnEnable has run and OnDisable has not run since.</summary>
    internal bool IsEnabledLive { get; private set; }

    /// <summary>Its first-frame stage has passed; from then on it gets per-frame callbacks.</summary>
    internal bool IsStarted { get; set; }

    internal Callbacks CallbackMask { get; private set; }

    internal int CreationOrder { get; private set; }

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    public bool TryGetComponent<T>(out T component) where T : class => SceneObject.TryGetComponent(out component);

    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInParent<T>(includeInactive);

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentsInChildren<T>(includeInactive);

    public T AddComponent<T>() where T : Component, new() => SceneObject.AddComponent<T>();

    public void SendMessageUpwards(string methodName, object? argument = null) => SceneObject.SendMessageUpwards(methodName, argument);

    /// <summary>
    /// Starts a routine on this component; its first step runs now. Returns a handle (default when the
    /// object is not active, as a routine cannot run there).
    /// </summary>
    public RoutineHandle StartRoutine(IEnumerator routine)
    {
        var host = SceneObject.Host;
        if (host is null || !SceneObject.IsLive)
        {
            Log.Warning($"routine not started: '{Name}' is not active in the scene");
            return default;
        }
        return host.Routines.Start(this, routine);
    }

    public void StopRoutine(RoutineHandle handle) => handle.Stop();

    public void StopAllRoutines() => RoutineScheduler.StopAllOf(this);

    /// <summary>Runs once, the first time the object is active in the scene (also when disabled).</summary>
    protected virtual void OnCreate() { }

    protected virtual void OnEnable() { }

    protected virtual void OnDisable() { }

    /// <summary>Runs once, at the start of the frame after the component was enabled, before physics.</summary>
    protected virtual void OnFirstFrame() { }

    protected virtual void OnFrame() { }

    protected virtual void OnLateFrame() { }

    /// <summary>Runs before each physics step; <see cref="Time.Delta"/> is the step length there.</summary>
    protected virtual void OnPhysicsStep() { }

    protected virtual void OnTriggerBegin(Collider other) { }

    protected virtual void OnTriggerStay(Collider other) { }

    protected virtual void OnTriggerEnd(Collider other) { }

    protected virtual void OnCollisionBegin(Collision collision) { }

    protected virtual void OnCollisionStay(Collision collision) { }

    protected virtual void OnCollisionEnd(Collision collision) { }

    protected virtual void OnDestroy() { }

    // The engine calls the callbacks through these, so overrides stay plain "protected override" everywhere.
    internal void InvokeCreate() => OnCreate();
    internal void InvokeEnable() => OnEnable();
    internal void InvokeDisable() => OnDisable();
    internal void InvokeFirstFrame() => OnFirstFrame();
    internal void InvokeFrame() => OnFrame();
    internal void InvokeLateFrame() => OnLateFrame();
    internal void InvokePhysicsStep() => OnPhysicsStep();

    /// <summary>The engine stage an engine component does its per-frame work in (particles, skinning), if any.</summary>
    internal virtual FrameStage? OwnStage => null;

    /// <summary>The engine component's work in <see cref="OwnStage"/>; it runs under the same rules as a frame callback.</summary>
    internal virtual void RunOwnStage()
    {
    }
    internal void InvokeDestroy() => OnDestroy();
    internal void InvokeTriggerBegin(Collider other) => OnTriggerBegin(other);
    internal void InvokeTriggerStay(Collider other) => OnTriggerStay(other);
    internal void InvokeTriggerEnd(Collider other) => OnTriggerEnd(other);
    internal void InvokeCollisionBegin(Collision collision) => OnCollisionBegin(collision);
    internal void InvokeCollisionStay(Collision collision) => OnCollisionStay(collision);
    internal void InvokeCollisionEnd(Collision collision) => OnCollisionEnd(collision);

    internal void Attach(SceneObject obj)
    {
        if (owner is not null) throw new InvalidOperationException($"{GetType().Name} is already attached to '{owner.Name}'");
        owner = obj;
        CallbackMask = CallbackScan.For(GetType());
    }

    /// <summary>The object became active in the scene: create if new, then enable.</summary>
    internal void HandleObjectActivated()
    {
        if (IsDestroyed || owner is null) return;
        var host = owner.Host!;
        if (!IsCreated)
        {
            IsCreated = true;
            CreationOrder = host.Components.Register(this);
            Guard.Run(this, static c => c.InvokeCreate(), "OnCreate");
            if (IsDestroyed || !owner.IsLive) return;
        }
        if (enabled && !IsEnabledLive) EnableLive();
    }

    internal void HandleObjectDeactivated()
    {
        if (IsEnabledLive) DisableLive();
        RoutineScheduler.StopAllOf(this);
    }

    private void EnableLive()
    {
        IsEnabledLive = true;
        if (!IsStarted) owner!.Host!.Components.QueueFirstFrame(this);
        Guard.Run(this, static c => c.InvokeEnable(), "OnEnable");
    }

    internal void DisableLive()
    {
        IsEnabledLive = false;
        Guard.Run(this, static c => c.InvokeDisable(), "OnDisable");
    }

    /// <summary>Copies the enabled flag for a clone without running callbacks.</summary>
    internal void SetEnabledForClone(bool value) => enabled = value;

    public override string ToString() => owner is null ? GetType().Name : $"{GetType().Name} on '{owner.Name}'";
}
