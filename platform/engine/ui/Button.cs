namespace Engine.UI;

/// <summary>
/// A control that is clicked by a press and a release both over it. Its target graphic is tinted for the
/// normal, hovered, pressed and disabled looks. A button under a non-interactable canvas group, or with
/// <see cref="Interactable"/> false, still takes presses away from the game but does not click.
/// </summary>
public sealed class Button : Component
{
    /// <summary>Raised on a click, after the designer-bound <see cref="OnClick"/> callbacks.</summary>
    public event Action? Clicked;

    /// <summary>Designer-bound click callbacks, cloned with templates.</summary>
    public CallbackList OnClick = new();

    public bool Interactable = true;

    /// <summary>The graphic that shows the button's look; the graphic on the same object when null.</summary>
    public Graphic? TargetGraphic;

    public Color NormalColor = Color.White;
    public Color HoverColor = new(0.92f, 0.92f, 0.92f);
    public Color PressedColor = new(0.75f, 0.75f, 0.75f);
    public Color DisabledColor = new(0.7f, 0.7f, 0.7f, 0.5f);

    /// <summary>True while a press that began on this button is held.</summary>
    public bool IsPressed { get; internal set; }

    /// <summary>True while the pointer is over this button (and over nothing in front of it).</summary>
    public bool IsHovered { get; internal set; }

    /// <summary>Whether a press now would click: enabled, active, <see cref="Interactable"/> and every enclosing group interactable.</summary>
    public bool IsInteractable => Interactable && groupsInteractable && IsActiveAndEnabled;

    internal bool groupsInteractable = true;

    /// <summary>Clicks the button from code, as a press and release over it would.</summary>
    public void Click()
    {
        OnClick.Invoke($"Button '{Name}'");
        Clicked?.Invoke();
    }

    internal void ApplyLook()
    {
        var graphic = TargetGraphic ?? GetComponent<Graphic>();
        if (graphic is null) return;
        graphic.Tint = !IsInteractable ? DisabledColor
            : IsPressed && IsHovered ? PressedColor
            : IsHovered ? HoverColor
            : NormalColor;
    }
}
