namespace Engine.Animation;

/// <summary>
/// A move to <see cref="Target"/> when every condition holds (no conditions: at once), cross-fading over
/// <see cref="Duration"/> seconds of scaled time (0 = a cut).
/// </summary>
public sealed class AnimationTransition
{
    private readonly List<AnimationCondition> conditions = [];

    internal AnimationTransition(AnimationGraph graph, AnimationState? source, AnimationState target, float duration)
    {
        Graph = graph;
        Source = source;
        Target = target;
        Duration = duration;
    }

    public AnimationGraph Graph { get; }

    /// <summary>The state it leaves, or null for an any-state transition.</summary>
    public AnimationState? Source { get; }

    public AnimationState Target { get; }

    /// <summary>Cross-fade length in seconds.</summary>
    public float Duration { get; }

    public IReadOnlyList<AnimationCondition> Conditions => conditions;

    public AnimationTransition WhenTrue(string parameter) => When(parameter, AnimationConditionMode.IsTrue, 0f, AnimationParameterKind.Bool);

    public AnimationTransition WhenFalse(string parameter) => When(parameter, AnimationConditionMode.IsFalse, 0f, AnimationParameterKind.Bool);

    public AnimationTransition WhenGreater(string parameter, float threshold) => When(parameter, AnimationConditionMode.Greater, threshold, AnimationParameterKind.Float);

    public AnimationTransition WhenLess(string parameter, float threshold) => When(parameter, AnimationConditionMode.Less, threshold, AnimationParameterKind.Float);

    /// <summary>True when every condition holds for the given parameter values.</summary>
    public bool ConditionsHold(float[] values)
    {
        for (int i = 0; i < conditions.Count; i++)
        {
            var c = conditions[i];
            if (!c.Holds(values[c.Parameter])) return false;
        }
        return true;
    }

    private AnimationTransition When(string parameter, AnimationConditionMode mode, float threshold, AnimationParameterKind kind)
    {
        int index = Graph.FindParameter(parameter);
        if (index < 0) throw new ArgumentException($"animation graph '{Graph.Name}': no parameter '{parameter}'", nameof(parameter));
        if (Graph.Parameters[index].Kind != kind)
            throw new ArgumentException($"animation graph '{Graph.Name}': parameter '{parameter}' is a {Graph.Parameters[index].Kind}, not a {kind}", nameof(parameter));
        conditions.Add(new AnimationCondition(index, mode, threshold));
        return this;
    }
}
