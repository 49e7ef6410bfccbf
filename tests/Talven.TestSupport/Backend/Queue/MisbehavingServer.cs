using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Talven.Tests.Backend.Queue;

/// <summary>How the fake server spoils a download.</summary>
public enum Misbehaviour
{
    /// <summary>Declares the full length, sends half and closes.</summary>
    CutShort,
    /// <summary>A chunked body whose last chunk never comes before the close.</summary>
    ChunkedWithoutEnd,
    /// <summary>Declares the full length, sends half and then sends nothing while the connection stays open.</summary>
    StallMidBody,
    /// <summary>No length header: the body ends at the close, half way.</summary>
    CloseDelimitedCutShort,
    /// <summary>No length header, the whole body, then the close.</summary>
    CloseDelimitedWhole,
    /// <summary>Forwards to a real server, then stops passing bytes on half way through the answer.</summary>
    ProxyFreezes,
}

/// <summary>A loopback HTTP/1.1 server that answers every GET with a body of <see cref="BodyLength"/> bytes, spoilt as told.</summary>
public sealed class MisbehavingServer : IDisposable
{
    public const int BodyLength = 200_000;

    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly Misbehaviour _behaviour;
    private readonly Uri? _upstream;
    private readonly CancellationTokenSource _stop = new();
    private readonly List<TcpClient> _open = new();

    public MisbehavingServer(Misbehaviour behaviour, Uri? upstream = null)
    {
        _behaviour = behaviour;
        _upstream = upstream;
        _listener.Start();
        _ = AcceptLoop();
    }

    public static byte[] Body { get; } = Enumerable.Range(0, BodyLength).Select(i => (byte)(i * 7)).ToArray();

    public string Url(string path = "/file.bin") => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}{path}";

    private async Task AcceptLoop()
    {
        try
        {
            while (!_stop.IsCancellationRequested)
            {
                var client = await _listener.AcceptTcpClientAsync(_stop.Token);
                lock (_open) _open.Add(client);
                _ = Serve(client);
            }
        }
        catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException)
        {
        }
    }

    private async Task Serve(TcpClient client)
    {
        try
        {
            var stream = client.GetStream();
            var request = await ReadHead(stream);
            if (_behaviour == Misbehaviour.ProxyFreezes)
            {
                await Proxy(request, stream);
                return;
            }
            var half = Body.AsMemory(0, BodyLength / 2);
            switch (_behaviour)
            {
                case Misbehaviour.CutShort:
                case Misbehaviour.StallMidBody:
                    await Write(stream, $"HTTP/1.1 200 OK\r\nContent-Length: {BodyLength}\r\nContent-Type: application/octet-stream\r\n\r\n");
                    await stream.WriteAsync(half);
                    break;
                case Misbehaviour.ChunkedWithoutEnd:
                    await Write(stream, "HTTP/1.1 200 OK\r\nTransfer-Encoding: chunked\r\n\r\n" + half.Length.ToString("x") + "\r\n");
                    await stream.WriteAsync(half);
                    await Write(stream, "\r\n");
                    break;
                case Misbehaviour.CloseDelimitedCutShort:
                case Misbehaviour.CloseDelimitedWhole:
                    await Write(stream, "HTTP/1.1 200 OK\r\nConnection: close\r\n\r\n");
                    await stream.WriteAsync(_behaviour == Misbehaviour.CloseDelimitedWhole ? Body : half);
                    break;
            }
            await stream.FlushAsync();
            if (_behaviour == Misbehaviour.StallMidBody)
                await Task.Delay(Timeout.Infinite, _stop.Token);
            client.Close();
        }
        catch (Exception e) when (e is IOException or OperationCanceledException or ObjectDisposedException or SocketException)
        {
        }
    }

    // Passes the request on unchanged and the first half of the answer back, then goes silent.
    private async Task Proxy(byte[] request, NetworkStream downstream)
    {
        using var upstream = new TcpClient();
        await upstream.ConnectAsync(_upstream!.Host, _upstream.Port, _stop.Token);
        var up = upstream.GetStream();
        await up.WriteAsync(request, _stop.Token);
        var buffer = new byte[16384];
        long passed = 0;
        int read;
        while (passed < BodyLength / 2 && (read = await up.ReadAsync(buffer, _stop.Token)) > 0)
        {
            await downstream.WriteAsync(buffer.AsMemory(0, read), _stop.Token);
            passed += read;
        }
        await Task.Delay(Timeout.Infinite, _stop.Token);
    }

    private static async Task<byte[]> ReadHead(NetworkStream stream)
    {
        var head = new List<byte>();
        var one = new byte[1];
        while (!(head.Count >= 4 && head[^4] == '\r' && head[^3] == '\n' && head[^2] == '\r' && head[^1] == '\n'))
        {
            if (await stream.ReadAsync(one) == 0) break;
            head.Add(one[0]);
        }
        return head.ToArray();
    }

    private static Task Write(NetworkStream stream, string text) => stream.WriteAsync(Encoding.ASCII.GetBytes(text)).AsTask();

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        lock (_open)
            foreach (var c in _open) c.Dispose();
    }
}
