using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Services.Tests;

/// <summary>
/// A real HTTP server on 127.0.0.1 for the services to talk to. Answers with <see cref="Respond"/>, records
/// every request, can hold requests (close <see cref="Gate"/>) and can go down and come back on the same port.
/// </summary>
internal sealed class LoopbackServer : IDisposable
{
    private HttpListener? listener;
    private readonly SemaphoreSlim arrived = new(0);

    public LoopbackServer(bool start = true)
    {
        Port = FreePort();
        if (start)
            Start();
    }

    public int Port { get; }

    public string Url => $"http://127.0.0.1:{Port}/";

    public ConcurrentQueue<ReceivedRequest> Requests { get; } = new();

    /// <summary>Requests wait here while it is closed.</summary>
    public ManualResetEventSlim Gate { get; } = new(initialState: true);

    /// <summary>Decides the answer (status, body) to each request; default 200 with an empty body.</summary>
    public Func<ReceivedRequest, (int Status, string Body)> Respond { get; set; } = _ => (200, "");

    public void Start()
    {
        var next = new HttpListener();
        next.Prefixes.Add(Url);
        next.Start();
        listener = next;
        _ = Task.Run(() => ServeAsync(next));
    }

    public void Stop()
    {
        var current = listener;
        listener = null;
        current?.Close();
    }

    /// <summary>Waits for the next request to arrive (it may still be held by the gate).</summary>
    public bool WaitForRequest(TimeSpan timeout) => arrived.Wait(timeout);

    public void Dispose()
    {
        Gate.Set();
        Stop();
    }

    private async Task ServeAsync(HttpListener server)
    {
        while (server.IsListening)
        {
            HttpListenerContext context;
            try
            {
                context = await server.GetContextAsync();
            }
            catch (Exception error) when (error is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }
            _ = Task.Run(() => Handle(context));
        }
    }

    private void Handle(HttpListenerContext context)
    {
        try
        {
            using var reader = new StreamReader(context.Request.InputStream, Encoding.UTF8);
            var request = new ReceivedRequest(
                context.Request.HttpMethod,
                context.Request.Url!.AbsolutePath,
                context.Request.Headers["Authorization"],
                reader.ReadToEnd());
            var (status, body) = Respond(request);
            Requests.Enqueue(request);
            arrived.Release();
            Gate.Wait(TimeSpan.FromSeconds(30));
            context.Response.StatusCode = status;
            byte[] bytes = Encoding.UTF8.GetBytes(body);
            context.Response.ContentType = "application/json";
            context.Response.ContentLength64 = bytes.Length;
            context.Response.OutputStream.Write(bytes);
            context.Response.Close();
        }
        catch (Exception error) when (error is HttpListenerException or ObjectDisposedException or IOException)
        {
            // The server went down mid-request, as a real one may.
        }
    }

    private static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }
}

internal sealed record ReceivedRequest(string Method, string Path, string? Authorization, string Body);
