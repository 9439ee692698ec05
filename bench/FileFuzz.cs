/*
 * Runs three fuzzing passes one after another on a worker thread: level files, catalogues, then
 * stored settings. The calling thread only watches. Each case breaks a good text with Mutate,
 * writes it to a scratch folder, calls Begin to publish its name and start time, then hands the
 * file to the game and books the outcome in the one Tally. The watchdog loop in Run reads that
 * name and time, so Begin has to come before the work it guards. Run returns 0 when nothing was
 * booked against the game and 1 otherwise; a hang ends the process with code 3.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Engine;

namespace Bench;

/// <summary>
/// "filefuzz [--levels N] [--settings N] [--seed S]": feeds mutated level files, catalogues and stored-settings
/// files to the game and counts what happens. A level file must be refused with one clear line (naming the
/// file, one line, short) or be played to its end headless without an error in the log; a catalogue must load
/// without throwing; a settings file must let the game scene reach play and be writable afterwards. A case
/// that throws counts as a crash; one that runs past its time budget as a hang (the watchdog then stops the run).
/// </summary>
public static class FileFuzz
{
    /// <summary>
    /// Measured from the last Begin, not from the start of a pass. The watchdog looks about once a
    /// second, so a stuck case is reported up to roughly a second after this limit.
    /// </summary>
    private const int HangSeconds = 20;

    /// <summary>
    /// Pasted into the JSON unquoted. Several sit just past a type's range: 2147483648 is one above
    /// the largest int, 9223372036854775808 one above the largest long, 1e39 is too big for a float
    /// and 1e400 for a double.
    /// </summary>
    private static readonly string[] Numbers =
    [
        "1e20", "-1e20", "1e39", "-1e39", "1e400", "-1e400", "3.4028235e38", "1e-45", "0", "-0", "-5", "-1",
        "2147483648", "-2147483649", "9223372036854775808", "0.0000001", "1e308", "100.0001", "-100.0001", "12345678901234567890",
    ];

    /// <summary>
    /// Each entry is a whole JSON token, so the strings carry their own quotes, and a doubled
    /// backslash here puts a JSON escape in the file, not the character itself. The entries without
    /// quotes put another type where a string or container stood.
    /// </summary>
    private static readonly string[] Texts =
    [
        "\"\\ud800\"", "\"\\udfff\"", "\"\\ud83d\\ude00\"", "\"a\\u0000b\"", "\"\"", "\"../secret.json\"", "\"line\\nbreak\"",
        "\"" + new string('x', 5000) + "\"", "null", "true", "[]", "{}", "[1, 2]", "[1e20, 1e20, 1e20]", "[0, 0, 0]",
    ];

    /// <summary>
    /// Name of the running case, written by the worker and read by the watchdog when it reports a
    /// hang.
    /// </summary>
    private static string? current;
    /// <summary>
    /// Stopwatch timestamp of the last Begin; 0 until the first case starts, which the watchdog
    /// takes as nothing to time yet.
    /// </summary>
    private static long caseStarted;

    public static int Run(string[] args)
    {
        int levels = IntFlag(args, "--levels", 3000);
        int settings = IntFlag(args, "--settings", 600);
        int seed = IntFlag(args, "--seed", 1);
        var tally = new Tally();
        Exception? failure = null;

        // Thousands of refusals are the point here; each is counted, not printed.
        Log.ConsoleEnabled = false;
        // The passes get their own thread so that this one stays free to notice a hang, and a 256
        // MB stack because a stack overflow cannot be caught: it would end the process before
        // anything was counted.
        var worker = new Thread(() =>
        {
            try
            {
                tally.Begin("level files");
                // Each pass has its own generator, so the number of level cases does not shift the
                // random choices of the later passes.
                FuzzLevels(levels, new Random(seed), tally);
                tally.Begin("catalogues");
                // One catalogue case for every 20 level cases, but at least 10: the default 3000
                // gives 150, and --levels 0 still gives 10.
                FuzzCatalogues(Math.Max(levels / 20, 10), new Random(seed + 1), tally);
                tally.Begin("settings files");
                FuzzSettings(settings, new Random(seed + 2), tally);
                // Closes the settings pass; without this call its line would be missing from the
                // printed summary.
                tally.Begin(null);
            }
            catch (Exception e)
            {
                // Reached only by errors outside the per-case handlers, such as a scratch folder
                // that cannot be made. Run reads it after Join has returned true, when the worker
                // is done.
                failure = e;
            }
        }, 256 * 1024 * 1024);
        var clock = Stopwatch.StartNew();
        worker.Start();
        // Join returns false after each second without an end, which makes this loop the
        // watchdog's clock.
        while (!worker.Join(1000))
        {
            long started = Interlocked.Read(ref caseStarted);
            if (started > 0 && (Stopwatch.GetTimestamp() - started) / (double)Stopwatch.Frequency > HangSeconds)
            {
                Console.WriteLine($"HANG: {current} ran past {HangSeconds} s");
                tally.Print(clock.Elapsed, hangs: 1);
                Console.Out.Flush();
                // Returning would not be enough: the worker is a foreground thread and would keep
                // the process alive while stuck. Exiting here skips the worker's clean-up, so its
                // scratch folder stays on disk.
                Environment.Exit(3);
            }
        }

        if (failure != null)
        {
            Console.WriteLine($"fuzz harness failed: {failure}");
            return 1;
        }

        tally.Print(clock.Elapsed, hangs: 0);
        // Warnings in play are printed but do not fail the run.
        return tally.Crashes + tally.PlayErrors + tally.UnclearErrors == 0 ? 0 : 1;
    }

    // Level files: each mutated file is read; every accepted one is built and played.
    private static void FuzzLevels(int count, Random random, Tally tally)
    {
        string folder = Scratch("levels");
        List<string> files = LevelCatalogue.ListFiles(LevelCatalogue.DefaultFolder, new List<string>());
        // The good texts are read once and each case mutates one afresh, so mutations never pile
        // up.
        var bases = files.ConvertAll(File.ReadAllText);
        for (int i = 0; i < count; i++)
        {
            // One file, rewritten for every case, so the scratch folder stays small.
            string path = Path.Combine(folder, "case.json");
            byte[] bytes = Mutate(bases[random.Next(bases.Count)], random, out string how);
            File.WriteAllBytes(path, bytes);
            Begin($"level {how} ({path})");
            tally.Tried++;
            LevelFile? level;
            string? error;
            try
            {
                level = LevelFileReader.ReadFile(path, out error);
            }
            catch (Exception e)
            {
                tally.Crash($"level {how}: reader threw {e.GetType().Name}: {e.Message}");
                // A case that crashes the reader counts as tried and crashed, but neither as
                // accepted nor as refused.
                continue;
            }

            if (level == null)
            {
                if (IsClear(error, path)) tally.ClearErrors++;
                else tally.Unclear($"level {how}: {Shorten(error)}");
                continue;
            }

            // Every accepted level is played: it must build and run to its end with nothing in the error log.
            tally.Accepted++;
            // Play draws from the same generator, and only for accepted levels. A change in what
            // the reader accepts therefore shifts every later level case, even with the same seed.
            Play(level, how, random, tally);
        }

        Directory.Delete(folder, true);
    }

    private static void Play(LevelFile level, string how, Random random, Tally tally)
    {
        // A sink of its own for each level, removed in the finally block, so entries from one
        // level are not charged to the next.
        var logs = new MemoryLogSink();
        Log.AddSink(logs);
        try
        {
            using var run = new HeadlessRunner();
            // One play in three takes a random aim, the first value from -180 up to 180 and the
            // second from -20 up to 20. The others use the level's own solution, or a zero turn
            // when it has none.
            AimTurn aim = random.Next(3) == 0 ? new AimTurn(random.NextSingle() * 360f - 180f, random.NextSingle() * 40f - 20f) : level.Solution ?? new AimTurn(0f, 0f);
            // The frame limit ends the play of a mutated level that can no longer be completed.
            LevelPlayback.Play(run, level, aim, maxFrames: 600);
            tally.Played++;
            foreach (LogEntry entry in logs.Entries)
            {
                // Counts entries, not levels: one level that logs three errors adds three to
                // PlayErrors.
                if (entry.Level == LogLevel.Error) tally.PlayError($"level {how}: {Shorten(entry.Message)}");
                else if (entry.Level == LogLevel.Warning) tally.PlayWarnings++;
            }
        }
        catch (Exception e)
        {
            tally.Crash($"level {how}: play threw {e.GetType().Name}: {e.Message}");
        }
        finally
        {
            Log.RemoveSink(logs);
        }
    }

    private static void FuzzCatalogues(int count, Random random, Tally tally)
    {
        string folder = Scratch("catalogue");
        string outside = Scratch("outside");
        File.WriteAllText(Path.Combine(outside, "x.json"), "{}");
        foreach (string file in LevelCatalogue.ListFiles(LevelCatalogue.DefaultFolder, new List<string>()))
        {
            File.Copy(file, Path.Combine(folder, Path.GetFileName(file)));
        }

        // One listed file is a link that leads out of the folder, the other a link to itself that
        // never resolves. Where the system does not permit creating links this throws, and the
        // whole run ends as a harness failure.
        File.CreateSymbolicLink(Path.Combine(folder, "link-out.json"), Path.Combine(outside, "x.json"));
        File.CreateSymbolicLink(Path.Combine(folder, "link-loop.json"), Path.Combine(folder, "link-loop.json"));
        // Adds both links and a second mention of the first level to the list before any mutation,
        // so even a lightly changed catalogue carries them. Replace leaves the text as it is if
        // that level name is not in it.
        string good = File.ReadAllText(Path.Combine(LevelCatalogue.DefaultFolder, LevelCatalogue.FileName))
            .Replace("\"01-straight-shot.json\"", "\"01-straight-shot.json\", \"link-out.json\", \"link-loop.json\", \"01-straight-shot.json\"");
        for (int i = 0; i < count; i++)
        {
            byte[] bytes = Mutate(good, random, out string how);
            // Only the catalogue file is rewritten; the copied levels beside it stay good for the
            // whole pass.
            File.WriteAllBytes(Path.Combine(folder, LevelCatalogue.FileName), bytes);
            Begin($"catalogue {how}");
            tally.Tried++;
            try
            {
                Korvane.LevelStorage storage = LevelCatalogue.Load(folder, out List<string> errors);
                // No path is passed because an error may concern any of the files, so only the
                // one-line, length and ": $" checks apply. A single unclear line marks the whole
                // case unclear, and it is counted once.
                bool clear = errors.TrueForAll(e => IsClear(e, null));
                if (!clear) tally.Unclear($"catalogue {how}: {Shorten(errors.Find(e => !IsClear(e, null)))}");
                else if (errors.Count > 0) tally.ClearErrors++;
                else tally.Accepted++;
            }
            catch (Exception e)
            {
                tally.Crash($"catalogue {how}: threw {e.GetType().Name}: {e.Message}");
            }
        }

        Directory.Delete(folder, true);
        Directory.Delete(outside, true);
    }

    private static void FuzzSettings(int count, Random random, Tally tally)
    {
        const string good = "{\n  \"ints\": {\n    \"AudioPreference__BGM_ON\": 1,\n    \"PLAYER_ACHIEVED_LEVEL\": 4\n  },\n  \"floats\": {\n    \"AudioPreference__BGM_VOL\": 0.8,\n    \"AudioPreference__FX_VOL\": 1\n  },\n  \"strings\": {\n    \"Analytics.CollectorUrl\": \"\"\n  }\n}";
        Korvane.LevelStorage catalogue = LevelCatalogue.Load(LevelCatalogue.DefaultFolder);
        for (int i = 0; i < count; i++)
        {
            string dir = Scratch("settings");
            string path = Path.Combine(dir, StoredSettings.FileName);
            byte[] bytes = Mutate(good, random, out string how);
            // Cases 7, 57, 107 and so on put a directory where the file belongs, 12 of the default
            // 600. The mutation is still drawn, so the random sequence is the same, but the name
            // reported for such a case describes bytes that were not written.
            if (i % 50 == 7) Directory.CreateDirectory(path);
            else File.WriteAllBytes(path, bytes);
            Begin($"settings {how}");
            tally.Tried++;
            var logs = new MemoryLogSink();
            Log.AddSink(logs);
            try
            {
                // The game must reach play whatever the file held, and the file must take a write afterwards.
                using (var run = new HeadlessRunner(dir))
                {
                    GameSceneObjects scene = GameScene.Build(catalogue);
                    bool playing = run.RunUntil(() => scene.GameController.CurrentState == Korvane.StateGameController.State.Playing, 120);
                    // Every case stores its own number, which the second runner below must find
                    // again.
                    StoredSettings.SetInt("fuzz", i);
                    run.Frame();
                    if (!playing) tally.PlayError($"settings {how}: the game never reached play");
                }

                // Counted after the first runner is disposed, so what it logs while closing is
                // included.
                int warnings = 0;
                foreach (LogEntry entry in logs.Entries)
                {
                    if (entry.Level == LogLevel.Error) tally.PlayError($"settings {how}: {Shorten(entry.Message)}");
                    else if (entry.Level == LogLevel.Warning) warnings++;
                }

                // Here a warning stands for the clear line: none means accepted, one to three a
                // repaired file. Four or more count both as clear and as unclear, so the two
                // totals can overlap.
                if (warnings > 0) tally.ClearErrors++;
                else tally.Accepted++;
                if (warnings > 3) tally.Unclear($"settings {how}: {warnings} warnings for one file");
                // Looks at the disk rather than at the case number: while a directory holds the
                // path there is no file to read the value back from.
                if (!Directory.Exists(path))
                {
                    using var again = new HeadlessRunner(dir);
                    // The case number is never negative, so the fallback of -1 cannot pass for a
                    // stored value.
                    if (StoredSettings.GetInt("fuzz", -1) != i) tally.PlayError($"settings {how}: a write after loading did not keep its value");
                }
            }
            catch (Exception e)
            {
                tally.Crash($"settings {how}: threw {e.GetType().Name}: {e.Message}");
            }
            finally
            {
                Log.RemoveSink(logs);
                Directory.Delete(dir, true);
            }
        }
    }

    /// <summary>One random mutation of <paramref name="text"/>: a number, a string or a value swapped for a telling one, or bytes broken.</summary>
    private static byte[] Mutate(string text, Random random, out string how)
    {
        byte[] utf8 = Encoding.UTF8.GetBytes(text);
        // Two chances in eight for a number and one for each other kind. Token swaps edit the
        // text; the rest edit bytes, because they can produce what no string encodes to. The text
        // must not be empty, since the bit flip needs a byte to work on.
        switch (random.Next(8))
        {
            case 0:
            case 1:
            {
                string value = Numbers[random.Next(Numbers.Length)];
                how = "number→" + value;
                return Encoding.UTF8.GetBytes(ReplaceToken(text, random, IsNumberStart, value));
            }
            case 2:
            {
                string value = Texts[random.Next(Texts.Length)];
                how = "string→" + Shorten(value, 20);
                return Encoding.UTF8.GetBytes(ReplaceToken(text, random, c => c == '"', value));
            }
            case 3:
            {
                string value = Texts[random.Next(Texts.Length)];
                how = "value→" + Shorten(value, 20);
                return Encoding.UTF8.GetBytes(ReplaceToken(text, random, c => c is '[' or '{' or 't' or 'f', value));
            }
            case 4:
            {
                int at = random.Next(utf8.Length);
                byte[] bad = random.Next(4) switch { 0 => [0xC3, 0x28], 1 => [0xED, 0xA0, 0x80], 2 => [0xFF], _ => [0xE2, 0x82] };
                how = $"bad UTF-8 at {at}";
                // Inserts the bytes and overwrites nothing, so all of the good text is still there
                // around them.
                return [.. utf8[..at], .. bad, .. utf8[at..]];
            }
            case 5:
            {
                int at = random.Next(utf8.Length);
                how = $"byte {at} flipped";
                // Flips exactly one bit. The array is this call's own copy, so the base text is
                // untouched.
                utf8[at] ^= (byte)(1 << random.Next(8));
                return utf8;
            }
            case 6:
            {
                int at = random.Next(utf8.Length);
                how = $"cut at {at}";
                // Drops at least the last byte; a cut at 0 leaves an empty file.
                return utf8[..at];
            }
            default:
            {
                // A byte-order mark, sometimes with a repeated slice of the file after it.
                int from = random.Next(utf8.Length), length = random.Next(Math.Min(200, utf8.Length - from) + 1);
                how = $"BOM + slice {from}+{length}";
                // With "abcdef", from 2 and length 3, the mark is followed by "abcde" and then
                // "cdef". Length 0 adds the mark alone, and a slice is at most 200 bytes.
                return [0xEF, 0xBB, 0xBF, .. utf8[..from], .. utf8[from..(from + length)], .. utf8[from..]];
            }
        }
    }

    private static bool IsNumberStart(char c) => c is '-' or (>= '0' and <= '9');

    // Replaces one JSON token that starts with a chosen kind of character, found from a random place on.
    private static string ReplaceToken(string text, Random random, Func<char, bool> starts, string value)
    {
        int from = random.Next(text.Length);
        for (int n = 0; n < text.Length; n++)
        {
            // Wraps round at the end, so every position is looked at once before giving up.
            int at = (from + n) % text.Length;
            // The character before must not belong to a longer token: in 12.5 only the 1
            // qualifies, and in -5 only the sign. Quotes are not tracked, so a match can lie
            // inside a string: "01-straight-shot.json" can become "1e20" with its quotes kept.
            if (!starts(text[at]) || (at > 0 && (char.IsLetterOrDigit(text[at - 1]) || text[at - 1] is '.' or '-' or '_'))) continue;
            int end = TokenEnd(text, at);
            if (end > at) return text[..at] + value + text[end..];
        }

        // No token of this kind: the text goes out unchanged, and the case still counts as tried.
        return text;
    }

    /// <summary>
    /// Gives the index just after the token that starts at the given position, or the text's length
    /// when the token is never closed.
    /// </summary>
    private static int TokenEnd(string text, int at)
    {
        char c = text[at];
        if (c == '"')
        {
            // A backslash skips two characters, so an escaped quote does not end the string. The
            // skip can run past the end of a broken text, hence the Min.
            int i = at + 1;
            while (i < text.Length && text[i] != '"') i += text[i] == '\\' ? 2 : 1;
            return Math.Min(i + 1, text.Length);
        }

        if (c is '[' or '{')
        {
            // Both kinds of bracket share one depth, and brackets inside strings count too. For
            // [1, {2}] the depth goes 1, 2, 1, 0 and the result is 8.
            int depth = 0;
            for (int i = at; i < text.Length; i++)
            {
                if (text[i] is '[' or '{') depth++;
                else if (text[i] is ']' or '}' && --depth == 0) return i + 1;
            }

            return text.Length;
        }

        // Taking in signs, dots and letters keeps 1e-45 or true in one piece.
        int j = at;
        while (j < text.Length && (char.IsLetterOrDigit(text[j]) || text[j] is '.' or '-' or '+')) j++;
        return j;
    }

    // A clear error names the file (when it is known), says where in it, and fits on one short line.
    private static bool IsClear(string? error, string? path) =>
        error != null && error.IndexOfAny(['\n', '\r', '\u2028', '\u2029']) < 0 && error.Length <= 600
        && (path == null || error.StartsWith(path + ": $", StringComparison.Ordinal)) && error.Contains(": $", StringComparison.Ordinal);

    /// <summary>
    /// The name is set before the time, and the exchange is a full memory barrier, so a watchdog
    /// that sees the new time also sees the new name.
    /// </summary>
    private static void Begin(string what)
    {
        current = what;
        Interlocked.Exchange(ref caseStarted, Stopwatch.GetTimestamp());
    }

    /// <summary>
    /// The random part of the name keeps runs at the same time apart. The caller deletes the
    /// folder.
    /// </summary>
    private static string Scratch(string what)
    {
        string dir = Path.Combine(Path.GetTempPath(), $"korvane-fuzz-{what}-{Guid.NewGuid():N}");
        Directory.CreateDirectory(dir);
        return dir;
    }

    /// <summary>
    /// Cuts first and escapes line feeds afterwards, so a result can be a little longer than the
    /// limit but brings no line feed into the report.
    /// </summary>
    private static string Shorten(string? text, int length = 160) =>
        text == null ? "(none)" : (text.Length <= length ? text : text[..length] + "…").Replace("\n", "\\n");

    /// <summary>
    /// Accepts plain digits only. A sign, a space, an overflow or a missing value gives the
    /// fallback without a message.
    /// </summary>
    private static int IntFlag(string[] args, string flag, int fallback)
    {
        int at = Array.IndexOf(args, flag);
        return at >= 0 && at + 1 < args.Length && int.TryParse(args[at + 1], NumberStyles.None, CultureInfo.InvariantCulture, out int value) ? value : fallback;
    }

    private sealed class Tally
    {
        /// <summary>
        /// Filled by Note up to 30 lines for the whole run, so a noisy early pass can use up the
        /// room of later ones; the counters go on.
        /// </summary>
        private readonly List<string> examples = new();
        private readonly List<string> kinds = new();
        private string? kind;
        /// <summary>
        /// Totals when the current pass began. If 3000 files were tried before the catalogues and
        /// 3150 after, their line says 150.
        /// </summary>
        private (int Tried, int Clear, int Accepted) atStart;

        /// <summary>
        /// The counters are fields because Note takes them by reference, which a property does not
        /// allow. They run on across all passes.
        /// </summary>
        public int Tried;
        public int ClearErrors;
        public int Accepted;
        public int Played;
        public int PlayWarnings;
        public int Crashes;
        public int PlayErrors;
        public int UnclearErrors;

        /// <summary>Closes the counts of the kind of file tried so far and starts <paramref name="next"/>.</summary>
        public void Begin(string? next)
        {
            if (kind != null)
            {
                kinds.Add($"{kind}: {Tried - atStart.Tried} tried, {ClearErrors - atStart.Clear} clear lines, {Accepted - atStart.Accepted} accepted");
            }

            kind = next;
            atStart = (Tried, ClearErrors, Accepted);
        }

        public void Crash(string what) => Note(ref Crashes, what);

        public void PlayError(string what) => Note(ref PlayErrors, what);

        public void Unclear(string what) => Note(ref UnclearErrors, what);

        /// <summary>
        /// After a hang the totals include the unfinished pass, but it has no line of its own,
        /// because only Begin adds one.
        /// </summary>
        public void Print(TimeSpan elapsed, int hangs)
        {
            Console.WriteLine($"filefuzz: {Tried} files tried in {elapsed.TotalSeconds:0} s: {ClearErrors} refused or repaired with a clear line, {Accepted} accepted as they were ({Played} accepted levels played, {PlayWarnings} warnings in their play)");
            Console.WriteLine($"filefuzz: {Crashes} crashes, {hangs} hangs, {PlayErrors} errors in play, {UnclearErrors} unclear errors");
            foreach (string line in kinds)
            {
                Console.WriteLine("  " + line);
            }

            foreach (string example in examples)
            {
                Console.WriteLine("  " + example);
            }
        }

        private void Note(ref int counter, string what)
        {
            counter++;
            if (examples.Count < 30) examples.Add(what);
        }
    }
}
