/// <summary>
/// A level file open in the editor: where it is saved and what is being edited. A file that the reader
/// refuses still opens: the editor shows the reader's one-line error and starts from a blank level, and
/// saving over the broken file is left to the designer's choice.
/// </summary>
public sealed class EditorDocument
{
    private EditorDocument(string path, LevelEdit edit, string? openError)
    {
        Path = path;
        Edit = edit;
        OpenError = openError;
    }

    public string Path { get; private set; }

    public LevelEdit Edit { get; }

    /// <summary>The reader's line for a file that could not be opened, or null.</summary>
    public string? OpenError { get; }

    /// <summary>Opens the level file at <paramref name="path"/>; never throws for what the file holds.</summary>
    public static EditorDocument Open(string path)
    {
        LevelFile? file = LevelFileReader.ReadFile(path, out string? error);
        return file != null
            ? new EditorDocument(path, new LevelEdit(file), null)
            : new EditorDocument(path, LevelEdit.Blank(), error);
    }

    /// <summary>A new level to be saved at <paramref name="path"/>.</summary>
    public static EditorDocument New(string path, string name = "My Level") => new(path, LevelEdit.Blank(name), null);

    /// <summary>The level as it stands, read back through the reader; null with the reader's line when it would be refused.</summary>
    public LevelFile? Check(out string? error) => LevelFileSaver.Check(Path, Edit.ToFile(Path), out _, out error);

    /// <summary>Saves to <see cref="Path"/> (or <paramref name="path"/>, which then becomes the document's path).</summary>
    public bool Save(out string? error, string? path = null)
    {
        string target = path ?? Path;
        if (!LevelFileSaver.Save(target, Edit.ToFile(target), out error))
        {
            return false;
        }

        Path = target;
        return true;
    }
}
