namespace Talven.Server.Rooms;

/// <summary>One room's state. Changed only while <see cref="Gate"/> is held, so every member sees one order.</summary>
internal sealed class Room
{
    /// <summary>Ids below this per actor; an id's creator is id / MaxViewIds, 0 for room views.</summary>
    public const int MaxViewIds = 1000;

    public Room(Lobby lobby, string name)
    {
        Lobby = lobby;
        Name = name;
        Group = "room:" + lobby.Key + "\n" + name;
    }

    public Lobby Lobby { get; }
    public string Name { get; }
    /// <summary>The SignalR group of the members.</summary>
    public string Group { get; }
    public SemaphoreSlim Gate { get; } = new(1, 1);

    public int MaxPlayers;
    public bool Visible = true;
    public bool Open = true;
    public bool CleanupOnLeave;
    public bool Removed;
    public readonly Dictionary<string, byte[]> Properties = new(StringComparer.Ordinal);
    public string[] LobbyKeys = [];
    public readonly SortedDictionary<int, RoomMember> Players = new();
    public int Master;
    public int NextActor = 1;
    public readonly List<EventWire> Buffered = new();
    public readonly Dictionary<int, ViewState> Views = new();
    /// <summary>Actors that were in the room and left (their objects may outlive them).</summary>
    public readonly HashSet<int> Departed = new();

    public bool IsFull => MaxPlayers > 0 && Players.Count >= MaxPlayers;

    /// <summary>The actor whose word counts for a view: its owner, or the master for room views and views whose owner left.</summary>
    public int EffectiveOwner(int viewId)
    {
        int owner = OwnerOf(viewId);
        return owner == 0 || !Players.ContainsKey(owner) ? Master : owner;
    }

    public int OwnerOf(int viewId) => Views.TryGetValue(viewId, out var v) ? v.Owner : viewId / MaxViewIds;

    public int OptionOf(int viewId) => Views.TryGetValue(viewId, out var v) ? v.Option : OwnershipOptions.Fixed;

    public ViewState View(int viewId)
    {
        if (!Views.TryGetValue(viewId, out var v))
            Views[viewId] = v = new ViewState { Owner = viewId / MaxViewIds, Creator = viewId / MaxViewIds };
        return v;
    }

    public Dictionary<string, byte[]?> LobbyProperties()
    {
        var d = new Dictionary<string, byte[]?>(StringComparer.Ordinal);
        foreach (var k in LobbyKeys)
            if (Properties.TryGetValue(k, out var v)) d[k] = v;
        return d;
    }

    /// <summary>The room as the lobby lists it; replaced (under the gate) whenever it changes, read without the gate.</summary>
    public volatile LobbyRoomWire LobbyEntry = new();

    /// <summary>Takes a new lobby entry after a change and queues it for the lobby's next update.</summary>
    public void Publish()
    {
        LobbyEntry = ToLobbyEntry();
        Lobby.MarkDirty(this);
    }

    private LobbyRoomWire ToLobbyEntry() => new()
    {
        Name = Name,
        MaxPlayers = MaxPlayers,
        PlayerCount = Players.Count,
        Open = Open,
        Removed = Removed || !Visible,
        Properties = Removed || !Visible ? new() : LobbyProperties(),
    };
}

internal sealed class RoomMember
{
    public required string ConnectionId { get; init; }
    public required int Actor { get; init; }
    public required string Nickname { get; set; }
    public required string UserId { get; init; }
    public Dictionary<string, byte[]> Properties { get; } = new(StringComparer.Ordinal);

    public PlayerWire ToWire() => new() { Actor = Actor, Nickname = Nickname, UserId = UserId, Properties = Properties.ToDictionary(p => p.Key, p => (byte[]?)p.Value) };
}

internal sealed class ViewState
{
    public int Owner;
    public int Creator;
    public int Option;
    /// <summary>The buffered instantiation that made the view's object, if any.</summary>
    public EventWire? Instantiation;
}
