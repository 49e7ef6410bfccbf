using Microsoft.AspNetCore.SignalR;
using Microsoft.Extensions.Options;

namespace Talven.Server.Rooms;

/// <summary>
/// The outboxes of this instance's connections: every message the room relay sends one of them goes through
/// its outbox, so nothing waits on a socket; one that falls behind is spared stale stream and voice frames (said once
/// until it catches up), and one whose outbox overflows is told why and closed.
/// </summary>
internal sealed class RoomOutboxes(IHubContext<RoomHub> hub, RoomRegistry registry, RoomConnections connections, IOptions<ServerSettings> options, ILogger<RoomOutboxes> log,
    TimeProvider clock, RoomMetrics? metrics)
{
    /// <summary>How long a connection sent away for slowness gets for its last message before it is closed.</summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(2);

    private readonly OutboxBudget _budget = new(options.Value.Rooms.MaxQueuedBytesPerInstance);

    /// <summary>Hands the message to the connection's outbox; false when the connection is not one of this instance's (or is gone).</summary>
    public bool Post(string connectionId, RoomMessage message)
    {
        if (registry.Find(connectionId) is not { } s) return false;
        Of(s).Post(message);
        return true;
    }

    /// <summary>As <see cref="Post(string, RoomMessage)"/>, to a member of a room.</summary>
    public bool Post(RoomMember member, RoomMessage message)
    {
        if (registry.Find(member) is not { } s) return false;
        Of(s).Post(message);
        return true;
    }

    public bool Post(string connectionId, string method, object?[] args) => Post(connectionId, new RoomMessage(method, args));

    /// <summary>To each of this instance's connections in the lobby.</summary>
    public void PostToLobby(Lobby lobby, RoomMessage message)
    {
        foreach (var s in registry.InLobby(lobby)) Of(s).Post(message);
    }

    private ConnectionOutbox Of(RoomSession s)
    {
        if (s.Outbox is { } box) return box;
        lock (s)
        {
            if (s.Outbox == null)
            {
                var rooms = options.Value.Rooms;
                box = new ConnectionOutbox(s.ConnectionId, SendTo(s.ConnectionId), rooms.MaxQueuedMessages, rooms.MaxQueuedBytes, TimeSpan.FromSeconds(Math.Max(0, rooms.SendTimeoutSeconds)), _budget,
                    TimeSpan.FromMilliseconds(Math.Max(0, rooms.VoicePlayoutMilliseconds)), clock, metrics);
                box.Overflowed += b => _ = SendAwayAsync(b.ConnectionId, b.Overflow);
                box.Shedding += (b, cause) => LogShedding(b.ConnectionId, cause);
                s.Outbox = box;
            }
            return s.Outbox;
        }
    }

    /// <summary>
    /// Straight to the open connection, with the bytes the message's first send serialized; through the hub's clients
    /// (one proxy for the connection's life) where this instance holds no open connection of that id.
    /// </summary>
    private Func<RoomMessage, CancellationToken, ValueTask> SendTo(string connectionId)
    {
        if (connections.Find(connectionId) is { } connection) return (m, token) => connection.WriteAsync(m.Serialized, token);
        var proxy = hub.Clients.Client(connectionId);
        return (m, token) => new ValueTask(proxy.SendCoreAsync(m.Method, m.Args, token));
    }

    private Task SendNowAsync(string connectionId, string method, object?[] args, CancellationToken token) =>
        hub.Clients.Client(connectionId).SendCoreAsync(method, args, token);

    private void LogShedding(string connectionId, string cause)
    {
        if (registry.Find(connectionId) is not { } s) return;
        log.LogWarning("[Rooms] Actor {Actor} of room {Room} falls behind: it is spared stream frames that newer ones replace and voice frames past their playout window until it catches up (first shed: {Cause})",
            s.Actor, s.Room?.Name, cause);
    }

    /// <summary>A connection whose outbox overflowed stopped reading: it is told why, if it still can be, and closed.</summary>
    private async Task SendAwayAsync(string connectionId, OutboxOverflow cause)
    {
        metrics?.SentAway(cause);
        var s = registry.Find(connectionId);
        if (s == null) return;
        var rooms = options.Value.Rooms;
        log.LogWarning("[Rooms] Sent away actor {Actor} of room {Room}: {Cause}", s.Actor, s.Room?.Name, cause switch
        {
            OutboxOverflow.QueueFull => $"it does not read what it is sent (more than {rooms.MaxQueuedMessages} messages or {rooms.MaxQueuedBytes} bytes that must arrive wait for it)",
            OutboxOverflow.InstanceFull => $"it does not read what it is sent, and the connections that do not keep up hold all of the instance's {rooms.MaxQueuedBytesPerInstance} bytes",
            _ => $"a send to it has not gone through in {rooms.SendTimeoutSeconds} s",
        });
        using var patience = new CancellationTokenSource(Patience);
        try { await SendNowAsync(connectionId, "Disconnect", [RoomCauses.DisconnectByServerLogic], patience.Token); }
        catch (Exception) { }
        s.Abort?.Invoke();
    }
}
