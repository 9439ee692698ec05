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
        Fill(rect, color, size.Y * 0.5f);
        Text(name + " Label", rect.Transform, text, size.Y * 0.42f, Color.White);
        return rect.SceneObject.AddComponent<Button>();
    }
}
