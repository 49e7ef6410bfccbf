/*
 * Answers loopback HTTP requests for tests from a background loop that starts with the
 * constructor. The loop queues each request's path, then hands the request to its own task, so one
 * held answer doesn't stop further requests from being taken and counted. Answers wait on a shared
 * gate, open at first, and read the status and body only after passing it.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Talven.Tests.Backend.Http;

/// <summary>
/// A loopback HTTP peer that answers every request with the status and body set last, and counts the
/// requests per path. <see cref="Hold"/> keeps answers back until <see cref="Release"/>.
/// </summary>
public sealed class StubHttpPeer : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly System.Collections.Concurrent.ConcurrentQueue<string> _requested = new();
    private TaskCompletionSource _gate = Open();

    public StubHttpPeer()
    {
        // The listener's prefix needs a concrete port, so a socket bound to port 0 obtains a free
        // one and gives it up before the listener starts.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        Port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        _listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
        _listener.Start();
        _ = Task.Run(ServeAsync);
    }

    public int Port { get; }

    public string Url => $"http://127.0.0.1:{Port}";

    public volatile int Status = 200;
    public volatile string Body = "{}";

    public int Count(string path) => _requested.Count(p => p == path);

    /// <summary>
    /// Swaps in a closed gate; an answer already past the old one still goes out.
    /// </summary>
    public void Hold() => _gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);

    public void Release() => _gate.TrySetResult();

    private static TaskCompletionSource Open()
    {
        var open = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        open.SetResult();
        return open;
    }

    private async Task ServeAsync()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext ctx;
            try { ctx = await _listener.GetContextAsync(); }
            catch (Exception) { return; }
            _requested.Enqueue(ctx.Request.Url!.AbsolutePath);
            _ = Answer(ctx);
        }
    }

    private async Task Answer(HttpListenerContext ctx)
    {
        try
        {
            await _gate.Task.WaitAsync(TimeSpan.FromSeconds(60));
            // Read after the gate, so a body or status set during a hold applies to the held
            // answers.
            var bytes = Encoding.UTF8.GetBytes(Body);
            ctx.Response.StatusCode = Status;
            ctx.Response.ContentType = "application/json";
            await ctx.Response.OutputStream.WriteAsync(bytes);
            ctx.Response.Close();
        }
        catch (Exception)
        {
            // The peer was stopped or the client went away.
        }
    }

    public void Dispose()
    {
        // Opens the gate first, so held answers end now and don't sit out their 60 seconds.
        Release();
        _listener.Close();
    }
}
