using Microsoft.AspNetCore.SignalR;
using Microsoft.Extensions.Options;

namespace Talven.Server.Rooms;

/// <summary>
/// The outboxes of this instance's connections: every message the room relay sends one of them goes through
/// its outbox, so nothing waits on a socket; a connection whose outbox overflows is told why and closed.
/// </summary>
internal sealed class RoomOutboxes(IHubContext<RoomHub> hub, RoomRegistry registry, IOptions<ServerSettings> options, ILogger<RoomOutboxes> log)
{
    /// <summary>How long a connection sent away for slowness gets for its last message before it is closed.</summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(2);

    /// <summary>Hands the message to the connection's outbox; false when the connection is not one of this instance's (or is gone).</summary>
    public bool Post(string connectionId, string method, object?[] args, long size)
    {
        if (registry.Find(connectionId) is not { } s) return false;
        Of(s).Post(method, args, size);
        return true;
    }

    public bool Post(string connectionId, string method, object?[] args) => Post(connectionId, method, args, ConnectionOutbox.SizeOf(args));

    /// <summary>To each of this instance's connections in the lobby.</summary>
    public void PostToLobby(Lobby lobby, string method, object?[] args, long size)
    {
        foreach (var s in registry.InLobby(lobby)) Of(s).Post(method, args, size);
    }

    private ConnectionOutbox Of(RoomSession s)
    {
        if (s.Outbox is { } box) return box;
        lock (s)
        {
            if (s.Outbox == null)
            {
                var rooms = options.Value.Rooms;
                // One proxy for the connection's life: a send through the hub's clients would make one per message.
                var proxy = hub.Clients.Client(s.ConnectionId);
                box = new ConnectionOutbox(s.ConnectionId, (_, method, args, token) => proxy.SendCoreAsync(method, args, token), rooms.MaxQueuedMessages, rooms.MaxQueuedBytes, TimeSpan.FromSeconds(Math.Max(0, rooms.SendTimeoutSeconds)));
                box.Overflowed += b => _ = SendAwayAsync(b.ConnectionId);
                s.Outbox = box;
            }
            return s.Outbox;
        }
    }

    private Task SendNowAsync(string connectionId, string method, object?[] args, CancellationToken token) =>
        hub.Clients.Client(connectionId).SendCoreAsync(method, args, token);

    /// <summary>A connection whose outbox overflowed stopped reading: it is told why, if it still can be, and closed.</summary>
    private async Task SendAwayAsync(string connectionId)
    {
        var s = registry.Find(connectionId);
        if (s == null) return;
        log.LogWarning("[Rooms] Sent away actor {Actor} of room {Room}: it does not read what it is sent", s.Actor, s.Room?.Name);
        using var patience = new CancellationTokenSource(Patience);
        try { await SendNowAsync(connectionId, "Disconnect", [RoomCauses.DisconnectByServerLogic], patience.Token); }
        catch (Exception) { }
        s.Abort?.Invoke();
    }
}
