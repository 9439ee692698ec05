/*
 * Prepares the pictures of the catalogue's file-backed levels in one go, then compares each stored
 * picture with one drawn afresh by LevelThumbnail.Draw.
 */
using Engine;
using Engine.Rendering;

namespace Game.Tests.Menus;

/// <summary>The level select's pictures, drawn on worker threads while the game starts.</summary>
public sealed class LevelThumbnailTests : IDisposable
{
    private readonly HeadlessRunner run = new();

    public void Dispose() => run.Dispose();

    [Fact]
    public async Task Prepare_DrawsEveryCataloguePicture_AsDrawnOnTheSpot_AndKeepsIt()
    {
        List<LevelFile> files = [];
        foreach (Korvane.LevelAsset asset in GameEntry.Catalogue().levelAssets)
        {
            if (asset is LevelFileAsset file) files.Add(file.File);
        }
        // An empty list would let the loop below pass without checking anything.
        Assert.NotEmpty(files);

        await LevelThumbnail.Prepare(files);

        foreach (LevelFile file in files)
        {
            Texture prepared = LevelThumbnail.For(file);
            // Asking twice must give the same instance, which shows the picture is kept and not
            // redrawn per call.
            Assert.Same(prepared, LevelThumbnail.For(file));
            Assert.True(prepared.Version > 0, $"{file.Name}: the picture was never marked drawn");
            Assert.Equal(LevelThumbnail.Draw(file).Pixels, prepared.Pixels);
        }
    }
}
