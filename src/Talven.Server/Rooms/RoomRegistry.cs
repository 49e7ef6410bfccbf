using System.Collections.Concurrent;

namespace Talven.Server.Rooms;

/// <summary>Every lobby and session of this server instance.</summary>
internal sealed class RoomRegistry
{
    private readonly ConcurrentDictionary<string, Lobby> _lobbies = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, RoomSession> _sessions = new(StringComparer.Ordinal);

    public Lobby LobbyFor(string appId, string gameVersion) =>
        _lobbies.GetOrAdd(appId + "\n" + gameVersion, _ => new Lobby(appId, gameVersion));

    public IEnumerable<Lobby> Lobbies => _lobbies.Values;

    public RoomSession Session(string connectionId) => _sessions.GetOrAdd(connectionId, id => new RoomSession(id));

    public RoomSession? Remove(string connectionId) => _sessions.TryRemove(connectionId, out var s) ? s : null;
}
