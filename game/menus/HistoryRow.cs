using System.Globalization;
using Engine;
using Engine.UI;

/// <summary>One row of the play-history list: the level, how the attempt ended and when; a won attempt has one more line.</summary>
public sealed class HistoryRow : Component
{
    public Label? title;
    public Label? outcome;
    public Label? when;

    public void Show(PlayAttempt attempt)
    {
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
}
