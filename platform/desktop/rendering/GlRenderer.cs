using System.Runtime.InteropServices;

namespace Engine.Desktop.Rendering;

/// <summary>
/// Two entries of the system's OpenGL library, which the window has already loaded, that rlgl does not
/// offer: the renderer's name ("llvmpipe (LLVM 15.0.6, 256 bits)", a GPU's name) and glFinish (so a
/// benchmark can time drawing to its end, not just to its hand-over). Call on the window's thread after it
/// opened.
/// </summary>
internal static unsafe class GlRenderer
{
    private const uint GlRendererName = 0x1F01;

    private static readonly string[] Libraries = ["libGL.so.1", "libGL.so", "opengl32.dll", "/System/Library/Frameworks/OpenGL.framework/OpenGL"];

    private static delegate* unmanaged<void> finish;

    /// <summary>The renderer's name; null where the library or the entry cannot be found.</summary>
    public static string? Name()
    {
        if (Entry("glGetString") is not { } entry) return null;
        byte* text = ((delegate* unmanaged<uint, byte*>)entry)(GlRendererName);
        return text == null ? null : Marshal.PtrToStringUTF8((nint)text);
    }

    /// <summary>Waits until every command given so far has been carried out; does nothing where glFinish cannot be found.</summary>
    public static void Finish()
    {
        if (finish == null && Entry("glFinish") is { } entry) finish = (delegate* unmanaged<void>)entry;
        if (finish != null) finish();
    }

    private static nint? Entry(string name)
    {
        foreach (string library in Libraries)
        {
            if (!NativeLibrary.TryLoad(library, out nint handle)) continue;
            if (NativeLibrary.TryGetExport(handle, name, out nint entry)) return entry;
        }
        return null;
    }
}
