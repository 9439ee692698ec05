using System.Text;

/// <summary>
/// Saves a level through the same code that reads it: the written text is read back by
/// <see cref="LevelFileReader"/> before anything touches the disk, so a level the game would refuse is
/// never saved and the editor shows the reader's own one-line error. The file is replaced atomically
/// (temporary file, flush, rename), so a crash mid-save leaves the old file whole.
/// </summary>
public static class LevelFileSaver
{
    /// <summary>
    /// The level as <paramref name="path"/> would hold it, read back, or null with one error line naming the
    /// path. Nothing is written.
    /// </summary>
    public static LevelFile? Check(string path, LevelFile level, out string text, out string? error)
    {
        text = LevelFileWriter.Write(level);
        LevelFile? read = LevelFileReader.Parse(path, text, out error);
        if (read != null && LevelFileWriter.Write(read) != text)
        {
            // The writer and the reader must agree, or a save would not open as it was left.
            error = $"{path}: $: the level does not read back as it was written";
            return null;
        }

        return read;
    }

    /// <summary>Writes <paramref name="level"/> to <paramref name="path"/>; false with one error line when it is refused or cannot be written.</summary>
    public static bool Save(string path, LevelFile level, out string? error)
    {
        if (Check(path, level, out string text, out error) == null)
        {
            return false;
        }

        return WriteAtomically(path, Encoding.UTF8.GetBytes(text), out error);
    }

    /// <summary>Replaces <paramref name="path"/> with <paramref name="bytes"/> in one rename; false with one error line on failure.</summary>
    public static bool WriteAtomically(string path, byte[] bytes, out string? error)
    {
        string temporary = $"{path}.{Environment.ProcessId}.tmp";
        try
        {
            string? folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (folder != null)
            {
                Directory.CreateDirectory(folder);
            }

            using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }

            File.Move(temporary, path, overwrite: true);
            error = null;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            TryDelete(temporary);
            error = $"{path}: $: cannot be written ({LevelJson.Excerpt(e.Message, 160)})";
            return false;
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Only a stray temporary file is left; the level itself is untouched.
        }
    }
}
