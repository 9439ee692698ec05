using System.Globalization;
using Engine;
using Engine.UI;

/// <summary>
/// One row of the play-history list: the level, how the attempt ended and when; a won attempt has one more
/// line and a Replay button that plays the attempt's replay.
/// </summary>
public sealed class HistoryRow : Component
{
    public Label? title;
    public Label? outcome;
    public Label? when;
    public Button? replayButton;

    private PlayAttempt? shown;

    protected override void OnCreate()
    {
        if (replayButton != null) replayButton.Clicked += Replay;
    }

    public void Show(PlayAttempt attempt)
    {
        shown = attempt;
        title!.Text = $"{attempt.LevelNumber} · {attempt.LevelName}";
        string at = attempt.When.ToLocalTime().ToString("d MMM yyyy, HH:mm", CultureInfo.InvariantCulture);
        if (attempt.Won)
        {
            outcome!.Text = $"Won ✓ in {attempt.Seconds:0.0} s";
            when!.Text = at;
        }
        else
        {
            outcome!.Text = $"Lost after {attempt.Seconds:0.0} s · {at}";
        }
    }

    private void Replay()
    {
        if (shown != null) GetComponentInParent<HistoryList>()?.Replay(shown);
    }
}
