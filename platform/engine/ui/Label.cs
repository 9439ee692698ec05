namespace Engine.UI;

/// <summary>Text drawn inside its rect with the bundled UI font. Does not take presses unless told to.</summary>
public sealed class Label : Graphic
{
    public Label()
    {
        RaycastTarget = false;
    }

    /// <summary>The text; new lines start new lines.</summary>
    public string Text = "";

    /// <summary>Line height of the font in canvas units. Default 48.</summary>
    public float FontSize = 48f;

    public TextAlignment Alignment = TextAlignment.Center;

    /// <summary>Break lines between words so no line is wider than the rect. Default false: lines only break at new lines.</summary>
    public bool Wrap;
}
