/*
 * Builds a fixed set of caption and input rows once, then refills them from the level whenever
 * Show runs. Show picks the object or the level view by the editor's selection, and each Row call
 * claims the next row and stores what a commit there does. An entered text goes from the input's
 * Committed event through that stored action into LevelEdit, or to the status report when it can't
 * be used. The rows are a snapshot, so Show has to run again after the selection or the level
 * changes.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;

/// <summary>
/// The side panel: with an object selected, its template, position, heading, size, name and every designer
/// field it may set, each in a typed input; with nothing selected, the level's name, camera framing and aim
/// start. A value the level format refuses is not taken, and the reader's reason shows in the status line.
/// The panel stands on the side of the screen away from the selected object, so it never hides it.
/// </summary>
public sealed class EditorSidePanel
{
    public const int RowCount = 14;

    /// <summary>
    /// These three arrays run in parallel: one index gives a row's caption, its input and its
    /// commit action.
    /// </summary>
    private readonly Label[] captions = new Label[RowCount];
    private readonly EditorTextField[] inputs = new EditorTextField[RowCount];
    private readonly Action<string>?[] commits = new Action<string>?[RowCount];
    private readonly LevelEditor editor;
    private readonly Action<string> report;
    private readonly RectTransform panel;
    /// <summary>
    /// Rows below this count belong to the current view. Rows from it upward are hidden but may
    /// still hold the caption and action of an earlier view.
    /// </summary>
    private int used;

    public EditorSidePanel(Transform parent, LevelEditor editor, Action<string> report)
    {
        this.editor = editor;
        this.report = report;
        panel = UIBuilder.Element("Side Panel", parent, new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(-10f, -290f), new Vector2(430f, RowCount * 92f + 70f));
        UIBuilder.Fill(panel, new Color(0.08f, 0.09f, 0.15f, 0.82f), 18f);
        Title = UIBuilder.Text("Panel Title", UIBuilder.Element("Panel Title Row", panel.Transform, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -8f), new Vector2(410f, 52f)).Transform, "", 38f, MenuStyle.Gold);
        for (int i = 0; i < RowCount; i++)
        {
            // Rows are 92 apart. The last one, 13, starts at -66 - 1196 = -1262 and its input ends
            // at -1348, inside the full height of 14 * 92 + 70 = 1358.
            float y = -66f - i * 92f;
            RectTransform caption = UIBuilder.Element($"Caption {i}", panel.Transform, new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(14f, y), new Vector2(400f, 34f));
            captions[i] = caption.SceneObject.AddComponent<Label>();
            captions[i].FontSize = 28f;
            captions[i].Alignment = TextAlignment.Left;
            captions[i].Color = new Color(0.8f, 0.84f, 0.95f);
            RectTransform box = UIBuilder.Element($"Input {i}", panel.Transform, new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(14f, y - 36f), new Vector2(400f, 50f));
            UIBuilder.Fill(box, new Color(0.96f, 0.96f, 0.99f), 8f);
            Label text = UIBuilder.Text($"Input Text {i}", box.Transform, "", 32f, new Color(0.1f, 0.1f, 0.16f));
            text.Alignment = TextAlignment.Left;
            // The text field looks for a Button in its OnCreate to take the keyboard on a click,
            // so the button is added first.
            box.SceneObject.AddComponent<Button>();
            inputs[i] = (EditorTextField)box.SceneObject.AddComponent(new EditorTextField { label = text });
            // A for loop shares one variable among its lambdas. Without this copy, each handler
            // would see i at its final value, 14, which is outside the array.
            int row = i;
            // The action is looked up at commit time, so Show can give a row a new meaning without
            // subscribing again.
            inputs[i].Committed += value => commits[row]?.Invoke(value);
        }
    }

    public Label Title { get; }

    /// <summary>The input whose caption is <paramref name="caption"/>, or null.</summary>
    public EditorTextField? Input(string caption)
    {
        // Stops at used, so a stale caption in a hidden row is not found.
        for (int i = 0; i < used; i++)
        {
            if (captions[i].Text == caption)
            {
                return inputs[i];
            }
        }

        return null;
    }

    /// <summary>Takes the panel off the screen while a template waits to be placed, so all of the arena takes the click.</summary>
    public void Hide() => panel.SceneObject.SetActive(false);

    /// <summary>Shows the selected object's values, or the level's when nothing is selected.</summary>
    public void Show()
    {
        panel.SceneObject.SetActive(true);
        used = 0;
        LevelEdit edit = editor.Edit;
        int index = editor.Selected;
        if (index >= 0)
        {
            ShowObject(edit, index);
        }
        else
        {
            ShowLevel(edit);
        }

        // The index test comes first because a negative index must not reach Objects. On a screen
        // 1920 wide, an object at x = 1200 is past 960 and sends the panel left; with no selection
        // or no main camera it stays right.
        bool left = index >= 0 && Camera.Main is { } camera && camera.WorldToScreenPoint(edit.Objects[index].Position).X > Engine.Input.ScreenWidth * 0.5f;
        // The height follows the rows in use: the level view's 8 rows give 70 + 736 = 806.
        panel.Place(new Vector2(left ? 0f : 1f, 1f), new Vector2(left ? 0f : 1f, 1f), new Vector2(left ? 0f : 1f, 1f), new Vector2(left ? 10f : -10f, -290f), new Vector2(430f, 70f + used * 92f));
        for (int i = 0; i < RowCount; i++)
        {
            bool shown = i < used;
            captions[i].SceneObject.SetActive(shown);
            inputs[i].SceneObject.SetActive(shown);
        }
    }

    /// <summary>
    /// The commit actions keep this index, so the rows must be refilled after an edit that shifts
    /// the object list.
    /// </summary>
    private void ShowObject(LevelEdit edit, int index)
    {
        LevelObjectEntry entry = edit.Objects[index];
        Title.Text = entry.Template + (entry.Name != null ? $" \"{entry.Name}\"" : "");
        Row("position (x y z)", EditorFields.Show(entry.Position), text => Vector(text, v => edit.Move(index, v)));
        Row("heading (degrees)", LevelFileWriter.Number(entry.Rotation.Y), text => Vector1(text, v => edit.Turn(index, v)));
        if (entry.Size is { } size)
        {
            Row("size (x y z)", EditorFields.Show(size), text => Vector(text, v => edit.Resize(index, v)));
        }

        // An emptied input becomes null, which takes the name off the object.
        Row("name", entry.Name ?? "", text => edit.Rename(index, text.Length == 0 ? null : text));
        foreach (EditorFields.Field field in EditorFields.For(entry.Template))
        {
            // Row would write past the arrays here. The fixed rows take 3, or 4 with a size,
            // leaving 11 or 10 for designer fields; further ones are not listed.
            if (used == RowCount)
            {
                break;
            }

            // Starts from the template's default and is replaced by the object's own value if it
            // has set one.
            object? value = field.Default;
            foreach (LevelFieldValue set in entry.Fields)
            {
                if (set.Field == field.Name)
                {
                    value = set.Value;
                }
            }

            Row(field.Name, EditorFields.Show(value), text =>
            {
                // On refusal SetField returns false before changing anything, so the level stays
                // as it was and only the reason is reported.
                if (!edit.SetField(index, field.Name, EditorFields.AsJson(field.Type, text), out string? problem))
                {
                    report($"{field.Name}: {problem}");
                }
            });
        }
    }

    private void ShowLevel(LevelEdit edit)
    {
        LevelHeader header = edit.Header;
        Title.Text = "Level";
        Row("level name", header.Name, text =>
        {
            // Blank text leaves the level's name alone.
            if (text.Trim().Length > 0)
            {
                edit.SetName(text.Trim());
            }
        });
        // Camera and aim commits copy the header captured when the rows were filled and change one
        // part. After another header change Show must run first, or the commit would put the older
        // parts back.
        Row("camera position", EditorFields.Show(header.Camera.Position), text => Vector(text, v => edit.SetCamera(header.Camera with { Position = v })));
        Row("camera looks at", EditorFields.Show(header.Camera.LookAt), text => Vector(text, v => edit.SetCamera(header.Camera with { LookAt = v })));
        Row("field of view", LevelFileWriter.Number(header.Camera.FieldOfView), text => Vector1(text, v => edit.SetCamera(header.Camera with { FieldOfView = v })));
        Row("aim start", EditorFields.Show(header.Aim.Position), text => Vector(text, v => edit.SetAim(header.Aim with { Position = v })));
        Row("aim heading", LevelFileWriter.Number(header.Aim.Yaw), text => Vector1(text, v => edit.SetAim(header.Aim with { Yaw = v })));
        Row("aim length", LevelFileWriter.Number(header.Aim.MaxLength), text => Vector1(text, v => edit.SetAim(header.Aim with { MaxLength = v })));
        Row("proof (winning turn)", header.Solution is { } s ? LevelFileWriter.Number(s.Yaw) : "unproven", text =>
        {
            // Clearing the input or leaving "unproven" in it removes the stored solution; a number
            // such as 90 is stored as AimTurn(90, 0).
            if (text.Trim() is "" or "unproven")
            {
                edit.SetSolution(null);
            }
            else
            {
                Vector1(text, v => edit.SetSolution(new AimTurn(v, 0f)));
            }
        });
    }

    /// <summary>
    /// Needs used below RowCount. An input that has the keyboard keeps showing what is being typed,
    /// since SetTextWithoutNotify then replaces only its committed text.
    /// </summary>
    private void Row(string caption, string value, Action<string> commit)
    {
        captions[used].Text = caption;
        inputs[used].SetTextWithoutNotify(value);
        commits[used] = commit;
        used++;
    }

    /// <summary>
    /// Calls set only when Numbers yields a result for three values; otherwise the level is
    /// untouched and the message quotes the text.
    /// </summary>
    private void Vector(string text, Action<Vector3> set)
    {
        if (EditorFields.Numbers(text, 3) is { } v)
        {
            set(new Vector3(v[0], v[1], v[2]));
        }
        else
        {
            report($"\"{LevelJson.Excerpt(text)}\": expected 3 numbers");
        }
    }

    private void Vector1(string text, Action<float> set)
    {
        if (EditorFields.Numbers(text, 1) is { } v)
        {
            set(v[0]);
        }
        else
        {
            report($"\"{LevelJson.Excerpt(text)}\": expected a number");
        }
    }
}
