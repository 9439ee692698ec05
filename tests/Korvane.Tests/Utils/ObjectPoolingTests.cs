/*
 * Checks ObjectPooling through a pool whose callbacks write their names to a shared list. The pool
 * creates items in batches, keeps them as a stack and hands out the top one, so the tests can
 * predict both the order of callbacks and the Id of each item. Ids count up from 0 in order of
 * creation.
 */
using Korvane.Utils;

namespace Korvane.Tests.Utils;

public class ObjectPoolingTests
{
    private sealed class Item
    {
        public int Id;
        public bool Visible = true;
    }

    private readonly List<string> calls = new();
    private int made;

    /// <summary>
    /// The callbacks are, in order: create, destroy, reset, hide and show. Only destroy logs the
    /// Id, which lets tests check which items were destroyed and in what order.
    /// </summary>
    private ObjectPooling<Item> MakePool() => new(
        () => { calls.Add("make"); return new Item { Id = made++ }; },
        item => calls.Add("destroy" + item.Id),
        item => calls.Add("reset"),
        item => { calls.Add("hide"); item.Visible = false; },
        item => { calls.Add("show"); item.Visible = true; });

    [Fact]
    public void FirstGet_MakesOneBatch_AndHandsOutTheLastMade()
    {
        var pool = MakePool();
        Assert.Empty(calls);

        Item item = pool.Get();

        var batch = Enumerable.Range(0, 10).SelectMany(_ => new[] { "make", "hide", "reset" });
        // Each new item is hidden and reset as it enters the pool; the one handed out is then
        // reset once more and shown.
        Assert.Equal(batch.Concat(new[] { "reset", "show" }), calls);
        Assert.Equal(9, item.Id);
        Assert.True(item.Visible);
        Assert.Equal(9, pool.Count);
    }

    [Fact]
    public void Get_ReturnsMostRecentlyAdded()
    {
        var pool = MakePool();
        var a = new Item { Id = 100 };
        var b = new Item { Id = 101 };

        pool.Add(a);
        pool.Add(b);

        Assert.Same(b, pool.Get());
        Assert.Same(a, pool.Get());
        Assert.Equal(0, made);
    }

    [Fact]
    public void Pool_GrowsByWholeBatches_WhenEmptied()
    {
        var pool = MakePool();
        pool.PregenerateOffset = 3;

        for (int i = 0; i < 4; i++)
        {
            pool.Get();
        }

        // The first Get makes three items and the next two use them up. The fourth makes three
        // more and takes one, leaving two.
        Assert.Equal(6, made);
        Assert.Equal(2, pool.Count);
    }

    [Theory]
    [InlineData(0, 10)]
    [InlineData(-5, 10)]
    [InlineData(1, 1)]
    [InlineData(25, 25)]
    public void PregenerateOffset_IgnoresValuesBelowOne(int value, int expected)
    {
        var pool = MakePool();

        pool.PregenerateOffset = value;

        Assert.Equal(expected, pool.PregenerateOffset);
    }

    [Fact]
    public void DestroyPool_DestroysOnlyPooledObjects_TopFirst()
    {
        var pool = MakePool();
        pool.PregenerateOffset = 3;
        Item out1 = pool.Get();
        calls.Clear();

        pool.DestroyPool();

        // Get took item 2, the top of a batch of three, so 1 and then 0 remain to be destroyed.
        Assert.Equal(new[] { "destroy1", "destroy0" }, calls);
        Assert.Equal(2, out1.Id);
    }

    [Fact]
    public void DestroyPool_ForgetsDestroyedObjects_SoTheyAreNeverHandedOutAgain()
    {
        var pool = MakePool();
        pool.PregenerateOffset = 2;
        pool.Get();
        pool.DestroyPool();
        calls.Clear();

        Item fresh = pool.Get();
        pool.DestroyPool();

        // The first batch was items 0 and 1, so the refill makes 2 and 3 and hands out 3. Only 2
        // is left to destroy; item 0 must not appear a second time.
        Assert.Equal(3, fresh.Id);
        Assert.Equal(new[] { "destroy2" }, calls.Where(c => c.StartsWith("destroy")));
    }

    [Fact]
    public void Pool_WorksWithoutOptionalCallbacks()
    {
        var pool = new ObjectPooling<Item>(() => new Item(), _ => { }, null, null, null);

        Item item = pool.Get();
        pool.Add(item);

        Assert.Same(item, pool.Get());
    }
}
