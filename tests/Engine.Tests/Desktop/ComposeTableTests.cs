/*
 * Calls ComposeTable.Skip and checks XCOMPOSEFILE as native code sees it.
 */
using System.Runtime.InteropServices;
using Engine.Desktop;

namespace Engine.Tests.Desktop;

/// <summary>The window opens without the locale's compose table, unless the player chose one.</summary>
public sealed class ComposeTableTests
{
    /// <summary>
    /// On Unix .NET keeps its own copy of the environment, so only getenv shows what native
    /// libraries will read.
    /// </summary>
    [DllImport("libc", EntryPoint = "getenv")]
    private static extern IntPtr NativeVariable([MarshalAs(UnmanagedType.LPUTF8Str)] string name);

    [Fact]
    public void Skip_PointsTheTableAtAnEmptyFile_OrKeepsThePlayersOwn()
    {
        if (!OperatingSystem.IsLinux()) return;
        string? players = Environment.GetEnvironmentVariable("XCOMPOSEFILE");

        // The second call meets the variable already set and must leave the same value.
        ComposeTable.Skip();
        ComposeTable.Skip();

        Assert.Equal(players ?? "/dev/null", Marshal.PtrToStringUTF8(NativeVariable("XCOMPOSEFILE")));
    }
}
