namespace Services;

/// <summary>File helpers that never leave a half-written file behind.</summary>
internal static class AtomicFile
{
    /// <summary>
    /// Writes to a temporary file next to <paramref name="path"/> and renames it over the target, so a crash
    /// leaves either the old content or the new, never a mix.
    /// </summary>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> content)
    {
        string temporary = path + ".tmp";
        using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            stream.Write(content);
            stream.Flush(flushToDisk: true);
        }
        File.Move(temporary, path, overwrite: true);
    }

    /// <summary>
    /// Renames a damaged file out of the way (keeping it for inspection) and returns its new path.
    /// </summary>
    public static string MoveAside(string path)
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", System.Globalization.CultureInfo.InvariantCulture);
        string target = path + ".corrupt-" + stamp;
        for (int n = 2; File.Exists(target); n++)
            target = path + ".corrupt-" + stamp + "-" + n;
        File.Move(path, target);
        return target;
    }
}
