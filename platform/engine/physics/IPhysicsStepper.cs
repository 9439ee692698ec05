namespace Engine.Physics;

/// <summary>
/// The physics world as the frame loop sees it: one step advances the world by the step length, writes
/// body poses back to transforms and delivers contact callbacks.
/// </summary>
internal interface IPhysicsStepper : IDisposable
{
    void Step(float stepLength);
}
