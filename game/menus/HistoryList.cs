using Engine;
using Korvane;

/// <summary>
/// The History screen's list: every attempt in the play history, newest first, on a recycling list with
/// one row template for won attempts and a shorter one for lost ones. Reads the file once, then adds
/// each attempt the recorder reports.
/// </summary>
public sealed class HistoryList : Component, RecycleListView.IHandler
{
    public RecycleListView? list;
    public PlayHistoryRecorder? recorder;
    public SceneObject? wonTemplate;
    public SceneObject? lostTemplate;
    public Engine.UI.Label? count;
    public MenuNavigator? navigator;

    /// <summary>Where the history is read from; the data folder's history file unless set.</summary>
    public string? path;

    private readonly List<PlayAttempt> attempts = new();
    private bool loaded;

    /// <summary>Every attempt known, oldest first.</summary>
    public IReadOnlyList<PlayAttempt> Attempts
    {
        get
        {
            EnsureLoaded();
            return attempts;
        }
    }

    public SceneObject GetTemplate(object data) => ((PlayAttempt)data).Won ? wonTemplate! : lostTemplate!;

    public void UpdateView(object data, SceneObject holder) => holder.GetComponent<HistoryRow>()!.Show((PlayAttempt)data);

    protected override void OnCreate()
    {
        list!.Init(this);
        if (recorder is not null) recorder.Recorded += OnRecorded;
    }

    protected override void OnDestroy()
    {
        if (recorder is not null) recorder.Recorded -= OnRecorded;
    }

    protected override void OnEnable()
    {
        EnsureLoaded();
        list!.ClearData();
        var newestFirst = new List<object>(attempts.Count);
        for (int i = attempts.Count - 1; i >= 0; i--) newestFirst.Add(attempts[i]);
        list.AppendData(newestFirst);
        list.Position = 0f;
        if (count is not null) count.Text = attempts.Count == 0 ? "No attempts yet: play a level" : attempts.Count == 1 ? "1 attempt" : $"{attempts.Count} attempts";
    }

    /// <summary>
    /// Plays the replay of <paramref name="attempt"/> in the game: its level as it was won (a changed level is
    /// refused, and the count line says so), the aim let go by itself. The stored progress is left alone.
    /// </summary>
    public void Replay(PlayAttempt attempt)
    {
        string file = AttemptReplays.PathFor(attempt);
        LevelReplay? replay = null;
        LevelFile? level = File.Exists(file) ? LevelReplayFile.Open(file, out replay, out _) : null;
        if (level == null || replay == null)
        {
            if (count is not null) count.Text = File.Exists(file) ? "Replay refused: the level has changed since" : "No replay kept of that attempt";
            return;
        }

        var asset = new PlayerLevelAsset(level);
        navigator!.SceneObject.AddComponent(new ReplayDriver { gameController = navigator.gameController, level = asset, aim = replay.Aim });
        navigator.Play(asset);
    }

    private void EnsureLoaded()
    {
        if (loaded) return;
        loaded = true;
        attempts.AddRange(PlayHistory.Load(path ?? PlayHistory.DefaultPath));
    }

    private void OnRecorded(PlayAttempt attempt)
    {
        EnsureLoaded();
        if (!attempts.Contains(attempt)) attempts.Add(attempt);
    }
}
