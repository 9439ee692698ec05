/*
 * Exercises the content library's lookup by name: a builder registered under a name runs once and
 * its template is shared, names match by exact case, and simultaneous lookups still cause one
 * build. The library is reached through static calls, so each test registers a name of its own.
 */
using Engine;

public class ContentLibraryTests
{
    [Fact]
    public void TryGet_BuildsOnceAndShares_WhenRegisteredAsBuilder()
    {
        int builds = 0;
        ContentLibrary.Register("test-built-once", () =>
        {
            builds++;
            return SceneObject.CreateTemplate("built");
        });

        Assert.True(ContentLibrary.Contains("test-built-once"));
        Assert.True(ContentLibrary.TryGet("test-built-once", out SceneObject first));
        Assert.True(ContentLibrary.TryGet("test-built-once", out SceneObject second));
        Assert.Same(first, second);
        Assert.Equal(1, builds);
    }

    [Fact]
    public void TryGet_ReportsFalse_ForUnknownOrDifferentlyCasedName()
    {
        ContentLibrary.Register("test-cased", SceneObject.CreateTemplate("cased"));

        Assert.False(ContentLibrary.TryGet("no-such-template", out _));
        Assert.False(ContentLibrary.TryGet("TEST-CASED", out _));
        Assert.True(ContentLibrary.TryGet("test-cased", out _));
    }

    [Fact]
    public async Task TryGet_FromSeveralThreadsAtOnce_BuildsOnce_AndEveryOneGetsTheTemplate()
    {
        // The start-up warm-up and the level catalogue look templates up on two workers at once.
        const string name = "test-built-once-beside";
        const int threads = 8;
        int builds = 0;
        ContentLibrary.Register(name, () =>
        {
            // The count must itself be thread-safe, or two overlapping builds could be recorded as
            // one.
            Interlocked.Increment(ref builds);
            SceneObject root = SceneObject.CreateTemplate("built");
            // The many children lengthen the build, giving the other lookups time to arrive while
            // it is under way.
            for (int i = 0; i < 300; i++) new SceneObject("part " + i, root.Transform);
            return root;
        });

        using var start = new Barrier(threads);
        var lookups = new Task<SceneObject?>[threads];
        for (int t = 0; t < threads; t++)
        {
            // LongRunning asks for threads outside the pool's usual ones; the barrier opens only
            // once eight lookups are waiting at it.
            lookups[t] = Task.Factory.StartNew(() =>
            {
                start.SignalAndWait();
                return ContentLibrary.TryGet(name, out SceneObject template) ? template : null;
            }, TaskCreationOptions.LongRunning);
        }

        SceneObject?[] found = await Task.WhenAll(lookups);
        Assert.Equal(1, builds);
        // Misses come back as null and would match each other here, so the null check below is
        // needed too.
        Assert.All(found, template => Assert.Same(found[0], template));
        Assert.NotNull(found[0]);
    }
}
