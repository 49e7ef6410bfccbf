namespace Talven.Server.Rooms;

/// <summary>
/// The rooms of one application id and game version. The room table (the rooms themselves, or with a shared
/// store this instance's copies) is guarded by locking the lobby.
/// </summary>
internal sealed class Lobby(string appId, string gameVersion)
{
    public string AppId { get; } = appId;
    public string GameVersion { get; } = gameVersion;
    public string Key { get; } = appId + "\n" + gameVersion;
    public readonly Dictionary<string, Room> Rooms = new(StringComparer.Ordinal);
    /// <summary>Rooms whose lobby entry changed since the last update went out.</summary>
    public readonly HashSet<Room> Dirty = new();

    public void MarkDirty(Room room)
    {
        lock (this) Dirty.Add(room);
    }

    public LobbyRoomWire[] TakeChanges()
    {
        lock (this)
        {
            if (Dirty.Count == 0) return [];
            var changes = Dirty.Select(r => r.LobbyEntry).ToArray();
            Dirty.Clear();
            return changes;
        }
    }
}
