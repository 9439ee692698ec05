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
}
