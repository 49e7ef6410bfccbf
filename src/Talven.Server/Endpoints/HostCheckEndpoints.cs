/*
 * Maps one anonymous route that completes a WebSocket handshake and then sends a normal close, and
 * answers any plain HTTP request with 400.
 */
namespace Talven.Server.Endpoints;

/// <summary>The address the client's host probe opens: an anonymous WebSocket that is accepted and closed at once.</summary>
internal static class HostCheckEndpoints
{
    public const string Path = "/hostcheck";

    public static void Map(WebApplication app) => app.Map(Path, Accept).AllowAnonymous();

    private static async Task Accept(HttpContext http)
    {
        if (!http.WebSockets.IsWebSocketRequest)
        {
            http.Response.StatusCode = StatusCodes.Status400BadRequest;
            return;
        }
        using var socket = await http.WebSockets.AcceptWebSocketAsync();
        using var bound = CancellationTokenSource.CreateLinkedTokenSource(http.RequestAborted);
        // CloseOutputAsync sends the close frame without awaiting the peer's; the bound ends a
        // send that hangs, and its failure is swallowed as the handshake has already been made.
        bound.CancelAfter(TimeSpan.FromSeconds(5));
        try
        {
            await socket.CloseOutputAsync(System.Net.WebSockets.WebSocketCloseStatus.NormalClosure, "ok", bound.Token);
        }
        catch (Exception e) when (e is System.Net.WebSockets.WebSocketException or OperationCanceledException)
        {
        }
    }
}
