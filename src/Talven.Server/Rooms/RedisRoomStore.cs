using MessagePack;
using Microsoft.AspNetCore.SignalR;
using StackExchange.Redis;

namespace Talven.Server.Rooms;

/// <summary>
/// Rooms in Redis, shared by every server instance: a room's state is one value with a version beside it, and
/// the lobby one hash of listed entries. A room's gate is the local semaphore (callers of this instance queue
/// there) and then a Redis lock with a lease; under it the state is read when its version moved, changed, and
/// written back with a new version in one transaction, so every change works on the latest state. The lease is
/// short and renewed by its holder while it holds it, so a dead instance's lock frees the room within seconds; the
/// write-back is fenced by the lock's token, so a holder that stalled past its lease changes nothing.
/// </summary>
internal sealed class RedisRoomStore(IConnectionMultiplexer redis, RoomRegistry registry, RoomForwarding forwarding, InstanceLiveness liveness, ILogger<RedisRoomStore> log) : RoomStore, IDisposable
{
    private const string Prefix = "talven:";
    private static readonly TimeSpan Lease = TimeSpan.FromSeconds(3);
    private static readonly TimeSpan RenewEvery = TimeSpan.FromSeconds(1);
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);
    /// <summary>How long a room rebuilt from this copy waits for the other instances to put their members back.</summary>
    private static readonly TimeSpan SettlePatience = TimeSpan.FromSeconds(3);
    private static readonly MessagePackSerializerOptions Options = MessagePackSerializerOptions.Standard.WithSecurity(MessagePackSecurity.UntrustedData);
    private const string ReleaseScript = "if redis.call('get', KEYS[1]) == ARGV[1] then return redis.call('del', KEYS[1]) else return 0 end";

    private const string RenewScript = "if redis.call('get', KEYS[1]) == ARGV[1] then return redis.call('pexpire', KEYS[1], ARGV[2]) else return 0 end";

    /// <summary>The rooms whose lock this instance holds, with the lock's token.</summary>
    private readonly System.Collections.Concurrent.ConcurrentDictionary<Room, string> _held = new(ReferenceEqualityComparer.Instance);
    private readonly CancellationTokenSource _stopping = new();
    private int _renewing;

    public void Dispose() => _stopping.Cancel();

    /// <summary>Renews the leases of the locks held: an operation that waits on Redis or a socket keeps its room.</summary>
    private async Task RenewHeldAsync(CancellationToken token)
    {
        using var timer = new PeriodicTimer(RenewEvery);
        try
        {
            while (await timer.WaitForNextTickAsync(token))
            {
                if (_held.IsEmpty) continue;
                var renewals = _held.Select(h => Db.ScriptEvaluateAsync(RenewScript, [LockKey(h.Key)], [h.Value, (long)Lease.TotalMilliseconds])).ToArray();
                try { await Task.WhenAll(renewals); }
                catch (Exception e) when (e is RedisException or TimeoutException) { log.LogWarning("[Rooms] Could not renew the room locks held: {Message}", e.Message); }
            }
        }
        catch (OperationCanceledException) { }
    }

    private IDatabase Db => redis.GetDatabase();

    private static RedisKey StateKey(Room room) => StateKey(RoomId(room));
    internal static RedisKey StateKey(string roomId) => Prefix + "room:" + roomId;
    /// <summary>The room's lobby key and name: what the channel index holds of it.</summary>
    private static string RoomId(Room room) => room.Lobby.Key + "\n" + room.Name;
    /// <summary>The rooms of an application whose video channel has that name (few: names hash apart).</summary>
    internal static RedisKey ChannelIndexKey(string appId, string channelName) => Prefix + "roomchannel:" + appId + "\n" + channelName;
    private static RedisKey ChannelIndexKey(Room room) => ChannelIndexKey(room.Lobby.AppId, room.ChannelName);
    private static RedisKey VersionKey(Room room) => Prefix + "room:" + room.Lobby.Key + "\n" + room.Name + ":v";
    private static RedisKey LockKey(Room room) => LockKey(RoomId(room));
    internal static RedisKey LockKey(string roomId) => Prefix + "room:" + roomId + ":lock";
    /// <summary>The instances that have put their members back into the room since it was last rebuilt.</summary>
    private static RedisKey SettledKey(string roomId) => Prefix + "room:" + roomId + ":settled";
    private static RedisKey LobbyKey(Lobby lobby) => Prefix + "lobby:" + lobby.Key;

    private static Room Cached(Lobby lobby, string name)
    {
        lock (lobby)
        {
            if (!lobby.Rooms.TryGetValue(name, out var room))
                lobby.Rooms[name] = room = new Room(lobby, name);
            return room;
        }
    }

    public override async Task<Room?> EnterExistingAsync(Lobby lobby, string name)
    {
        var room = Cached(lobby, name);
        await EnterAsync(room);
        if (!room.Removed) return room;
        await ExitAsync(room, changed: false);
        return null;
    }

    public override async Task<(Room? Room, bool Created, CreateRefusal Refusal)> CreateAsync(Lobby lobby, string name, bool joinIfExists, int maxRooms)
    {
        var room = Cached(lobby, name);
        await EnterAsync(room);
        if (!room.Removed)
        {
            if (joinIfExists) return (room, false, CreateRefusal.None);
            await ExitAsync(room, changed: false);
            return (null, false, CreateRefusal.Exists);
        }
        if (await Db.HashLengthAsync(LobbyKey(lobby)) >= maxRooms)
        {
            await ExitAsync(room, changed: false);
            return (null, false, CreateRefusal.TooManyRooms);
        }
        room.Reset();
        return (room, true, CreateRefusal.None);
    }

    public override async Task EnterAsync(Room room)
    {
        await room.Gate.WaitAsync();
        try
        {
            await LockAsync(room);
            if (await LoadAsync(room) && await SettleAsync(room))
            {
                await LockAsync(room);
                await LoadAsync(room);
            }
        }
        catch
        {
            if (room.LockToken != null) await UnlockAsync(room);
            room.Gate.Release();
            throw;
        }
    }

    private async Task LockAsync(Room room)
    {
        var token = Guid.NewGuid().ToString("N");
        try
        {
            var giveUp = DateTime.UtcNow + Patience;
            var wait = 1;
            while (!await Db.StringSetAsync(LockKey(room), token, Lease, When.NotExists))
            {
                if (DateTime.UtcNow > giveUp)
                {
                    log.LogWarning("[Rooms] Room {Room} stayed locked for {Seconds} s", room.Name, Patience.TotalSeconds);
                    throw new HubException("The room is busy; try again.");
                }
                await Task.Delay(wait);
                wait = Math.Min(wait * 2, 20);
            }
        }
        catch
        {
            // A take that failed on a stalled Redis may still be carried out when it answers again, by a caller that
            // gave up: the release queued behind it frees the room then instead of at the lease's end.
            ReleaseLater(room, token);
            throw;
        }
        room.LockToken = token;
        _held[room] = token;
        if (Volatile.Read(ref _renewing) == 0 && Interlocked.Exchange(ref _renewing, 1) == 0) _ = RenewHeldAsync(_stopping.Token);
    }

    /// <summary>
    /// The room was just rebuilt from this copy, which lacks any member that joined through another instance since this
    /// one last read the room: an operation carried out now would not reach that member, and answer completed. So the
    /// rebuilt room is kept and let go, the other instances are told, and the operation waits (a short while at most)
    /// until every instance heard lately has put its members back. True when the lock was let go for that.
    /// </summary>
    private async Task<bool> SettleAsync(Room room)
    {
        var others = liveness.HeardOthers();
        if (others.Length == 0) return false;
        await SaveAsync(room, rebuilt: true);
        room.EntryChanged = false;
        await UnlockAsync(room);
        var giveUp = DateTime.UtcNow + SettlePatience;
        for (var wait = 10; ; wait = Math.Min(wait * 2, 200))
        {
            // Told again each round: an instance whose listener was cut (Redis restarted) hears it once it is back.
            await forwarding.AnnounceRebuiltAsync(room.Lobby.Key, room.Name);
            await Task.Delay(wait);
            var settled = (await Db.SetMembersAsync(SettledKey(RoomId(room)))).Select(v => v.ToString()).ToHashSet(StringComparer.Ordinal);
            var missing = others.Where(o => !settled.Contains(o)).ToArray();
            if (missing.Length == 0) return true;
            if (DateTime.UtcNow < giveUp) continue;
            log.LogWarning("[Rooms] Room {Room} was rebuilt from this instance's copy; instances {Instances} did not say their members are back in it", room.Name, string.Join(", ", missing));
            return true;
        }
    }

    public override async Task ConfirmSettledAsync(string lobbyKey, string name)
    {
        var key = SettledKey(lobbyKey + "\n" + name);
        var t = Db.CreateTransaction();
        _ = t.SetAddAsync(key, forwarding.Instance);
        _ = t.KeyExpireAsync(key, TimeSpan.FromSeconds(30));
        await t.ExecuteAsync();
    }

    private void ReleaseLater(Room room, string token)
    {
        try { _ = Db.ScriptEvaluateAsync(ReleaseScript, [LockKey(room)], [token], CommandFlags.FireAndForget); }
        catch (Exception e) when (e is RedisException or TimeoutException) { log.LogWarning("[Rooms] Could not queue the unlock of room {Room}: {Message}", room.Name, e.Message); }
    }

    /// <summary>Reads the stored state when it moved; true when it was lost and the room rebuilt from this copy.</summary>
    private async Task<bool> LoadAsync(Room room)
    {
        var version = await Db.StringGetAsync(VersionKey(room));
        if (version.IsNull) return Vanished(room);
        if ((long)version == room.Version && !room.Removed) return false;
        var state = await Db.StringGetAsync(StateKey(room));
        if (state.IsNull) return Vanished(room);
        room.Load(MessagePackSerializer.Deserialize<RoomStateWire>((ReadOnlyMemory<byte>)state, Options));
        room.Version = (long)version;
        return false;
    }

    /// <summary>
    /// The stored room is gone. A room with members this instance still holds connected lost its state under them
    /// (Redis emptied or restarted): it is rebuilt from this copy, actor numbers and all, and kept at the gate's
    /// exit. Otherwise the room does not exist.
    /// </summary>
    private bool Vanished(Room room)
    {
        if (!room.Removed && room.Players.Values.Any(m => m.Instance == forwarding.Instance && registry.Find(m.ConnectionId)?.Room == room))
        {
            log.LogWarning("[Rooms] The stored state of room {Room} was lost under {Count} members; it is rebuilt from this instance's copy", room.Name, room.Players.Count);
            room.Version = 0;
            room.Publish();
            return true;
        }
        room.Reset();
        room.Removed = true;
        room.Version = 0;
        return false;
    }

    public override async Task ExitAsync(Room room, bool changed)
    {
        try
        {
            if (changed || room.EntryChanged)
                await SaveAsync(room);
        }
        catch
        {
            // The change was not kept: the next entry reads the stored state again instead of this copy.
            room.Version = 0;
            throw;
        }
        finally
        {
            room.EntryChanged = false;
            await UnlockAsync(room);
            if (room.Removed)
                lock (room.Lobby)
                    if (room.Lobby.Rooms.TryGetValue(room.Name, out var cached) && cached == room)
                        room.Lobby.Rooms.Remove(room.Name);
            room.Gate.Release();
        }
    }

    private async Task SaveAsync(Room room, bool rebuilt = false)
    {
        var t = Db.CreateTransaction();
        // Who put their members back into a room rebuilt before counts no longer.
        if (rebuilt) _ = t.KeyDeleteAsync(SettledKey(RoomId(room)));
        // Only while the lock is still this holder's: one that stalled past its lease may have lost the room to another.
        t.AddCondition(Condition.StringEqual(LockKey(room), room.LockToken));
        if (room.Removed)
        {
            _ = t.KeyDeleteAsync(StateKey(room));
            _ = t.KeyDeleteAsync(VersionKey(room));
            _ = t.HashDeleteAsync(LobbyKey(room.Lobby), room.Name);
            _ = t.SetRemoveAsync(ChannelIndexKey(room), RoomId(room));
            await ExecuteFencedAsync(room, t);
            room.Version = 0;
            return;
        }
        long version;
        do version = Random.Shared.NextInt64(); while (version == 0 || version == room.Version);
        _ = t.StringSetAsync(StateKey(room), MessagePackSerializer.Serialize(room.Save(), Options));
        _ = t.StringSetAsync(VersionKey(room), version);
        if (room.EntryChanged)
        {
            _ = t.HashSetAsync(LobbyKey(room.Lobby), room.Name, MessagePackSerializer.Serialize(room.LobbyEntry, Options));
            // Members come and go through here, so a rebuilt or new room is findable by its channel.
            _ = t.SetAddAsync(ChannelIndexKey(room), RoomId(room));
        }
        await ExecuteFencedAsync(room, t);
        room.Version = version;
    }

    private async Task ExecuteFencedAsync(Room room, ITransaction t)
    {
        if (await t.ExecuteAsync()) return;
        log.LogWarning("[Rooms] The lock of room {Room} ran out under a change; the change was not kept", room.Name);
        throw new HubException("The room is busy; try again.");
    }

    private async Task UnlockAsync(Room room)
    {
        var token = room.LockToken;
        room.LockToken = null;
        if (token == null) return;
        _held.TryRemove(room, out _);
        try { await Db.ScriptEvaluateAsync(ReleaseScript, [LockKey(room)], [token]); }
        catch (Exception e) when (e is RedisException or TimeoutException)
        {
            log.LogWarning("[Rooms] Could not unlock room {Room}; the unlock is tried again when Redis answers: {Message}", room.Name, e.Message);
            ReleaseLater(room, token);
        }
    }

    public override void Remove(Room room) => room.Removed = true;

    public override async Task<bool> ChangedElsewhereAsync(Room room)
    {
        var version = await Db.StringGetAsync(VersionKey(room));
        return version.IsNull || (long)version != Volatile.Read(ref room.Version);
    }

    public override async Task<string[]> StoredMemberInstancesAsync(Lobby lobby, string name)
    {
        var state = await Db.StringGetAsync(StateKey(lobby.Key + "\n" + name));
        if (state.IsNull) return [];
        return MessagePackSerializer.Deserialize<RoomStateWire>((ReadOnlyMemory<byte>)state, Options).Players.Select(p => p.Instance).Distinct(StringComparer.Ordinal).ToArray();
    }

    public override async Task<LobbyRoomWire[]> ListAsync(Lobby lobby)
    {
        var entries = await Db.HashValuesAsync(LobbyKey(lobby));
        return entries.Select(e => MessagePackSerializer.Deserialize<LobbyRoomWire>((ReadOnlyMemory<byte>)e, Options)).Where(e => !e.Removed).ToArray();
    }
}
