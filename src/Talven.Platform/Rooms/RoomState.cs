namespace Talven.Platform.Rooms;

/// <summary>The room the client is in: its options, properties and participants as the server last told them.</summary>
public sealed class RoomState
{
    private readonly Dictionary<string, object?> _properties = new(StringComparer.Ordinal);
    private readonly Dictionary<string, (int Actor, bool WasMaster)> _writers = new(StringComparer.Ordinal);
    internal readonly SortedDictionary<int, RoomPlayer> PlayerTable = new();

    internal RoomState(string name) => Name = name;

    public string Name { get; }
    public int MaxPlayers { get; internal set; }
    public bool IsVisible { get; internal set; }
    public bool IsOpen { get; internal set; }
    public bool CleanupCacheOnLeave { get; internal set; }
    public int MasterClientId { get; internal set; }
    public string[] PropertiesListedInLobby { get; internal set; } = [];
    public bool IsOffline { get; internal set; }

    public IReadOnlyDictionary<string, object?> CustomProperties => _properties;

    /// <summary>Participants by actor number, in actor order (the local one included).</summary>
    public IReadOnlyDictionary<int, RoomPlayer> Players => PlayerTable;

    public int PlayerCount => PlayerTable.Count;

    public RoomPlayer? GetPlayer(int actorNumber) => PlayerTable.GetValueOrDefault(actorNumber);

    /// <summary>
    /// Who last wrote a property, as the server stamped it, and whether that writer was the master client then.
    /// False for a property that came with the room on joining, whose writer the server does not say.
    /// </summary>
    public bool TryGetPropertyWriter(string key, out int actorNumber, out bool wasMaster)
    {
        bool known = _writers.TryGetValue(key, out var writer);
        (actorNumber, wasMaster) = writer;
        return known;
    }

    /// <summary>Applies changes; a writer of 0 is unknown (the state the room had on joining).</summary>
    internal void Apply(IReadOnlyDictionary<string, object?> changes, int writer = 0)
    {
        foreach (var (k, v) in changes)
        {
            if (v == null) _properties.Remove(k);
            else _properties[k] = v;
            if (v == null || writer == 0) _writers.Remove(k);
            else _writers[k] = (writer, writer == MasterClientId);
        }
    }

    internal void SetMaster(int actor)
    {
        MasterClientId = actor;
        foreach (var p in PlayerTable.Values) p.IsMasterClient = p.ActorNumber == actor;
    }
}
