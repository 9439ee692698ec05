using System.Globalization;

namespace App;

/// <summary>Parses the command line; a bad flag or value gives one line saying what is wrong.</summary>
internal static class CommandLine
{
    public const string Usage =
        "usage: korvane [--windowed WxH] [--frames N] [--screenshot FILE.png] [--headless] [--data-dir DIR] [--collector URL] [--remote-settings URL|FILE]";

    /// <summary>The options, or null with <paramref name="error"/> set.</summary>
    public static AppOptions? Parse(string[] args, out string? error)
    {
        var options = new AppOptions();
        error = null;
        for (int i = 0; i < args.Length; i++)
        {
            string flag = args[i];
            switch (flag)
            {
                case "--help" or "-h":
                    options = options with { ShowHelp = true };
                    break;
                case "--headless":
                    options = options with { Headless = true };
                    break;
                case "--windowed":
                    if (!TryValue(args, ref i, flag, out string size, out error)) return null;
                    if (!TryParseSize(size, out var wh))
                    {
                        error = $"--windowed: '{size}' is not a size like 720x1280 (both 64..16384)";
                        return null;
                    }
                    options = options with { WindowSize = wh };
                    break;
                case "--frames":
                    if (!TryValue(args, ref i, flag, out string frames, out error)) return null;
                    if (!long.TryParse(frames, NumberStyles.None, CultureInfo.InvariantCulture, out long n) || n <= 0)
                    {
                        error = $"--frames: '{frames}' is not a positive whole number";
                        return null;
                    }
                    options = options with { Frames = n };
                    break;
                case "--screenshot":
                    if (!TryValue(args, ref i, flag, out string file, out error)) return null;
                    if (!file.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
                    {
                        error = $"--screenshot: '{file}' must name a .png file";
                        return null;
                    }
                    options = options with { ScreenshotPath = file };
                    break;
                case "--data-dir":
                    if (!TryValue(args, ref i, flag, out string dir, out error)) return null;
                    options = options with { DataDir = dir };
                    break;
                case "--collector":
                    if (!TryValue(args, ref i, flag, out string collector, out error)) return null;
                    options = options with { CollectorAddress = collector };
                    break;
                case "--remote-settings":
                    if (!TryValue(args, ref i, flag, out string remote, out error)) return null;
                    options = options with { RemoteSettingsSource = remote };
                    break;
                default:
                    error = $"unknown option '{flag}'";
                    return null;
            }
        }
        if (options.Headless && options.ScreenshotPath is not null)
        {
            error = "--screenshot needs a window; it cannot be combined with --headless";
            return null;
        }
        if (options.Headless && options.WindowSize is not null)
        {
            error = "--windowed cannot be combined with --headless";
            return null;
        }
        return options;
    }

    private static bool TryValue(string[] args, ref int i, string flag, out string value, out string? error)
    {
        if (i + 1 >= args.Length || args[i + 1].StartsWith("--", StringComparison.Ordinal))
        {
            value = "";
            error = $"{flag} needs a value";
            return false;
        }
        value = args[++i];
        error = null;
        return true;
    }

    private static bool TryParseSize(string text, out (int, int) size)
    {
        size = default;
        int x = text.IndexOfAny(['x', 'X']);
        if (x <= 0) return false;
        if (!int.TryParse(text.AsSpan(0, x), NumberStyles.None, CultureInfo.InvariantCulture, out int w)) return false;
        if (!int.TryParse(text.AsSpan(x + 1), NumberStyles.None, CultureInfo.InvariantCulture, out int h)) return false;
        if (w is < 64 or > 16384 || h is < 64 or > 16384) return false;
        size = (w, h);
        return true;
    }
}
