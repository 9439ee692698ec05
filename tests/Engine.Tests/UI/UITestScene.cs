using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>Small UI trees for the tests: a canvas and absolutely placed elements (bottom-left anchored).</summary>
internal static class UITestScene
{
    public static Canvas MakeCanvas(string name = "Canvas")
    {
        var obj = new SceneObject(name);
        obj.AddComponent<RectTransform>();
        return obj.AddComponent<Canvas>();
    }

    /// <summary>An element at (x, y) from the parent's bottom-left corner, size w × h, canvas units.</summary>
    public static RectTransform MakeElement(string name, Transform parent, float x, float y, float w, float h)
    {
        var obj = new SceneObject(name, parent);
        var rect = obj.AddComponent<RectTransform>();
        rect.Place(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(x, y), new Vector2(w, h));
        return rect;
    }

    public static Image MakePanel(string name, Transform parent, float x, float y, float w, float h) =>
        MakeElement(name, parent, x, y, w, h).SceneObject.AddComponent<Image>();

    public static Button MakeButton(string name, Transform parent, float x, float y, float w, float h)
    {
        var image = MakePanel(name, parent, x, y, w, h);
        return image.SceneObject.AddComponent<Button>();
    }

    /// <summary>Presses at <paramref name="from"/>, runs a frame, releases at <paramref name="to"/>, runs a frame.</summary>
    public static void Tap(HeadlessRunner run, Vector2 from, Vector2 to)
    {
        run.PointerPress(from);
        run.Frame();
        run.PointerMove(to);
        run.Frame();
        run.PointerRelease(to);
        run.Frame();
    }
}
