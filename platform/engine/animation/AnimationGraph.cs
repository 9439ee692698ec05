namespace Engine.Animation;

/// <summary>
/// The shared description of what an <see cref="AnimationController"/> plays: named parameters, states
/// (one clip each; the first added is the entry state) and transitions between them. An asset: clones of a
/// character share one graph and keep their own parameter values and playing state.
/// </summary>
public sealed class AnimationGraph : Asset
{
    private readonly List<AnimationParameter> parameters = [];
    private readonly Dictionary<string, int> parameterIndex = new(StringComparer.Ordinal);
    private readonly List<AnimationState> states = [];
    private readonly List<AnimationTransition> anyStateTransitions = [];

    public AnimationGraph(string name) => Name = name;

    /// <summary>Bumped whenever a parameter, state or transition is added; controllers rebind when it moves.</summary>
    public int Version { get; private set; }

    public IReadOnlyList<AnimationParameter> Parameters => parameters;

    public IReadOnlyList<AnimationState> States => states;

    /// <summary>Transitions tested from every state, before the current state's own.</summary>
    public IReadOnlyList<AnimationTransition> AnyStateTransitions => anyStateTransitions;

    /// <summary>The state a controller starts in: the first one added.</summary>
    public AnimationState? EntryState => states.Count > 0 ? states[0] : null;

    /// <summary>Index of the parameter, or -1.</summary>
    public int FindParameter(string name) => parameterIndex.TryGetValue(name, out int i) ? i : -1;

    public int AddBool(string name, bool defaultValue = false) => AddParameter(name, AnimationParameterKind.Bool, defaultValue ? 1f : 0f);

    public int AddFloat(string name, float defaultValue = 0f) => AddParameter(name, AnimationParameterKind.Float, defaultValue);

    public AnimationState AddState(string name, AnimationClip clip, float speed = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (FindState(name) is not null) throw new ArgumentException($"animation graph '{Name}': state '{name}' exists already", nameof(name));
        var state = new AnimationState(this, states.Count, name, clip, speed);
        states.Add(state);
        Version++;
        return state;
    }

    /// <summary>
    /// A state that mixes clips by the float parameter <paramref name="parameter"/> (added before): each clip
    /// at its threshold, given in ascending order, at least one.
    /// </summary>
    public AnimationState AddBlendState(string name, string parameter, params AnimationBlendMotion[] motions)
    {
        ArgumentNullException.ThrowIfNull(motions);
        if (FindState(name) is not null) throw new ArgumentException($"animation graph '{Name}': state '{name}' exists already", nameof(name));
        int index = FindParameter(parameter);
        if (index < 0) throw new ArgumentException($"animation graph '{Name}': blend state '{name}' needs the float parameter '{parameter}', which the graph lacks", nameof(parameter));
        if (parameters[index].Kind != AnimationParameterKind.Float)
            throw new ArgumentException($"animation graph '{Name}': blend state '{name}': parameter '{parameter}' is a {parameters[index].Kind}, not a Float", nameof(parameter));
        if (motions.Length == 0) throw new ArgumentException($"animation graph '{Name}': blend state '{name}' needs at least one clip", nameof(motions));
        for (int i = 0; i < motions.Length; i++)
        {
            ArgumentNullException.ThrowIfNull(motions[i].Clip);
            if (!float.IsFinite(motions[i].Threshold)) throw new ArgumentException($"animation graph '{Name}': blend state '{name}': threshold {i} is not a number", nameof(motions));
            if (i > 0 && motions[i].Threshold < motions[i - 1].Threshold)
                throw new ArgumentException($"animation graph '{Name}': blend state '{name}': thresholds must ascend ({motions[i - 1].Threshold} then {motions[i].Threshold})", nameof(motions));
        }
        var blend = new AnimationBlend1D(parameter, index, (AnimationBlendMotion[])motions.Clone());
        var state = new AnimationState(this, states.Count, name, motions[0].Clip, 1f, blend);
        states.Add(state);
        Version++;
        return state;
    }

    public AnimationState? FindState(string name)
    {
        foreach (var s in states)
            if (s.Name == name) return s;
        return null;
    }

    /// <summary>A transition out of <paramref name="from"/>; add conditions to the result.</summary>
    public AnimationTransition AddTransition(AnimationState from, AnimationState to, float duration)
    {
        Own(from);
        Own(to);
        var t = new AnimationTransition(this, from, to, MathF.Max(0f, duration));
        from.Add(t);
        Version++;
        return t;
    }

    /// <summary>A transition taken from whichever state plays (never from <paramref name="to"/> itself).</summary>
    public AnimationTransition AddAnyStateTransition(AnimationState to, float duration)
    {
        Own(to);
        var t = new AnimationTransition(this, null, to, MathF.Max(0f, duration));
        anyStateTransitions.Add(t);
        Version++;
        return t;
    }

    private int AddParameter(string name, AnimationParameterKind kind, float value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (parameterIndex.ContainsKey(name)) throw new ArgumentException($"animation graph '{Name}': parameter '{name}' exists already", nameof(name));
        parameterIndex[name] = parameters.Count;
        parameters.Add(new AnimationParameter(name, kind, value));
        Version++;
        return parameters.Count - 1;
    }

    private void Own(AnimationState state)
    {
        if (state.Graph != this) throw new ArgumentException($"animation graph '{Name}': state '{state.Name}' belongs to another graph");
    }
}
