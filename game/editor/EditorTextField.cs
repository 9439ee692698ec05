using System.Text;
using Engine;
using Engine.UI;

/// <summary>
/// A one-line text entry: a click gives it the keyboard, typed digits, letters, '-', '.', ',' and spaces
/// go in, Backspace takes one out, Enter hands the text to <see cref="Committed"/> and Escape puts the
/// old text back. Only one field has the keyboard at a time; while one has it, the editor's own keys rest.
/// </summary>
public sealed class EditorTextField : Component
{
    private const int MaxLength = 80;

    private readonly StringBuilder typed = new(MaxLength);
    private string committed = "";

    /// <summary>The label that shows the text.</summary>
    public Label? label;

    private static readonly HostLocal<EditorTextField> FocusedField = new();

    /// <summary>The field that has the keyboard in the running engine, or null.</summary>
    public static EditorTextField? Focused
    {
        get => FocusedField.Value;
        private set => FocusedField.Value = value;
    }

    /// <summary>Told the text when Enter is pressed.</summary>
    public event Action<string>? Committed;

    public string Text => Focused == this ? typed.ToString() : committed;

    /// <summary>Shows <paramref name="text"/> without telling anyone (the model changed under the field).</summary>
    public void SetTextWithoutNotify(string text)
    {
        committed = text;
        if (Focused != this && label != null)
        {
            label.Text = text;
        }
    }

    /// <summary>Gives this field the keyboard, with its text ready to be changed.</summary>
    public void Focus()
    {
        Focused?.Cancel();
        Focused = this;
        typed.Clear().Append(committed);
        Show();
    }

    /// <summary>Types <paramref name="text"/> and presses Enter, as a player would.</summary>
    public void Type(string text)
    {
        Focus();
        typed.Clear().Append(text);
        Commit();
    }

    protected override void OnCreate()
    {
        if (GetComponent<Button>() is { } button)
        {
            button.Clicked += Focus;
        }
    }

    protected override void OnFrame()
    {
        if (Focused != this)
        {
            return;
        }

        if (Input.GetKeyDown(Key.Escape))
        {
            Cancel();
            return;
        }

        if (Input.GetKeyDown(Key.Enter))
        {
            Commit();
            return;
        }

        bool changed = false;
        if (Input.GetKeyDown(Key.Backspace) && typed.Length > 0)
        {
            typed.Length--;
            changed = true;
        }

        bool shift = Input.GetKey(Key.Shift);
        for (Key key = Key.A; key <= Key.Z; key++)
        {
            changed |= TypeIf(key, (char)((shift ? 'A' : 'a') + (key - Key.A)));
        }

        for (Key key = Key.Digit0; key <= Key.Digit9; key++)
        {
            changed |= TypeIf(key, (char)('0' + (key - Key.Digit0)));
        }

        changed |= TypeIf(Key.Minus, '-') | TypeIf(Key.Period, '.') | TypeIf(Key.Comma, ',') | TypeIf(Key.Space, ' ');
        if (changed)
        {
            Show();
        }
    }

    protected override void OnDestroy()
    {
        if (Focused == this)
        {
            Focused = null;
        }
    }

    private bool TypeIf(Key key, char c)
    {
        if (!Input.GetKeyDown(key) || typed.Length >= MaxLength)
        {
            return false;
        }

        typed.Append(c);
        return true;
    }

    private void Commit()
    {
        string text = typed.ToString();
        Focused = null;
        committed = text;
        Show();
        Committed?.Invoke(text);
    }

    private void Cancel()
    {
        Focused = null;
        Show();
    }

    private void Show()
    {
        if (label != null)
        {
            label.Text = Focused == this ? typed + "|" : committed;
        }
    }
}
