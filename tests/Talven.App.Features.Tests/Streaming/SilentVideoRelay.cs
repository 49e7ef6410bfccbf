using System.Net;
using System.Net.Sockets;
using Talven.Platform.VideoChannels;

namespace Talven.Tests.Streaming;

/// <summary>A video relay that takes each connection and never answers; the video engine's address points at it.</summary>
public sealed class SilentVideoRelay : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly List<TcpClient> _held = new();

    public SilentVideoRelay()
    {
        _listener.Start();
        _ = Task.Run(async () =>
        {
            try
            {
                while (true)
                {
                    var client = await _listener.AcceptTcpClientAsync();
                    lock (_held) _held.Add(client);
                }
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
        });
        VideoChannelSettings.Current.ServerAddress = new Uri($"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/");
    }

    public void Dispose()
    {
        _listener.Stop();
        lock (_held) foreach (var c in _held) c.Dispose();
    }
}
