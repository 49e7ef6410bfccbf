using Microsoft.AspNetCore.SignalR;
using Microsoft.Extensions.Options;

namespace Talven.Server.Rooms;

/// <summary>
/// Owns room state and relays between members. Each room's changes and sends happen under the room's gate,
/// so all members see them in one order. Whatever a client sends is stamped with the actor number the
/// server gave it; requests on views, properties or objects that are not the sender's are refused.
/// </summary>
internal sealed class RoomRelay(IHubContext<RoomHub> hub, RoomRegistry registry, RoomStore store, RoomOutboxes outboxes, RoomForwarding forwarding, IOptions<ServerSettings> options, TimeProvider clock, RoomPasswordCheck passwords, ILogger<RoomRelay> log,
    RoomMetrics? metrics)
{
    private const int MaxNameLength = 128;
    private const int MaxPasswordLength = 256;
    private const int MaxViewsPerObject = 32;
    private const int MaxFramesPerBatch = 512;

    public RoomRegistry Registry => registry;
    public TimeSpan HelloTimeout => TimeSpan.FromSeconds(Math.Max(1, Settings.HelloTimeoutSeconds));
    private RoomServiceSettings Settings => options.Value.Rooms;
    private IHubClients Clients => hub.Clients;
    private long Now => clock.GetUtcNow().ToUnixTimeMilliseconds();

    public HelloAnswer Hello(RoomSession s, string appId, string gameVersion, string nickname)
    {
        var answer = new HelloAnswer { ServerTime = Now };
        if (s.TokenCause != RoomCauses.None) { answer.Cause = s.TokenCause; return answer; }
        if (s.Lobby != null) { answer.Cause = RoomCauses.OperationNotAllowedInCurrentState; return answer; }
        if (string.IsNullOrEmpty(appId) || appId.Length > MaxNameLength || !s.AllowedAppIds.Contains(appId))
        {
            log.LogInformation("[Rooms] Refused a connection of user {User}: application id not allowed", s.UserId);
            answer.Cause = RoomCauses.InvalidAuthentication;
            return answer;
        }
        if (!registry.TryAdmit(appId, s.UserId ?? "", Settings.MaxConnectionsPerApp, Settings.MaxConnectionsPerUser))
        {
            log.LogInformation("[Rooms] Refused a connection of user {User}: the user or application {App} is at its connection limit", s.UserId, appId);
            answer.Cause = RoomCauses.MaxCcuReached;
            return answer;
        }
        s.Lobby = registry.LobbyFor(appId, Clip(gameVersion ?? ""));
        s.Nickname = Clip(nickname ?? "");
        return answer;
    }

    /// <summary>Counts one hub call of the session; false once it passed the calls allowed in a second.</summary>
    public bool CountOperation(RoomSession s)
    {
        int limit = Settings.MaxOperationsPerSecond;
        if (limit <= 0) return true;
        long now = Now;
        lock (s)
        {
            if (now - s.OperationWindowStart >= 1000)
            {
                s.OperationWindowStart = now;
                s.OperationCount = 0;
            }
            return ++s.OperationCount <= limit;
        }
    }

    /// <summary>Tells a client why the server ends its connection; the caller then closes it.</summary>
    public Task SendDisconnectAsync(string connectionId, int cause)
    {
        ToConnection(connectionId, "Disconnect", cause);
        return Task.CompletedTask;
    }

    /// <summary>
    /// Tells the client why it is sent away, then lets it close: an abort right after the send can cut
    /// the message off on the wire, and the client would only see a connection lost.
    /// </summary>
    public async Task SendAwayAsync(HubCallerContext context, int cause)
    {
        try { await SendDisconnectAsync(context.ConnectionId, cause); }
        catch (Exception) { }
        try { await Task.Delay(DisconnectGrace, context.ConnectionAborted); }
        catch (OperationCanceledException) { return; }
        context.Abort();
    }

    /// <summary>How long a client sent away has to close its side before the server aborts.</summary>
    public static readonly TimeSpan DisconnectGrace = TimeSpan.FromSeconds(2);

    public async Task JoinLobbyAsync(RoomSession s)
    {
        var lobby = Require(s);
        s.InLobby = true;
        ToConnection(s.ConnectionId, "Lobby", await store.ListAsync(lobby), true);
    }

    public Task LeaveLobbyAsync(RoomSession s)
    {
        Require(s);
        s.InLobby = false;
        return Task.CompletedTask;
    }

    public async Task CreateRoomAsync(RoomSession s, string? name, RoomOptionsWire? o, bool joinIfExists, Dictionary<string, byte[]?>? playerProperties)
    {
        var lobby = Require(s);
        if (s.Room != null) { await FailAsync(s, RoomOps.Create, RoomErrorCodes.InvalidRequest, "Already in a room."); return; }
        o ??= new RoomOptionsWire();
        if (string.IsNullOrWhiteSpace(name)) name = Guid.NewGuid().ToString();
        if (name.Length > MaxNameLength || o.MaxPlayers is < 0 or > 255 || TooLong(o.Password) || TooLong(o.Credential))
        {
            await FailAsync(s, RoomOps.Create, RoomErrorCodes.InvalidRequest, "Invalid room name, participant limit or password.");
            return;
        }
        if (!RoomStateSize.Fits([], o.Properties, Settings.MaxRoomPropertyBytes))
        {
            await FailAsync(s, RoomOps.Create, RoomErrorCodes.InvalidRequest, "The room's properties are larger than allowed.");
            return;
        }
        if (await PlayerPropertiesTooLargeAsync(s, RoomOps.Create, playerProperties)) return;
        var (room, created, refusal) = await store.CreateAsync(lobby, name, joinIfExists, Settings.MaxRooms);
        if (room == null)
        {
            bool exists = refusal == CreateRefusal.Exists;
            await FailAsync(s, RoomOps.Create, exists ? RoomErrorCodes.RoomExists : RoomErrorCodes.TooManyRooms,
                exists ? "A room with that name exists." : "The server holds as many rooms as it may.");
            return;
        }
        string? verified = null;
        if (!created && !room.Removed && RoomPassword.NeedsDeriving(room.Password, o.Credential ?? o.Password))
        {
            (room, verified) = await CheckPasswordOutsideGateAsync(s, lobby, room!, o.Credential ?? o.Password, RoomOps.Create);
            if (room == null) return;
        }
        await EnterAsync(s, room, created ? o : null, RoomOps.Create, playerProperties, o.Credential ?? o.Password, verified);
    }

    public async Task JoinRoomAsync(RoomSession s, string name, Dictionary<string, byte[]?>? playerProperties, string? password)
    {
        var lobby = Require(s);
        if (s.Room != null) { await FailAsync(s, RoomOps.Join, RoomErrorCodes.InvalidRequest, "Already in a room."); return; }
        if (await PlayerPropertiesTooLargeAsync(s, RoomOps.Join, playerProperties)) return;
        if (TooLong(password)) { await FailAsync(s, RoomOps.Join, RoomErrorCodes.InvalidRequest, "The password is longer than allowed."); return; }
        var room = await store.EnterExistingAsync(lobby, name ?? "");
        if (room == null) { await FailAsync(s, RoomOps.Join, RoomErrorCodes.RoomMissing, "The room does not exist."); return; }
        string? verified = null;
        if (!room.Removed && RoomPassword.NeedsDeriving(room.Password, password))
        {
            (room, verified) = await CheckPasswordOutsideGateAsync(s, lobby, room!, password, RoomOps.Join);
            if (room == null) return;
        }
        await EnterAsync(s, room, null, RoomOps.Join, playerProperties, password, verified);
    }

    /// <summary>
    /// Deriving a key takes long: the room's gate, held by the caller, is let go for it, so a flood of wrong joins
    /// cannot hold the room. The user's guess is counted first; on a match the room is entered again.
    /// </summary>
    private async Task<(Room? Room, string? Verified)> CheckPasswordOutsideGateAsync(RoomSession s, Lobby lobby, Room room, string? password, int op)
    {
        string stored = room.Password!, name = room.Name;
        await store.ExitAsync(room, false);
        string user = s.UserId ?? s.ConnectionId;
        int max = Settings.MaxPasswordGuessesPerUser;
        if (!passwords.TryClaim(user, max, TimeSpan.FromSeconds(Math.Max(1, Settings.PasswordWindowSeconds))))
        {
            log.LogInformation("[Rooms] Refused user {User} into a room: too many wrong passwords", s.UserId);
            await FailAsync(s, op, RoomErrorCodes.WrongPassword, RoomPasswordCheck.TooManyText);
            return (null, null);
        }
        if (!passwords.Derives(stored, password!))
        {
            log.LogInformation("[Rooms] Refused user {User} into a room: the password did not pass", s.UserId);
            await FailAsync(s, op, RoomErrorCodes.WrongPassword, "The password does not match.");
            return (null, null);
        }
        passwords.Release(user, max);
        var again = await store.EnterExistingAsync(lobby, name);
        if (again == null) await FailAsync(s, op, RoomErrorCodes.RoomMissing, "The room does not exist.");
        return (again, stored);
    }

    public async Task JoinRandomRoomAsync(RoomSession s, Dictionary<string, byte[]?>? expected, int maxPlayers, Dictionary<string, byte[]?>? playerProperties)
    {
        var lobby = Require(s);
        if (s.Room != null) { await FailAsync(s, RoomOps.JoinRandom, RoomErrorCodes.InvalidRequest, "Already in a room."); return; }
        if (await PlayerPropertiesTooLargeAsync(s, RoomOps.JoinRandom, playerProperties)) return;
        var entry = (await store.ListAsync(lobby)).FirstOrDefault(e =>
            e.Open && !e.Locked && (e.MaxPlayers == 0 || e.PlayerCount < e.MaxPlayers) && (maxPlayers <= 0 || e.MaxPlayers == maxPlayers) && Matches(e.Properties, expected));
        var room = entry == null ? null : await store.EnterExistingAsync(lobby, entry.Name);
        if (room == null) { await FailAsync(s, RoomOps.JoinRandom, RoomErrorCodes.NoRandomMatch, "No open room matches."); return; }
        await EnterAsync(s, room, null, RoomOps.JoinRandom, playerProperties, null);
    }

    private async Task<bool> PlayerPropertiesTooLargeAsync(RoomSession s, int op, Dictionary<string, byte[]?>? playerProperties)
    {
        if (RoomStateSize.Fits([], playerProperties, Settings.MaxPlayerPropertyBytes)) return false;
        await FailAsync(s, op, RoomErrorCodes.InvalidRequest, "The participant's properties are larger than allowed.");
        return true;
    }

    private static bool Matches(Dictionary<string, byte[]?> listed, Dictionary<string, byte[]?>? expected)
    {
        if (expected == null) return true;
        foreach (var (k, v) in expected)
            if (!listed.TryGetValue(k, out var have) || !(have ?? []).AsSpan().SequenceEqual(v ?? []))
                return false;
        return true;
    }

    /// <summary>Puts the session into the room, whose gate the caller holds; <paramref name="createOptions"/> is set when this call made the room.</summary>
    private async Task EnterAsync(RoomSession s, Room room, RoomOptionsWire? createOptions, int op, Dictionary<string, byte[]?>? playerProperties, string? password, string? verified = null)
    {
        bool changed = false;
        try
        {
            if (room.Removed) { await FailAsync(s, op, RoomErrorCodes.RoomMissing, "The room does not exist."); return; }
            if (createOptions == null && await ExpireGoneAsync(room))
            {
                changed = true;
                if (room.Removed) { await FailAsync(s, op, RoomErrorCodes.RoomMissing, "The room does not exist."); return; }
            }
            if (createOptions != null)
            {
                room.MaxPlayers = createOptions.MaxPlayers;
                room.Visible = createOptions.Visible;
                room.Open = createOptions.Open;
                room.CleanupOnLeave = createOptions.CleanupOnLeave;
                ApplyProperties(room.Properties, createOptions.Properties);
                room.LobbyKeys = Keys(createOptions.LobbyKeys);
                room.Password = string.IsNullOrEmpty(createOptions.Password) ? null : createOptions.Password;
            }
            // A key is never derived here: that happened outside the gate, for the stored value named by verified.
            else if (!RoomPassword.PassesWithoutDeriving(room.Password, password) && (verified == null || verified != room.Password))
            {
                log.LogInformation("[Rooms] Refused user {User} into a room: the password did not pass", s.UserId);
                await FailAsync(s, op, RoomErrorCodes.WrongPassword, "The password does not match.");
                return;
            }
            else if (!room.Open) { await FailAsync(s, op, RoomErrorCodes.RoomClosed, "The room is closed."); return; }
            else if (room.IsFull) { await FailAsync(s, op, RoomErrorCodes.RoomFull, "The room is full."); return; }

            changed = true;
            // A room rebuilt elsewhere from an older copy may lack members held here; they get their numbers back
            // before a newcomer is numbered, or it could be given one of theirs.
            if (createOptions == null)
                foreach (var mine in registry.InRoom(room).ToArray())
                    if (!room.Players.TryGetValue(mine.Actor, out var held) || held.ConnectionId != mine.ConnectionId)
                        await RejoinAsync(room, mine);
            if (room.IsFull) { await FailAsync(s, op, RoomErrorCodes.RoomFull, "The room is full."); return; }
            var member = new RoomMember { ConnectionId = s.ConnectionId, Instance = forwarding.Instance, Actor = room.NextActor++, Nickname = s.Nickname, UserId = s.UserId ?? "" };
            ApplyProperties(member.Properties, playerProperties);
            if (room.Players.Count == 0) room.Master = member.Actor;
            room.SetPlayer(member);
            s.Room = room;
            s.Actor = member.Actor;
            // In a room the client is out of the lobby; it joins the lobby again after leaving.
            s.InLobby = false;
            await ToRoomAsync(room, s.ConnectionId, "PlayerEntered", member.ToWire());
            ToConnection(s.ConnectionId, "Joined", Snapshot(room, member.Actor), createOptions != null);
            room.Publish();
            log.LogInformation("[Rooms] Actor {Actor} entered room {Room} ({Count} in it)", member.Actor, room.Name, room.Players.Count);
        }
        finally
        {
            await store.ExitAsync(room, changed);
        }
    }

    private RoomWire Snapshot(Room room, int localActor) => new()
    {
        Name = room.Name,
        MaxPlayers = room.MaxPlayers,
        Visible = room.Visible,
        Open = room.Open,
        CleanupOnLeave = room.CleanupOnLeave,
        Properties = room.Properties.ToDictionary(p => p.Key, p => (byte[]?)p.Value),
        LobbyKeys = room.LobbyKeys,
        Players = room.Players.Values.Select(p => p.ToWire()).ToArray(),
        Master = room.Master,
        LocalActor = localActor,
        ServerTime = Now,
        Buffered = room.Buffered.ToArray(),
        Views = room.Views.Select(v => new ViewWire { ViewId = v.Key, Owner = v.Value.Owner, Option = v.Value.Option }).ToArray(),
    };

    public async Task LeaveRoomAsync(RoomSession s, bool notify)
    {
        var room = s.Room;
        if (room == null)
        {
            if (notify) ToConnection(s.ConnectionId, "Left");
            return;
        }
        int actor = s.Actor;
        await store.EnterAsync(room);
        try
        {
            s.Room = null;
            s.Actor = 0;
            await RemoveMemberAsync(room, actor, s.ConnectionId);
        }
        catch
        {
            // Still in the room as far as every instance knows: a later try finds it there.
            s.Room = room;
            s.Actor = actor;
            throw;
        }
        finally
        {
            await store.ExitAsync(room, changed: true);
        }
        if (notify) ToConnection(s.ConnectionId, "Left");
    }

    /// <summary>Takes the connection's member out of the room (under its gate); nothing when it is not there (any more).</summary>
    private async Task RemoveMemberAsync(Room room, int actor, string connectionId)
    {
        if (!room.Players.TryGetValue(actor, out var member) || member.ConnectionId != connectionId) return;
        room.RemovePlayer(actor);
        room.Departed.Add(actor);
        // Nobody makes objects under a leaver's ids again, so none of them needs guarding.
        room.Destroyed.RemoveWhere(id => id / Room.MaxViewIds == actor);
        if (room.Players.Count == 0)
            store.Remove(room);
        else
        {
            await ToRoomAsync(room, null, "PlayerLeft", actor);
            if (room.Master == actor)
            {
                room.Master = room.Players.Keys.First();
                await ToRoomAsync(room, null, "MasterChanged", room.Master, 0);
            }
            if (room.CleanupOnLeave)
                await DestroyObjectsOfAsync(room, actor, actor);
        }
        room.Publish();
        log.LogInformation("[Rooms] Actor {Actor} left room {Room}", actor, room.Name);
    }

    /// <summary>
    /// Members held by this instance whose connection is gone (their leave could not be kept, the shared store being
    /// out of reach), and members held by an instance whose heartbeat expired (its process died), leave now, so they
    /// neither stay listed nor keep the master role. Under the room's gate.
    /// </summary>
    private async Task<bool> ExpireGoneAsync(Room room)
    {
        List<RoomMember>? gone = null;
        foreach (var m in room.Members)
            if (m.Instance == forwarding.Instance ? registry.Find(m) == null : await forwarding.IsGoneAsync(m.Instance))
                (gone ??= new List<RoomMember>()).Add(m);
        if (gone == null) return false;
        foreach (var m in gone)
        {
            log.LogWarning(m.Instance == forwarding.Instance
                ? "[Rooms] Actor {Actor} of room {Room} had no connection any more; it left"
                : "[Rooms] Actor {Actor} of room {Room} was held by an instance that is gone; it left", m.Actor, room.Name);
            await RemoveMemberAsync(room, m.Actor, m.ConnectionId);
        }
        return true;
    }

    /// <summary>
    /// Settles the rooms whose copy here lists a member of an instance that is gone, as their next operation would (see
    /// <see cref="ExpireGoneAsync"/>). Other rooms are left alone: entering one whose stored state was lost would
    /// rebuild it from this copy, which may be older than what the others saw.
    /// </summary>
    public async Task SweepAsync(CancellationToken token)
    {
        var held = registry.InRooms();
        foreach (var lobby in registry.Lobbies)
        {
            Room[] rooms;
            lock (lobby) rooms = lobby.Rooms.Values.ToArray();
            foreach (var room in rooms)
            {
                if (!await HoldsGoneMemberAsync(room, token))
                {
                    if (held.TryGetValue(room, out var mine)) await TellLostAsync(room, mine);
                    continue;
                }
                try { await store.EnterAsync(room); }
                catch (HubException) { continue; }
                bool changed = false;
                try { changed = !room.Removed && await ExpireGoneAsync(room); }
                finally { await store.ExitAsync(room, changed); }
            }
            await SweepListedAsync(lobby, held);
        }
    }

    /// <summary>
    /// The lobby's listed rooms that no member here is in: one whose members were all held by instances that died has
    /// no live copy to be swept with, and would stay listed until someone tried to join it. Its stored members are read
    /// without the gate, which is taken only when one of their instances is gone.
    /// </summary>
    private async Task SweepListedAsync(Lobby lobby, Dictionary<Room, List<RoomSession>> held)
    {
        var mine = held.Keys.Where(r => r.Lobby == lobby).Select(r => r.Name).ToHashSet(StringComparer.Ordinal);
        LobbyRoomWire[] listed;
        try { listed = await store.ListAsync(lobby); }
        catch (Exception e) when (e is StackExchange.Redis.RedisException or TimeoutException) { return; }
        foreach (var entry in listed)
        {
            if (mine.Contains(entry.Name)) continue;
            bool gone = false;
            try
            {
                foreach (var instance in await store.StoredMemberInstancesAsync(lobby, entry.Name))
                    if (instance != forwarding.Instance && await forwarding.IsGoneAsync(instance)) { gone = true; break; }
            }
            catch (Exception e) when (e is StackExchange.Redis.RedisException or TimeoutException or MessagePack.MessagePackSerializationException) { continue; }
            if (!gone) continue;
            Room? room;
            try { room = await store.EnterExistingAsync(lobby, entry.Name); }
            catch (HubException) { continue; }
            if (room is null) continue;
            bool changed = false;
            try { changed = await ExpireGoneAsync(room); }
            finally { await store.ExitAsync(room, changed); }
        }
    }

    /// <summary>
    /// This instance's members of a room that was changed elsewhere are checked against its stored state: one that is no
    /// longer in it (the room was rebuilt without it, or its instance was judged dead) is told at once, not at its next act.
    /// </summary>
    private async Task TellLostAsync(Room room, List<RoomSession> mine)
    {
        try
        {
            if (!await store.ChangedElsewhereAsync(room)) return;
            await store.EnterAsync(room);
        }
        catch (Exception e) when (e is HubException or StackExchange.Redis.RedisException or TimeoutException) { return; }
        bool changed = false;
        try
        {
            foreach (var s in mine)
            {
                if (s.Room != room || room.Players.TryGetValue(s.Actor, out var me) && me.ConnectionId == s.ConnectionId) continue;
                if (await RejoinAsync(room, s)) changed = true;
                else LostFrom(s, room);
            }
        }
        finally { await store.ExitAsync(room, changed); }
    }

    /// <summary>
    /// Another instance rebuilt the room from its copy after the stored state was lost: this instance's members that copy
    /// lacks are put back at once (see <see cref="TellLostAsync"/>), and then this instance says so, so that the
    /// rebuilding instance's operations go on knowing every member.
    /// </summary>
    public async Task SettleRebuiltAsync(string lobbyKey, string name)
    {
        try
        {
            Room? room = null;
            if (registry.FindLobby(lobbyKey) is { } lobby) lock (lobby) lobby.Rooms.TryGetValue(name, out room);
            if (room != null && registry.InRoom(room).ToList() is { Count: > 0 } mine) await TellLostAsync(room, mine);
            await store.ConfirmSettledAsync(lobbyKey, name);
        }
        catch (Exception e) when (e is HubException or StackExchange.Redis.RedisException or TimeoutException)
        {
            log.LogWarning("[Rooms] Could not put this instance's members back into rebuilt room {Room}: {Message}", name, e.Message);
        }
    }

    /// <summary>
    /// Puts a live member back into a room rebuilt without it (from a copy older than its join), under its own actor
    /// number, when no one else holds that number and the room has space; the others are told it entered.
    /// </summary>
    private async Task<bool> RejoinAsync(Room room, RoomSession s)
    {
        if (room.Removed || s.Actor <= 0 || room.Players.ContainsKey(s.Actor) || room.Departed.Contains(s.Actor) || room.IsFull) return false;
        var member = new RoomMember { ConnectionId = s.ConnectionId, Instance = forwarding.Instance, Actor = s.Actor, Nickname = s.Nickname, UserId = s.UserId ?? "" };
        room.SetPlayer(member);
        room.NextActor = Math.Max(room.NextActor, member.Actor + 1);
        if (!room.Players.ContainsKey(room.Master)) room.Master = member.Actor;
        await ToRoomAsync(room, s.ConnectionId, "PlayerEntered", member.ToWire());
        room.Publish();
        log.LogWarning("[Rooms] Actor {Actor} was missing from the stored state of room {Room}; it is in the room again", member.Actor, room.Name);
        return true;
    }

    private async Task<bool> HoldsGoneMemberAsync(Room room, CancellationToken token)
    {
        string[] instances;
        await room.Gate.WaitAsync(token);
        try { instances = room.Removed ? [] : room.Players.Values.Select(m => m.Instance).Where(i => i != forwarding.Instance).Distinct().ToArray(); }
        finally { room.Gate.Release(); }
        foreach (var instance in instances)
            if (await forwarding.IsGoneAsync(instance)) return true;
        return false;
    }

    /// <summary>
    /// A session whose member is no longer in the room (the shared state was lost and the room made anew, perhaps
    /// giving its actor number to another) is told so and closed: it joins again as a new participant.
    /// </summary>
    private bool LostFrom(RoomSession s, Room room)
    {
        if (room.Players.TryGetValue(s.Actor, out var me) && me.ConnectionId == s.ConnectionId) return false;
        log.LogWarning("[Rooms] Actor {Actor} is no longer in room {Room} (its state was lost); it is sent away", s.Actor, room.Name);
        s.Room = null;
        s.Actor = 0;
        ToConnection(s.ConnectionId, "Disconnect", RoomCauses.DisconnectByServerLogic);
        _ = AbortAfterGraceAsync(s);
        return true;
    }

    /// <summary>Tells the connection why it is sent away and closes it after the grace; false when it was sent away before.</summary>
    public bool SendAway(RoomSession s, int cause)
    {
        if (s.SentAway) return false;
        s.SentAway = true;
        ToConnection(s.ConnectionId, "Disconnect", cause);
        _ = AbortAfterGraceAsync(s);
        return true;
    }

    private static async Task AbortAfterGraceAsync(RoomSession s)
    {
        await Task.Delay(DisconnectGrace);
        s.Abort?.Invoke();
    }

    public async Task DisconnectedAsync(string connectionId)
    {
        var s = registry.Remove(connectionId);
        if (s == null) return;
        try { await LeaveRoomAsync(s, notify: false); }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            log.LogWarning("[Rooms] The leave of actor {Actor} failed ({Message}); it is tried again", s.Actor, e.Message);
            _ = RetryLeaveAsync(s);
        }
    }

    /// <summary>Tries a failed leave again, waiting longer each time, for a few minutes; a later operation in the room expires the member anyway.</summary>
    private async Task RetryLeaveAsync(RoomSession s)
    {
        var wait = TimeSpan.FromMilliseconds(500);
        for (int attempt = 0; attempt < 12 && s.Room != null; attempt++)
        {
            await Task.Delay(wait);
            wait = TimeSpan.FromTicks(Math.Min(wait.Ticks * 2, TimeSpan.FromSeconds(30).Ticks));
            try
            {
                await LeaveRoomAsync(s, notify: false);
                return;
            }
            catch (Exception e) when (e is not OperationCanceledException) { log.LogDebug("[Rooms] Leave retry failed: {Message}", e.Message); }
        }
    }

    public Task SetRoomPropertiesAsync(RoomSession s, Dictionary<string, byte[]?> properties, string[]? lobbyKeys) => InRoomAsync(s, "SetRoomProperties", async room =>
    {
        if (properties == null) return;
        if (!RoomStateSize.Fits(room.Properties, properties, Settings.MaxRoomPropertyBytes))
        {
            await RefuseAsync(s, "SetRoomProperties", "the room's properties would be larger than allowed");
            return;
        }
        ApplyProperties(room.Properties, properties);
        if (lobbyKeys != null) room.LobbyKeys = Keys(lobbyKeys);
        await ToRoomAsync(room, null, "RoomProps", s.Actor, properties, lobbyKeys);
        if (lobbyKeys != null || properties.Keys.Any(room.LobbyKeys.Contains)) room.Publish();
    });

    public Task SetPlayerPropertiesAsync(RoomSession s, int actor, Dictionary<string, byte[]?> properties) => InRoomAsync(s, "SetPlayerProperties", async room =>
    {
        if (actor != s.Actor) { await RefuseAsync(s, "SetPlayerProperties", "only a player's own properties may be set"); return; }
        if (properties == null || !room.Players.TryGetValue(actor, out var member)) return;
        if (!RoomStateSize.Fits(member.Properties, properties, Settings.MaxPlayerPropertyBytes))
        {
            await RefuseAsync(s, "SetPlayerProperties", "the participant's properties would be larger than allowed");
            return;
        }
        ApplyProperties(member.Properties, properties);
        await ToRoomAsync(room, null, "PlayerProps", actor, properties);
    });

    public Task SetRoomStateAsync(RoomSession s, int visible, int open, int maxPlayers) => InRoomAsync(s, "SetRoomState", async room =>
    {
        if (maxPlayers > 255) { await RefuseAsync(s, "SetRoomState", "participant limit above 255"); return; }
        if (visible >= 0) room.Visible = visible != 0;
        if (open >= 0) room.Open = open != 0;
        if (maxPlayers >= 0) room.MaxPlayers = maxPlayers;
        await ToRoomAsync(room, null, "RoomState", room.Visible, room.Open, room.MaxPlayers);
        room.Publish();
    });

    public Task SetMasterAsync(RoomSession s, int actor) => InRoomAsync(s, "SetMaster", async room =>
    {
        if (!room.Players.ContainsKey(actor)) { await RefuseAsync(s, "SetMaster", "no such participant"); return; }
        if (room.Master == actor) return;
        if (room.Master != s.Actor && !(actor == s.Actor && MasterIsPaused(room)))
        {
            await RefuseAsync(s, "SetMaster", "only the master hands the role on");
            return;
        }
        room.Master = actor;
        await ToRoomAsync(room, null, "MasterChanged", actor, s.Actor);
    });

    /// <summary>
    /// The client marks a paused application with the player property "AppPaused" = true; a master that is
    /// paused and found nobody to hand the role to may have it taken by a participant that resumes.
    /// </summary>
    private static bool MasterIsPaused(Room room) =>
        room.Players.TryGetValue(room.Master, out var master) && master.Properties.TryGetValue(PausedKey, out var v) && v.AsSpan().SequenceEqual(EncodedTrue);

    private const string PausedKey = "AppPaused";
    internal const string TooManyTalkers = "too many members are talking at once";
    /// <summary>How the room client encodes the value true (its type tag alone).</summary>
    private static readonly byte[] EncodedTrue = [2];

    // The most frequent operation: its arguments travel as state, so a call costs no closure.
    public Task CallAsync(RoomSession s, int viewId, string method, int target, int targetActor, byte[] payload) =>
        InRoomAsync(s, "Call", (viewId, method, target, targetActor, payload), static (relay, s, room, call) => relay.CallInRoomAsync(s, room, call.viewId, call.method, call.target, call.targetActor, call.payload),
            changes: target is RoomTargets.AllBuffered or RoomTargets.OthersBuffered or RoomTargets.AllBufferedViaServer);

    // Not async: a call to the room's members completes at once, its posts never wait, so it costs no state machine.
    private Task CallInRoomAsync(RoomSession s, Room room, int viewId, string method, int target, int targetActor, byte[] payload)
    {
        if (string.IsNullOrEmpty(method) || method.Length > MaxNameLength || payload == null) return RefuseAsync(s, "Call", "malformed call");
        var ev = new EventWire { Kind = EventWire.CallKind, Sender = s.Actor, ViewId = viewId, Name = method, Payload = payload, ServerTime = Now };
        switch (target)
        {
            case RoomTargets.All:
            case RoomTargets.Others:
                return ToRoomAsync(room, s.ConnectionId, "Call", ev);
            case RoomTargets.MasterClient:
                return room.Master != s.Actor && room.Players.TryGetValue(room.Master, out var master) ? ToMemberAsync(master, "Call", ev) : Task.CompletedTask;
            case RoomTargets.AllBuffered:
            case RoomTargets.OthersBuffered:
                return BufferedToRoomAsync(s, room, s.ConnectionId, ev);
            case RoomTargets.AllViaServer:
                return ToRoomAsync(room, null, "Call", ev);
            case RoomTargets.AllBufferedViaServer:
                return BufferedToRoomAsync(s, room, null, ev);
            case RoomTargets.Actor:
                return room.Players.TryGetValue(targetActor, out var one) ? ToMemberAsync(one, "Call", ev) : Task.CompletedTask;
            default:
                return RefuseAsync(s, "Call", "unknown target group");
        }
    }

    private async Task BufferedToRoomAsync(RoomSession s, Room room, string? except, EventWire ev)
    {
        if (!await BufferAsync(s, room, ev)) return;
        await ToRoomAsync(room, except, "Call", ev);
    }

    private async Task<bool> BufferAsync(RoomSession s, Room room, EventWire ev)
    {
        if (room.Buffered.Count >= Settings.MaxBufferedMessages
            || Settings.MaxBufferedBytes > 0 && RoomStateSize.Of(room.Buffered) + RoomStateSize.Of(ev) > Settings.MaxBufferedBytes)
        {
            await RefuseAsync(s, ev.Kind == EventWire.CallKind ? "Call" : "Instantiate", "the room's buffer is full");
            return false;
        }
        room.Buffered.Add(ev);
        return true;
    }

    public Task RemoveBufferedCallsAsync(RoomSession s, int viewId, string? method) => InRoomAsync(s, "RemoveBufferedCalls", room =>
    {
        room.Buffered.RemoveAll(e => e.Kind == EventWire.CallKind && e.Sender == s.Actor
                                      && (viewId == 0 || e.ViewId == viewId) && (method == null || e.Name == method));
        return Task.CompletedTask;
    });

    public Task InstantiateAsync(RoomSession s, string template, int[] viewIds, byte[] payload, bool roomObject, int option) => InRoomAsync(s, "Instantiate", async room =>
    {
        if (string.IsNullOrEmpty(template) || template.Length > MaxNameLength || viewIds == null || viewIds.Length is 0 or > MaxViewsPerObject
            || payload == null || option is < OwnershipOptions.Fixed or > OwnershipOptions.Request)
        {
            await RefuseAsync(s, "Instantiate", "malformed instantiation");
            return;
        }
        if (roomObject && room.Master != s.Actor) { await RefuseAsync(s, "Instantiate", "only the master creates room objects"); return; }
        int creator = roomObject ? 0 : s.Actor;
        foreach (var id in viewIds)
            if (id <= 0 || id / Room.MaxViewIds != creator || id % Room.MaxViewIds == 0 || room.Views.TryGetValue(id, out var used) && used.Instantiation != null)
            {
                await RefuseAsync(s, "Instantiate", "view id " + id + " is not the sender's to use");
                return;
            }
        if (!HasRoomForViews(room, viewIds)) { await RefuseAsync(s, "Instantiate", TooManyViews); return; }
        var ev = new EventWire
        {
            Kind = EventWire.InstantiateKind, Sender = s.Actor, ViewId = viewIds[0], Name = template, Payload = payload,
            ServerTime = Now, ViewIds = viewIds, RoomObject = roomObject, Option = option,
        };
        if (!await BufferAsync(s, room, ev)) return;
        foreach (var id in viewIds)
        {
            room.Destroyed.Remove(id);
            var v = room.View(id, 0)!;
            v.Owner = creator;
            v.Creator = creator;
            v.Option = option;
            v.Instantiation = ev;
        }
        await ToRoomAsync(room, s.ConnectionId, "Instantiate", ev);
    });

    public Task DestroyAsync(RoomSession s, int viewId) => InRoomAsync(s, "Destroy", async room =>
    {
        if (await RefusedAsDestroyedAsync(s, "Destroy", room, viewId)) return;
        int owner = room.OwnerOf(viewId);
        bool mine = owner == s.Actor;
        bool masterMay = room.Master == s.Actor && (owner == 0 || !room.Players.ContainsKey(owner));
        if (!mine && !masterMay) { await RefuseAsync(s, "Destroy", "view " + viewId + " is not the sender's"); return; }
        Forget(room, viewId);
        await ToRoomAsync(room, null, "Destroy", viewId, s.Actor);
    });

    public Task DestroyPlayerObjectsAsync(RoomSession s, int actor) => InRoomAsync(s, "DestroyPlayerObjects", async room =>
    {
        bool allowed = actor == s.Actor || room.Master == s.Actor && !room.Players.ContainsKey(actor);
        if (!allowed) { await RefuseAsync(s, "DestroyPlayerObjects", "objects of another participant"); return; }
        await DestroyObjectsOfAsync(room, actor, s.Actor);
    });

    /// <summary>Destroys every object the actor instantiated and drops its buffered calls.</summary>
    private async Task DestroyObjectsOfAsync(Room room, int actor, int by)
    {
        var roots = room.Buffered.Where(e => e.Kind == EventWire.InstantiateKind && e.Sender == actor && !e.RoomObject).Select(e => e.ViewId).ToList();
        room.Buffered.RemoveAll(e => e.Kind == EventWire.CallKind && e.Sender == actor);
        foreach (var id in roots)
        {
            Forget(room, id);
            await ToRoomAsync(room, null, "Destroy", id, by);
        }
    }

    /// <summary>Drops a view's object from the room: its instantiation, its sibling views and the calls buffered on them.</summary>
    private static void Forget(Room room, int viewId)
    {
        var ids = room.Views.TryGetValue(viewId, out var v) && v.Instantiation?.ViewIds is { } all ? all : [viewId];
        if (v?.Instantiation != null)
        {
            room.Buffered.Remove(v.Instantiation);
            room.Destroyed.UnionWith(ids);
        }
        foreach (var id in ids) room.Views.Remove(id);
        var set = ids.ToHashSet();
        room.Buffered.RemoveAll(e => e.Kind == EventWire.CallKind && set.Contains(e.ViewId));
    }

    public Task DeclareViewAsync(RoomSession s, int viewId, int option) => InRoomAsync(s, "DeclareView", async room =>
    {
        if (option is < OwnershipOptions.Fixed or > OwnershipOptions.Request) { await RefuseAsync(s, "DeclareView", "unknown option"); return; }
        if (room.EffectiveOwner(viewId) != s.Actor) { await RefuseAsync(s, "DeclareView", "view " + viewId + " is not the sender's"); return; }
        if (room.View(viewId, Settings.MaxViews) is not { } v) { await RefuseAsync(s, "DeclareView", TooManyViews); return; }
        v.Option = option;
    });

    private const string TooManyViews = "the room holds as many views as it may";

    private bool HasRoomForViews(Room room, int[] viewIds) =>
        Settings.MaxViews <= 0 || room.Views.Count + viewIds.Count(id => !room.Views.ContainsKey(id)) <= Settings.MaxViews;

    public Task RequestOwnershipAsync(RoomSession s, int viewId) => InRoomAsync(s, "RequestOwnership", async room =>
    {
        int current = room.EffectiveOwner(viewId);
        if (current == s.Actor && room.OwnerOf(viewId) == s.Actor) return;
        // The master already acts for room views and a leaver's views: asking for one is granted whatever the option.
        if (current == s.Actor)
        {
            await ChangeOwnerAsync(s, "RequestOwnership", room, viewId, s.Actor);
            return;
        }
        switch (room.OptionOf(viewId))
        {
            case OwnershipOptions.Takeover:
                await ChangeOwnerAsync(s, "RequestOwnership", room, viewId, s.Actor);
                break;
            case OwnershipOptions.Request when room.Players.TryGetValue(current, out var owner):
                await ToMemberAsync(owner, "OwnershipRequest", viewId, s.Actor);
                break;
            default:
                ToConnection(s.ConnectionId, "OwnershipFailed", viewId, s.Actor);
                break;
        }
    });

    public Task TransferOwnershipAsync(RoomSession s, int viewId, int newOwner) => InRoomAsync(s, "TransferOwnership", async room =>
    {
        bool allowed = room.EffectiveOwner(viewId) == s.Actor || room.OptionOf(viewId) == OwnershipOptions.Takeover && newOwner == s.Actor;
        if (!allowed) { await RefuseAsync(s, "TransferOwnership", "view " + viewId + " is not the sender's"); return; }
        if (newOwner != 0 && !room.Players.ContainsKey(newOwner)) { await RefuseAsync(s, "TransferOwnership", "no such participant"); return; }
        await ChangeOwnerAsync(s, "TransferOwnership", room, viewId, newOwner);
    });

    // A second destroy, or an ownership change, that comes late for an object already destroyed would land on the next
    // object made under its id.
    private async Task<bool> RefusedAsDestroyedAsync(RoomSession s, string op, Room room, int viewId)
    {
        if (!room.Destroyed.Contains(viewId)) return false;
        await RefuseAsync(s, op, "view " + viewId + " is already destroyed");
        return true;
    }

    private async Task ChangeOwnerAsync(RoomSession s, string op, Room room, int viewId, int newOwner)
    {
        if (await RefusedAsDestroyedAsync(s, op, room, viewId)) return;
        if (room.View(viewId, Settings.MaxViews) is not { } v) { await RefuseAsync(s, op, TooManyViews); return; }
        int previous = v.Owner;
        v.Owner = newOwner;
        await ToRoomAsync(room, null, "Ownership", viewId, newOwner, previous);
    }

    public Task StreamAsync(RoomSession s, int[] viewIds, byte[][] frames) => InRoomAsync(s, "Stream", async room =>
    {
        if (viewIds == null || frames == null || viewIds.Length != frames.Length || viewIds.Length > MaxFramesPerBatch)
        {
            await RefuseAsync(s, "Stream", "malformed batch");
            return;
        }
        int refused = 0;
        foreach (var id in viewIds)
            if (room.EffectiveOwner(id) != s.Actor) refused++;
        if (refused > 0)
        {
            log.LogDebug("[Rooms] Dropped {Count} stream frames of actor {Actor} on views it does not own", refused, s.Actor);
            var keep = Enumerable.Range(0, viewIds.Length).Where(i => room.EffectiveOwner(viewIds[i]) == s.Actor).ToArray();
            if (keep.Length == 0) return;
            viewIds = keep.Select(i => viewIds[i]).ToArray();
            frames = keep.Select(i => frames[i]).ToArray();
        }
        await ToRoomAsync(room, s.ConnectionId, "Stream", s.Actor, Now, viewIds, frames);
    }, changes: false);

    public Task VoiceAsync(RoomSession s, int viewId, byte[] frame)
    {
        if (s.Room is { } busy && busy.Waits.Busy(BusyBound, clock, out bool first))
        {
            metrics?.Shed(RoomMessageKind.TimeBound, "room busy");
            if (first)
                log.LogWarning("[Rooms] Room {Room} is past what this server can relay: its operations wait {Wait} ms for their turn, so voice frames are dropped before it until they wait at most {Bound} ms",
                    busy.Name, (int)busy.Waits.LastWait.TotalMilliseconds, Settings.BusyRoomMilliseconds);
            return Task.CompletedTask;
        }
        return RelayVoiceAsync(s, viewId, frame);
    }

    private TimeSpan BusyBound => TimeSpan.FromMilliseconds(Math.Max(0, Settings.BusyRoomMilliseconds));

    private Task RelayVoiceAsync(RoomSession s, int viewId, byte[] frame) => InRoomAsync(s, "Voice", async room =>
    {
        if (frame == null || room.EffectiveOwner(viewId) != s.Actor) return;
        long now = Now;
        if (!room.Talkers.TryTalk(s.Actor, now, Settings.MaxTalkers))
        {
            // Told once a talk: a frame after a pause begins another.
            if (now - s.VoiceRefusedAt > RoomTalkers.HoldMilliseconds) await RefuseAsync(s, "Voice", TooManyTalkers);
            s.VoiceRefusedAt = now;
            return;
        }
        await ToRoomAsync(room, s.ConnectionId, "Voice", s.Actor, viewId, frame);
    }, changes: false);

    /// <summary>Runs a room operation under the room's gate; outside a room it is refused. Operations that change nothing say so, and are not written back.</summary>
    private Task InRoomAsync(RoomSession s, string op, Func<Room, Task> work, bool changes = true) =>
        InRoomAsync(s, op, work, static (_, _, room, w) => w(room), changes);

    private async Task InRoomAsync<T>(RoomSession s, string op, T state, Func<RoomRelay, RoomSession, Room, T, Task> work, bool changes = true)
    {
        Require(s);
        // A connection sent away has its grace to close; what it sends meanwhile is not run.
        if (s.SentAway) return;
        var room = s.Room;
        if (room == null) { await RefuseAsync(s, op, "not in a room"); return; }
        var entering = store.EnterAsync(room);
        // A turn given at once waited for nothing, however long the thread itself was held up meanwhile.
        bool waited = !entering.IsCompleted;
        long asked = clock.GetTimestamp();
        await entering;
        if (room.Waits.Waited(waited ? clock.GetElapsedTime(asked) : TimeSpan.Zero, BusyBound, clock))
            log.LogInformation("[Rooms] Room {Room} keeps up again: its voice frames are relayed", room.Name);
        try
        {
            if (s.Room != room) return;
            if (await ExpireGoneAsync(room)) changes = true;
            // A room rebuilt elsewhere from a copy older than this member's join lacks it: it is put back if it can be.
            if (await RejoinAsync(room, s)) changes = true;
            if (LostFrom(s, room)) return;
            await work(this, s, room, state);
        }
        catch (UndeliveredException e)
        {
            // Sent as a call's sender sends it, the operation answers nothing: the refusal tells the client.
            await RefuseAsync(s, op, e.Message);
            throw;
        }
        finally
        {
            await store.ExitAsync(room, changes);
        }
    }

    // Sending. Nothing here waits on a socket: each connection of this instance has its outbox, and members held
    // by another instance are handed to it, in the order the room's gate gives.

    /// <summary>To a connection of this instance; dropped when it is gone.</summary>
    private void ToConnection(string connectionId, string method, params object?[] args) => _ = outboxes.Post(connectionId, method, args);

    private Task ToMemberAsync(RoomMember member, string method, params object?[] args) =>
        outboxes.Post(member, new RoomMessage(method, args)) || member.Instance.Length == 0
            ? Task.CompletedTask
            : forwarding.ForwardAsync(member.Instance, [member.ConnectionId], method, args);

    /// <summary>To every member of the room but <paramref name="except"/>.</summary>
    // Not async: with every member on this instance nothing is awaited.
    private Task ToRoomAsync(Room room, string? except, string method, params object?[] args)
    {
        var message = new RoomMessage(method, args);
        Dictionary<string, List<string>>? elsewhere = null;
        foreach (var m in room.Members)
        {
            if (m.ConnectionId == except || outboxes.Post(m, message) || m.Instance.Length == 0) continue;
            elsewhere ??= new Dictionary<string, List<string>>(StringComparer.Ordinal);
            if (!elsewhere.TryGetValue(m.Instance, out var ids)) elsewhere[m.Instance] = ids = new List<string>();
            ids.Add(m.ConnectionId);
        }
        return elsewhere == null ? Task.CompletedTask : ForwardAsync(elsewhere, method, args);
    }

    private async Task ForwardAsync(Dictionary<string, List<string>> elsewhere, string method, object?[] args)
    {
        // Every instance gets it, whichever did not take it: that one only fails the operation for its sender.
        UndeliveredException? failed = null;
        foreach (var (instance, ids) in elsewhere)
        {
            try { await forwarding.ForwardAsync(instance, ids, method, args); }
            catch (UndeliveredException e) { failed = e; }
        }
        if (failed != null) throw failed;
    }

    private Lobby Require(RoomSession s) => s.Lobby ?? throw new HubException("Say hello first.");

    private Task FailAsync(RoomSession s, int op, short code, string message)
    {
        ToConnection(s.ConnectionId, "OpFailed", op, code, message);
        return Task.CompletedTask;
    }

    private Task RefuseAsync(RoomSession s, string op, string why)
    {
        var (answer, suppressed, tooMany) = s.Refusals.Count(Now, 1000, Settings.AnsweredRefusalsPerSecond, Settings.MaxRefusalsPerSecond);
        if (suppressed > 0) log.LogWarning("[Rooms] Refused {Count} more operations of actor {Actor} without an answer", suppressed, s.Actor);
        if (tooMany)
        {
            if (SendAway(s, RoomCauses.DisconnectByOperationLimit))
                log.LogWarning("[Rooms] Sent away actor {Actor}: more than {Max} refused operations in a second", s.Actor, Settings.MaxRefusalsPerSecond);
            return Task.CompletedTask;
        }
        if (!answer) return Task.CompletedTask;
        log.LogInformation("[Rooms] Refused {Op} of actor {Actor}: {Why}", op, s.Actor, why);
        ToConnection(s.ConnectionId, "Refused", op, why);
        return Task.CompletedTask;
    }

    private static void ApplyProperties(Dictionary<string, byte[]> target, Dictionary<string, byte[]?>? changes)
    {
        if (changes == null) return;
        foreach (var (k, v) in changes)
        {
            if (k == null) continue;
            if (v == null) target.Remove(k);
            else target[k] = v;
        }
    }

    private static string[] Keys(string[]? keys) => keys?.Where(k => !string.IsNullOrEmpty(k)).Distinct(StringComparer.Ordinal).ToArray() ?? [];

    private static bool TooLong(string? password) => password is { Length: > MaxPasswordLength };

    private static string Clip(string text) => text.Length > MaxNameLength ? text[..MaxNameLength] : text;
}
