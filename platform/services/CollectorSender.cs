using System.Net.Http.Headers;

namespace Services;

/// <summary>
/// Sends the outbox to the collector in batches from a background task, oldest first, retrying with
/// exponential back-off. An event leaves the outbox only after the collector answered 2xx for its batch,
/// so delivery is at least once; each record carries an id for the collector to de-duplicate.
/// </summary>
internal sealed class CollectorSender : IDisposable
{
    private readonly EventOutbox outbox;
    private readonly EventLogFile? file;
    private readonly Uri address;
    private readonly CollectorOptions options;
    private readonly Action<string> warn;
    private readonly HttpClient client;
    private readonly SemaphoreSlim wake = new(0);
    private readonly CancellationTokenSource stop = new();
    private readonly Task worker;
    private readonly string describedAddress;

    public CollectorSender(EventOutbox outbox, EventLogFile? file, Uri address, CollectorOptions options, Action<string> warn)
    {
        this.outbox = outbox;
        this.file = file;
        this.address = address;
        this.options = options;
        this.warn = warn;
        describedAddress = ServiceAddress.Describe(address.ToString());
        client = new HttpClient(ServiceAddress.Handler(address))
        {
            Timeout = options.RequestTimeout,
        };
        if (options.Key is not null)
            client.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", options.Key);
        outbox.Added += Wake;
        worker = Task.Run(RunAsync);
    }

    public void Dispose()
    {
        outbox.Added -= Wake;
        stop.Cancel();
        try
        {
            // The worker only awaits cancellable operations, so it ends promptly; what it had not sent stays
            // in the event file for the next run.
            worker.Wait(TimeSpan.FromSeconds(5));
        }
        catch (AggregateException)
        {
            // Cancellation is how the worker ends.
        }
        client.Dispose();
        stop.Dispose();
        wake.Dispose();
    }

    private void Wake()
    {
        try
        {
            if (wake.CurrentCount == 0)
                wake.Release();
        }
        catch (ObjectDisposedException)
        {
            // Shutting down; the event is on disk for the next run.
        }
    }

    private async Task RunAsync()
    {
        var batch = new List<PendingEvent>(options.MaxBatchSize);
        var delay = options.InitialRetryDelay;
        int batchLimit = Math.Max(1, options.MaxBatchSize);
        bool inFailureStreak = false;
        var token = stop.Token;
        try
        {
            while (!token.IsCancellationRequested)
            {
                outbox.PeekOldest(batchLimit, batch);
                if (batch.Count == 0)
                {
                    await wake.WaitAsync(token).ConfigureAwait(false);
                    continue;
                }

                string? failure = await TrySendAsync(batch, token).ConfigureAwait(false);
                if (failure is null)
                {
                    // Position first, then the outbox: whoever waits for an empty outbox may then rely on the
                    // next run not sending these again.
                    // Without an open file the positions mean nothing (another run may own the file).
                    if (file is { IsOpen: true })
                        file.StoreSentPosition(batch[^1].Segment, batch[^1].EndOffset);
                    outbox.RemoveOldest(batch.Count);
                    delay = options.InitialRetryDelay;
                    inFailureStreak = false;
                    continue;
                }

                if (failure == TooLarge && batch.Count > 1)
                {
                    // The collector takes smaller batches; halve and try again at once. Nothing is dropped.
                    batchLimit = Math.Max(1, batch.Count / 2);
                    continue;
                }
                if (!inFailureStreak)
                {
                    warn($"Analytics collector {describedAddress}: {failure}; {outbox.Count} event(s) kept " +
                         $"{(file is null ? "in memory" : "in " + file.Path)}, retrying with back-off.");
                    inFailureStreak = true;
                }
                await Task.Delay(delay, token).ConfigureAwait(false);
                delay = TimeSpan.FromTicks(Math.Min(delay.Ticks * 2, options.MaxRetryDelay.Ticks));
            }
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested)
        {
            // Disposed.
        }
    }

    private const string TooLarge = "HTTP 413";

    /// <summary>Posts one batch; null on success, otherwise a short reason (never containing the key).</summary>
    private async Task<string?> TrySendAsync(List<PendingEvent> batch, CancellationToken token)
    {
        using var content = new ByteArrayContent(BuildBody(batch));
        content.Headers.ContentType = new MediaTypeHeaderValue("application/json") { CharSet = "utf-8" };
        try
        {
            using var response = await client.PostAsync(address, content, token).ConfigureAwait(false);
            return response.IsSuccessStatusCode ? null : $"HTTP {(int)response.StatusCode}";
        }
        catch (HttpRequestException error)
        {
            return error.Message;
        }
        catch (TaskCanceledException) when (!token.IsCancellationRequested)
        {
            return $"no answer within {options.RequestTimeout.TotalSeconds:0.#} s";
        }
    }

    private static byte[] BuildBody(List<PendingEvent> batch)
    {
        int length = 2 + batch.Count - 1;
        foreach (var item in batch)
            length += item.Line.Length;
        var body = new byte[length];
        int at = 0;
        body[at++] = (byte)'[';
        for (int i = 0; i < batch.Count; i++)
        {
            if (i > 0)
                body[at++] = (byte)',';
            batch[i].Line.CopyTo(body, at);
            at += batch[i].Line.Length;
        }
        body[at] = (byte)']';
        return body;
    }
}
