namespace Engine.UI;

/// <summary>Applies layouts at once instead of waiting for the next draw, so sizes can be read right away.</summary>
public static class LayoutRebuilder
{
    [ThreadStatic] private static List<VerticalLayout>? scratch;

    /// <summary>
    /// Applies every active layout in the subtree of <paramref name="rect"/>, deepest first, so a stack
    /// that fits its content is measured before the stack that contains it.
    /// </summary>
    public static void ForceRebuildImmediate(RectTransform rect)
    {
        var layouts = scratch ??= new List<VerticalLayout>();
        layouts.Clear();
        Collect(rect.Transform, layouts);
        for (var i = layouts.Count - 1; i >= 0; i--) layouts[i].Apply();
        layouts.Clear();
    }

    private static void Collect(Transform transform, List<VerticalLayout> layouts)
    {
        if (!transform.SceneObject.ActiveSelf) return;
        var layout = transform.SceneObject.GetComponent<VerticalLayout>();
        if (layout is { Enabled: true }) layouts.Add(layout);
        for (var i = 0; i < transform.ChildCount; i++) Collect(transform.GetChild(i), layouts);
    }
}
