using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>The Playground's HUD: one line per guard saying its state, and a line of key hints.</summary>
public static class PlaygroundHud
{
    private const float LineHeight = 56f;

    /// <summary>The HUD line of guard <paramref name="index"/>, top left, under the hint.</summary>
    public static Label GuardLine(Canvas canvas, int index) =>
        Line(canvas, "Guard State " + index, new Vector2(30f, -150f - index * LineHeight), 44f);

    /// <summary>The key hints, top left.</summary>
    public static Label Hints(Canvas canvas)
    {
        Label label = Line(canvas, "Hints", new Vector2(30f, -60f), 40f);
        label.Text = "Drag: steer   Click: walk   N: mesh   Esc: levels";
        return label;
    }

    private static Label Line(Canvas canvas, string name, Vector2 position, float size)
    {
        RectTransform rect = UIBuilder.Element(name, canvas.Transform, new Vector2(0f, 1f), new Vector2(0f, 1f), position, new Vector2(1000f, LineHeight));
        var label = rect.SceneObject.AddComponent<Label>();
        label.FontSize = size;
        label.Alignment = TextAlignment.Left;
        label.Color = Color.White;
        return label;
    }
}
