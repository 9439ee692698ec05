namespace Korvane.TestSupport;

/// <summary>
/// Test classes that run alone, after every other class of their project has finished: those that open a
/// window (the process has one window system connection and the display is shared) and those that change
/// what is truly one per process (environment variables, the outside services' registry, the resource
/// registry, the console).
/// Every other class runs in parallel with the rest, each on its own engine host.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SerialCollection
{
    public const string Name = "Runs alone";
}
