/*
 * Feeds pointer, key and screen-size values into the static Input class as a backend would, then
 * runs headless frames and checks what the game reads. A probe component turns each frame's edges
 * and held states into one string, so a test can compare a run of frames with a list. The order is
 * always feed, then frame: a feed is checked through the frame run after it. Tests on edges first
 * clear the probe's list, so only the frames under test are left in it.
 */
using System.Numerics;

namespace Engine.Tests.Core;

/// <summary>What the backend feeds becomes the frame's input snapshot: edges kept, bad values refused.</summary>
public sealed class InputTests : IDisposable
{
    private readonly HeadlessRunner run = new(screenWidth: 720, screenHeight: 1280);
    private readonly InputProbe probe;

    public InputTests() => probe = new SceneObject("probe").AddComponent<InputProbe>();

    public void Dispose() => run.Dispose();

    /// <summary>Writes down, frame by frame, what the game sees.</summary>
    private sealed class InputProbe : Component
    {
        /// <summary>
        /// Gets one entry per frame, an idle frame included, so an entry's index tells which frame
        /// it came from.
        /// </summary>
        public readonly List<string> frames = [];

        protected override void OnFrame()
        {
            // The checks run in a fixed order, which sets the word order the expected strings must
            // use. Trimming turns "down held " into "down held" and leaves an idle frame as "".
            string s = "";
            if (Input.PointerDown) s += "down ";
            if (Input.PointerHeld) s += "held ";
            if (Input.PointerUp) s += "up ";
            if (Input.GetKeyDown(Key.R)) s += "R-down ";
            if (Input.GetKey(Key.R)) s += "R-held ";
            if (Input.GetKeyUp(Key.R)) s += "R-up ";
            frames.Add(s.TrimEnd());
        }
    }

    private static readonly Vector2 At = new(100, 200);

    /// <summary>
    /// In the first row the pointer is no longer held when the frame runs, yet that frame must
    /// report "down held" and the release moves to the next one. In the third row it is still held,
    /// so the second frame says "held" instead of "up".
    /// </summary>
    public static TheoryData<bool, bool, bool, string[]> PointerEdges => new()
    {
        // pressed, released, held since the last frame → what the next two frames report
        { true, true, false, ["down held", "up"] },           // a touchpad tap inside one frame
        { true, false, false, ["down held", "up"] },          // a press whose release edge was missed
        { true, false, true, ["down held", "held"] },
        { false, false, false, ["", ""] },
    };

    [Theory]
    [MemberData(nameof(PointerEdges))]
    public void PointerEdges_WithinOneFrame_BecomeAPressAndARelease(bool pressed, bool released, bool held, string[] expected)
    {
        run.Frame();
        probe.frames.Clear();

        Input.FeedPointerEdges(At, pressed, released, held);
        run.Frame();
        // No new edges are fed here, so an "up" in this frame can only come from the press that
        // Input remembers.
        Input.FeedPointerEdges(At, false, false, held);
        run.Frame();

        Assert.Equal(expected, probe.frames);
    }

    [Fact]
    public void PointerEdges_ReleaseAndPressAgainInOneFrame_StaysHeld()
    {
        Input.FeedPointerEdges(At, true, false, true);
        run.Frame();
        probe.frames.Clear();

        // The pointer is already down from the frame before, so a release and a new press that end
        // in held must show neither edge.
        Input.FeedPointerEdges(At, true, true, true);
        run.Frame();

        Assert.Equal(["held"], probe.frames);
    }

    public static TheoryData<bool, bool, bool, string[]> KeyEdges => new()
    {
        { true, true, false, ["R-down R-held", "R-up"] },      // a quick key tap
        { true, false, false, ["R-down R-held", "R-up"] },     // only in raylib's queue of pressed keys
        { true, false, true, ["R-down R-held", "R-held"] },
    };

    [Theory]
    [MemberData(nameof(KeyEdges))]
    public void KeyEdges_WithinOneFrame_BecomeAPressAndARelease(bool pressed, bool released, bool held, string[] expected)
    {
        run.Frame();
        probe.frames.Clear();

        // Same two-frame scheme as for the pointer: the edges go in once, then only the held state
        // is repeated.
        Input.FeedKeyEdges(Key.R, pressed, released, held);
        run.Frame();
        Input.FeedKeyEdges(Key.R, false, false, held);
        run.Frame();

        Assert.Equal(expected, probe.frames);
    }

    /// <summary>
    /// One bad coordinate refuses the whole pair: (NaN, 10) leaves (100, 200) and does not take
    /// over the 10.
    /// </summary>
    [Theory]
    [InlineData(float.NaN, 10f)]
    [InlineData(10f, float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity, float.NaN)]
    public void PointerPosition_NotANumber_KeepsTheLastOne(float x, float y)
    {
        Input.FeedPointer(At, false);
        run.Frame();

        Input.FeedPointerEdges(new Vector2(x, y), true, false, true);
        run.Frame();

        Assert.Equal(At, Input.PointerPosition);
        // Only the position is refused; the press fed along with it still counts.
        Assert.True(Input.PointerDown);
    }

    /// <summary>
    /// Width and height are refused together: with (NaN, 900) the height stays 1280 although 900
    /// alone could be used.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 900f)]
    [InlineData(float.NaN, 900f)]
    [InlineData(720f, float.PositiveInfinity)]
    [InlineData(-720f, 1280f)]
    public void ScreenSize_UnusableOne_KeepsTheLastGoodSize(float width, float height)
    {
        Input.FeedScreenSize(width, height);
        run.Frame();

        Assert.Equal(720f, Input.ScreenWidth);
        Assert.Equal(1280f, Input.ScreenHeight);
    }
}
