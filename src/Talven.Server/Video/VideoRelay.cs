/*
 * Takes a video connection from join to leave. HandleAsync checks the request, Enter holds the uid
 * on this instance, the bus claims it for the others, and only then is the socket accepted. From
 * there ReceiveLoopAsync passes text to HandleControl and binary to HandleFrame, while the
 * member's own send loop empties its queues in parallel. Notices and frames go out through Send,
 * which covers local members by Broadcast and the rest by the bus. LeaveAsync undoes the hold and
 * the claim when the connection ends. The channel table and the per-user counts change only under
 * the lock on _channels; the member dictionaries are concurrent and are also used outside it.
 */
using System.Collections.Concurrent;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.Options;
using OpenIddict.Abstractions;
using Talven.Server.Data;
using Talven.Server.Rooms;

namespace Talven.Server.Video;

/// <summary>
/// Relays video frames inside named channels. Only signed-in users join, and only channels of a workspace they
/// belong to: a channel's name is its own within one workspace. The uid is fixed at join and
/// stamped on every frame by the relay, so no payload names its sender. In a channel of a room (see
/// <see cref="VideoRoomChannel"/>) the uid is an actor number: uid N is admitted only for the user who is actor N
/// of that room, and a private channel stays the room's of its first joiner while anyone is in it. Only broadcasters' frames pass,
/// each at most 2 MiB and no faster than the rate the sender declared, to the channel's subscribed audience.
/// </summary>
public sealed partial class VideoRelay(VideoChannelBus bus, RoomActors actors, IServiceScopeFactory scopes, IOptions<ServerSettings> options, TimeProvider clock, ILogger<VideoRelay> log)
{
    private VideoRelaySettings Settings => options.Value.Video;

    public const string Path = "/video/relay";
    /// <summary>
    /// Caps both the fps of the join request and a later "rate" message, so the shortest gap
    /// HandleFrame can demand is 0.75 / 60 s = 12.5 ms.
    /// </summary>
    private const int MaxFrameRate = 60;
    private const int MaxControlBytes = 4096;

    /// <summary>
    /// Keyed by workspace and channel name together, and also the object that Enter, LeaveAsync and
    /// ConnectedMembers lock on.
    /// </summary>
    private readonly Dictionary<string, VideoRelayChannel> _channels = new(StringComparer.Ordinal);

    // Channels each user is in on this instance, counted under the channels' lock.
    private readonly Dictionary<string, int> _joinsPerUser = new(StringComparer.Ordinal);

    /// <summary>How many channels one user may be in at once here (several devices in one call count each).</summary>
    public int MaxChannelsPerUser { get; set; } = 16;

    [GeneratedRegex(@"^[A-Za-z0-9 !#$%&()+\-:;<=.>?@\[\]^_{|}~,]{1,64}$")]
    private static partial Regex ChannelName();

    /// <summary>
    /// IsMatch would throw on null. A request without a channel arrives here as an empty string and
    /// fails because the pattern needs at least one character.
    /// </summary>
    public static bool IsValidChannel(string? name) => name is not null && ChannelName().IsMatch(name);

    /// <summary>The workspaces the user belongs to, in a fixed order.</summary>
    private async Task<List<string>> WorkspacesOfAsync(string userId, CancellationToken ct)
    {
        // The relay is a singleton serving many connections at once and a DbContext is not
        // thread-safe, so each lookup takes one from a scope of its own, disposed on return.
        using var scope = scopes.CreateScope();
        var db = scope.ServiceProvider.GetRequiredService<ServerDbContext>();
        var ids = await db.Memberships.Where(m => m.UserId == userId).Select(m => m.WorkspaceId).ToListAsync(ct);
        // HandleAsync takes the first entry when the request names no workspace, so the choice
        // must not hang on the order the database returns: a member of "b" and "a" lands in "a"
        // each time.
        ids.Sort(StringComparer.Ordinal);
        return ids;
    }

    /// <summary>The rooms' application id of the workspace, if its settings name one.</summary>
    private async Task<string?> AppIdOfAsync(string workspace, CancellationToken ct)
    {
        using var scope = scopes.CreateScope();
        var db = scope.ServiceProvider.GetRequiredService<ServerDbContext>();
        // Null both for an unknown workspace and for one without settings; IsActorAsync turns a
        // missing application id into a refusal.
        var json = await db.Workspaces.Where(w => w.Id == workspace).Select(w => w.SettingsJson).FirstOrDefaultAsync(ct);
        return json is null ? null : RoomTokenCheck.NetworkAppIdOf(json);
    }

    /// <summary>Whether the user may take the uid in a channel of the room: uid N only as actor N of it.</summary>
    private async Task<bool> IsActorAsync(string workspace, string room, uint uid, string userId, CancellationToken ct)
    {
        // 0 asks for a free uid elsewhere and so names no actor. Above int.MaxValue the cast below
        // would turn negative: 2147483648 would become -2147483648.
        if (uid is 0 or > int.MaxValue) return false;
        return await AppIdOfAsync(workspace, ct) is { } appId && await actors.IsActorAsync(appId, room, (int)uid, userId, ct);
    }

    /// <summary>
    /// Runs for the connection's whole life and returns after the member has left. Refusals are
    /// plain HTTP answers, so each check that can refuse has to come before the socket is accepted.
    /// </summary>
    public async Task HandleAsync(HttpContext http)
    {
        if (!http.WebSockets.IsWebSocketRequest) { http.Response.StatusCode = StatusCodes.Status400BadRequest; return; }
        string? userId = http.User.FindFirst(OpenIddictConstants.Claims.Subject)?.Value;
        if (userId is null) { http.Response.StatusCode = StatusCodes.Status401Unauthorized; return; }
        var q = http.Request.Query;
        string channelName = q["channel"].ToString();
        if (!IsValidChannel(channelName)) { await Refuse(http, 400, "Invalid channel name."); return; }
        // The channel is the one of the named workspace, or of the user's first; never of a workspace the user is not in.
        var workspaces = await WorkspacesOfAsync(userId, http.RequestAborted);
        string requested = q["workspace"].ToString();
        // The name is looked up among the user's own workspaces only, so one that does not exist
        // and one the user is not in get the same answer.
        string? workspace = requested.Length > 0 ? workspaces.Find(w => w == requested) : workspaces.FirstOrDefault();
        if (workspace is null)
        {
            log.LogWarning("[Video] refused user {User} in channel {Channel}: not a member of the workspace", userId, channelName);
            await Refuse(http, 403, "The channel is not in a workspace of yours.");
            return;
        }
        // The key for the channel table and the bus: "call" in two workspaces gives two separate
        // channels. The bare name stays in use for logs.
        string channelKey = workspace + "\n" + channelName;
        if (!uint.TryParse(q["uid"], out uint uid)) { await Refuse(http, 400, "Invalid uid."); return; }
        string role = q["role"].ToString();
        if (role is not ("broadcaster" or "audience")) { await Refuse(http, 400, "The role must be broadcaster or audience."); return; }
        // A missing or unreadable fps gives 15, while a number out of range is clamped: 0 becomes
        // 1 and 500 becomes 60.
        int fps = int.TryParse(q["fps"], out var f) ? Math.Clamp(f, 1, MaxFrameRate) : 15;
        // Three outcomes: null refuses the join, an empty string is a channel without a room, and
        // anything else is the room whose actor the user must be.
        string? room = VideoRoomChannel.RoomOf(channelName, q["room"].ToString());
        if (room is null) { await Refuse(http, 400, "A call's channel needs the channel of its room."); return; }
        if (room.Length > 0)
        {
            bool actor;
            try
            {
                actor = await IsActorAsync(workspace, room, uid, userId, http.RequestAborted);
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                // Nothing is held yet at this point, so returning needs no clean-up. A cancelled
                // request is not caught here, as nobody waits for the answer.
                log.LogError("[Video] the rooms cannot be reached: {Error}", e.Message);
                await Refuse(http, 503, "The video relay cannot reach the rooms.");
                return;
            }
            if (!actor)
            {
                log.LogWarning("[Video] refused uid {Uid} in channel {Channel} for user {User}: not that actor of the room", uid, channelName, userId);
                await Refuse(http, 403, "In a room's channel the uid is your actor number in that room.");
                return;
            }
        }

        // On success the uid and a place in the user's count are held, and LeaveAsync in the
        // finally below gives them back. A refused Enter holds neither, so that path just returns.
        // A uid of 0 comes back as the number picked.
        var (channel, refusal) = Enter(channelKey, ref uid, userId, room);
        if (channel is null)
        {
            await RefuseClaim(http, refusal, uid, channelName);
            return;
        }
        var members = channel.Members;
        VideoRelayMember? member = null;
        // Tells LeaveAsync whether the bus claim is ours. The Redis release deletes the uid
        // whoever took it, so releasing after a refused claim would free the uid of a member on
        // another instance.
        bool claimed = false;
        try
        {
            IReadOnlyList<uint> remote;
            VideoClaim claim;
            try
            {
                // Joiners of a channel share this one task. A subscription that failed surfaces
                // here, inside the try, and is answered with 503.
                await channel.Subscribed;
                claim = await bus.ClaimAsync(channelKey, uid, room);
                // Set before the next bus call, so that a failure to read the remote members still
                // releases the claim.
                claimed = claim == VideoClaim.Claimed;
                remote = claimed ? await bus.RemoteMembersAsync(channelKey) : [];
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                log.LogError("[Video] the shared channel state cannot be reached: {Error}", e.Message);
                await Refuse(http, 503, "The video relay cannot reach the shared channel state.");
                return;
            }
            if (!claimed)
            {
                await RefuseClaim(http, claim, uid, channelName + " (on another instance)");
                return;
            }
            var socket = await http.WebSockets.AcceptWebSocketAsync();
            member = new VideoRelayMember(socket, channelName, uid, userId, Settings)
            {
                IsBroadcaster = role == "broadcaster", FrameRate = fps, TokenExpires = http.User.GetExpirationDate(),
            };
            // Replaces the socketless member Enter put under this uid. The key was present
            // throughout, so no other join could take it, and Broadcast starts to reach the member
            // from here on.
            members[uid] = member;
            log.LogInformation("[Video] uid {Uid} joined channel {Channel} as {Role}", uid, channelName, role);
            // Tells the client its uid, which it cannot know otherwise when it asked for 0.
            member.Enqueue(Json(new { type = "joined", uid }), WebSocketMessageType.Text);
            // Members still without a socket are left out; they announce themselves through Send
            // once connected.
            foreach (var other in members.Values)
                if (other.Uid != uid && other.Socket is not null) member.Enqueue(Json(new { type = "user-joined", uid = other.Uid }), WebSocketMessageType.Text);
            foreach (var other in remote)
                if (other != uid && !members.ContainsKey(other)) member.Enqueue(Json(new { type = "user-joined", uid = other }), WebSocketMessageType.Text);
            Send(channel, new VideoChannelMessage(uid, Json(new { type = "user-joined", uid }), WebSocketMessageType.Text, FramesOnly: false));
            using var cts = CancellationTokenSource.CreateLinkedTokenSource(http.RequestAborted);
            var sending = member.SendLoopAsync(cts.Token);
            await ReceiveLoopAsync(member, channel, cts.Token);
            // Complete comes first: it stops new entries and wakes the send loop so it can finish.
            // The timer then cancels a send still stuck after two seconds. The loop catches that
            // cancellation itself, so awaiting it returns normally.
            member.Complete();
            cts.CancelAfter(TimeSpan.FromSeconds(2));
            await sending;
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException) { }
        finally
        {
            await LeaveAsync(channel, uid, claimed);
            // Null when the join ended before the upgrade; the others were never told of this uid,
            // so there is nothing to take back.
            if (member is not null)
            {
                if (member.SentAway is { } why) log.LogWarning("[Video] uid {Uid} in channel {Channel} was sent away: {Why}", uid, channelName, why);
                Send(channel, new VideoChannelMessage(uid, Json(new { type = "user-offline", uid }), WebSocketMessageType.Text, FramesOnly: false));
                // The count covers frames this member sent that HandleFrame refused, not those
                // discarded from its outgoing queue.
                log.LogInformation("[Video] uid {Uid} left channel {Channel} ({Dropped} frames dropped)", uid, channelName, member.FramesDropped);
            }
        }
    }

    /// <summary>
    /// Answers refusals from both Enter and the bus. A taken uid is what remains after the two
    /// tests, so a new VideoClaim value would be answered as 409 until it gets a branch here.
    /// </summary>
    private Task RefuseClaim(HttpContext http, VideoClaim refusal, uint uid, string channelName)
    {
        if (refusal == VideoClaim.TooManyChannels)
        {
            log.LogWarning("[Video] refused uid {Uid} in channel {Channel}: the user is in {Max} channels already", uid, channelName, MaxChannelsPerUser);
            return Refuse(http, 429, "Too many video channels: a user may be in at most " + MaxChannelsPerUser + " at once.");
        }
        if (refusal == VideoClaim.OtherRoom)
        {
            log.LogWarning("[Video] refused uid {Uid} in channel {Channel}: the channel belongs to another room", uid, channelName);
            return Refuse(http, 403, "The channel belongs to another room.");
        }
        log.LogWarning("[Video] refused uid {Uid} in channel {Channel}: it is taken", uid, channelName);
        return Refuse(http, 409, "The uid is taken in this channel.");
    }

    /// <summary>
    /// Holds the uid (a free one for 0) in the channel on this instance, before the upgrade, so two joins with
    /// one uid cannot both pass; null when it is taken here, or the channel is another room's.
    /// </summary>
    /// <summary>The members of this instance whose connection is open.</summary>
    internal List<VideoRelayMember> ConnectedMembers()
    {
        // ToList runs the query inside the lock; returned lazily, it would walk the channel table
        // after the lock was released.
        lock (_channels) return _channels.Values.SelectMany(c => c.Members.Values).Where(m => m.Socket is not null).ToList();
    }

    /// <summary>
    /// Checks and takes in one hold of the lock. Success leaves a socketless member and raises the
    /// user's count by one; a refusal leaves the count as it was.
    /// </summary>
    private (VideoRelayChannel? Channel, VideoClaim Refusal) Enter(string name, ref uint uid, string userId, string room)
    {
        lock (_channels)
        {
            if (!_channels.TryGetValue(name, out var channel))
            {
                channel = new VideoRelayChannel(name, room);
                var members = channel.Members;
                // Messages from the bus go to Broadcast, not Send, which would publish them again.
                // The delegate is kept because unsubscribing finds its handler by this same
                // instance.
                channel.Deliver = m => Broadcast(members, m);
                // A lock cannot contain an await, so the task is stored and HandleAsync awaits it
                // later.
                channel.Subscribed = bus.SubscribeAsync(name, channel.Deliver);
                _channels[name] = channel;
            }
            // Can only differ for a channel that already existed. It compares rooms on this
            // instance; the bus claim does so across instances.
            if (channel.Room != room) return (null, VideoClaim.OtherRoom);
            int joined = _joinsPerUser.GetValueOrDefault(userId);
            // With the default of 16, a user's sixteenth join passes with 15 counted and the
            // seventeenth is refused.
            if (joined >= MaxChannelsPerUser)
            {
                CloseIfEmpty(channel);
                return (null, VideoClaim.TooManyChannels);
            }
            if (uid == 0) uid = FreeUid(channel.Members);
            if (channel.Members.TryAdd(uid, new VideoRelayMember(null, name, uid, userId)))
            {
                _joinsPerUser[userId] = joined + 1;
                return (channel, VideoClaim.Claimed);
            }
            CloseIfEmpty(channel);
            return (null, VideoClaim.UidTaken);
        }
    }

    /// <summary>
    /// Undoes Enter and, if claimed, the bus claim. Local state goes first under the lock; the bus
    /// calls are awaited and so must follow outside it.
    /// </summary>
    private async Task LeaveAsync(VideoRelayChannel channel, uint uid, bool claimed)
    {
        bool closed;
        lock (_channels)
        {
            if (channel.Members.TryRemove(uid, out var left) && _joinsPerUser.TryGetValue(left.UserId, out int joined))
            {
                // The last leave removes the entry instead of storing 0, so the table holds only
                // users who are in a channel.
                if (joined <= 1) _joinsPerUser.Remove(left.UserId);
                else _joinsPerUser[left.UserId] = joined - 1;
            }
            closed = CloseIfEmpty(channel);
        }
        try
        {
            if (claimed) await bus.ReleaseAsync(channel.Name, uid);
            // Only the leaver whose CloseIfEmpty took the channel out of the table gets here, so
            // two members leaving together do not both unsubscribe.
            if (closed) await bus.UnsubscribeAsync(channel.Name, channel.Deliver!);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            // Logged and not rethrown, so HandleAsync still goes on to send user-offline.
            log.LogWarning("[Video] could not release uid {Uid} in channel {Channel}: {Error}", uid, channel.Name, e.Message);
        }
    }

    /// <summary>
    /// The caller must hold the lock. Comparing the object as well as the name keeps an old,
    /// already removed channel from closing a newer one opened under the same name.
    /// </summary>
    private bool CloseIfEmpty(VideoRelayChannel channel)
    {
        if (!channel.Members.IsEmpty || !_channels.TryGetValue(channel.Name, out var current) || current != channel) return false;
        _channels.Remove(channel.Name);
        return true;
    }

    /// <summary>To the members here and, through the bus, to those on other instances.</summary>
    private void Send(VideoRelayChannel channel, VideoChannelMessage message)
    {
        // Broadcast only fills queues, so a slow receiver does not hold up the sender. The bus
        // must not hand the message back to this instance, or members here would get it twice.
        Broadcast(channel.Members, message);
        bus.Publish(channel.Name, message);
    }

    private async Task ReceiveLoopAsync(VideoRelayMember member, VideoRelayChannel channel, CancellationToken token)
    {
        // Reused for each message, so the handlers get a span that is good only until the next
        // receive; both copy what they keep.
        var buffer = new byte[64 * 1024];
        var socket = member.Socket!;
        while (socket.State == WebSocketState.Open)
        {
            int length = 0;
            byte[] message = buffer;
            WebSocketReceiveResult result;
            do
            {
                // The array doubles from 64 KiB to 2 MiB and then gains 4 bytes. A message that
                // ends within those 4 bytes reaches HandleFrame and is dropped there; one that
                // goes on closes the connection. Growing before the receive also means it never
                // gets an empty segment.
                if (length == message.Length)
                {
                    if (message.Length >= VideoFrameHeader.MaxFrameBytes + 4)
                    {
                        await socket.CloseAsync(WebSocketCloseStatus.MessageTooBig, "A frame may be at most 2 MiB.", token);
                        return;
                    }
                    Array.Resize(ref message, Math.Min(message.Length * 2, VideoFrameHeader.MaxFrameBytes + 4));
                }
                result = await socket.ReceiveAsync(new ArraySegment<byte>(message, length, message.Length - length), token);
                if (result.MessageType == WebSocketMessageType.Close)
                {
                    await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, null, token);
                    return;
                }
                length += result.Count;
            } while (!result.EndOfMessage);
            if (result.MessageType == WebSocketMessageType.Text) HandleControl(member, message.AsSpan(0, length));
            else HandleFrame(member, channel, message.AsSpan(0, length));
        }
    }

    private void HandleControl(VideoRelayMember member, ReadOnlySpan<byte> json)
    {
        string? error;
        // Tested before the bytes are copied and parsed, because the receive loop lets text grow
        // as large as a frame.
        if (json.Length > MaxControlBytes) error = "A control message is at most " + MaxControlBytes + " bytes.";
        else
            try
            {
                using var doc = JsonDocument.Parse(json.ToArray());
                error = ApplyControl(member, doc.RootElement);
            }
            catch (JsonException)
            {
                error = "The control message is not JSON.";
            }
        if (error is null) return;
        // Each refusal costs a log line and an answer, so a flood of bad ones gets a few a second and then the door.
        var (answer, suppressed, tooMany) = member.CountRefusal(clock.GetTimestamp(), clock.TimestampFrequency);
        if (suppressed > 0) log.LogWarning("[Video] refused {Count} more control messages from uid {Uid} without an answer", suppressed, member.Uid);
        // Comes before the answer test, since a member past its allowance must go whether or not
        // this refusal would be answered. SendAway aborts the socket, which ends the receive loop.
        if (tooMany)
        {
            member.SendAway("more than " + Settings.MaxRefusalsPerSecond + " refused control messages in a second");
            return;
        }
        if (!answer) return;
        log.LogWarning("[Video] refused a control message from uid {Uid}: {Error}", member.Uid, error);
        member.Enqueue(Json(new { type = "error", message = error }), WebSocketMessageType.Text);
    }

    /// <summary>Applies one control message; the reason it was refused, or null.</summary>
    private static string? ApplyControl(VideoRelayMember member, JsonElement root)
    {
        // The kind is tested before each read because JsonElement throws InvalidOperationException
        // on the wrong kind, and HandleControl catches only JsonException.
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("type", out var type) || type.ValueKind != JsonValueKind.String)
            return "A control message is an object with a type.";
        switch (type.GetString())
        {
            case "role":
                if (!root.TryGetProperty("role", out var role) || role.ValueKind != JsonValueKind.String || role.GetString() is not ("broadcaster" or "audience"))
                    return "The role must be broadcaster or audience.";
                // HandleFrame reads this for each frame, so the change counts from the next one.
                // It does not alter what the member receives.
                member.IsBroadcaster = role.GetString() == "broadcaster";
                return null;
            case "subscribe":
                if (!root.TryGetProperty("video", out var video) || video.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
                    return "subscribe needs video: true or false.";
                // Turning video off stops frames only; notices still arrive, as Broadcast checks
                // this just for messages marked FramesOnly.
                member.SubscribesVideo = video.GetBoolean();
                return null;
            case "rate":
                // 0, 29.5 and numbers too large for an int are refused, while 120 is accepted and
                // lowered to 60.
                if (!root.TryGetProperty("fps", out var fps) || fps.ValueKind != JsonValueKind.Number || !fps.TryGetInt32(out int rate) || rate < 1)
                    return "rate needs fps, a whole number from 1 to " + MaxFrameRate + ".";
                member.FrameRate = Math.Min(rate, MaxFrameRate);
                return null;
            default:
                return "Unknown control message.";
        }
    }

    private void HandleFrame(VideoRelayMember member, VideoRelayChannel channel, ReadOnlySpan<byte> frame)
    {
        // The header is read only to prove it valid; its values are not used. A bad frame gets no
        // answer, just a count that is logged when the member leaves.
        if (!member.IsBroadcaster || frame.Length > VideoFrameHeader.MaxFrameBytes || !VideoFrameHeader.TryRead(frame, out _, out _, out _, out _))
        {
            member.FramesDropped++;
            return;
        }
        long now = clock.GetTimestamp();
        // A little slack for jitter; a sender faster than its declared rate loses the extra frames.
        long minTicks = (long)(clock.TimestampFrequency * 0.75 / member.FrameRate);
        // 0 means no frame has passed yet. At 30 fps the least gap is 25 ms, so of frames at 0, 20
        // and 40 ms the second is dropped and the third passes: a dropped frame does not move the
        // mark.
        if (member.LastFrameTicks != 0 && now - member.LastFrameTicks < minTicks)
        {
            member.FramesDropped++;
            return;
        }
        member.LastFrameTicks = now;
        // A fresh array, because queues and bus still use it after the receive buffer is
        // overwritten. Receivers here share it, so it must not be changed once sent. Uid 258 is
        // written as bytes 2, 1, 0, 0 ahead of the frame.
        var stamped = new byte[frame.Length + 4];
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(stamped, member.Uid);
        frame.CopyTo(stamped.AsSpan(4));
        Send(channel, new VideoChannelMessage(member.Uid, stamped, WebSocketMessageType.Binary, FramesOnly: true));
    }

    private static void Broadcast(ConcurrentDictionary<uint, VideoRelayMember> members, VideoChannelMessage message)
    {
        foreach (var m in members.Values)
        {
            // Skips the sender, and members whose upgrade is not finished.
            if (m.Uid == message.From || m.Socket is null) continue;
            if (message.FramesOnly && !m.SubscribesVideo) continue;
            m.Enqueue(message.Data, message.Type);
        }
    }

    /// <summary>
    /// Call it under the lock: it reserves nothing, and Enter's TryAdd must follow before another
    /// join can pick the same number. It looks at this instance only; the bus claim settles the
    /// others.
    /// </summary>
    private static uint FreeUid(ConcurrentDictionary<uint, VideoRelayMember> members)
    {
        while (true)
        {
            uint uid = (uint)Random.Shared.Next(1_000_000, int.MaxValue);
            if (!members.ContainsKey(uid)) return uid;
        }
    }

    /// <summary>
    /// Property names go out as written in the anonymous objects, for example
    /// {"type":"joined","uid":7}, so renaming one changes what clients read.
    /// </summary>
    private static byte[] Json(object value) => JsonSerializer.SerializeToUtf8Bytes(value);

    private static async Task Refuse(HttpContext http, int status, string message)
    {
        // Status and content type must be set before the body, since the headers leave with its
        // first bytes.
        http.Response.StatusCode = status;
        http.Response.ContentType = "text/plain; charset=utf-8";
        await http.Response.WriteAsync(message, Encoding.UTF8);
    }
}
