namespace Engine.Animation;

/// <summary>A node of an <see cref="AnimationGraph"/>: plays one clip at a speed factor.</summary>
public sealed class AnimationState
{
    private readonly List<AnimationTransition> transitions = [];

    internal AnimationState(AnimationGraph graph, int index, string name, AnimationClip clip, float speed, AnimationBlend1D? blend = null)
    {
        Graph = graph;
        Index = index;
        Name = name;
        Clip = clip;
        Speed = speed;
        Blend = blend;
    }

    public AnimationGraph Graph { get; }

    /// <summary>Position in <see cref="AnimationGraph.States"/>.</summary>
    public int Index { get; }

    public string Name { get; }

    /// <summary>The clip played; for a blend state, its first clip.</summary>
    public AnimationClip Clip { get; }

    /// <summary>The clips mixed by a parameter, for a blend state; null for a state of one clip.</summary>
    public AnimationBlend1D? Blend { get; }

    /// <summary>How many clips the state samples: one, or the blend's clips.</summary>
    internal int MotionCount => Blend?.Motions.Count ?? 1;

    internal AnimationClip MotionClip(int motion) => Blend is null ? Clip : Blend.Motions[motion].Clip;

    /// <summary>Playback rate factor (1 = the clip's own speed).</summary>
    public float Speed { get; set; }

    /// <summary>Transitions out of this state, tested in order after the graph's any-state transitions.</summary>
    public IReadOnlyList<AnimationTransition> Transitions => transitions;

    internal void Add(AnimationTransition transition) => transitions.Add(transition);

    public override string ToString() => $"AnimationState '{Name}'";
}
