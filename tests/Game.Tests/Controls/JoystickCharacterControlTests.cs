/*
 * Drives a hero with a simulated pointer and reads what the joystick control writes. The pointer
 * moves the joystick, which shares one data object with the control; the control passes a
 * direction to the character controller and a strength to the animator. Frames must run between
 * pointer events and assertions for the values to travel that way.
 */
using System.Numerics;
using Engine;
using Engine.Animation;
using Game.Tests.Support;
using Korvane;
using Korvane.Template;

namespace Game.Tests.Controls;

public sealed class JoystickCharacterControlTests : IDisposable
{
    private readonly GameEngine engine = new();

    public void Dispose() => engine.Dispose();

    [Fact]
    public void Drag_WalksTheCharacterAlongScreenAxes_AndFeedsTheStrengthToTheBlend()
    {
        engine.Run.SetScreenSize(1080, 1920);
        var template = SceneObject.CreateTemplate("Hero");
        HeroCharacter.Build(template);
        CharacterBody.Add(template, "Body Capsule", 0.32f, 1.8f);
        var floor = new SceneObject("Floor");
        floor.AddComponent<Engine.Physics.BoxCollider>().Size = new Vector3(40f, 1f, 40f);
        floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
        var hero = SceneObject.Instantiate(template, new Vector3(0f, 1f, 0f), Quaternion.Identity);
        var data = new VirtualJoyStickSharedData();
        new SceneObject("Joystick").AddComponent(new VirtualJoyStick { data = data });
        var character = hero.GetComponentInChildren<ForceBasedCharacterController>()!;
        var ragdoll = hero.GetComponentInChildren<DragdollController>()!;
        // A graph of its own with just the blend parameter, so the test reads what the control writes.
        var graph = new AnimationGraph("Blend only");
        graph.AddFloat("MovingBlendKey");
        var animator = new SceneObject("Animator").AddComponent<AnimationController>();
        animator.Graph = graph;
        // Both start in the opposite state to the one expected, so the assertions below show that
        // adding the control switches them.
        character.Enabled = false;
        ragdoll.Enabled = true;
        hero.AddComponent(new JoystickCharacterControl
        {
            input = data, characterController = character, dragdollController = ragdoll, animator = animator,
        });
        Assert.True(character.Enabled);
        Assert.False(ragdoll.Enabled);

        engine.Run.PointerPress(new Vector2(100, 100));
        engine.Frame();
        // The drag is (300, 400) pixels, 500 long, so its direction is (0.6, 0.8). Screen X
        // becomes world X and screen Y becomes world Z, at full strength 1.
        engine.Run.PointerMove(new Vector2(400, 500));
        engine.Frames(3);

        Assert.True(Vector3.Distance(new Vector3(0.6f, 0f, 0.8f), character.TargetXZVelocity) < 1e-4f, $"{character.TargetXZVelocity}");
        Assert.Equal(1f, animator.GetFloat("MovingBlendKey"), 4);

        // Letting go must clear both outputs, or the hero would keep walking or keep its walk
        // pose.
        engine.Run.PointerRelease();
        engine.Frames(3);
        Assert.Equal(Vector3.Zero, character.TargetXZVelocity);
        Assert.Equal(0f, animator.GetFloat("MovingBlendKey"));
    }
}
