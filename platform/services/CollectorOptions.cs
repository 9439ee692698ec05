namespace Services;

/// <summary>
/// Where recorded events are sent, and the key that authorises sending. Without an address, events are only
/// recorded in the local event file.
/// </summary>
public sealed class CollectorOptions
{
    /// <summary>Environment variable naming the collector address.</summary>
    public const string AddressVariable = "KORVANE_COLLECTOR_URL";

    /// <summary>Environment variable holding the collector key.</summary>
    public const string KeyVariable = "KORVANE_COLLECTOR_KEY";

    /// <summary>The collector address (https://, or http:// to loopback), or null to send nothing.</summary>
    public string? Address { get; init; }

    /// <summary>
    /// Key sent as <c>Authorization: Bearer &lt;key&gt;</c>. Only ever read from a setting or the environment;
    /// never written to a log line or the event file.
    /// </summary>
    public string? Key { get; init; }

    /// <summary>Delay before the first retry after a failed send; doubles per failure. Default 1 s.</summary>
    public TimeSpan InitialRetryDelay { get; init; } = TimeSpan.FromSeconds(1);

    /// <summary>Longest delay between retries. Default 60 s.</summary>
    public TimeSpan MaxRetryDelay { get; init; } = TimeSpan.FromSeconds(60);

    /// <summary>Most events in one POST. Default 100.</summary>
    public int MaxBatchSize { get; init; } = 100;

    /// <summary>How long one POST may take before it counts as failed. Default 30 s.</summary>
    public TimeSpan RequestTimeout { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>
    /// Picks the address from, in order, the command-line value, the environment, then the stored setting;
    /// and the key from the environment, then the stored setting. Empty values count as absent.
    /// </summary>
    /// <param name="commandLineAddress">Value of the app's collector flag, if given.</param>
    /// <param name="settingAddress">Collector address from the app's settings, if any.</param>
    /// <param name="settingKey">Collector key from the app's settings, if any.</param>
    /// <param name="environment">Reads a variable; defaults to the process environment.</param>
    public static CollectorOptions Resolve(
        string? commandLineAddress = null,
        string? settingAddress = null,
        string? settingKey = null,
        Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        return new CollectorOptions
        {
            Address = FirstPresent(commandLineAddress, environment(AddressVariable), settingAddress),
            Key = FirstPresent(environment(KeyVariable), settingKey),
        };
    }

    /// <summary>Describes the options without the key, so they are safe to print.</summary>
    public override string ToString() =>
        "collector " + (Address is null ? "(none)" : ServiceAddress.Describe(Address)) +
        (Key is null ? ", no key" : ", key set");

    private static string? FirstPresent(params string?[] values)
    {
        foreach (var value in values)
        {
            if (!string.IsNullOrWhiteSpace(value))
                return value.Trim();
        }
        return null;
    }
}
