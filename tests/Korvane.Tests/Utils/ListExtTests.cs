/*
 * Checks the Shuffle extension on lists and arrays. Short inputs and element preservation are
 * tested exactly, while fairness is tested by counting outcomes over many rounds, with bounds wide
 * enough that chance alone practically never fails them.
 */
using Korvane.Utils;

namespace Korvane.Tests.Utils;

public class ListExtTests
{
    [Theory]
    [InlineData(new int[0])]
    [InlineData(new[] { 7 })]
    public void Shuffle_LeavesListUnchanged_WithFewerThanTwoElements(int[] items)
    {
        var list = new List<int>(items);

        list.Shuffle();

        Assert.Equal(items, list);
    }

    [Fact]
    public void Shuffle_KeepsEveryElement()
    {
        var list = Enumerable.Range(0, 50).ToList();

        list.Shuffle();

        // Sorting undoes the shuffle, so a lost or doubled element would show as a gap or a repeat
        // in 0 to 49.
        Assert.Equal(Enumerable.Range(0, 50), list.OrderBy(x => x));
    }

    [Fact]
    public void Shuffle_SwapsTwoElements_AboutHalfTheTime()
    {
        // 20000 fair coin flips land within 45–55 % with overwhelming probability; a shuffle that never
        // or always swaps (an off-by-one in the draw) lands at 0 or 100 %.
        int swapped = 0;
        var pair = new[] { 0, 1 };
        for (int i = 0; i < 20000; i++)
        {
            // The array is reused, so it must be put back in order before each round; otherwise a
            // swap would carry over into the next count.
            pair[0] = 0;
            pair[1] = 1;
            pair.Shuffle();
            if (pair[0] == 1)
            {
                swapped++;
            }
        }

        Assert.InRange(swapped, 9000, 11000);
    }

    [Fact]
    public void Shuffle_ReachesEveryOrderOfThree_Evenly()
    {
        var counts = new Dictionary<string, int>();
        for (int i = 0; i < 30000; i++)
        {
            var list = new List<int> { 0, 1, 2 };
            list.Shuffle();
            string key = string.Join(",", list);
            counts[key] = counts.GetValueOrDefault(key) + 1;
        }

        Assert.Equal(6, counts.Count);
        // Six orders share 30000 rounds, about 5000 each, with a standard deviation near 65, so a
        // margin of 700 is over ten deviations.
        Assert.All(counts.Values, c => Assert.InRange(c, 4300, 5700));
    }
}
