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

    /// <summary>This instance's connections that are in a room, by room.</summary>
    public Dictionary<Room, List<RoomSession>> InRooms()
    {
        var byRoom = new Dictionary<Room, List<RoomSession>>(ReferenceEqualityComparer.Instance);
        foreach (var s in _sessions.Values)
            if (s.Room is { } room)
            {
                if (!byRoom.TryGetValue(room, out var list)) byRoom[room] = list = new List<RoomSession>();
                list.Add(s);
            }
        return byRoom;
    }

    /// <summary>This instance's connections in one room.</summary>
    public IEnumerable<RoomSession> InRoom(Room room) => _sessions.Values.Where(s => s.Room == room);

    /// <summary>Every connection of this instance.</summary>
    public IEnumerable<RoomSession> Sessions => _sessions.Values;

    public RoomSession Session(string connectionId) => _sessions.GetOrAdd(connectionId, id => new RoomSession(id));

    /// <summary>The session of a connection of this instance, if it is one.</summary>
    public RoomSession? Find(string connectionId) => _sessions.TryGetValue(connectionId, out var s) ? s : null;

    /// <summary>
    /// The session of a member held by this instance, as <see cref="Find(string)"/> gives it: every relayed message asks
    /// this for each member, so the member keeps what was found until that session leaves.
    /// </summary>
    public RoomSession? Find(RoomMember member)
    {
        if (member.Session is { Removed: false } s) return s;
        return member.Session = Find(member.ConnectionId);
    }

    public RoomSession? Remove(string connectionId)
    {
        if (!_sessions.TryRemove(connectionId, out var s)) return null;
        s.Removed = true;
        s.Outbox?.Close();
        if (s.Lobby != null) Release(s.Lobby.AppId, s.UserId ?? "");
        return s;
    }

    private readonly Dictionary<string, int> _connectionsPerApp = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _connectionsPerUser = new(StringComparer.Ordinal);

    /// <summary>
    /// Counts a connection of the application and user in, unless either already has its limit (0: no limit): every
    /// connection holds what the server sends it, so one account cannot make the server hold without end.
    /// </summary>
    public bool TryAdmit(string appId, string userId, int appLimit, int userLimit)
    {
        lock (_connectionsPerApp)
        {
            int app = _connectionsPerApp.GetValueOrDefault(appId), user = _connectionsPerUser.GetValueOrDefault(userId);
            if (appLimit > 0 && app >= appLimit || userLimit > 0 && user >= userLimit) return false;
            _connectionsPerApp[appId] = app + 1;
            _connectionsPerUser[userId] = user + 1;
            return true;
        }
    }

    private void Release(string appId, string userId)
    {
        lock (_connectionsPerApp)
        {
            Decrement(_connectionsPerApp, appId);
            Decrement(_connectionsPerUser, userId);
        }
    }

    private static void Decrement(Dictionary<string, int> counts, string key)
    {
        if (!counts.TryGetValue(key, out int n)) return;
        if (n <= 1) counts.Remove(key);
        else counts[key] = n - 1;
    }
}
