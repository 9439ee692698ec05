using Engine;

/// <summary>
/// Finds a winning aim for a level by playing it headless: a coarse sweep of headings (then of a few
/// pitches if no heading wins), then a finer look around the widest winning run, whose middle is the most
/// forgiving aim and whose width is the level's winning window. It also plays the start aim (a release
/// without a drag), which must not win. Every probe is a full headless play with the same drag the player makes.
/// </summary>
public static class AimSolver
{
    public const float CoarseStep = 2.5f;
    public const float FineStep = 0.5f;

    private static readonly float[] Pitches = [0f, 3f, -3f, 6f];

    /// <summary>The aim of a release without a drag.</summary>
    public static readonly AimTurn StartAim = new(0f, 0f);

    /// <summary>
    /// A winning aim with its winning run of headings, or null if none was found. <paramref name="probed"/>
    /// hears every aim of the search as it is played, and whether it won.
    /// </summary>
    public static AimSolution? Solve(LevelFile level, Action<string>? progress = null, Action<AimTurn, bool>? probed = null)
    {
        bool Wins(LevelFile level, AimTurn aim, bool quick)
        {
            bool won = AimSolver.Wins(level, aim, quick);
            probed?.Invoke(aim, won);
            return won;
        }

        bool startAimWins = Wins(level, StartAim, quick: false);
        foreach (float pitch in Pitches)
        {
            var wins = new List<float>();
            for (float yaw = -180f; yaw < 180f; yaw += CoarseStep)
            {
                if (Wins(level, new AimTurn(yaw, pitch), quick: true))
                {
                    wins.Add(yaw);
                }
            }

            progress?.Invoke($"pitch {pitch:0.#}: {wins.Count} of {(int)(360f / CoarseStep)} coarse headings win");
            if (wins.Count == 0)
            {
                continue;
            }

            (float from, float to) = WidestRun(wins, CoarseStep);
            var fine = new List<float>();
            int probes = (int)MathF.Round((to - from + 2f * CoarseStep) / FineStep) - 1;
            for (int i = 0; i < probes; i++)
            {
                float yaw = from - CoarseStep + FineStep * (i + 1);
                if (Wins(level, new AimTurn(yaw, pitch), quick: true))
                {
                    fine.Add(yaw);
                }
            }

            (float fineFrom, float fineTo) = fine.Count > 0 ? WidestRun(fine, FineStep) : (from, to);
            float middle = MathF.Round((fineFrom + fineTo) * 0.5f / FineStep) * FineStep;
            var aim = new AimTurn(middle, pitch);
            if (Wins(level, aim, quick: false))
            {
                return new AimSolution(aim, fineFrom, fineTo, startAimWins);
            }
        }

        return null;
    }

    /// <summary>Plays the level once with <paramref name="aim"/> in a fresh headless engine.</summary>
    public static bool Wins(LevelFile level, AimTurn aim, bool quick)
    {
        using var run = new HeadlessRunner();
        return LevelPlayback.Play(run, level, aim, stopWhenFlightMisses: quick).Result == LevelResult.Won;
    }

    /// <summary>The widest run of <paramref name="sorted"/> headings no more than <paramref name="step"/> apart.</summary>
    public static (float From, float To) WidestRun(List<float> sorted, float step)
    {
        float bestFrom = sorted[0];
        float bestTo = sorted[0];
        float from = sorted[0];
        for (int i = 1; i <= sorted.Count; i++)
        {
            bool continues = i < sorted.Count && sorted[i] - sorted[i - 1] <= step * 1.01f;
            if (continues)
            {
                continue;
            }

            float to = sorted[i - 1];
            if (to - from > bestTo - bestFrom)
            {
                (bestFrom, bestTo) = (from, to);
            }

            if (i < sorted.Count)
            {
                from = sorted[i];
            }
        }

        return (bestFrom, bestTo);
    }
}
