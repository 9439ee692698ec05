/// <summary>The tag test shared by the contact relays, evaluated afresh at every callback.</summary>
internal static class ContactTagFilter
{
    /// <summary>
    /// A contact passes unless the include list is non-empty and lacks the tag, or the exclude list is
    /// non-empty and holds it. Tags compare as exact, case-sensitive strings.
    /// </summary>
    public static bool Passes(string tag, List<string> include, List<string> exclude)
    {
        if (include.Count > 0 && !Contains(include, tag)) return false;
        if (exclude.Count > 0 && Contains(exclude, tag)) return false;
        return true;
    }

    private static bool Contains(List<string> tags, string tag)
    {
        for (int i = 0; i < tags.Count; i++)
        {
            if (string.Equals(tags[i], tag, StringComparison.Ordinal)) return true;
        }
        return false;
    }
}
