namespace Engine.UI;

/// <summary>What a <see cref="UIDrawCommand"/> draws.</summary>
public enum UIDrawKind
{
    /// <summary>A filled rectangle, rounded by the corner radius, or a texture when one is set.</summary>
    Image,

    /// <summary>Text inside the rectangle.</summary>
    Text,
}
