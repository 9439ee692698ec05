using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Navigation;
using Engine.Physics;

namespace Korvane.Tests.AI;

/// <summary>
/// A flat floor (top at height 0, 20 × 20 around the origin) with optional walls and blocks, its navigation
/// mesh, and characters that stand on it: a capsule body under a character controller, an animator with
/// the movement parameter, and a navigation agent.
/// </summary>
internal sealed class AiArena
{
    public const string BlendKey = "MovingBlendKey";
    public const float AgentRadius = 0.4f;

    private static readonly AnimationGraph Graph = MakeGraph();

    public NavigationMesh? Mesh { get; private set; }

    public AiArena()
    {
        Box("floor", new Vector3(0f, -0.5f, 0f), new Vector3(20f, 1f, 20f));
    }

    public static SceneObject Box(string name, Vector3 centre, Vector3 size)
    {
        var box = new SceneObject(name);
        box.Transform.Position = centre;
        box.Transform.LocalScale = size;
        box.AddComponent<BoxCollider>();
        return box;
    }

    /// <summary>Builds the navigation mesh over what is placed so far.</summary>
    public NavigationMesh Navigate()
    {
        Mesh = new SceneObject("navigation").AddComponent<NavigationMesh>();
        Mesh.agentRadius = AgentRadius;
        Assert.True(Mesh.Build());
        return Mesh;
    }

    public sealed record Character(SceneObject Root, ForceBasedCharacterController Controller, AnimationController Animator, NavigationAgent Agent);

    public static Character Walker(string name, Vector3 position)
    {
        var root = new SceneObject(name);
        root.SetActive(false);
        root.Transform.Position = position;
        var capsule = new SceneObject(name + " capsule", root.Transform);
        var body = capsule.AddComponent<RigidBody>();
        body.FreezeRotation = true;
        var shape = capsule.AddComponent<CapsuleCollider>();
        shape.Center = new Vector3(0f, 0.9f, 0f);
        shape.Radius = 0.3f;
        shape.Height = 1.8f;
        var controller = root.AddComponent<ForceBasedCharacterController>();
        controller.rb = body;
        var animator = root.AddComponent<AnimationController>();
        animator.Graph = Graph;
        var agent = root.AddComponent<NavigationAgent>();
        return new Character(root, controller, animator, agent);
    }

    private static AnimationGraph MakeGraph()
    {
        var graph = new AnimationGraph("walker");
        graph.AddFloat(BlendKey);
        graph.AddState("stand", new AnimationClip("stand"));
        return graph;
    }
}
