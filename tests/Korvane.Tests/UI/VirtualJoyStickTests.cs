/*
 * Drives a VirtualJoyStick with simulated pointer input and checks what can be read from the
 * VirtualJoyStickSharedData it is given. The data object is the link between the parts: the
 * joystick acts as its source, and the visual reads it to place two images. Most tests make a
 * joystick, press at (100, 100), move to (400, 500) and compare the readings. That drag is 300 by
 * 400, so its length is 500 and its direction (0.6, 0.8), which keeps the expected numbers simple.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Korvane.Tests.Support;

namespace Korvane.Tests.UI;

public sealed class VirtualJoyStickTests : IDisposable
{
    private readonly EngineFixture engine = new();
    /// <summary>
    /// Options such as Clamp are set here before the joystick exists, and xUnit's new instance per
    /// test keeps them from leaking into the next test.
    /// </summary>
    private readonly VirtualJoyStickSharedData data = new();

    public VirtualJoyStickTests() => engine.Run.SetScreenSize(1080, 1920);

    public void Dispose() => engine.Dispose();

    /// <summary>
    /// The data is assigned before the component is attached, so the joystick has it from its first
    /// moment in the scene.
    /// </summary>
    private VirtualJoyStick MakeJoystick()
    {
        var joystick = new VirtualJoyStick { data = data };
        new SceneObject("Joystick").AddComponent(joystick);
        return joystick;
    }

    /// <summary>
    /// Press and move each get their own frame; without the first one, the joystick could not
    /// record the press position as the origin. The pointer stays down afterwards, so the drag is
    /// still active when the tests assert.
    /// </summary>
    private void Drag(Vector2 from, Vector2 to)
    {
        engine.Run.PointerPress(from);
        engine.Frame();
        engine.Run.PointerMove(to);
        engine.Frame();
    }

    [Fact]
    public void Drag_GivesTheRawAndNormalisedVectors_AndTheKnobOnTheRadius()
    {
        MakeJoystick();

        Drag(new Vector2(100, 100), new Vector2(400, 500));

        Assert.Equal(new Vector3(300, 400, 0), data.RawDragVector);
        AssertNear(new Vector3(0.6f, 0.8f, 0f), data.NormalizedDrag);
        // The knob stops 200 units from the press along the drag: 100 + 0.6 * 200 = 220 and 100 +
        // 0.8 * 200 = 260.
        AssertNear(new Vector3(220, 260, 0), data.ClampedCurrentMouse);
        Assert.True(data.Dragging);
    }

    [Fact]
    public void ClampOff_LetsTheStrengthExceedOne_AndTheKnobFollowsThePointer()
    {
        data.Clamp = false;
        MakeJoystick();

        Drag(new Vector2(100, 100), new Vector2(400, 500));

        // Without clamping, the raw drag is divided by the radius of 200: 300 / 200 = 1.5 and 400
        // / 200 = 2.
        AssertNear(new Vector3(1.5f, 2f, 0f), data.NormalizedDrag);
        Assert.Equal(new Vector3(400, 500, 0), data.ClampedCurrentMouse);
    }

    [Fact]
    public void MouseDownFollow_TrailsTheBaseAtTheRadius()
    {
        data.MouseDownFollow = true;
        MakeJoystick();

        Drag(new Vector2(100, 100), new Vector2(400, 500));

        // The base is pulled along until it is one radius behind the pointer: 400 - 0.6 * 200 =
        // 280 and 500 - 0.8 * 200 = 340.
        AssertNear(new Vector3(280, 340, 0), data.MouseDown);
    }

    [Fact]
    public void FirstFrameOfAPress_IsZero_AndAfterReleaseTheDragIsZero()
    {
        MakeJoystick();

        engine.Run.PointerPress(new Vector2(100, 100));
        engine.Frame();
        Assert.True(data.Dragging);
        Assert.Equal(Vector3.Zero, data.NormalizedDrag);
        // With no movement yet, the knob must lie on the base.
        Assert.Equal(data.MouseDown, data.ClampedCurrentMouse);

        engine.Run.PointerMove(new Vector2(400, 500));
        engine.Frame();
        engine.Run.PointerRelease();
        engine.Frame();
        Assert.False(data.Dragging);
        Assert.Equal(Vector3.Zero, data.NormalizedDrag);
    }

    /// <summary>
    /// No joystick is made here, so the data has no source and must answer with zero values instead
    /// of throwing.
    /// </summary>
    [Fact]
    public void WithoutASource_EveryReadingIsZero()
    {
        Assert.False(data.Dragging);
        Assert.Equal(Vector3.Zero, data.NormalizedDrag);
        Assert.Equal(Vector3.Zero, data.ClampedCurrentMouse);
    }

    /// <summary>
    /// Making a second joystick takes over the shared data. Once that one is disabled, a drag reads
    /// as no drag, even though the first joystick is still enabled.
    /// </summary>
    [Fact]
    public void TheLastJoystickCreated_IsTheSource()
    {
        MakeJoystick();
        var second = MakeJoystick();
        second.Enabled = false;

        Drag(new Vector2(100, 100), new Vector2(400, 500));

        Assert.False(data.Dragging);
    }

    [Fact]
    public void Visual_ShowsBaseAndKnobOnlyWhileDragging_AtCanvasPositions()
    {
        MakeJoystick();
        var canvasObject = new SceneObject("Canvas");
        canvasObject.AddComponent<RectTransform>();
        var canvas = canvasObject.AddComponent<Canvas>();
        Image baseImage = MakeImage(canvasObject, "Base");
        Image knobImage = MakeImage(canvasObject, "Knob");
        var visual = new VirtualJoyStickVisual { data = data, mouseDownImage = baseImage, mouseCurrImage = knobImage };
        canvasObject.AddComponent(visual);
        engine.Frame();
        // One frame without input must be enough to hide the images.
        Assert.False(baseImage.Enabled);

        Drag(new Vector2(100, 100), new Vector2(400, 500));

        float scale = canvas.ScaleFactor;
        Assert.True(baseImage.Enabled && knobImage.Enabled);
        // The anchor at zero makes anchored positions count from the canvas corner, as screen
        // positions do.
        Assert.Equal(Vector2.Zero, knobImage.RectTransform!.AnchorMax);
        // Readings are in screen pixels, while anchored positions are in canvas units, hence the
        // division by the scale factor.
        AssertNear(new Vector3(100 / scale, 100 / scale, 0), AsVector3(baseImage.RectTransform!.AnchoredPosition));
        AssertNear(new Vector3(220 / scale, 260 / scale, 0), AsVector3(knobImage.RectTransform.AnchoredPosition));

        engine.Run.PointerRelease();
        engine.Frame();
        Assert.False(knobImage.Enabled);
    }

    private static Image MakeImage(SceneObject canvas, string name)
    {
        var obj = new SceneObject(name, canvas.Transform);
        obj.AddComponent<RectTransform>();
        return obj.AddComponent<Image>();
    }

    private static Vector3 AsVector3(Vector2 v) => new(v.X, v.Y, 0f);

    /// <summary>
    /// Allows a distance of 0.001, because normalising and scaling leave float rounding errors.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
}
