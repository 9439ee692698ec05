/// <summary>
/// Where symbolic links in the levels folder lead: a catalogue entry is a plain name, but the file it
/// names may be a link, and one that leads out of the folder is refused as a "../" name would be.
/// </summary>
public static class LevelFolderLinks
{
    /// <summary>The folder's path with every link along it followed, or null when that cannot be worked out.</summary>
    public static string? RealDirectory(string folder)
    {
        try
        {
            string full = Path.GetFullPath(folder);
            string root = Path.GetPathRoot(full) ?? "";
            string current = root;
            foreach (string part in full[root.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries))
            {
                current = Path.Combine(current, part);
                if (new DirectoryInfo(current).ResolveLinkTarget(returnFinalTarget: true) is { } target)
                {
                    current = Path.GetFullPath(target.FullName);
                }
            }

            return current;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return null;
        }
    }

    /// <summary>
    /// True when <paramref name="path"/> is a link whose final target lies outside <paramref name="realFolder"/>
    /// (the folder's <see cref="RealDirectory"/>), or a link that cannot be followed. A plain file is inside.
    /// </summary>
    public static bool LeadsOutside(string path, string? realFolder)
    {
        try
        {
            var file = new FileInfo(path);
            if (file.LinkTarget == null)
            {
                return false;
            }

            FileSystemInfo? target = file.ResolveLinkTarget(returnFinalTarget: true);
            if (target == null || realFolder == null)
            {
                return true;
            }

            string? targetFolder = RealDirectory(Path.GetDirectoryName(Path.GetFullPath(target.FullName)) ?? "");
            return targetFolder == null || !Within(targetFolder, realFolder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return true;
        }
    }

    private static bool Within(string folder, string outer)
    {
        string a = folder.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar;
        string b = outer.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar;
        return a.StartsWith(b, StringComparison.Ordinal);
    }
}
