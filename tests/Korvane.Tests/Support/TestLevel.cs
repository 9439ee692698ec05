namespace Korvane.Tests.Support;

/// <summary>A level that ends itself after a set number of its frames, won or lost as set.</summary>
public sealed class TestLevel : LevelController
{
    public int framesToEnd = 3;
    public bool victory = true;

    public int FramesPlayed { get; private set; }

    public bool Ended { get; private set; }

    protected override void OnFrame()
    {
        FramesPlayed++;
        if (!Ended && framesToEnd > 0 && FramesPlayed >= framesToEnd)
        {
            Ended = true;
            EndLevel();
        }
    }

    public override bool IsVictory() => victory;

    /// <summary>Ends the level now, from the test.</summary>
    public void EndNow(bool won)
    {
        victory = won;
        Ended = true;
        EndLevel();
    }
}
