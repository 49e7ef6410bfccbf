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

    /// <summary>The lobby of that key, if a connection of this instance said hello to it.</summary>
    public Lobby? FindLobby(string key) => _lobbies.TryGetValue(key, out var lobby) ? lobby : null;

    /// <summary>This instance's connections in the lobby (out of any room).</summary>
    public IEnumerable<RoomSession> InLobby(Lobby lobby) => _sessions.Values.Where(s => s.InLobby && s.Lobby == lobby);

    public RoomSession Session(string connectionId) => _sessions.GetOrAdd(connectionId, id => new RoomSession(id));

    /// <summary>The session of a connection of this instance, if it is one.</summary>
    public RoomSession? Find(string connectionId) => _sessions.TryGetValue(connectionId, out var s) ? s : null;

    public RoomSession? Remove(string connectionId)
    {
        if (!_sessions.TryRemove(connectionId, out var s)) return null;
        s.Outbox?.Close();
        if (s.Lobby != null) Release(s.Lobby.AppId);
        return s;
    }

    private readonly Dictionary<string, int> _connectionsPerApp = new(StringComparer.Ordinal);

    /// <summary>Counts a connection of the application in, unless it already has <paramref name="limit"/> (0: no limit).</summary>
    public bool TryAdmit(string appId, int limit)
    {
        lock (_connectionsPerApp)
        {
            int n = _connectionsPerApp.GetValueOrDefault(appId);
            if (limit > 0 && n >= limit) return false;
            _connectionsPerApp[appId] = n + 1;
            return true;
        }
    }

    private void Release(string appId)
    {
        lock (_connectionsPerApp)
            if (_connectionsPerApp.TryGetValue(appId, out int n))
            {
                if (n <= 1) _connectionsPerApp.Remove(appId);
                else _connectionsPerApp[appId] = n - 1;
            }
    }
}
