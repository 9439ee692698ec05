/*
 * Checks CommandLine.Parse, CommandWordAt and Help as plain calls on argument arrays, so no game
 * or window is started. Parse answers in one of two ways: an options object with a null error, or
 * null with one line of error text, and the tests hold it to both. CommandWordAt is checked apart,
 * since it gives only the index at which a tool's name stands.
 */
using App;

namespace App.Tests;

public sealed class CommandLineTests
{
    [Fact]
    public void GoodFlags_AreRead()
    {
        var o = CommandLine.Parse(["--windowed", "720x1280", "--frames", "200", "--screenshot", "shot.png", "--data-dir", "d", "--collector", "https://c.example/e"], out var error);
        Assert.Null(error);
        Assert.NotNull(o);
        Assert.Equal((720, 1280), o!.WindowSize);
        Assert.Equal(200, o.Frames);
        Assert.Equal("shot.png", o.ScreenshotPath);
        Assert.Equal("d", o.DataDir);
        Assert.Equal("https://c.example/e", o.CollectorAddress);
    }

    [Theory]
    [InlineData("on", true)]
    [InlineData("off", false)]
    [InlineData("auto", null)]
    public void MsaaFlag_SetsOrLeavesTheChoiceToTheRenderer(string value, bool? expected)
    {
        // Null stands for both "auto" and a missing flag, so the second assertion parses no
        // arguments at all to show that the choice stays open there too.
        Assert.Equal(expected, CommandLine.Parse(["--msaa", value], out _)!.Antialias);
        Assert.Null(CommandLine.Parse([], out _)!.Antialias);
    }

    [Theory]
    [InlineData(new[] { "--msaa", "4x" }, "--msaa: '4x' is not on, off or auto")]
    [InlineData(new[] { "--bogus" }, "unknown option '--bogus'")]
    [InlineData(new[] { "--frames" }, "--frames needs a value")]
    [InlineData(new[] { "--frames", "-3" }, "--frames: '-3' is not a positive whole number")]
    [InlineData(new[] { "--windowed", "big" }, "--windowed: 'big' is not a size")]
    [InlineData(new[] { "--screenshot", "shot.jpg" }, "--screenshot: 'shot.jpg' must name a .png file")]
    [InlineData(new[] { "--headless", "--screenshot", "s.png" }, "--screenshot needs a window")]
    public void BadFlags_GiveOneLineSayingWhatIsWrong(string[] args, string expected)
    {
        Assert.Null(CommandLine.Parse(args, out var error));
        Assert.NotNull(error);
        // The expected text is only the start of the message: more wording may follow it, but not
        // on a second line.
        Assert.StartsWith(expected, error);
        Assert.DoesNotContain('\n', error!);
    }

    [Theory]
    [InlineData(new[] { "solve", "3" }, 0)]
    [InlineData(new[] { "--data-dir", "d", "solve", "3" }, 2)]
    [InlineData(new[] { "--data-dir", "solve", "solve", "3" }, 2)]
    [InlineData(new[] { "--headless", "solve" }, 1)]
    [InlineData(new[] { "--autoplay", "--level", "2" }, -1)]
    public void CommandWord_IsTheFirstWordThatIsNeitherAFlagNorItsValue(string[] args, int expected)
    {
        // In "--data-dir solve solve 3" index 1 is the folder and index 2 the command.
        // "--headless" takes no value, so the word right after it counts, and flags alone give -1.
        Assert.Equal(expected, CommandLine.CommandWordAt(args));
    }

    [Fact]
    public void Help_ListsEveryCommandAndFlag()
    {
        string[] everything = ["solve", "--write", "--autoplay", "--level", "--shots", "--windowed", "--frames", "--screenshot", "--headless", "--data-dir", "--collector", "--remote-settings", "--help"];
        Assert.All(everything, word => Assert.Contains(word, CommandLine.Help));
    }
}
