namespace Services.Tests;

/// <summary>Tests that change the process-wide default proxy run alone.</summary>
[CollectionDefinition(nameof(LoopbackProxyTests), DisableParallelization = true)]
public sealed class ProcessProxyCollection;
