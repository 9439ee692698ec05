using Raylib_cs;

namespace Engine.Desktop;

/// <summary>The engine's keys and the raylib keys they are read from (a second key, such as the right shift, where two mean one).</summary>
internal static class KeyMap
{
    public static readonly (Key Key, KeyboardKey Raylib, KeyboardKey Alternate)[] Pairs = Build();

    /// <summary>The index in <see cref="Pairs"/> of a raylib key, or −1 for a key the engine does not read.</summary>
    public static int IndexOf(KeyboardKey raylibKey)
    {
        for (int i = 0; i < Pairs.Length; i++)
        {
            if (Pairs[i].Raylib == raylibKey || (Pairs[i].Alternate != KeyboardKey.Null && Pairs[i].Alternate == raylibKey)) return i;
        }
        return -1;
    }

    /// <summary>True while the engine key's raylib key (or its second key) is held.</summary>
    public static bool IsDown(int index) =>
        Raylib.IsKeyDown(Pairs[index].Raylib) || (Pairs[index].Alternate != KeyboardKey.Null && Raylib.IsKeyDown(Pairs[index].Alternate));

    private static (Key, KeyboardKey, KeyboardKey)[] Build()
    {
        var pairs = new List<(Key, KeyboardKey)>
        {
            (Key.Escape, KeyboardKey.Escape), (Key.Enter, KeyboardKey.Enter), (Key.Space, KeyboardKey.Space),
            (Key.Backspace, KeyboardKey.Backspace), (Key.Tab, KeyboardKey.Tab), (Key.Left, KeyboardKey.Left),
            (Key.Right, KeyboardKey.Right), (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down),
            (Key.F1, KeyboardKey.F1), (Key.F11, KeyboardKey.F11), (Key.F12, KeyboardKey.F12),
            (Key.Delete, KeyboardKey.Delete), (Key.Minus, KeyboardKey.Minus), (Key.Period, KeyboardKey.Period),
            (Key.Comma, KeyboardKey.Comma),
        };
        for (int i = 0; i < 26; i++) pairs.Add((Key.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) pairs.Add((Key.Digit0 + i, KeyboardKey.Zero + i));
        var all = new List<(Key, KeyboardKey, KeyboardKey)>();
        foreach ((Key key, KeyboardKey raylib) in pairs) all.Add((key, raylib, KeyboardKey.Null));
        all.Add((Key.Shift, KeyboardKey.LeftShift, KeyboardKey.RightShift));
        all.Add((Key.Control, KeyboardKey.LeftControl, KeyboardKey.RightControl));
        return all.ToArray();
    }
}
