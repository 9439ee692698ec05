using System.Numerics;
using Engine;
using Engine.UI;
using Korvane;

/// <summary>
/// The Playground's floating joystick: the joystick's shared data from the file, the joystick that reads
/// the pointer, and its base and knob drawn on the HUD canvas by <see cref="VirtualJoyStickVisual"/>.
/// The drawing stays see-through until a press turns into a drag, so a click on the floor shows no joystick.
/// </summary>
public class PlaygroundJoystick : Component
{
    private static readonly Color BaseColor = new(1f, 1f, 1f, 0.22f);
    private static readonly Color KnobColor = new(1f, 1f, 1f, 0.75f);

    public VirtualJoyStickSharedData? data;

    /// <summary>Holds the base and the knob; its alpha shows or hides both.</summary>
    public CanvasGroup? group;

    public RectTransform? baseRect;

    public RectTransform? knobRect;

    /// <summary>Whether the base and knob are shown.</summary>
    public bool Shown => group!.Alpha > 0f;

    /// <summary>The joystick's data, its reader and its drawing on <paramref name="canvas"/>.</summary>
    public static PlaygroundJoystick Build(PlaygroundJoystickEntry entry, Transform parent, Canvas canvas)
    {
        var data = new VirtualJoyStickSharedData { DragSize = entry.DragSize, Clamp = entry.Clamp, MouseDownFollow = entry.MouseDownFollow };
        var obj = new SceneObject("Joystick", parent);
        obj.AddComponent(new VirtualJoyStick { data = data });

        RectTransform area = UIBuilder.Stretched("Joystick", canvas.Transform);
        var group = area.SceneObject.AddComponent<CanvasGroup>();
        group.Alpha = 0f;
        group.BlocksInput = false;
        Image baseImage = Disc(area, "Joystick Base", BaseColor);
        Image knobImage = Disc(area, "Joystick Knob", KnobColor);
        area.SceneObject.AddComponent(new VirtualJoyStickVisual { data = data, mouseDownImage = baseImage, mouseCurrImage = knobImage });

        var joystick = obj.AddComponent<PlaygroundJoystick>();
        joystick.data = data;
        joystick.group = group;
        joystick.baseRect = baseImage.RectTransform;
        joystick.knobRect = knobImage.RectTransform;
        return joystick;
    }

    /// <summary>Shows the base and knob, sized to the joystick's reach at the canvas's present scale, or hides them.</summary>
    public void Show(bool shown)
    {
        group!.Alpha = shown ? 1f : 0f;
        if (!shown) return;
        float scale = baseRect!.RootCanvas?.ScaleFactor ?? 1f;
        float reach = data!.DragSize / scale;
        baseRect.SizeDelta = new Vector2(reach * 2f, reach * 2f);
        knobRect!.SizeDelta = new Vector2(reach * 0.8f, reach * 0.8f);
        SetRound(baseRect);
        SetRound(knobRect);
    }

    private static void SetRound(RectTransform rect) => rect.SceneObject.GetComponent<Image>()!.CornerRadius = rect.SizeDelta.X * 0.5f;

    private static Image Disc(RectTransform area, string name, Color color)
    {
        RectTransform rect = UIBuilder.Element(name, area.Transform, Vector2.Zero, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100f, 100f));
        Image image = UIBuilder.Fill(rect, color, 50f);
        image.RaycastTarget = false;
        return image;
    }
}
