namespace Game.Tests.Scene;

/// <summary>
/// The warm-up plays beside the game's own start: a blocking full collection in its scratch engine would
/// stop the game's frames too. Serial, because any level built by a test beside it collects.
/// </summary>
[Collection(Korvane.TestSupport.SerialCollection.Name)]
public sealed class WarmUpCollectionTests
{
    [Fact]
    public void WarmUp_ForcesNoFullCollection()
    {
        long before = GC.GetGCMemoryInfo(GCKind.FullBlocking).Index;
        Assert.True(FirstUseWarmUp.Run());
        Assert.Equal(before, GC.GetGCMemoryInfo(GCKind.FullBlocking).Index);
    }
}
