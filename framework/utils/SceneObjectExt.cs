using Engine;

/// <summary>Scene-object helpers.</summary>
public static class SceneObjectExt
{
    /// <summary>Sets the layer (0..31) of <paramref name="sceneObject"/> and, if <paramref name="setChildren"/>, of every descendant, depth first in child order.</summary>
    public static void SetLayer(this SceneObject sceneObject, int layer, bool setChildren)
    {
        sceneObject.Layer = layer;
        if (!setChildren)
        {
            return;
        }

        Transform transform = sceneObject.Transform;
        for (int i = 0; i < transform.ChildCount; i++)
        {
            transform.GetChild(i).SceneObject.SetLayer(layer, true);
        }
    }
}
