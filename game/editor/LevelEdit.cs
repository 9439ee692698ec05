using System.Numerics;
using System.Text.Json;
using Engine;

/// <summary>
/// A level being edited: its header and objects, changed only through edits that each make one step of an
/// unbounded undo history (place, move, turn, resize, delete, set a designer field, camera framing, aim
/// start). A new edit after undos drops the steps that were undone. <see cref="ToFile"/> gives the level as
/// the writer saves it. Main thread only.
/// </summary>
public sealed class LevelEdit
{
    private readonly List<LevelObjectEntry> objects;
    private readonly List<EditStep> undo = new();
    private readonly List<EditStep> redo = new();

    public LevelEdit(LevelFile file)
    {
        Header = new LevelHeader(file.Name, file.Camera, file.Aim, file.Solution);
        objects = new List<LevelObjectEntry>(file.Objects);
    }

    /// <summary>A level with only the hero, a floor and four walls, framed like the shipped arenas.</summary>
    public static LevelEdit Blank(string name = "My Level") => new(new LevelFile
    {
        Source = name,
        Name = name,
        Camera = new LevelCameraPose(new Vector3(0f, 38.75f, -22.25f), new Vector3(0f, 0f, 1.96f), 28f),
        Aim = new AimStart(new Vector3(0f, 1f, -6.5f), 0f, 0f, 12f),
        Objects =
        [
            new LevelObjectEntry { Template = AimContent.Hero, Position = new Vector3(0f, 0f, -6.5f) },
            new LevelObjectEntry { Template = AimContent.Floor, Name = "Floor", Position = new Vector3(0f, -0.25f, 0f), Size = new Vector3(9f, 0.5f, 18f) },
            new LevelObjectEntry { Template = AimContent.Wall, Name = "Left Wall", Position = new Vector3(-4.75f, 1.5f, 0f), Size = new Vector3(0.5f, 3f, 19f) },
            new LevelObjectEntry { Template = AimContent.Wall, Name = "Right Wall", Position = new Vector3(4.75f, 1.5f, 0f), Size = new Vector3(0.5f, 3f, 19f) },
            new LevelObjectEntry { Template = AimContent.Wall, Name = "Back Wall", Position = new Vector3(0f, 1.5f, 9.25f), Size = new Vector3(10f, 3f, 0.5f) },
            new LevelObjectEntry { Template = AimContent.Wall, Name = "Front Wall", Position = new Vector3(0f, 1.5f, -9.25f), Size = new Vector3(10f, 3f, 0.5f) },
        ],
    });

    public LevelHeader Header { get; private set; }

    public IReadOnlyList<LevelObjectEntry> Objects => objects;

    /// <summary>Counts every change, undo and redo included, so views know when to look again.</summary>
    public int Version { get; private set; }

    public bool CanUndo => undo.Count > 0;

    public bool CanRedo => redo.Count > 0;

    public int UndoSteps => undo.Count;

    /// <summary>The level as a level file would hold it; <paramref name="source"/> names it in messages.</summary>
    public LevelFile ToFile(string source) => new()
    {
        Source = source,
        Name = Header.Name,
        Camera = Header.Camera,
        Aim = Header.Aim,
        Solution = Header.Solution,
        Objects = objects.ToArray(),
    };

    /// <summary>
    /// Places <paramref name="template"/> at <paramref name="position"/> and returns its index. The level has
    /// one hero: placing the hero moves the one there is (and the aim start with it).
    /// </summary>
    public int Place(string template, Vector3 position)
    {
        int hero = IndexOfHero();
        if (template == AimContent.Hero && hero >= 0)
        {
            Move(hero, position);
            return hero;
        }

        var entry = new LevelObjectEntry { Template = template, Position = Clamped(position), Size = DefaultSize(template) };
        Apply(new EditStep(objects.Count, null, entry, null, null), record: true);
        return objects.Count - 1;
    }

    /// <summary>Moves object <paramref name="index"/>; the aim start keeps its place on the hero when the hero moves.</summary>
    public void Move(int index, Vector3 position)
    {
        LevelObjectEntry entry = objects[index];
        Vector3 to = Clamped(position);
        LevelHeader? header = null;
        if (entry.Template == AimContent.Hero)
        {
            AimStart aim = Header.Aim;
            header = Header with { Aim = aim with { Position = Clamped(aim.Position + to - entry.Position) } };
        }

        Change(index, Copy(entry, position: to), header);
    }

    /// <summary>Sets object <paramref name="index"/>'s heading (degrees about +y), keeping its other angles.</summary>
    public void Turn(int index, float yaw)
    {
        LevelObjectEntry entry = objects[index];
        Change(index, Copy(entry, rotation: entry.Rotation with { Y = AimAngles.Normalise(yaw) }));
    }

    /// <summary>Sets object <paramref name="index"/>'s size (local scale), each axis held to the level format's range.</summary>
    public void Resize(int index, Vector3 size)
    {
        var held = Vector3.Clamp(size, new Vector3(LevelLimits.MinSize), new Vector3(LevelLimits.MaxSize));
        Change(index, Copy(objects[index], size: held));
    }

    public void Rename(int index, string? name) => Change(index, Copy(objects[index], name: name, renames: true));

    public void Delete(int index) => Apply(new EditStep(index, objects[index], null, null, null), record: true);

    /// <summary>
    /// Sets a designer field of object <paramref name="index"/> from its text as typed: JSON (a number, true,
    /// [1, 2, 3]) or, failing that, a plain string. Checked as the reader checks a file; false with the
    /// reader's reason when the template has no such field or the value does not fit it.
    /// </summary>
    public bool SetField(int index, string field, string text, out string? problem)
    {
        LevelObjectEntry entry = objects[index];
        if (!ContentLibrary.TryGet(entry.Template, out SceneObject template))
        {
            problem = $"unknown template \"{LevelJson.Excerpt(entry.Template)}\"";
            return false;
        }

        object? value;
        using (JsonDocument json = ParseTyped(text))
        {
            value = LevelFieldSetter.Convert(template, field, json.RootElement, out problem);
        }

        if (value == null)
        {
            return false;
        }

        var fields = new List<LevelFieldValue>(entry.Fields.Count + 1);
        bool replaced = false;
        foreach (LevelFieldValue existing in entry.Fields)
        {
            bool same = existing.Field == field;
            fields.Add(same ? new LevelFieldValue(field, value) : existing);
            replaced |= same;
        }

        if (!replaced)
        {
            fields.Add(new LevelFieldValue(field, value));
        }

        Change(index, Copy(entry, fields: fields));
        return true;
    }

    /// <summary>Removes a designer value, so the template's default applies again.</summary>
    public void ClearField(int index, string field)
    {
        LevelObjectEntry entry = objects[index];
        var fields = new List<LevelFieldValue>();
        foreach (LevelFieldValue existing in entry.Fields)
        {
            if (existing.Field != field)
            {
                fields.Add(existing);
            }
        }

        if (fields.Count != entry.Fields.Count)
        {
            Change(index, Copy(entry, fields: fields));
        }
    }

    public void SetName(string name) => ChangeHeader(Header with { Name = name });

    public void SetCamera(LevelCameraPose camera) => ChangeHeader(Header with { Camera = camera });

    public void SetAim(AimStart aim) => ChangeHeader(Header with { Aim = aim });

    /// <summary>Stores (or with null clears) the winning aim the level keeps as its proof.</summary>
    public void SetSolution(AimTurn? solution) => ChangeHeader(Header with { Solution = solution });

    public bool Undo()
    {
        if (undo.Count == 0)
        {
            return false;
        }

        EditStep step = undo[^1];
        undo.RemoveAt(undo.Count - 1);
        Apply(new EditStep(step.Index, step.After, step.Before, step.HeaderAfter, step.HeaderBefore), record: false);
        redo.Add(step);
        return true;
    }

    public bool Redo()
    {
        if (redo.Count == 0)
        {
            return false;
        }

        EditStep step = redo[^1];
        redo.RemoveAt(redo.Count - 1);
        Apply(step, record: false);
        undo.Add(step);
        return true;
    }

    /// <summary>The index of the hero, or -1 while the level has none.</summary>
    public int IndexOfHero()
    {
        for (int i = 0; i < objects.Count; i++)
        {
            if (objects[i].Template == AimContent.Hero)
            {
                return i;
            }
        }

        return -1;
    }

    private void Change(int index, LevelObjectEntry after, LevelHeader? header = null) =>
        Apply(new EditStep(index, objects[index], after, header == null ? null : Header, header), record: true);

    private void ChangeHeader(LevelHeader after)
    {
        if (after != Header)
        {
            Apply(new EditStep(-1, null, null, Header, after), record: true);
        }
    }

    // A step's "before" side is what the level holds now; applying it swaps in the "after" side.
    private void Apply(EditStep step, bool record)
    {
        if (step.Before == null && step.After != null)
        {
            objects.Insert(step.Index, step.After);
        }
        else if (step.Before != null && step.After == null)
        {
            objects.RemoveAt(step.Index);
        }
        else if (step.After != null)
        {
            objects[step.Index] = step.After;
        }

        if (step.HeaderAfter != null)
        {
            Header = step.HeaderAfter;
        }

        if (record)
        {
            undo.Add(step);
            redo.Clear();
        }

        Version++;
    }

    private static JsonDocument ParseTyped(string text)
    {
        try
        {
            return JsonDocument.Parse(text);
        }
        catch (JsonException)
        {
            return JsonDocument.Parse(JsonSerializer.Serialize(text));
        }
    }

    private static Vector3 Clamped(Vector3 position) =>
        Vector3.Clamp(position, new Vector3(-LevelLimits.Extent), new Vector3(LevelLimits.Extent));

    // Surfaces are boxes sized by their scale; a unit cube would be a block, so they start as a short wall.
    /// <summary>The size a surface is placed at (null: a character or a keg keeps its own).</summary>
    public static Vector3? DefaultSize(string template) => template switch
    {
        AimContent.Wall or AimContent.TerminatingWall => new Vector3(3f, 3f, 0.5f),
        AimContent.Obstacle => new Vector3(1f, 1f, 1f),
        AimContent.Floor => new Vector3(9f, 0.5f, 18f),
        _ => null,
    };

    private static LevelObjectEntry Copy(LevelObjectEntry entry, Vector3? position = null, Vector3? rotation = null, Vector3? size = null,
        IReadOnlyList<LevelFieldValue>? fields = null, string? name = null, bool renames = false) => new()
    {
        Template = entry.Template,
        Name = renames ? name : entry.Name,
        Position = position ?? entry.Position,
        Rotation = rotation ?? entry.Rotation,
        Size = size ?? entry.Size,
        Fields = fields ?? entry.Fields,
    };
}
