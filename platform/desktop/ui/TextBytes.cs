using System.Runtime.CompilerServices;
using System.Text;

namespace Engine.Desktop.UI;

/// <summary>
/// NUL-terminated UTF-8 copies of label texts for raylib, kept per string instance, so drawing the same
/// label every frame converts it once.
/// </summary>
internal sealed class TextBytes
{
    private readonly ConditionalWeakTable<string, byte[]> cache = new();

    /// <summary>Told every text the first time it is converted (the font adds the glyphs it lacks).</summary>
    public Action<string>? FirstSeen;

    public byte[] Get(string text)
    {
        if (cache.TryGetValue(text, out var bytes)) return bytes;
        FirstSeen?.Invoke(text);
        bytes = new byte[Encoding.UTF8.GetByteCount(text) + 1];
        Encoding.UTF8.GetBytes(text, bytes);
        cache.AddOrUpdate(text, bytes);
        return bytes;
    }
}
