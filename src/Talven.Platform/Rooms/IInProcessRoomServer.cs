namespace Talven.Platform.Rooms;

/// <summary>
/// The server end of an <see cref="InProcessRoomNetwork"/>: the room relay run without sockets. Arguments,
/// results and messages travel as MessagePack bytes under the wire's keys, exactly as on the hub.
/// Whoever holds both the server and this client (tests, benchmarks) plugs one in.
/// </summary>
public interface IInProcessRoomServer
{
    /// <summary>Opens a connection for the token; <paramref name="deliver"/> gets each message, <paramref name="aborted"/> runs when the server ends it.</summary>
    string Open(string? token, Action<string, byte[][]> deliver, Action aborted);

    /// <summary>Runs one hub call to its end; the result as MessagePack.</summary>
    Task<byte[]> InvokeAsync(string connectionId, string method, byte[][] args);

    /// <summary>The connection ended on the client's side.</summary>
    Task CloseAsync(string connectionId);
}
