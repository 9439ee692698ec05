/*
 * Checks that a win played in the editor yields a replay file that can be opened and won again.
 * The helpers save a shipped level into a temporary folder, play it through the editor with its
 * stored aim and return the replay's path. The tests then reopen that replay with the level
 * unchanged, with the level edited, or use broken replay text. The runner is shared by the helpers
 * and tests, and is replaced during the repeat plays.
 */
using System.Numerics;
using Engine;

namespace Game.Tests.Editor;

/// <summary>Replays as proofs: a won play from the editor is saved as a replay that wins again; a changed level is refused.</summary>
public sealed class ReplayTests : IDisposable
{
    private readonly string dataDir = Path.Combine(Path.GetTempPath(), "korvane-replays-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Not readonly, because the repeat plays swap in fresh runners; Dispose releases whichever one
    /// is current.
    /// </summary>
    private HeadlessRunner run;

    public ReplayTests()
    {
        Directory.CreateDirectory(dataDir);
        run = new HeadlessRunner(dataDir) { FrameDelta = LevelPlayback.FrameDelta };
    }

    public void Dispose()
    {
        run.Dispose();
        Directory.Delete(dataDir, true);
    }

    // Plays the level from the editor as a player would, with its stored winning aim; the replay it saved.
    private string WinFromTheEditor(EditorDocument document)
    {
        EditorScene.Parts parts = EditorScene.Build(document);
        run.Frame();
        // The level must carry a stored solution, since its aim is what the drag below reproduces.
        AimTurn aim = document.Edit.Header.Solution!;
        parts.Play.Click();
        run.Frame();
        LevelController level = parts.Session.Playing!;
        var centre = new Vector2(Input.ScreenWidth, Input.ScreenHeight) * 0.5f;
        run.PointerPress(centre);
        run.Frame();
        run.PointerMove(centre + LevelPlayback.DragFor(aim, level.Player!.sensitivity));
        run.Frame();
        run.PointerRelease();
        // The session clears its current level when the play ends, so the outcome and replay path
        // are read only after that.
        Assert.True(run.RunUntil(() => parts.Session.Playing == null, 3000));
        Assert.True(parts.Session.LastWon);
        Assert.StartsWith("Won. Replay saved: ", parts.Session.StatusText);
        return parts.Session.LastReplay!;
    }

    private EditorDocument SavedCopyOfTheFirstLevel()
    {
        string path = Path.Combine(dataDir, "straight.json");
        EditorDocument document = EditorDocument.Open(Path.Combine(LevelCatalogue.DefaultFolder, "01-straight-shot.json"));
        // The level is saved before it is played because the replay records the level's full path
        // and a hash to compare later.
        Assert.True(document.Save(out string? error, path), error);
        return document;
    }

    [Fact]
    public void ReplayOfAWonAttempt_WinsAgain_AndEndsInTheSameStateEveryTime()
    {
        EditorDocument document = SavedCopyOfTheFirstLevel();
        string replayPath = WinFromTheEditor(document);
        LevelReplay replay = LevelReplayFile.Read(replayPath, out string? error) ?? throw new Xunit.Sdk.XunitException(error);
        Assert.Equal(Path.GetFullPath(document.Path), replay.Level);
        Assert.Equal(LevelReplayFile.GameVersion, replay.GameVersion);
        // The aim has been turned into a pointer drag and back, so it is compared within 0.01 and
        // not exactly.
        Assert.Equal(document.Edit.Header.Solution!.Yaw, replay.Aim.Yaw, 0.01f);

        var hashes = new List<ulong>();
        for (int i = 0; i < 2; i++)
        {
            // A new runner for each pass keeps state left by the editor or the previous play from
            // affecting the result.
            run.Dispose();
            run = new HeadlessRunner(dataDir);
            LevelFile level = LevelReplayFile.Open(replayPath, out LevelReplay? opened, out error) ?? throw new Xunit.Sdk.XunitException(error);
            LevelOutcome outcome = LevelPlayback.Play(run, level, opened!.Aim);
            Assert.Equal(LevelResult.Won, outcome.Result);
            hashes.Add(outcome.StateHash);
        }

        // Two wins could still differ in detail; equal hashes show that both plays ended in the
        // same state.
        Assert.Equal(hashes[0], hashes[1]);
    }

    [Fact]
    public void ReplayOfAChangedLevel_IsRefused_WithOneLine()
    {
        EditorDocument document = SavedCopyOfTheFirstLevel();
        string replayPath = WinFromTheEditor(document);
        // Moving the hero changes the saved level, so its hash no longer matches the one in the
        // replay.
        document.Edit.Move(document.Edit.IndexOfHero(), new Vector3(0.5f, 0f, -6.5f));
        Assert.True(document.Save(out string? error), error);

        LevelFile? level = LevelReplayFile.Open(replayPath, out _, out error);

        Assert.Null(level);
        Assert.Equal($"{replayPath}: $.levelHash: the level {Path.GetFullPath(document.Path)} has changed since this replay was saved; not playing it", error);
    }

    /// <summary>
    /// The cases are a replay with required fields missing, a yaw of 1e39, which is beyond the
    /// float maximum of about 3.4e38, and JSON cut off inside an array.
    /// </summary>
    [Theory]
    [InlineData("{\"level\": \"x.json\"}")]
    [InlineData("{\"level\": \"x.json\", \"levelHash\": \"sha256:00\", \"gameVersion\": \"1\", \"aim\": {\"yaw\": 1e39, \"pitch\": 0}}")]
    [InlineData("[1, 2")]
    public void BrokenReplayFile_GivesOneLine(string text)
    {
        string path = Path.Combine(dataDir, "broken.replay.json");
        File.WriteAllText(path, text);

        Assert.Null(LevelReplayFile.Open(path, out _, out string? error));
        // Each failure is reported as the file path followed by a JSON path starting at $,
        // including text that does not parse.
        Assert.StartsWith(path + ": $", error);
        Assert.DoesNotContain('\n', error!);
    }
}
