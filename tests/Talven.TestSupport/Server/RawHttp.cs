using System.Net.Sockets;
using System.Text;

namespace Talven.Tests.Server;

/// <summary>Requests written byte by byte, for heads and bodies a well-behaved client would never send.</summary>
internal static class RawHttp
{
    /// <summary>Sends the head (and any body bytes), then gives the status line and head of the answer, or null when none came in time.</summary>
    public static async Task<string?> SendAsync(Uri server, string head, byte[]? body = null, int answerWithinMs = 10000)
    {
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(server.Host, server.Port);
        var stream = tcp.GetStream();
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head));
        if (body != null)
            await stream.WriteAsync(body);
        using var timeout = new CancellationTokenSource(answerWithinMs);
        var answer = new StringBuilder();
        var buffer = new byte[4096];
        try
        {
            while (!answer.ToString().Contains("\r\n\r\n"))
            {
                var read = await stream.ReadAsync(buffer, timeout.Token);
                if (read == 0) break;
                answer.Append(Encoding.ASCII.GetString(buffer, 0, read));
            }
        }
        catch (OperationCanceledException)
        {
            return null;
        }
        return answer.Length == 0 ? null : answer.ToString();
    }
}
