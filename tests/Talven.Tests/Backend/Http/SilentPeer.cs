/*
 * Gives tests a local address where a request connects but gets no reply, for looking at requests
 * still in flight. The constructor starts listening and launches the accept loop, which stores
 * each client and then raises the counter. A test can wait on Accepted to know that a connection
 * has arrived.
 */
using System.Net;
using System.Net.Sockets;

namespace Talven.Tests.Backend.Http;

/// <summary>A loopback peer that takes connections and never answers: a request to it stays in flight.</summary>
public sealed class SilentPeer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    /// <summary>
    /// Keeps accepted clients referenced, so their connections stay open until Dispose; guarded by
    /// its own lock.
    /// </summary>
    private readonly List<TcpClient> _held = new();
    private int _accepted;

    public SilentPeer()
    {
        _listener.Start();
        _ = AcceptLoop();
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
                Interlocked.Increment(ref _accepted);
            }
        }
        catch (Exception e) when (e is ObjectDisposedException or SocketException or InvalidOperationException)
        {
            // Stopped.
        }
    }

    public void Dispose()
    {
        // Stopping first makes the pending accept throw, which ends the loop before the held
        // clients are closed.
        _listener.Stop();
        lock (_held)
            foreach (var client in _held) client.Dispose();
    }
}
