using System.Collections.Frozen;

namespace Services;

/// <summary>
/// Local stand-in for a remote-settings service: typed reads by key with a default, a forced update that
/// fetches in the background, and an update-completed notification on the main thread. The last good
/// document is cached in <c>&lt;data folder&gt;/remote-settings/cache.json</c> and served while offline.
/// </summary>
/// <remarks>
/// Reads are lock-free and never wait for the network: a fetch replaces the whole value map at once, and
/// reads after that see the new values.
/// </remarks>
public sealed class RemoteSettingsService : IDisposable
{
    /// <summary>Response code reported when no server answered (offline, no source, a local file failed).</summary>
    public const int NoResponse = 0;

    private readonly RemoteSettingsOptions options;
    private readonly Action<Action> dispatch;
    private readonly Action<string> warn;
    private readonly Uri? address;
    private readonly string? filePath;
    private readonly string sourceDescription;
    private readonly HttpClient? client;
    private readonly CancellationTokenSource stop = new();
    private readonly object gate = new();
    private volatile FrozenDictionary<string, RemoteValue> values = RemoteSettingsDocument.Empty;
    private bool fetching;
    private bool fetchAgain;
    private bool disposed;

    /// <summary>Loads the cached settings (if any); fetching starts with <see cref="ForceUpdate"/>.</summary>
    public RemoteSettingsService(RemoteSettingsOptions options)
    {
        this.options = options ?? throw new ArgumentNullException(nameof(options));
        warn = options.Warn ?? ServiceLog.EngineWarning;
        if (options.Dispatcher is null)
        {
            Callbacks = new CallbackQueue();
            dispatch = Callbacks.Post;
        }
        else
        {
            dispatch = options.Dispatcher;
        }
        CachePath = Path.Combine(options.DataDirectory, "remote-settings", "cache.json");
        sourceDescription = "(none)";
        if (options.Source is { } source)
            (address, filePath, sourceDescription) = ClassifySource(source);
        if (address is not null)
        {
            client = new HttpClient(ServiceAddress.Handler(address)) { Timeout = options.RequestTimeout };
        }
        LoadCache();
    }

    /// <summary>
    /// Raised on the main thread (through the dispatcher) after every update attempt:
    /// (wasUpdatedFromServer, settingsChanged, serverResponse). serverResponse is the HTTP status, 200 for a
    /// local file read, or <see cref="NoResponse"/> when nothing answered.
    /// </summary>
    public event Action<bool, bool, int>? UpdateCompleted;

    /// <summary>The queue notifications wait in when no dispatcher was given; null otherwise.</summary>
    public CallbackQueue? Callbacks { get; }

    /// <summary>Path of the cached last good document.</summary>
    public string CachePath { get; }

    /// <summary>Number of keys currently known.</summary>
    public int Count => values.Count;

    /// <summary>True when the current settings hold <paramref name="key"/> (of any type).</summary>
    public bool HasKey(string key) => values.ContainsKey(key);

    /// <summary>The number under <paramref name="key"/>, or <paramref name="defaultValue"/> when absent or not a number.</summary>
    public float GetFloat(string key, float defaultValue = 0f) =>
        values.TryGetValue(key, out var value) && value.IsNumber ? (float)value.Number : defaultValue;

    /// <summary>
    /// The whole number under <paramref name="key"/>, or <paramref name="defaultValue"/> when absent, not a
    /// number, fractional or outside the int range.
    /// </summary>
    public int GetInt(string key, int defaultValue = 0)
    {
        if (!values.TryGetValue(key, out var value) || !value.IsNumber)
            return defaultValue;
        double number = value.Number;
        return Math.Floor(number) == number && number >= int.MinValue && number <= int.MaxValue ? (int)number : defaultValue;
    }

    /// <summary>The text under <paramref name="key"/>, or <paramref name="defaultValue"/> when absent or not a string.</summary>
    public string GetString(string key, string defaultValue = "") =>
        values.TryGetValue(key, out var value) && !value.IsNumber ? value.Text! : defaultValue;

    /// <summary>
    /// Fetches the settings from the source in the background and returns at once; <see cref="UpdateCompleted"/>
    /// follows. A call while a fetch runs makes one more fetch after it, so the newest values are seen.
    /// </summary>
    public void ForceUpdate()
    {
        lock (gate)
        {
            if (disposed)
                return;
            if (fetching)
            {
                fetchAgain = true;
                return;
            }
            fetching = true;
        }
        _ = Task.Run(FetchLoopAsync);
    }

    /// <summary>
    /// Waits until no fetch runs or is queued, or the timeout passes; true when idle. Notifications of the
    /// finished fetches are already handed to the dispatcher. For tests and tools; never call it from a frame.
    /// </summary>
    public bool WaitIdle(TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        lock (gate)
        {
            while (fetching)
            {
                var remaining = deadline - DateTime.UtcNow;
                if (remaining <= TimeSpan.Zero || !Monitor.Wait(gate, remaining))
                    return !fetching;
            }
            return true;
        }
    }

    /// <summary>Cancels a running fetch; reads keep working on the current values.</summary>
    public void Dispose()
    {
        lock (gate)
        {
            if (disposed)
                return;
            disposed = true;
        }
        stop.Cancel();
        WaitIdle(TimeSpan.FromSeconds(5));
        client?.Dispose();
    }

    private async Task FetchLoopAsync()
    {
        while (true)
        {
            (bool fromServer, bool changed, int response) outcome;
            try
            {
                outcome = await FetchOnceAsync(stop.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException) when (stop.IsCancellationRequested)
            {
                outcome = (false, false, NoResponse);
            }
            catch (Exception error)
            {
                // A fetch must never take the process down; report it like any failed update.
                warn($"Remote settings from {sourceDescription}: update failed ({error.GetType().Name}: {error.Message}).");
                outcome = (false, false, NoResponse);
            }

            if (!stop.IsCancellationRequested)
                dispatch(() => UpdateCompleted?.Invoke(outcome.fromServer, outcome.changed, outcome.response));

            lock (gate)
            {
                if (fetchAgain && !disposed)
                {
                    fetchAgain = false;
                    continue;
                }
                fetchAgain = false;
                fetching = false;
                Monitor.PulseAll(gate);
                return;
            }
        }
    }

    private async Task<(bool fromServer, bool changed, int response)> FetchOnceAsync(CancellationToken token)
    {
        byte[]? content;
        int response;
        if (address is not null)
        {
            (content, response) = await DownloadAsync(address, token).ConfigureAwait(false);
        }
        else if (filePath is not null)
        {
            (content, response) = ReadFile(filePath);
        }
        else
        {
            return (false, false, NoResponse);
        }
        if (content is null)
            return (false, false, response);

        if (!RemoteSettingsDocument.TryParse(content, out var fetched, out string? problem))
        {
            warn($"Remote settings from {sourceDescription}: {problem}; keeping the previous settings.");
            return (false, false, response);
        }
        bool changed = !RemoteSettingsDocument.SameValues(values, fetched);
        if (changed)
            values = fetched;
        if (changed || !File.Exists(CachePath))
            StoreCache(fetched);
        return (true, changed, response);
    }

    private async Task<(byte[]? content, int response)> DownloadAsync(Uri source, CancellationToken token)
    {
        try
        {
            using var answer = await client!.GetAsync(source, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            int status = (int)answer.StatusCode;
            if (!answer.IsSuccessStatusCode)
                return (null, status);
            if (answer.Content.Headers.ContentLength > options.MaxDocumentBytes)
            {
                warn($"Remote settings from {sourceDescription}: the document is larger than {options.MaxDocumentBytes} bytes; keeping the previous settings.");
                return (null, status);
            }
            await using var body = await answer.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
            var buffer = new MemoryStream();
            var chunk = new byte[16 * 1024];
            int read;
            while ((read = await body.ReadAsync(chunk, token).ConfigureAwait(false)) > 0)
            {
                if (buffer.Length + read > options.MaxDocumentBytes)
                {
                    warn($"Remote settings from {sourceDescription}: the document is larger than {options.MaxDocumentBytes} bytes; keeping the previous settings.");
                    return (null, status);
                }
                buffer.Write(chunk, 0, read);
            }
            return (buffer.ToArray(), status);
        }
        catch (HttpRequestException)
        {
            return (null, NoResponse);
        }
        catch (TaskCanceledException) when (!token.IsCancellationRequested)
        {
            return (null, NoResponse);
        }
    }

    private (byte[]? content, int response) ReadFile(string path)
    {
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists)
                return (null, NoResponse);
            if (info.Length > options.MaxDocumentBytes)
            {
                warn($"Remote settings file {path} is larger than {options.MaxDocumentBytes} bytes; keeping the previous settings.");
                return (null, NoResponse);
            }
            return (File.ReadAllBytes(path), 200);
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            return (null, NoResponse);
        }
    }

    private void LoadCache()
    {
        try
        {
            if (!File.Exists(CachePath))
                return;
            byte[] content = File.ReadAllBytes(CachePath);
            if (RemoteSettingsDocument.TryParse(content, out var cached, out string? problem))
            {
                values = cached;
                return;
            }
            string aside = AtomicFile.MoveAside(CachePath);
            warn($"The remote settings cache {CachePath} is unreadable ({problem}); moved it to {aside} and starting without cached settings.");
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            warn($"Could not read the remote settings cache {CachePath}: {error.Message}; starting without cached settings.");
        }
    }

    private void StoreCache(FrozenDictionary<string, RemoteValue> fetched)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(CachePath)!);
            AtomicFile.WriteAllBytes(CachePath, RemoteSettingsDocument.Serialize(fetched));
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            warn($"Could not store the remote settings cache {CachePath}: {error.Message}; the new settings are used but not kept for offline runs.");
        }
    }

    private (Uri? address, string? filePath, string description) ClassifySource(string source)
    {
        source = source.Trim();
        if (Uri.TryCreate(source, UriKind.Absolute, out var uri) && uri.Scheme != Uri.UriSchemeFile)
        {
            if (ServiceAddress.TryParse(source, out var accepted, out string? problem))
                return (accepted, null, ServiceAddress.Describe(source));
            warn($"Remote settings address {ServiceAddress.Describe(source)} refused: {problem}. Only cached settings are used.");
            return (null, null, ServiceAddress.Describe(source));
        }
        string path = uri is not null && uri.IsFile ? uri.LocalPath : Path.GetFullPath(source);
        return (null, path, path);
    }
}
