/// <summary>
/// Adding a level to the catalogue the game ships: only a proven level (one that stores a winning aim)
/// goes in, so every shipped level is known to be winnable; an unproven one is refused with one line.
/// </summary>
public static class ShippedLevels
{
    /// <summary>Saves <paramref name="document"/> into <paramref name="folder"/> and lists it in its catalogue; false with one error line.</summary>
    public static bool Add(string folder, EditorDocument document, out string? error)
    {
        if (document.Edit.Header.Solution == null)
        {
            error = $"{document.Path}: $.solution: unproven: prove the level before adding it to the catalogue";
            return false;
        }

        string path = Path.Combine(folder, Path.GetFileName(PlayerLevels.PathFor(document.Edit.Header.Name)));
        return document.Save(out error, path) && PlayerLevels.AddToCatalogue(folder, Path.GetFileName(path), out error);
    }
}
