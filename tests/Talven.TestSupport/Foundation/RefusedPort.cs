using System.Net;
using System.Net.Sockets;

namespace Talven.Tests.Foundation;

/// <summary>
/// A loopback port that refuses every connection for the whole run. It is held bound but never listening, so no
/// test beside the one using it can start listening there; a port found free and let go can be taken at any time.
/// </summary>
public static class RefusedPort
{
    private static readonly Socket Held = Bind();

    public static int Number { get; } = ((IPEndPoint)Held.LocalEndPoint!).Port;

    /// <summary>"http://127.0.0.1:port", with no slash at the end.</summary>
    public static string HttpUrl => "http://127.0.0.1:" + Number;

    private static Socket Bind()
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return socket;
    }
}
