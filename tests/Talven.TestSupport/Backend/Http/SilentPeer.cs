using System.Net;
using System.Net.Sockets;

namespace Talven.Tests.Backend.Http;

/// <summary>
/// A loopback peer that takes connections and never finishes an answer: a request to it stays in flight.
/// Given the start of an answer, it sends that once the request's head has come, then falls silent.
/// </summary>
public sealed class SilentPeer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly List<TcpClient> _held = new();
    private readonly byte[]? _answerStart;
    private int _accepted;

    public SilentPeer(byte[]? answerStart = null)
    {
        _answerStart = answerStart;
        _listener.Start();
        // Off the caller's context: a test's engine host holds the main thread's, which runs only in frames.
        _ = Task.Run(AcceptLoop);
    }

    public string Url => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/";

    public int Accepted => Volatile.Read(ref _accepted);

    private async Task AcceptLoop()
    {
        try
        {
            while (true)
            {
                var client = await _listener.AcceptTcpClientAsync();
                lock (_held) _held.Add(client);
                if (_answerStart is not null) await StartAnswer(client.GetStream());
                Interlocked.Increment(ref _accepted);
            }
        }
        catch (Exception e) when (e is ObjectDisposedException or SocketException or InvalidOperationException)
        {
            // Stopped.
        }
    }

    private async Task StartAnswer(NetworkStream stream)
    {
        var head = new List<byte>();
        var one = new byte[1];
        while (!(head.Count >= 4 && head[^4] == '\r' && head[^3] == '\n' && head[^2] == '\r' && head[^1] == '\n'))
        {
            if (await stream.ReadAsync(one) == 0) return;
            head.Add(one[0]);
        }
        await stream.WriteAsync(_answerStart);
    }

    public void Dispose()
    {
        _listener.Stop();
        lock (_held)
            foreach (var client in _held) client.Dispose();
    }
}
