/*
 * Turns the game's arguments into an AppOptions record, reading them left to right and stopping at
 * the first one that is wrong. Callers first use CommandWordAt to find a word such as "solve" or
 * "edit" and take it out, because Parse accepts flags only. Parse fetches each flag's value
 * through TryValue, which moves the shared index, then checks the value and, at the end, the
 * combinations of flags. Nothing is printed here: a failure comes back as null and a message, and
 * the caller writes it and picks the exit code.
 */
using System.Globalization;

namespace App;

/// <summary>Parses the command line; a bad flag or value gives one line saying what is wrong.</summary>
internal static class CommandLine
{
    /// <summary>
    /// Program prints this to standard error after a failed Parse, and Help begins with it, so a
    /// change here shows in both.
    /// </summary>
    public const string Usage =
        "usage: korvane [--windowed WxH] [--msaa on|off|auto] [--frames N] [--screenshot FILE.png] [--headless] [--data-dir DIR] [--collector URL] [--remote-settings URL|FILE]\n" +
        "       korvane solve LEVEL [--write]\n" +
        "       korvane edit [LEVEL|FILE]\n" +
        "       korvane --replay FILE [--headless]\n" +
        "       korvane --autoplay [--headless] [--level N] [--shots DIR]";

    /// <summary>What "--help" prints: every command and every flag.</summary>
    public const string Help =
        Usage + "\n\n" +
        "Play the game, or run one of its designer tools.\n\n" +
        "commands:\n" +
        "  solve LEVEL [--write]     search a winning aim for LEVEL (a level file, or its number in the catalogue);\n" +
        "                            --write stores the aim in the level file\n" +
        "  edit [LEVEL|FILE]         open the level editor on a level file, a catalogue level's number, or a new level\n" +
        "  prove FILE                the editor's proof search: one line per aim played, then the winning aim\n" +
        "  --replay FILE             play a saved replay (refused when its level changed); --headless prints the result\n" +
        "  --autoplay                play the catalogue once with the stored aims, one line per level\n" +
        "    --level N               with --autoplay: play only level N (from 1)\n" +
        "    --shots DIR             with --autoplay: play one level, winning and losing, and save screenshots in DIR\n\n" +
        "flags:\n" +
        "  --windowed WxH            window size in pixels, e.g. 720x1280 (64..16384 each)\n" +
        "  --msaa on|off|auto        4x anti-aliasing; auto (the default) is on with a GPU, off on a software renderer\n" +
        "  --frames N                quit after N frames\n" +
        "  --screenshot FILE.png     save a screenshot of the last frame (needs a window)\n" +
        "  --headless                run without a window\n" +
        "  --data-dir DIR            keep settings and analytics in DIR (else $KORVANE_DATA_DIR, else the user's data folder)\n" +
        "  --collector URL           send analytics events to URL (https://, or http:// on loopback)\n" +
        "  --remote-settings SOURCE  read remote settings from an address or a file\n" +
        "  --help, -h                print this help";

    // Flags followed by a value, so that a value is never taken for a command word.
    private static readonly HashSet<string> ValueFlags = ["--windowed", "--msaa", "--frames", "--screenshot", "--data-dir", "--collector", "--remote-settings", "--level", "--shots"];

    /// <summary>The position of the first word that is neither a flag nor a flag's value, or -1.</summary>
    public static int CommandWordAt(string[] args)
    {
        // Gives an index into the same array, so callers can slice around the word: for "--frames
        // 10 edit" the answer is 2, because the 10 is stepped over.
        for (int i = 0; i < args.Length; i++)
        {
            // The extra step skips the flag's value. If the flag is the last argument, the index
            // passes the end and the loop stops with -1.
            if (ValueFlags.Contains(args[i])) i++;
            else if (!args[i].StartsWith('-')) return i;
        }
        return -1;
    }

    /// <summary>The options, or null with <paramref name="error"/> set.</summary>
    public static AppOptions? Parse(string[] args, out string? error)
    {
        // Each flag replaces the record with a changed copy, so when a flag is repeated the last
        // value wins.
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
                    // TryValue leaves the index on the value, and the loop's own increment then
                    // moves on to the next flag. The same holds for the other flags that take a
                    // value.
                    if (!TryValue(args, ref i, flag, out string size, out error)) return null;
                    if (!TryParseSize(size, out var wh))
                    {
                        error = $"--windowed: '{size}' is not a size like 720x1280 (both 64..16384)";
                        return null;
                    }
                    options = options with { WindowSize = wh };
                    break;
                case "--msaa":
                    if (!TryValue(args, ref i, flag, out string msaa, out error)) return null;
                    if (msaa is not ("on" or "off" or "auto"))
                    {
                        error = $"--msaa: '{msaa}' is not on, off or auto";
                        return null;
                    }
                    // "auto" gives null, the same as leaving the flag out, so the caller's own
                    // fallback decides.
                    options = options with { Antialias = msaa == "on" ? true : msaa == "off" ? false : null };
                    break;
                case "--frames":
                    if (!TryValue(args, ref i, flag, out string frames, out error)) return null;
                    // NumberStyles.None allows digits only, so "-5", "+5" and "1,000" fail. Zero
                    // is refused too, which keeps Frames == 0 for "no limit given".
                    if (!long.TryParse(frames, NumberStyles.None, CultureInfo.InvariantCulture, out long n) || n <= 0)
                    {
                        error = $"--frames: '{frames}' is not a positive whole number";
                        return null;
                    }
                    options = options with { Frames = n };
                    break;
                case "--screenshot":
                    if (!TryValue(args, ref i, flag, out string file, out error)) return null;
                    // Only the ending is checked, in either case; whether the file can be written
                    // is not known until the screenshot is saved.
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
                    // Command words and tool flags such as "--level" also end up here unless the
                    // caller has taken them out first.
                    error = $"unknown option '{flag}'";
                    return null;
            }
        }
        // Combinations are checked after the loop, so the order of the flags makes no difference.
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

    /// <summary>
    /// On success the index stands on the value; on failure it has not moved, and the value is an
    /// empty string.
    /// </summary>
    private static bool TryValue(string[] args, ref int i, string flag, out string value, out string? error)
    {
        // A following "--" word counts as a missing value, so "--frames --headless" reports that
        // --frames needs one. A single dash passes, leaving "-5" to the flag's own check.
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

    /// <summary>
    /// For "720x1280" the separator is at 3, giving 720 and 1280.
    /// </summary>
    private static bool TryParseSize(string text, out (int, int) size)
    {
        size = default;
        int x = text.IndexOfAny(['x', 'X']);
        // Covers both no separator (-1) and no width before it (0).
        if (x <= 0) return false;
        if (!int.TryParse(text.AsSpan(0, x), NumberStyles.None, CultureInfo.InvariantCulture, out int w)) return false;
        // An empty height, as in "720x", fails here, and so does a second separator: "720x1280x2"
        // leaves "1280x2".
        if (!int.TryParse(text.AsSpan(x + 1), NumberStyles.None, CultureInfo.InvariantCulture, out int h)) return false;
        // Both limits are themselves allowed; the same numbers appear in Parse's error message and
        // in Help.
        if (w is < 64 or > 16384 || h is < 64 or > 16384) return false;
        size = (w, h);
        return true;
    }
}
