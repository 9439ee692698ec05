namespace Engine.Tests.Core;

/// <summary>
/// Records the callbacks it receives into a list shared by the test that made it, labelled, to check their
/// order. The list follows the test (its execution context), so test classes running side by side each
/// keep their own.
/// </summary>
internal sealed class Recorder : Component
{
    private static readonly AsyncLocal<List<string>?> TestCalls = new();

    public static List<string> Calls => TestCalls.Value ??= [];

    public string label = "";

    /// <summary>Also record late-frame and physics-step callbacks.</summary>
    public bool everyStage;

    protected override void OnCreate() => Calls.Add($"{label}.create");
    protected override void OnEnable() => Calls.Add($"{label}.enable");
    protected override void OnDisable() => Calls.Add($"{label}.disable");
    protected override void OnFirstFrame() => Calls.Add($"{label}.first");
    protected override void OnFrame() => Calls.Add($"{label}.frame");
    protected override void OnDestroy() => Calls.Add($"{label}.destroy");

    protected override void OnLateFrame()
    {
        if (everyStage) Calls.Add($"{label}.late");
    }

    protected override void OnPhysicsStep()
    {
        if (everyStage) Calls.Add($"{label}.step");
    }

    public static Recorder On(SceneObject o, string label, bool everyStage = false)
    {
        var r = new Recorder { label = label, everyStage = everyStage };
        o.AddComponent(r);
        return r;
    }
}
