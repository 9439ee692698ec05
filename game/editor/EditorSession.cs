using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;

/// <summary>
/// What the editor does with the level as a whole: play it at once (and come back to the same edit state
/// when it ends, or on Esc), prove it in a search that runs beside the editor with a progress bar, store
/// the winning aim and show its path as a ghost, save it into the player's levels, go back to the game.
/// </summary>
public sealed class EditorSession : Component
{
    /// <summary>Real seconds the end of a played level stays on screen before the editor comes back.</summary>
    public const float EndedSeconds = 1.5f;

    private static readonly Color GhostColor = new(0.85f, 0.95f, 1f, 0.55f);

    private LevelController? playing;
    private LevelFile? played;
    private double endedAt = -1;
    private ProofRun? proof;
    private LineDrawer? ghost;
    private int lastTried = -1;
    private AimTurn? releasedAim;

    public LevelEditor? editor;
    public EditorSidePanel? panel;
    public Label? status;
    public SceneObject? progress;
    public RectTransform? progressFill;
    public Label? progressText;
    public SceneObject? screen;

    /// <summary>The level being played from the editor, or null while editing.</summary>
    public LevelController? Playing => playing;

    /// <summary>The level as it was last played, with the result it had (null while undecided).</summary>
    public LevelFile? LastPlayed => played;

    public bool? LastWon { get; private set; }

    /// <summary>The replay file of the last won play, or null.</summary>
    public string? LastReplay { get; private set; }

    public ProofRun? Proof => proof;

    /// <summary>The ghost of the proof's aim path, or null while there is none.</summary>
    public LineDrawer? Ghost => ghost;

    public string StatusText => status?.Text ?? "";

    public void Report(string text)
    {
        if (status != null)
        {
            status.Text = text;
        }
    }

    public void ShowPanel() => panel?.Show();

    /// <summary>Makes <paramref name="template"/> the palette's choice: the next click on the arena places it.</summary>
    public void Choose(string template)
    {
        editor!.Tool = template;
        panel?.Hide();
        Report($"Click the arena to place {template} (Shift: off the grid)");
    }

    public void Play()
    {
        if (playing != null)
        {
            return;
        }

        EditorDocument document = editor!.document!;
        LevelFile? file = document.Check(out string? error);
        if (file == null)
        {
            Report(error!);
            return;
        }

        played = file;
        LastWon = null;
        LastReplay = null;
        releasedAim = null;
        SetEditing(false);
        playing = LevelBuilder.Instantiate(file);
        endedAt = -1;
    }

    public void StopPlaying()
    {
        if (playing == null)
        {
            return;
        }

        SceneObject.Destroy(playing.SceneObject);
        playing = null;
        TimeScaler.SetTimeScale(1f);
        SetEditing(true);
        editor!.FrameCamera();
        Report(LastWon switch
        {
            true => LastReplay != null ? $"Won. Replay saved: {LastReplay}" : "Won. Back to editing.",
            false => "Lost. Back to editing.",
            null => "Back to editing.",
        });
    }

    public void Save()
    {
        EditorDocument document = editor!.document!;
        if (PlayerLevels.Save(document, out string? error))
        {
            Report($"Saved to {document.Path}" + (document.Edit.Header.Solution == null ? " (unproven)" : ""));
        }
        else
        {
            Report(error!);
        }
    }

    public void Prove()
    {
        EditorDocument document = editor!.document!;
        if (document.Check(out string? error) is not { } file)
        {
            Report(error!);
            return;
        }

        if (EditorProof.Start == null)
        {
            Report("Proving needs the game's own executable to run the search; start the editor from the game");
            return;
        }

        string path = Path.Combine(DataFolder.Ensure(), "editor-proof.json");
        if (!LevelFileSaver.Save(path, file, out error))
        {
            Report(error!);
            return;
        }

        proof?.cancel?.Invoke();
        proof = EditorProof.Start(path);
        lastTried = -1;
        progress!.SetActive(true);
        Report("Proving: playing the level with every heading...");
    }

    public void Back()
    {
        proof?.cancel?.Invoke();
        GameEntry.BuildScene();
    }

    protected override void OnFrame()
    {
        if (playing != null)
        {
            FollowPlay();
        }

        if (proof != null)
        {
            FollowProof();
        }
    }

    protected override void OnDestroy() => proof?.cancel?.Invoke();

    private void FollowPlay()
    {
        if (Input.GetKeyDown(Key.Escape))
        {
            StopPlaying();
            return;
        }

        // The aim as it was let go: the ray stays turned so while the hero flies.
        if (releasedAim == null && playing!.Hero is { IsIdle: false } && playing.Ray is { } ray)
        {
            releasedAim = ReleasedAim.TurnOf(LevelBuilder.StartRotation(played!.Aim), ray.Transform.Rotation);
        }

        if (playing!.Completed && endedAt < 0)
        {
            endedAt = Time.RealNow;
            LastWon = playing.IsVictory();
            if (LastWon == true && releasedAim is { } aim)
            {
                SaveReplay(aim);
            }
        }

        if (endedAt >= 0 && Time.RealNow >= endedAt + EndedSeconds)
        {
            StopPlaying();
        }
    }

    private void FollowProof()
    {
        ProofRun run = proof!;
        int tried = run.Tried;
        bool done = run.Done;
        if (tried != lastTried && !done)
        {
            lastTried = tried;
            float best = run.BestYaw;
            progressFill!.SizeDelta = new Vector2(1060f * run.Fraction, progressFill.SizeDelta.Y);
            progressText!.Text = float.IsNaN(best)
                ? $"aims tried: {tried} · no winning aim yet"
                : $"aims tried: {tried} · best so far: turn {LevelFileWriter.Number(MathF.Round(best * 2f) / 2f)}°";
        }

        if (!done)
        {
            return;
        }

        proof = null;
        progress!.SetActive(false);
        if (run.Error != null)
        {
            Report("Proof failed: " + run.Error);
        }
        else if (run.Solution is { } aim)
        {
            editor!.Edit.SetSolution(aim);
            ShowGhost(run.Path);
            Report($"Proved after {tried} aims: a turn of {LevelFileWriter.Number(aim.Yaw)}° wins; stored in the level");
        }
        else
        {
            Report($"No winning aim in {tried} tries: the level stays unproven");
        }
    }

    // A won play is kept as a replay of the level as played; it plays back once the level is saved so.
    private void SaveReplay(AimTurn aim)
    {
        EditorDocument document = editor!.document!;
        var replay = new LevelReplay(Path.GetFullPath(document.Path), LevelReplayFile.HashOf(played!), aim, LevelReplayFile.GameVersion);
        string path = LevelReplayFile.NewPath(DataFolder.Path, played!.Name);
        LastReplay = LevelReplayFile.Write(path, replay, out string? error) ? path : null;
        if (error != null)
        {
            Log.Warning(error);
        }
    }

    private void ShowGhost(Vector3[] path)
    {
        if (ghost == null)
        {
            ghost = new SceneObject("Proof Ghost", Transform).AddComponent<LineDrawer>();
            ghost.Width = 0.12f;
            ghost.StartColor = GhostColor;
            ghost.EndColor = GhostColor with { A = 0.25f };
        }

        ghost.SetPositions(path);
    }

    private void SetEditing(bool on)
    {
        screen?.SetActive(on);
        editor!.preview!.View.SetActive(on);
        editor.Enabled = on;
    }
}
