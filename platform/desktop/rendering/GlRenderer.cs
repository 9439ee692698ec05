using System.Runtime.InteropServices;

namespace Engine.Desktop.Rendering;

/// <summary>
/// The name of the OpenGL renderer behind the current context ("llvmpipe (LLVM 15.0.6, 256 bits)", a GPU's
/// name), read with glGetString from the system's OpenGL library, which the window has already loaded.
/// Call on the window's thread after it opened. Null where the library or the entry cannot be found.
/// </summary>
internal static unsafe class GlRenderer
{
    private const uint GlRendererName = 0x1F01;

    private static readonly string[] Libraries = ["libGL.so.1", "libGL.so", "opengl32.dll", "/System/Library/Frameworks/OpenGL.framework/OpenGL"];

    public static string? Name()
    {
        foreach (string library in Libraries)
        {
            if (!NativeLibrary.TryLoad(library, out nint handle)) continue;
            if (!NativeLibrary.TryGetExport(handle, "glGetString", out nint entry)) continue;
            var getString = (delegate* unmanaged<uint, byte*>)entry;
            byte* text = getString(GlRendererName);
            return text == null ? null : Marshal.PtrToStringUTF8((nint)text);
        }
        return null;
    }
}
