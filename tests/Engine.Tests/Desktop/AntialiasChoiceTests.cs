/*
 * Checks how multisampling is chosen, first by calling RendererKind.Antialias directly and then in
 * a live window. The theory passes a setting and a renderer name and needs no display. The window
 * test compares DesktopHost.Antialiased with what RendererKind.IsSoftware says of the name that
 * window reports, so it holds with a CPU renderer and with a GPU.
 */
using Engine.Desktop;
using Engine.Desktop.Rendering;

namespace Engine.Tests.Desktop;

/// <summary>Multisampling follows the renderer unless it is set: off where the CPU rasterises, on with a GPU.</summary>
[Collection(Korvane.TestSupport.SerialCollection.Name)]
public sealed class AntialiasChoiceTests
{
    /// <summary>
    /// The radeonsi row contains LLVM, as llvmpipe's does, and still expects true, so that word
    /// alone must not mark a software renderer. In the last two rows the setting wins against the
    /// name, once each way.
    /// </summary>
    [Theory]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", null, false)]
    [InlineData("softpipe", null, false)]
    [InlineData("Software Rasterizer", null, false)]
    [InlineData("Google SwiftShader", null, false)]
    [InlineData("GDI Generic", null, false)]
    [InlineData("Microsoft Basic Render Driver", null, false)]
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", null, true)]
    [InlineData("NVIDIA GeForce RTX 3060/PCIe/SSE2", null, true)]
    [InlineData("AMD Radeon RX 6600 (radeonsi, navi23, LLVM 15.0.6)", null, true)]
    [InlineData(null, null, true)]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", true, true)]
    [InlineData("NVIDIA GeForce RTX 3060/PCIe/SSE2", false, false)]
    public void Antialias_FollowsTheRenderer_UnlessSet(string? renderer, bool? setting, bool expected) =>
        Assert.Equal(expected, RendererKind.Antialias(setting, renderer));

    [DisplayFact]
    public void Window_ByDefault_MultisamplesOnlyOffASoftwareRenderer()
    {
        using var run = new HeadlessRunner();
        using var window = new DesktopHost(new DesktopOptions { WindowSize = (180, 320), Audio = false });
        Assert.False(string.IsNullOrEmpty(window.RendererName), "the renderer's name could not be read");
        Assert.Equal(!RendererKind.IsSoftware(window.RendererName), window.Antialiased);
        window.Run(run.Host, maxFrames: 2);
    }
}
