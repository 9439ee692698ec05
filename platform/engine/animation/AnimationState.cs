namespace Engine.Animation;

/// <summary>A node of an <see cref="AnimationGraph"/>: plays one clip at a speed factor.</summary>
public sealed class AnimationState
{
    private readonly List<AnimationTransition> transitions = [];

    internal AnimationState(AnimationGraph graph, int index, string name, AnimationClip clip, float speed)
    {
        Graph = graph;
        Index = index;
        Name = name;
        Clip = clip;
        Speed = speed;
    }

    public AnimationGraph Graph { get; }

    /// <summary>Position in <see cref="AnimationGraph.States"/>.</summary>
    public int Index { get; }

    public string Name { get; }

    public AnimationClip Clip { get; }

    /// <summary>Playback rate factor (1 = the clip's own speed).</summary>
    public float Speed { get; set; }

    /// <summary>Transitions out of this state, tested in order after the graph's any-state transitions.</summary>
    public IReadOnlyList<AnimationTransition> Transitions => transitions;

    internal void Add(AnimationTransition transition) => transitions.Add(transition);

    public override string ToString() => $"AnimationState '{Name}'";
}
