namespace Engine;

/// <summary>
/// A subsystem's work after the late-frame callbacks (constraints, animation, particles, skinning), run in
/// ascending <see cref="Order"/> each frame.
/// </summary>
public interface IFrameStage
{
    int Order { get; }

    void RunStage();
}
