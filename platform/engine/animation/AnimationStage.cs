namespace Engine.Animation;

/// <summary>
/// The late frame stage that poses every enabled <see cref="AnimationController"/> of one host, after the
/// late-frame callbacks (so game code that sets parameters in a frame sees the pose in the same frame).
/// </summary>
internal sealed class AnimationStage
{
    private readonly List<AnimationController> active = [];

    public static AnimationStage Of(EngineHost host) => host.GetOrAddService(static h =>
    {
        var stage = new AnimationStage();
        h.SetStageWork(FrameStage.Animation, stage.RunStage);
        return stage;
    });

    public void Add(AnimationController controller)
    {
        if (!active.Contains(controller)) active.Add(controller);
    }

    public void Remove(AnimationController controller) => active.Remove(controller);

    public void RunStage()
    {
        float dt = Time.Delta;
        for (int i = 0; i < active.Count; i++)
        {
            var controller = active[i];
            try
            {
                controller.Advance(dt);
            }
            catch (Exception e)
            {
                // One broken character must not freeze every other one.
                Log.Error($"AnimationController on '{controller.SceneObject.Name}' failed and was disabled: {e.Message}");
                controller.Enabled = false;
                i--;
            }
        }
    }
}
