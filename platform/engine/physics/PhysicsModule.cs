using System.Runtime.CompilerServices;

namespace Engine.Physics;

/// <summary>Attaches a physics world to every engine host as it is created.</summary>
internal static class PhysicsModule
{
#pragma warning disable CA2255 // The engine assembly wires its own physics seam: nothing else knows Jitter2.
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register() => EngineHost.CreationHooks.Add(Attach);

    private static void Attach(EngineHost host)
    {
        var world = new PhysicsWorld(host);
        host.Physics = world;
        host.SetStageWork(FrameStage.Constraints, world.Constraints.RunStage);
    }
}
