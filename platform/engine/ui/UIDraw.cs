namespace Engine.UI;

/// <summary>
/// One UI element the backend draws, as the UI resolved it, with the drop shadow of a label's text (its
/// colour and how many pixels below the text it lies) that keeps the text readable over the busy scene.
/// </summary>
public readonly record struct UIDraw(UIDrawCommand Command, Color TextShadow, float TextShadowOffset);
