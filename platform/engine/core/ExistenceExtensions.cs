namespace Engine;

/// <summary>Existence checks that read as the game code means them.</summary>
public static class ExistenceExtensions
{
    /// <summary>False for null or for a destroyed object.</summary>
    public static bool Exists(this SceneObject? obj) => obj is not null && !obj.IsDestroyed;

    /// <summary>False for null or for a destroyed component (or one whose object was destroyed).</summary>
    public static bool Exists(this Component? component) => component is not null && !component.IsDestroyed;

    /// <summary>False for null or for a transform whose object was destroyed.</summary>
    public static bool Exists(this Transform? transform) => transform is not null && !transform.SceneObject.IsDestroyed;
}
