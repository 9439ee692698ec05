namespace Engine.SoftBodies;

/// <summary>The bodies' own pairs found on several threads, a run of bodies each.</summary>
internal sealed partial class ParticlePairFinder
{
    private SoftBodyWorkers? ownPairWorkers;
    private int ownPairRuns;
    private int ownPairThreads;
    private int[] ownPairRunStart = [];
    // Each run's own pairs, found on its thread, then appended to the list in run order.
    private Pair[][] runPairs = [];
    private int[] runPairCounts = [];
    private List<ParticleSoftBody>? ownPairBodies;
    private SearchLimits ownPairSearch;
    private Action<int>? findOwnPairsOfRun;

    /// <summary>
    /// Each run's own pairs into a list of its own, on the workers; then the lists one after another into
    /// the pair list. The runs are the bodies in order, so the pairs come out as one thread lists them.
    /// </summary>
    private void FindOwnPairsShared(List<ParticleSoftBody> bodies, in SearchLimits search)
    {
        if (runPairs.Length < ownPairRuns)
        {
            Array.Resize(ref runPairs, ownPairRuns);
            runPairCounts = new int[ownPairRuns];
        }
        for (int r = 0; r < ownPairRuns; r++)
        {
            // Room up front, as for the whole list, so a heap settling does not grow it mid-game.
            int room = 16 * (bodyStart[ownPairRunStart[r + 1]] - bodyStart[ownPairRunStart[r]]);
            if (runPairs[r] == null || runPairs[r].Length < room) runPairs[r] = new Pair[Math.Max(room, 64)];
        }
        ownPairBodies = bodies;
        ownPairSearch = search;
        findOwnPairsOfRun ??= FindOwnPairsOfRun;
        ownPairWorkers!.Run(ownPairRuns, ownPairThreads, findOwnPairsOfRun);
        for (int r = 0; r < ownPairRuns; r++)
        {
            int count = runPairCounts[r];
            if (pairCount + count > pairList.Length) Array.Resize(ref pairList, Math.Max(2 * pairList.Length, pairCount + count));
            Array.Copy(runPairs[r], 0, pairList, pairCount, count);
            pairCount += count;
        }
    }

    private void FindOwnPairsOfRun(int run)
    {
        var bodies = ownPairBodies!;
        int listed = 0;
        ref var list = ref runPairs[run];
        for (int b = ownPairRunStart[run], end = ownPairRunStart[run + 1]; b < end; b++)
            if (searchBody[b]) FindOwnPairs(bodies[b], b, ownPairSearch, ref list, ref listed);
        runPairCounts[run] = listed;
    }
}
