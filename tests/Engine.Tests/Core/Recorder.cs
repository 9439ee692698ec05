namespace Engine.Tests.Core;

/// <summary>Records the callbacks it receives into a shared list, labelled, to check their order.</summary>
internal sealed class Recorder : Component
{
    public static readonly List<string> Calls = [];

    public string label = "";

    protected override void OnCreate() => Calls.Add($"{label}.create");
    protected override void OnEnable() => Calls.Add($"{label}.enable");
    protected override void OnDisable() => Calls.Add($"{label}.disable");
    protected override void OnFirstFrame() => Calls.Add($"{label}.first");
    protected override void OnFrame() => Calls.Add($"{label}.frame");
    protected override void OnDestroy() => Calls.Add($"{label}.destroy");

    public static Recorder On(SceneObject o, string label)
    {
        var r = new Recorder { label = label };
        o.AddComponent(r);
        return r;
    }
}
