namespace Engine.Desktop.Rendering;

/// <summary>
/// Tells a software rasteriser from a GPU by the OpenGL renderer's name, for choices whose cost differs by
/// an order of magnitude between them (multisampling: nearly free on a GPU, a large share of every frame
/// when the CPU rasterises).
/// </summary>
public static class RendererKind
{
    // Mesa's CPU rasterisers, Google's, and the fallbacks of Windows and of a remote X display.
    private static readonly string[] SoftwareNames =
        ["llvmpipe", "softpipe", "swrast", "software rasterizer", "swiftshader", "lavapipe", "gdi generic", "microsoft basic render"];

    /// <summary>True when <paramref name="rendererName"/> names a software rasteriser.</summary>
    public static bool IsSoftware(string? rendererName)
    {
        if (string.IsNullOrWhiteSpace(rendererName)) return false;
        foreach (string name in SoftwareNames)
            if (rendererName.Contains(name, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    /// <summary>
    /// Whether to multisample: as <paramref name="setting"/> says when it is set, else on with a GPU and
    /// off on a software rasteriser. An unknown renderer counts as a GPU.
    /// </summary>
    public static bool Antialias(bool? setting, string? rendererName) => setting ?? !IsSoftware(rendererName);
}
