namespace Korvane.Utils;

/// <summary>List helpers.</summary>
public static class ListExt
{
    // One shared generator with a time-dependent seed: shuffles differ from run to run by design.
    // Not locked, so main thread only.
    private static readonly Random rnd = new();

    /// <summary>Shuffles <paramref name="list"/> in place (Fisher–Yates from the end, every order equally likely).</summary>
    public static void Shuffle<T>(this IList<T> list)
    {
        int n = list.Count;
        while (n > 1)
        {
            int k = rnd.Next(n);
            n--;
            (list[k], list[n]) = (list[n], list[k]);
        }
    }
}
