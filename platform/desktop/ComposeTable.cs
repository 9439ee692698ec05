using System.Runtime.InteropServices;

namespace Engine.Desktop;

/// <summary>
/// On Linux the window system's input method reads the locale's compose table (the key sequences that type
/// é from ´ and e) while the window opens: Xlib parses a file of half a megabyte character by character,
/// 30–45 ms of start-up on a software-rendered desktop. The game reads no typed text, only keys and the
/// pointer, so the table is pointed at an empty file instead. A player's own XCOMPOSEFILE is kept.
/// </summary>
public static class ComposeTable
{
    private const string Variable = "XCOMPOSEFILE";

    [DllImport("libc", EntryPoint = "setenv")]
    private static extern int SetNativeVariable([MarshalAs(UnmanagedType.LPUTF8Str)] string name, [MarshalAs(UnmanagedType.LPUTF8Str)] string value, int overwrite);

    /// <summary>
    /// Skips the compose table for windows opened after this call. Call it before worker threads start (it
    /// changes the process's native environment, which other native code may read meanwhile); calling it
    /// again does nothing.
    /// </summary>
    public static void Skip()
    {
        if (!OperatingSystem.IsLinux() || Environment.GetEnvironmentVariable(Variable) is not null || !File.Exists("/dev/null")) return;
        try
        {
            // Overwrite 0: a value set meanwhile stays.
            SetNativeVariable(Variable, "/dev/null", 0);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No C library to ask: the table is read as before.
        }
    }
}
