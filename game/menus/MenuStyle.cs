using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>
/// The look of the menus, in the style of the game-over panel: cream cards with ink text, round orange
/// and green buttons, a slate veil over the arena. Builders for the pieces every screen uses.
/// </summary>
internal static class MenuStyle
{
    public static readonly Color Ink = new(0.16f, 0.18f, 0.24f);
    public static readonly Color Card = new(0.99f, 0.97f, 0.93f);
    public static readonly Color Orange = new(0.98f, 0.58f, 0.25f);
    public static readonly Color Green = new(0.3f, 0.75f, 0.45f);
    public static readonly Color Blue = new(0.33f, 0.5f, 0.92f);
    public static readonly Color Slate = new(0.13f, 0.15f, 0.22f, 0.97f);
    public static readonly Color Veil = new(0.08f, 0.09f, 0.15f, 0.92f);
    public static readonly Color Muted = new(0.45f, 0.47f, 0.55f);
    public static readonly Color Gold = new(1f, 0.85f, 0.35f);

    /// <summary>A full-screen screen: a veil that takes every press (so none reaches the game) and a title at the top.</summary>
    public static RectTransform Screen(string name, Transform parent, string title)
    {
        RectTransform screen = UIBuilder.Stretched(name, parent);
        UIBuilder.Fill(screen, Veil);
        RectTransform titleRect = UIBuilder.Element("Title", screen.Transform, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -70f), new Vector2(1000f, 150f));
        Label label = titleRect.SceneObject.AddComponent<Label>();
        label.Text = title;
        label.FontSize = 104f;
        label.Color = Card;
        return screen;
    }

    /// <summary>The round Back button in a screen's top-left corner.</summary>
    public static Button BackButton(Transform screen) =>
        UIBuilder.Button("Back", screen, new Vector2(0f, 1f), new Vector2(130f, -145f), new Vector2(200f, 100f), Muted, "Back");

    /// <summary>A cream card anchored at <paramref name="anchor"/>.</summary>
    public static RectTransform CardAt(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size)
    {
        RectTransform card = UIBuilder.Element(name, parent, anchor, new Vector2(0.5f, 0.5f), position, size);
        UIBuilder.Fill(card, Card, 48f);
        return card;
    }

    /// <summary>A label of its own rect inside <paramref name="parent"/>, placed from the parent's top-left.</summary>
    public static Label Line(string name, Transform parent, Vector2 position, Vector2 size, string text, float fontSize, Color color,
        TextAlignment alignment = TextAlignment.Left)
    {
        RectTransform rect = UIBuilder.Element(name, parent, new Vector2(0f, 1f), new Vector2(0f, 1f), position, size);
        Label label = rect.SceneObject.AddComponent<Label>();
        label.Text = text;
        label.FontSize = fontSize;
        label.Color = color;
        label.Alignment = alignment;
        return label;
    }

    /// <summary>An ON/OFF switch row: caption on the left, a knob on the right that shows the state.</summary>
    public static Toggle Switch(Transform parent, string caption, Vector2 position, bool isOn)
    {
        RectTransform row = UIBuilder.Element(caption + " Switch", parent, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), position, new Vector2(820f, 110f));
        UIBuilder.Fill(row, new Color(0f, 0f, 0f, 0.06f), 55f);
        Line("Caption", row.Transform, new Vector2(40f, -10f), new Vector2(480f, 90f), caption, 52f, Ink);
        Toggle toggle = UIBuilder.SwitchKnobs(row, new Vector2(150f, 76f), Muted, Green, isOn);
        return toggle;
    }

    /// <summary>A row with a caption, a value in the middle and − / + buttons either side of it.</summary>
    public static (Button Less, Label Value, Button More) Stepper(Transform parent, string caption, Vector2 position)
    {
        RectTransform row = UIBuilder.Element(caption + " Stepper", parent, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), position, new Vector2(820f, 110f));
        UIBuilder.Fill(row, new Color(0f, 0f, 0f, 0.06f), 55f);
        Line("Caption", row.Transform, new Vector2(40f, -10f), new Vector2(360f, 90f), caption, 48f, Ink);
        Button less = UIBuilder.Button("Less", row.Transform, new Vector2(1f, 0.5f), new Vector2(-345f, 0f), new Vector2(90f, 80f), Orange, "−");
        RectTransform valueRect = UIBuilder.Element("Value", row.Transform, new Vector2(1f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(-210f, 0f), new Vector2(170f, 80f));
        Label value = valueRect.SceneObject.AddComponent<Label>();
        value.FontSize = 46f;
        value.Color = Ink;
        Button more = UIBuilder.Button("More", row.Transform, new Vector2(1f, 0.5f), new Vector2(-75f, 0f), new Vector2(90f, 80f), Green, "+");
        return (less, value, more);
    }
}
