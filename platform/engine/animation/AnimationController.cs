using System.Numerics;

namespace Engine.Animation;

/// <summary>
/// Plays an <see cref="AnimationGraph"/> on the bones under this object: keeps this character's parameter
/// values, follows the graph's transitions with cross-fades, and writes the bones' local rotations and
/// positions once per frame in the frame's animation stage (<see cref="FrameStage.Animation"/>), on scaled time.
/// Bones are found by name among this object's descendants when the controller is first used (its first
/// frame or parameter); their local pose at that moment is the rest pose for bones a clip does not key. While disabled the
/// controller writes nothing, so the pose stays as it was and other code (a ragdoll) may drive the bones.
/// </summary>
public sealed class AnimationController : Component
{
    [Setting] private AnimationGraph? graph;
    [Setting] private float speed = 1f;

    private float[] values = [];
    private bool bound;
    private int boundVersion;
    private Transform?[] bones = [];
    private Quaternion[] restRotations = [];
    private Vector3[] restPositions = [];
    private bool[] writesPosition = [];
    private int[][][] curveSlots = [];
    private Quaternion[] poseRotations = [];
    private Vector3[] posePositions = [];
    private Quaternion[] fromRotations = [];
    private Vector3[] fromPositions = [];
    private Quaternion[] mixRotations = [];
    private Vector3[] mixPositions = [];
    private bool posed;

    private AnimationState? current;
    private float currentTime;
    private float currentPhase;
    private AnimationState? fadeSource;
    private float fadeSourceTime;
    private float fadeSourcePhase;
    private bool fadeFromSnapshot;
    private float fadeElapsed;
    private float fadeDuration;
    private HashSet<string>? reportedNames;

    /// <summary>The graph to play. Changing it restarts at the graph's entry state with default parameters.</summary>
    public AnimationGraph? Graph
    {
        get => graph;
        set
        {
            graph = value;
            bound = false;
            current = null;
        }
    }

    /// <summary>Playback rate factor for every state (1 = normal). Default 1.</summary>
    public float Speed { get => speed; set => speed = value; }

    /// <summary>The state playing (the target while cross-fading), or null before the first pose.</summary>
    public AnimationState? CurrentState => current;

    /// <summary>Seconds the current state has played (scaled time times the speeds).</summary>
    public float CurrentStateTime => currentTime;

    public bool IsInTransition => fadeDuration > 0f;

    /// <summary>0 at the start of a cross-fade, 1 at its end (1 when not fading).</summary>
    public float TransitionProgress => fadeDuration > 0f ? Math.Clamp(fadeElapsed / fadeDuration, 0f, 1f) : 1f;

    /// <summary>The bones this controller writes, in slot order (null where a bone was not found).</summary>
    public ReadOnlySpan<Transform?> BoundBones
    {
        get { EnsureBound(); return bones; }
    }

    public void SetBool(string name, bool value) => Set(name, AnimationParameterKind.Bool, value ? 1f : 0f);

    public bool GetBool(string name) => Get(name, AnimationParameterKind.Bool) != 0f;

    public void SetFloat(string name, float value) => Set(name, AnimationParameterKind.Float, value);

    public float GetFloat(string name) => Get(name, AnimationParameterKind.Float);

    /// <summary>Switches to a state at once, from its start, cancelling any cross-fade.</summary>
    public void Play(string stateName) => CrossFade(stateName, 0f);

    /// <summary>Cross-fades from the current pose to a state over <paramref name="duration"/> seconds.</summary>
    public void CrossFade(string stateName, float duration)
    {
        EnsureBound();
        var state = graph?.FindState(stateName);
        if (state is null)
        {
            ReportOnce(stateName, $"AnimationController on '{Name}': graph '{graph?.Name}' has no state '{stateName}'");
            return;
        }
        Begin(state, duration);
    }

    protected override void OnEnable() => AnimationStage.Of(EngineHost.RequireCurrent()).Add(this);

    protected override void OnDisable() => EngineHost.Current?.GetService<AnimationStage>()?.Remove(this);

    protected override void OnDestroy() => EngineHost.Current?.GetService<AnimationStage>()?.Remove(this);

    /// <summary>One frame: take a transition whose conditions hold, advance by <paramref name="dt"/> seconds, pose the bones.</summary>
    internal void Advance(float dt)
    {
        EnsureBound();
        if (graph is null || graph.EntryState is null) return;
        if (current is null) Begin(graph.EntryState, 0f);
        TakeTransition();

        float step = dt * speed;
        currentTime += step * current!.Speed;
        currentPhase += PhaseStep(current, step);
        if (fadeDuration > 0f)
        {
            fadeElapsed += dt;
            if (fadeSource is not null)
            {
                fadeSourceTime += step * fadeSource.Speed;
                fadeSourcePhase += PhaseStep(fadeSource, step);
            }
        }
        Pose();
    }

    private void TakeTransition()
    {
        var any = graph!.AnyStateTransitions;
        for (int i = 0; i < any.Count; i++)
        {
            var t = any[i];
            if (t.Target != current && t.ConditionsHold(values))
            {
                Begin(t.Target, t.Duration);
                return;
            }
        }
        var own = current!.Transitions;
        for (int i = 0; i < own.Count; i++)
        {
            var t = own[i];
            if (t.Target != current && t.ConditionsHold(values))
            {
                Begin(t.Target, t.Duration);
                return;
            }
        }
    }

    private void Begin(AnimationState state, float duration)
    {
        if (duration <= 0f || current is null || !posed)
        {
            fadeSource = null;
            fadeDuration = 0f;
        }
        else if (fadeDuration > 0f)
        {
            // Interrupting a cross-fade: fade out of the pose shown right now rather than jump.
            Array.Copy(poseRotations, fromRotations, poseRotations.Length);
            Array.Copy(posePositions, fromPositions, posePositions.Length);
            fadeFromSnapshot = true;
            fadeSource = null;
            fadeDuration = duration;
        }
        else
        {
            fadeFromSnapshot = false;
            fadeSource = current;
            fadeSourceTime = currentTime;
            fadeSourcePhase = currentPhase;
            fadeDuration = duration;
        }
        fadeElapsed = 0f;
        current = state;
        currentTime = 0f;
        currentPhase = 0f;
    }

    private void Pose()
    {
        Sample(current!, currentTime, currentPhase, poseRotations, posePositions);
        if (fadeDuration > 0f)
        {
            float w = Math.Clamp(fadeElapsed / fadeDuration, 0f, 1f);
            if (!fadeFromSnapshot && fadeSource is not null) Sample(fadeSource, fadeSourceTime, fadeSourcePhase, fromRotations, fromPositions);
            for (int i = 0; i < bones.Length; i++)
            {
                poseRotations[i] = Quaternion.Slerp(fromRotations[i], poseRotations[i], w);
                posePositions[i] = Vector3.Lerp(fromPositions[i], posePositions[i], w);
            }
            if (w >= 1f)
            {
                fadeDuration = 0f;
                fadeSource = null;
                fadeFromSnapshot = false;
            }
        }
        for (int i = 0; i < bones.Length; i++)
        {
            var bone = bones[i];
            if (bone is null || bone.SceneObject.IsDestroyed) continue;
            bone.LocalRotation = poseRotations[i];
            if (writesPosition[i]) bone.LocalPosition = posePositions[i];
        }
        posed = true;
    }

    private void Sample(AnimationState state, float time, float phase, Quaternion[] rotations, Vector3[] positions)
    {
        Array.Copy(restRotations, rotations, rotations.Length);
        Array.Copy(restPositions, positions, positions.Length);
        var blend = state.Blend;
        if (blend is null)
        {
            SampleClip(state.Clip, state.Clip.WrapTime(time), curveSlots[state.Index][0], rotations, positions);
            return;
        }
        int lower = blend.Pair(values[blend.ParameterIndex], out float w);
        SampleClip(blend.Motions[lower].Clip, PhaseTime(blend.Motions[lower].Clip, phase), curveSlots[state.Index][lower], rotations, positions);
        if (w <= 0f) return;
        Array.Copy(restRotations, mixRotations, mixRotations.Length);
        Array.Copy(restPositions, mixPositions, mixPositions.Length);
        var upper = blend.Motions[lower + 1].Clip;
        SampleClip(upper, PhaseTime(upper, phase), curveSlots[state.Index][lower + 1], mixRotations, mixPositions);
        for (int i = 0; i < rotations.Length; i++)
        {
            rotations[i] = Quaternion.Slerp(rotations[i], mixRotations[i], w);
            positions[i] = Vector3.Lerp(positions[i], mixPositions[i], w);
        }
    }

    private static void SampleClip(AnimationClip clip, float t, int[] slots, Quaternion[] rotations, Vector3[] positions)
    {
        var curves = clip.Curves;
        for (int c = 0; c < slots.Length; c++)
        {
            int slot = slots[c];
            if (slot < 0) continue;
            var curve = curves[c];
            if (curve.HasRotation) rotations[slot] = curve.SampleRotation(t, clip.Interpolation);
            if (curve.HasPosition) positions[slot] = curve.SamplePosition(t, clip.Interpolation);
        }
    }

    /// <summary>How far through its shared cycle a blend state moves in <paramref name="step"/> seconds (0 for a one-clip state).</summary>
    private float PhaseStep(AnimationState state, float step)
    {
        if (state.Blend is not { } blend) return 0f;
        float length = blend.CycleLength(values[blend.ParameterIndex]);
        return length > 1e-4f ? step * state.Speed / length : 0f;
    }

    private static float PhaseTime(AnimationClip clip, float phase)
    {
        float f = clip.Loop ? phase - MathF.Floor(phase) : Math.Clamp(phase, 0f, 1f);
        return f * clip.Length;
    }

    private void EnsureBound()
    {
        if (bound && (graph is null || graph.Version == boundVersion)) return;
        if (bound)
        {
            Rebind();
            return;
        }
        bound = true;
        posed = false;
        current = null;
        fadeDuration = 0f;
        fadeSource = null;
        if (graph is null)
        {
            values = [];
            bones = [];
            curveSlots = [];
            Allocate(0);
            return;
        }

        boundVersion = graph.Version;
        values = new float[graph.Parameters.Count];
        for (int i = 0; i < values.Length; i++) values[i] = graph.Parameters[i].DefaultValue;
        BindBones();
    }

    // The graph grew while this controller played it (content adding states to a shared graph): bind the
    // new bones and parameters but keep the values set so far and the state playing. Parameters are only
    // ever appended, so the old indices still hold.
    private void Rebind()
    {
        var old = values;
        var restBones = bones;
        var restRot = restRotations;
        var restPos = restPositions;
        boundVersion = graph!.Version;
        values = new float[graph.Parameters.Count];
        for (int i = 0; i < values.Length; i++) values[i] = i < old.Length ? old[i] : graph.Parameters[i].DefaultValue;
        BindBones();
        // Bones bound before keep the rest pose captured when they were first bound, not their current pose.
        for (int i = 0; i < bones.Length; i++)
        {
            int before = Array.IndexOf(restBones, bones[i]);
            if (before < 0 || bones[i] is null) continue;
            restRotations[i] = restRot[before];
            restPositions[i] = restPos[before];
        }
        fadeDuration = 0f;
        fadeSource = null;
        fadeFromSnapshot = false;
    }

    private void BindBones()
    {
        var g = graph!;
        var names = new List<string>();
        var positionKeyed = new List<bool>();
        curveSlots = new int[g.States.Count][][];
        for (int s = 0; s < g.States.Count; s++)
        {
            var state = g.States[s];
            curveSlots[s] = new int[state.MotionCount][];
            for (int m = 0; m < state.MotionCount; m++)
            {
                var curves = state.MotionClip(m).Curves;
                var slots = new int[curves.Count];
                for (int c = 0; c < curves.Count; c++)
                {
                    int slot = names.IndexOf(curves[c].BoneName);
                    if (slot < 0)
                    {
                        slot = names.Count;
                        names.Add(curves[c].BoneName);
                        positionKeyed.Add(false);
                    }
                    if (curves[c].HasPosition) positionKeyed[slot] = true;
                    slots[c] = slot;
                }
                curveSlots[s][m] = slots;
            }
        }

        Allocate(names.Count);
        for (int i = 0; i < names.Count; i++)
        {
            var bone = FindDescendant(Transform, names[i]);
            if (bone is null) Log.Warning($"AnimationController on '{Name}': graph '{g.Name}' animates bone '{names[i]}', which is not under this object");
            bones[i] = bone;
            restRotations[i] = bone?.LocalRotation ?? Quaternion.Identity;
            restPositions[i] = bone?.LocalPosition ?? Vector3.Zero;
            writesPosition[i] = positionKeyed[i];
        }
        // Mark unresolved slots so sampling skips them.
        foreach (var state in curveSlots)
            foreach (var slots in state)
                for (int c = 0; c < slots.Length; c++)
                    if (bones[slots[c]] is null) slots[c] = -1;
    }

    private void Allocate(int count)
    {
        bones = new Transform?[count];
        restRotations = new Quaternion[count];
        restPositions = new Vector3[count];
        writesPosition = new bool[count];
        poseRotations = new Quaternion[count];
        posePositions = new Vector3[count];
        fromRotations = new Quaternion[count];
        fromPositions = new Vector3[count];
        mixRotations = new Quaternion[count];
        mixPositions = new Vector3[count];
    }

    private static Transform? FindDescendant(Transform root, string name)
    {
        for (int i = 0; i < root.ChildCount; i++)
        {
            var child = root.GetChild(i);
            if (child.Name == name) return child;
            var deeper = FindDescendant(child, name);
            if (deeper is not null) return deeper;
        }
        return null;
    }

    private void Set(string name, AnimationParameterKind kind, float value)
    {
        int i = Resolve(name, kind);
        if (i >= 0) values[i] = value;
    }

    private float Get(string name, AnimationParameterKind kind)
    {
        int i = Resolve(name, kind);
        return i >= 0 ? values[i] : 0f;
    }

    private int Resolve(string name, AnimationParameterKind kind)
    {
        EnsureBound();
        int i = graph?.FindParameter(name) ?? -1;
        if (i < 0)
        {
            ReportOnce(name, $"AnimationController on '{Name}': graph '{graph?.Name}' has no parameter '{name}'");
            return -1;
        }
        if (graph!.Parameters[i].Kind != kind)
        {
            ReportOnce(name, $"AnimationController on '{Name}': parameter '{name}' is a {graph.Parameters[i].Kind}, not a {kind}");
            return -1;
        }
        return i;
    }

    // A misnamed parameter is usually set every frame: say so once, not sixty times a second.
    private void ReportOnce(string name, string message)
    {
        reportedNames ??= new HashSet<string>(StringComparer.Ordinal);
        if (reportedNames.Add(name)) Log.Warning(message);
    }
}
