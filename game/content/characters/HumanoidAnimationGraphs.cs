using Engine.Animation;

/// <summary>
/// The animation graphs of the two characters, built once and shared. The hero's follows its three
/// boolean parameters "Idle", "Flying", "Falling" (flying wins over falling; it returns to the idle
/// stance when "Idle" is set and neither of the others is); the gunman only ever aims. A walker (a guard,
/// an escort) blends stand, walk and run by its float "MovingBlendKey": 0 stands, 0.2 walks (a patrol's
/// pace), 1 runs (a chase), values between mix the two clips around them.
/// </summary>
public static class HumanoidAnimationGraphs
{
    public const string IdleParameter = "Idle";
    public const string FlyingParameter = "Flying";
    public const string FallingParameter = "Falling";
    public const string MovingBlendParameter = "MovingBlendKey";

    /// <summary>Parameter values at which the walker stands, walks and runs.</summary>
    public const float StandAt = 0f, WalkAt = 0.2f, RunAt = 1f;

    private static AnimationGraph? hero, gunman, walker;

    public static AnimationGraph Hero => hero ??= MakeHero();

    public static AnimationGraph Gunman => gunman ??= MakeGunman();

    public static AnimationGraph Walker => walker ??= MakeWalker();

    private static AnimationGraph MakeHero()
    {
        var graph = new AnimationGraph("hero");
        graph.AddBool(IdleParameter);
        graph.AddBool(FlyingParameter);
        graph.AddBool(FallingParameter);
        var idle = graph.AddState("Idle", HumanoidClips.Idle);
        var flying = graph.AddState("Flying", HumanoidClips.Flying);
        var falling = graph.AddState("Falling", HumanoidClips.Falling);
        graph.AddAnyStateTransition(flying, 0.12f).WhenTrue(FlyingParameter);
        graph.AddAnyStateTransition(falling, 0.2f).WhenTrue(FallingParameter).WhenFalse(FlyingParameter);
        graph.AddTransition(flying, idle, 0.25f).WhenTrue(IdleParameter).WhenFalse(FlyingParameter).WhenFalse(FallingParameter);
        graph.AddTransition(falling, idle, 0.25f).WhenTrue(IdleParameter).WhenFalse(FlyingParameter).WhenFalse(FallingParameter);
        return graph;
    }

    private static AnimationGraph MakeGunman()
    {
        var graph = new AnimationGraph("gunman");
        graph.AddState("Aiming", HumanoidClips.Aiming);
        return graph;
    }

    private static AnimationGraph MakeWalker()
    {
        var graph = new AnimationGraph("walker");
        graph.AddFloat(MovingBlendParameter);
        graph.AddBlendState("Moving", MovingBlendParameter,
            new AnimationBlendMotion(StandAt, HumanoidClips.Stand),
            new AnimationBlendMotion(WalkAt, HumanoidClips.Walk),
            new AnimationBlendMotion(RunAt, HumanoidClips.Run));
        return graph;
    }
}
