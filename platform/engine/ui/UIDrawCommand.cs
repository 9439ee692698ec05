using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// One UI element to draw, in back-to-front order, with everything already resolved: the rectangle and
/// sizes in screen pixels (origin bottom-left, y up) and the colour with tints and group alpha applied.
/// Nothing of it may show outside <see cref="Clip"/> (screen pixels; <see cref="Rect.Everything"/> when no
/// mask limits it); a label wraps its lines at the rect's width when <see cref="Wrap"/> is set.
/// </summary>
public readonly record struct UIDrawCommand(
    UIDrawKind Kind,
    Graphic Source,
    Rect ScreenRect,
    Color Color,
    float CornerRadius,
    Texture? Texture,
    string? Text,
    float FontSize,
    TextAlignment Alignment,
    Rect Clip,
    bool Wrap = false);
