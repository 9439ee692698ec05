/*
 * These tests click UI controls and check what their callbacks do, both those bound by member name
 * through BoundCallback and those added in code. A headless engine hosts the scene objects,
 * Settings records the calls it receives, and a memory sink catches the errors logged for bindings
 * that cannot be resolved.
 */
using Engine.UI;

namespace Engine.Tests.UI;

public sealed class CallbackTests : IDisposable
{
    private readonly HeadlessRunner run = new();
    private readonly MemoryLogSink log = new();

    /// <summary>
    /// Field initialisers run before this body, so the engine is already up and its start-up
    /// messages stay out of the log.
    /// </summary>
    public CallbackTests() => Log.AddSink(log);

    public void Dispose()
    {
        // The sink goes first, so nothing logged during engine shutdown reaches it.
        Log.RemoveSink(log);
        run.Dispose();
    }

    private sealed class Settings : Component
    {
        /// <summary>
        /// Starts true, so that the false written by the toggle is visible.
        /// </summary>
        public bool Music { get; set; } = true;

        public List<string> calls = [];

        public void Clicked() => calls.Add("clicked");

        public void Volume(bool on) => calls.Add($"volume {on}");
    }

    [Fact]
    public void Toggle_FlipsOnClick_ShowsItsCheckmark_AndSetsBoundPropertiesAndMethods()
    {
        var settings = new SceneObject("settings").AddComponent<Settings>();
        var obj = new SceneObject("switch");
        var mark = new SceneObject("mark", obj.Transform);
        var toggle = (Toggle)obj.AddComponent(new Toggle { Checkmark = mark });
        toggle.OnValueChanged.Bindings.Add(new BoundCallback(settings, nameof(Settings.Music)));
        toggle.OnValueChanged.Bindings.Add(new BoundCallback(settings, nameof(Settings.Volume)));
        var seen = new List<bool>();
        toggle.Changed += seen.Add;

        // Only a Toggle was added, so the Button must come with it.
        obj.GetComponent<Button>()!.Click();

        Assert.False(toggle.IsOn);
        Assert.False(mark.ActiveSelf);
        Assert.False(settings.Music);
        Assert.Equal(["volume False"], settings.calls);
        Assert.Equal([false], seen);

        // The silent setter still updates the checkmark but must not raise Changed, so the list
        // keeps its single entry.
        toggle.SetIsOnWithoutNotify(true);
        Assert.True(mark.ActiveSelf);
        Assert.Equal([false], seen);
    }

    [Fact]
    public void BoundCallback_ToAMissingMember_LogsOneClearLine_AndTheOtherCallbacksStillRun()
    {
        var settings = new SceneObject("settings").AddComponent<Settings>();
        var button = new SceneObject("ok").AddComponent<Button>();
        // The broken binding comes first on purpose: if it stopped the chain, neither Clicked nor
        // the listener would run.
        button.OnClick.Bindings.Add(new BoundCallback(settings, "NoSuchMethod"));
        button.OnClick.Bindings.Add(new BoundCallback(settings, nameof(Settings.Clicked)));
        int listened = 0;
        button.OnClick.AddListener(() => listened++);

        button.Click();
        button.Click();

        Assert.Equal(["clicked", "clicked"], settings.calls);
        Assert.Equal(2, listened);
        // Two clicks reach the broken binding twice but may log only one error.
        var errors = log.Entries.Where(e => e.Level == LogLevel.Error).ToList();
        Assert.Single(errors);
        Assert.Contains("Button 'ok'", errors[0].Message);
        Assert.Contains("'NoSuchMethod'", errors[0].Message);
    }
}
