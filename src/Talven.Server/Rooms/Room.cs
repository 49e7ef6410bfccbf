namespace Talven.Server.Rooms;

/// <summary>
/// One room's state. Changed only while the room store's gate is held (the local <see cref="Gate"/>, and with a
/// shared store its lock too), so every member sees one order. With a shared store this object is the
/// instance's copy, brought up to date whenever the gate is taken.
/// </summary>
internal sealed class Room
{
    /// <summary>Ids below this per actor; an id's creator is id / MaxViewIds, 0 for room views.</summary>
    public const int MaxViewIds = 1000;

    public Room(Lobby lobby, string name)
    {
        Lobby = lobby;
        Name = name;
        ChannelName = RoomChannelName.Of(name);
    }

    public Lobby Lobby { get; }
    public string Name { get; }
    /// <summary>The name of the room's video channel on the clients.</summary>
    public string ChannelName { get; }
    public SemaphoreSlim Gate { get; } = new(1, 1);
    /// <summary>The talkers whose voice this instance relays; not part of the stored state.</summary>
    public RoomTalkers Talkers { get; } = new();
    /// <summary>How long its operations waited for the gate of late; not part of the stored state.</summary>
    public RoomLoad Waits { get; } = new();

    public int MaxPlayers;
    public bool Visible = true;
    public bool Open = true;
    public bool CleanupOnLeave;
    /// <summary>Checked by the server on every join; never listed, never sent to members.</summary>
    public string? Password;
    public bool Removed;
    public readonly Dictionary<string, byte[]> Properties = new(StringComparer.Ordinal);
    public string[] LobbyKeys = [];
    private readonly SortedDictionary<int, RoomMember> _players = new();
    private RoomMember[]? _members;
    public IReadOnlyDictionary<int, RoomMember> Players => _players;

    /// <summary>The members in actor order, kept until they change: every relayed message walks them, and walking the sorted table allocates.</summary>
    public RoomMember[] Members => _members ??= _players.Values.ToArray();

    public void SetPlayer(RoomMember member)
    {
        _players[member.Actor] = member;
        _members = null;
    }

    public bool RemovePlayer(int actor)
    {
        _members = null;
        Talkers.Leave(actor);
        return _players.Remove(actor);
    }
    public int Master;
    public int NextActor = 1;
    public readonly List<EventWire> Buffered = new();
    public readonly Dictionary<int, ViewState> Views = new();
    /// <summary>Actors that were in the room and left (their objects may outlive them).</summary>
    public readonly HashSet<int> Departed = new();
    /// <summary>Ids of instantiated objects that were destroyed and not made again: a second destroy of one is stale.</summary>
    public readonly HashSet<int> Destroyed = new();

    /// <summary>The shared store's version (a random number) this copy was loaded at or saved as; 0: none.</summary>
    public long Version;
    /// <summary>The shared store's lock held by this copy's gate, if any.</summary>
    public string? LockToken;
    /// <summary>Set by <see cref="Publish"/>: the lobby entry changed since the gate was taken.</summary>
    public bool EntryChanged;

    /// <summary>Forgets everything, for a name whose earlier room is gone.</summary>
    public void Reset() => Load(new RoomStateWire());

    public RoomStateWire Save()
    {
        var buffered = Buffered.ToArray();
        var index = new Dictionary<EventWire, int>(ReferenceEqualityComparer.Instance);
        for (int i = 0; i < buffered.Length; i++) index[buffered[i]] = i;
        return new RoomStateWire
        {
            MaxPlayers = MaxPlayers, Visible = Visible, Open = Open, CleanupOnLeave = CleanupOnLeave,
            Properties = new Dictionary<string, byte[]>(Properties, StringComparer.Ordinal), LobbyKeys = LobbyKeys,
            Players = Players.Values.Select(p => new RoomMemberWire { ConnectionId = p.ConnectionId, Instance = p.Instance, Actor = p.Actor, Nickname = p.Nickname, UserId = p.UserId, Properties = new Dictionary<string, byte[]>(p.Properties, StringComparer.Ordinal) }).ToArray(),
            Master = Master, NextActor = NextActor, Buffered = buffered,
            Views = Views.Select(v => new ViewStateWire { ViewId = v.Key, Owner = v.Value.Owner, Creator = v.Value.Creator, Option = v.Value.Option,
                Instantiation = v.Value.Instantiation != null && index.TryGetValue(v.Value.Instantiation, out var i) ? i : -1 }).ToArray(),
            Departed = Departed.ToArray(),
            Destroyed = Destroyed.ToArray(),
            Password = Password,
        };
    }

    public void Load(RoomStateWire state)
    {
        MaxPlayers = state.MaxPlayers;
        Visible = state.Visible;
        Open = state.Open;
        CleanupOnLeave = state.CleanupOnLeave;
        Password = state.Password;
        Removed = false;
        Properties.Clear();
        foreach (var (k, v) in state.Properties) Properties[k] = v;
        LobbyKeys = state.LobbyKeys;
        _players.Clear();
        _members = null;
        foreach (var p in state.Players)
        {
            var member = new RoomMember { ConnectionId = p.ConnectionId, Instance = p.Instance, Actor = p.Actor, Nickname = p.Nickname, UserId = p.UserId };
            foreach (var (k, v) in p.Properties) member.Properties[k] = v;
            SetPlayer(member);
        }
        Master = state.Master;
        NextActor = state.NextActor;
        Buffered.Clear();
        Buffered.AddRange(state.Buffered);
        Views.Clear();
        foreach (var v in state.Views)
            Views[v.ViewId] = new ViewState { Owner = v.Owner, Creator = v.Creator, Option = v.Option, Instantiation = v.Instantiation >= 0 && v.Instantiation < state.Buffered.Length ? state.Buffered[v.Instantiation] : null };
        Departed.Clear();
        Departed.UnionWith(state.Departed);
        Destroyed.Clear();
        Destroyed.UnionWith(state.Destroyed);
        LobbyEntry = ToLobbyEntry();
    }

    public bool IsFull => MaxPlayers > 0 && Players.Count >= MaxPlayers;

    /// <summary>The actor whose word counts for a view: its owner, or the master for room views and views whose owner left.</summary>
    public int EffectiveOwner(int viewId)
    {
        int owner = OwnerOf(viewId);
        return owner == 0 || !Players.ContainsKey(owner) ? Master : owner;
    }

    public int OwnerOf(int viewId) => Views.TryGetValue(viewId, out var v) ? v.Owner : viewId / MaxViewIds;

    public int OptionOf(int viewId) => Views.TryGetValue(viewId, out var v) ? v.Option : OwnershipOptions.Fixed;

    /// <summary>The view's entry, made when missing unless the room already holds <paramref name="max"/> (0: no limit); null then.</summary>
    public ViewState? View(int viewId, int max)
    {
        if (!Views.TryGetValue(viewId, out var v))
        {
            if (max > 0 && Views.Count >= max) return null;
            Views[viewId] = v = new ViewState { Owner = viewId / MaxViewIds, Creator = viewId / MaxViewIds };
        }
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
        EntryChanged = true;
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
        Locked = !string.IsNullOrEmpty(Password),
    };
}

internal sealed class RoomMember
{
    public required string ConnectionId { get; init; }
    /// <summary>The server instance that holds the connection (see <see cref="RoomForwarding"/>).</summary>
    public string Instance { get; init; } = "";
    public required int Actor { get; init; }
    public required string Nickname { get; set; }
    public required string UserId { get; init; }
    public Dictionary<string, byte[]> Properties { get; } = new(StringComparer.Ordinal);
    /// <summary>This instance's session of the member, once found (see <see cref="RoomRegistry.Find(RoomMember)"/>); never stored.</summary>
    public RoomSession? Session;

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
