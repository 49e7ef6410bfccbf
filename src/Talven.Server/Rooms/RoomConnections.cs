using System.Collections.Concurrent;
using Microsoft.AspNetCore.SignalR;

namespace Talven.Server.Rooms;

/// <summary>The room hub's connections to this instance, by id, while they are open; filled by <see cref="RoomLifetimeManager"/>.</summary>
internal sealed class RoomConnections
{
    private readonly ConcurrentDictionary<string, HubConnectionContext> _open = new(StringComparer.Ordinal);

    public void Add(HubConnectionContext connection) => _open[connection.ConnectionId] = connection;

    public void Remove(HubConnectionContext connection) => _open.TryRemove(new KeyValuePair<string, HubConnectionContext>(connection.ConnectionId, connection));

    /// <summary>The open connection of that id; null when it is not (or no longer) one of this instance's.</summary>
    public HubConnectionContext? Find(string connectionId) => _open.TryGetValue(connectionId, out var c) ? c : null;
}
