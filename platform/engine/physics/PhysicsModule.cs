namespace Engine.Physics;

/// <summary>Attaches a physics world to an engine host as it is created (only this folder knows Jitter2).</summary>
internal static class PhysicsModule
{
    internal static void Attach(EngineHost host)
    {
        var world = new PhysicsWorld(host);
        host.Physics = world;
        host.SetStageWork(FrameStage.Constraints, world.Constraints.RunStage);
    }
}
