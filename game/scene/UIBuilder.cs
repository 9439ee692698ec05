/*
 * Creates UI objects under a given parent and returns the component the caller is likely to go on
 * with. Element and Stretched make the bare rectangles, Fill and Text put a picture or a label on
 * them, and Button and SwitchKnobs combine these into working controls. No state is kept between
 * calls.
 */
using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>Short-hands for building the scene's UI in code.</summary>
internal static class UIBuilder
{
    public static RectTransform Element(string name, Transform parent, Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size)
    {
        var obj = new SceneObject(name, parent);
        var rect = obj.AddComponent<RectTransform>();
        // The same anchor goes in twice, so the element hangs from a single point of its parent
        // and keeps the size given.
        rect.Place(anchor, anchor, pivot, position, size);
        return rect;
    }

    public static RectTransform Stretched(string name, Transform parent)
    {
        var obj = new SceneObject(name, parent);
        var rect = obj.AddComponent<RectTransform>();
        rect.Stretch();
        return rect;
    }

    public static Image Fill(RectTransform rect, Color color, float cornerRadius = 0f)
    {
        // The image joins the rectangle's own object, not a child of it.
        var image = rect.SceneObject.AddComponent<Image>();
        image.Color = color;
        image.CornerRadius = cornerRadius;
        return image;
    }

    public static Label Text(string name, Transform parent, string text, float fontSize, Color color)
    {
        var rect = Stretched(name, parent);
        var label = rect.SceneObject.AddComponent<Label>();
        label.Text = text;
        label.FontSize = fontSize;
        label.Color = color;
        return label;
    }

    public static Button Button(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, Color color, string text)
    {
        var rect = Element(name, parent, anchor, new Vector2(0.5f, 0.5f), position, size);
        // Half the height as radius makes the ends round: a button 100 high gets a radius of 50
        // and, below, a font size of 42.
        Fill(rect, color, size.Y * 0.5f);
        Text(name + " Label", rect.Transform, text, size.Y * 0.42f, Color.White);
        return rect.SceneObject.AddComponent<Button>();
    }

    /// <summary>
    /// Makes <paramref name="row"/> an ON/OFF switch: a grey OFF knob at its right end under a green ON knob
    /// that covers it while the switch is on.
    /// </summary>
    public static Toggle SwitchKnobs(RectTransform row, Vector2 knobSize, Color offColor, Color onColor, bool isOn)
    {
        float corner = knobSize.Y * 0.5f;
        float fontSize = knobSize.Y * 0.5f;
        RectTransform off = Element("Off", row.Transform, new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(-20f, 0f), knobSize);
        Fill(off, offColor, corner).RaycastTarget = false;
        Text("Off Label", off.Transform, "OFF", fontSize, Color.White);
        // Has the place and size of the OFF knob and is created after it, which is what puts it on
        // top. Swapping the two would leave OFF covering ON.
        RectTransform on = Element("On", row.Transform, new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(-20f, 0f), knobSize);
        // Neither knob takes presses itself, as the Toggle sits on the row.
        Fill(on, onColor, corner).RaycastTarget = false;
        Text("On Label", on.Transform, "ON", fontSize, Color.White);
        // Only the ON knob is the checkmark. OFF is never switched, it just shows when ON is gone.
        var toggle = (Toggle)row.SceneObject.AddComponent(new Toggle { Checkmark = on.SceneObject });
        // Sets the starting position without reporting it as a change.
        toggle.SetIsOnWithoutNotify(isOn);
        return toggle;
    }
}
