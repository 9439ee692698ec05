using Engine;

/// <summary>
/// Stands in for the playable level until it exists: the level ends by itself after a set time of
/// scaled game time, won or lost as set.
/// </summary>
public class PlaceholderLevelController : Korvane.LevelController
{
    /// <summary>Seconds of scaled time before the level ends; keep it well above one frame.</summary>
    public float secondsToEnd = 3f;

    /// <summary>Whether the level counts as won when it ends.</summary>
    public bool won = true;

    private float elapsed;
    private bool ended;

    protected override void OnFrame()
    {
        if (ended)
        {
            return;
        }

        elapsed += Time.Delta;
        if (elapsed >= secondsToEnd)
        {
            ended = true;
            EndLevel();
        }
    }

    public override bool IsVictory() => won;
}
