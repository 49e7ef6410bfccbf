/*
 * Checks that two running server instances behave as one: logins, files, searches, rooms, the
 * lobby and video channels used through one must hold on the other. Tests log in over HTTP, then
 * work through API clients, hub clients or video relay clients, each tied to one instance.
 * HubClient sorts incoming messages into one queue per message name, and tests take them out with
 * NextAsync, so order is checked within a name but not between names. Several tests disturb the
 * shared Redis, or kill an instance, and then check that rooms recover. Names carry a fresh GUID
 * so that runs do not meet each other's data.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.WebSockets;
using System.Threading.Channels;
using Microsoft.AspNetCore.SignalR;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.DependencyInjection;
using Talven.Server.Rooms;
using Talven.Server.Video;
using Talven.Tests.Server;

namespace Talven.Tests.Scale;

/// <summary>
/// Two instances of the server on one PostgreSQL database, one Redis and one blob and key folder, as
/// scripts/scale-test.sh starts them (with the accounts and client of <see cref="ServerFixture"/>).
/// What one instance did must hold on the other.
/// </summary>
[Trait("Category", "Scale")]
public sealed class TwoInstanceTests
{
    private const string AppId = "scale-app";
    /// <summary>
    /// The wait NextAsync applies unless a test passes its own: longer where recovery takes time,
    /// shorter where nothing is expected to arrive.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(15);

    /// <summary>
    /// The null-forgiving operator holds because ScaleFact and KillableInstanceFact both skip their
    /// tests when this address or the next is not set.
    /// </summary>
    private static Uri A => ScaleCluster.A!;
    private static Uri B => ScaleCluster.B!;

    /// <summary>
    /// Takes a password login on the given instance and fails the test at once unless it answers
    /// 200, so later failures are not caused by a missing token.
    /// </summary>
    private static async Task<TokenAnswer> LoginAsync(Uri server, string email = ServerFixture.Email)
    {
        using var http = new HttpClient { BaseAddress = server };
        using var response = await http.PostAsync("connect/token", ServerFixture.PasswordForm(email));
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        return (await System.Net.Http.Json.HttpContentJsonExtensions.ReadFromJsonAsync<TokenAnswer>(response.Content))!;
    }

    /// <summary>
    /// Requests carry the bearer token and the workspace header by default. The token need not come
    /// from the same server, which is what lets a test use a login from A against B. The caller
    /// disposes the client.
    /// </summary>
    private static HttpClient Api(Uri server, string token)
    {
        var client = new HttpClient { BaseAddress = server };
        client.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", token);
        client.DefaultRequestHeaders.Add("TW-Workspace", ServerFixture.Workspace);
        return client;
    }

    /// <summary>
    /// Only host and port are exchanged. Path and query stay as they were, so a signature carried
    /// in the address goes along unchanged to the other instance.
    /// </summary>
    private static string OnInstance(string url, Uri server) => new UriBuilder(url) { Host = server.Host, Port = server.Port }.Uri.ToString();

    [ScaleFact]
    public async Task A_login_on_one_instance_is_accepted_and_refreshed_on_the_other()
    {
        var token = await LoginAsync(A);
        using var onB = Api(B, token.access_token);
        using (var info = await onB.GetAsync("api/v3/users/info"))
            Assert.Equal(HttpStatusCode.OK, info.StatusCode);

        using var http = new HttpClient { BaseAddress = B };
        // The refresh token was issued by A and is redeemed on B, so B must know of a grant it
        // never made itself.
        using var refresh = await http.PostAsync("connect/token", new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["grant_type"] = "refresh_token", ["refresh_token"] = token.refresh_token,
            ["client_id"] = ServerFixture.ClientId, ["client_secret"] = ServerFixture.ClientSecret,
        }));
        Assert.Equal(HttpStatusCode.OK, refresh.StatusCode);
    }

    [ScaleFact]
    public async Task An_upload_through_one_instance_downloads_through_the_other_byte_for_byte()
    {
        var bytes = new byte[300_000 - 1];
        // The fixed seed gives the same bytes on each run, and varied content lets the comparison
        // notice blocks that were lost or swapped.
        new Random(40).NextBytes(bytes);
        using var onA = Api(A, (await LoginAsync(A)).access_token);
        using var onB = Api(B, (await LoginAsync(B)).access_token);

        // The address A signed takes the bytes on B: both hold the same signing key and the same blob folder.
        var url = await FileFlow.GetUploadUrlAsync(onA, "across.bin");
        using (var put = await FileFlow.PutBlobAsync(OnInstance(url, B), bytes))
            Assert.Equal(HttpStatusCode.Created, put.StatusCode);
        string id;
        using (var publish = await onA.PostAsync("api/v3/files/upload", FileFlow.PublishForm(url, null, [], [])))
        {
            Assert.Equal(HttpStatusCode.OK, publish.StatusCode);
            id = (await ServerFixture.JsonAsync(publish)).GetProperty("id").GetString()!;
        }

        // The file was published through A; B is asked for it by id and hands out a download
        // address of its own.
        using var refresh = await onB.GetAsync("api/v3/Files/refresh?id=" + id);
        Assert.Equal(HttpStatusCode.OK, refresh.StatusCode);
        var download = (await ServerFixture.JsonAsync(refresh)).GetProperty("uri").GetString()!;
        using var http = new HttpClient();
        Assert.Equal(bytes, await http.GetByteArrayAsync(download));
        // The address B gave is also tried on A, so signed downloads are shown to work across
        // instances in both directions.
        Assert.Equal(bytes, await http.GetByteArrayAsync(OnInstance(download, A)));
    }

    [ScaleFact]
    public async Task A_search_on_the_other_instance_narrows_by_container_and_tag_ignoring_case()
    {
        using var onA = Api(A, (await LoginAsync(A)).access_token);
        using var onB = Api(B, (await LoginAsync(B)).access_token);
        // The GUID is written in lowercase hex, so the leading capital T ensures that the
        // lowercased tag in the query really differs from the stored one.
        var tag = "T" + Guid.NewGuid().ToString("N");
        var wanted = await FileFlow.UploadAsync(onA, "narrow.bin", new byte[10], [tag, "Pump"], ["Bay-Ünit"]);
        // This file has the same two tags and differs only in its container, so a search that
        // ignored the container would return two results and fail.
        await FileFlow.UploadAsync(onA, "other.bin", new byte[10], [tag, "Pump"], ["Bay-Other"]);

        // The Ü is stored in upper case and searched in lower case, so ignoring case has to work
        // beyond ASCII. Being outside ASCII, it is also escaped for the query string.
        var found = await FileFlow.SearchAsync(onB, "Containers=" + Uri.EscapeDataString("bay-üNIT") + "&Tags=" + tag.ToLowerInvariant() + "&Tags=PUMP");

        Assert.Equal(wanted.GetProperty("id").GetString(), Assert.Single(found).GetProperty("id").GetString());
    }

    [ScaleFact]
    public async Task One_upload_published_on_both_instances_at_once_makes_one_record()
    {
        using var onA = Api(A, (await LoginAsync(A)).access_token);
        using var onB = Api(B, (await LoginAsync(B)).access_token);
        var name = "raced-" + Guid.NewGuid().ToString("N") + ".bin";
        var url = await FileFlow.GetUploadUrlAsync(onA, name);
        using (var put = await FileFlow.PutBlobAsync(url, new byte[5000]))
            Assert.Equal(HttpStatusCode.Created, put.StatusCode);

        // WhenAll starts all six requests before waiting for any: 0, 2 and 4 go to A, and 1, 3 and
        // 5 go to B. They publish the same upload address and so compete for one record.
        var answers = await Task.WhenAll(Enumerable.Range(0, 6).Select(async i =>
        {
            using var response = await (i % 2 == 0 ? onA : onB).PostAsync("api/v3/files/upload", FileFlow.PublishForm(url, null, [], []));
            return response.StatusCode;
        }));

        Assert.Single(answers, s => s == HttpStatusCode.OK);
        // The five losers may see different answers depending on how far the winner had come, so
        // either status is accepted, but nothing else, such as a server error.
        Assert.All(answers.Where(s => s != HttpStatusCode.OK), s => Assert.True(s is HttpStatusCode.Conflict or HttpStatusCode.BadRequest, s.ToString()));
        Assert.Single(await FileFlow.SearchAsync(onB), f => f.GetProperty("originalFileName").GetString() == name);
    }

    [ScaleFact]
    public async Task Room_clients_on_two_instances_share_a_room_its_calls_streams_and_master()
    {
        var room = "scale-" + Guid.NewGuid().ToString("N");
        await using var first = await HubClient.ConnectAsync(A, (await LoginAsync(A)).access_token);
        await using var second = await HubClient.ConnectAsync(B, (await LoginAsync(B, ServerFixture.ViewerEmail)).access_token);

        await first.Hub.InvokeAsync("CreateRoom", room, new RoomOptionsWire(), false, (Dictionary<string, byte[]?>?)null);
        var created = await first.NextAsync<RoomWire>("Joined");
        await second.Hub.InvokeAsync("JoinRoom", room, (Dictionary<string, byte[]?>?)null, (string?)null);
        var joined = await second.NextAsync<RoomWire>("Joined");
        // The joiner's list must hold both actors, though one is connected to the other instance.
        // Sorting makes the check independent of the order in which the server lists them.
        Assert.Equal([created.LocalActor, joined.LocalActor], joined.Players.Select(p => p.Actor).Order());
        Assert.Equal(created.LocalActor, joined.Master);
        Assert.Equal(joined.LocalActor, (await first.NextAsync<PlayerWire>("PlayerEntered")).Actor);

        // The receiver sees the sender the server stamped, whichever instance it came through.
        await second.Hub.InvokeAsync("Call", 0, "Ping", RoomTargets.Others, 0, new byte[] { 1, 2, 3 });
        var call = await first.NextAsync<EventWire>("Call");
        Assert.Equal(("Ping", joined.LocalActor), (call.Name, call.Sender));
        Assert.Equal(new byte[] { 1, 2, 3 }, call.Payload);

        // The view id is the sender's actor number times the ids allowed per actor, plus one, so
        // it falls in the sender's own range.
        int view = created.LocalActor * Room.MaxViewIds + 1;
        await first.Hub.InvokeAsync("Stream", new[] { view }, new[] { new byte[] { 9, 8 } });
        var stream = await second.NextAsync<StreamFrames>("Stream");
        Assert.Equal((created.LocalActor, view, (byte)9), (stream.Sender, stream.ViewIds.Single(), stream.Frames.Single()[0]));

        await first.Hub.InvokeAsync("LeaveRoom");
        // The creator was master, so its leaving brings two messages: who left, then who holds the
        // role now. With one member remaining, the new master can only be the joiner.
        Assert.Equal(created.LocalActor, await second.NextAsync<int>("PlayerLeft"));
        Assert.Equal(joined.LocalActor, await second.NextAsync<int>("MasterChanged"));
    }

    [ScaleFact]
    public async Task A_room_whose_stored_state_is_lost_under_its_members_is_rebuilt_and_gives_no_actor_number_twice()
    {
        var room = "lost-" + Guid.NewGuid().ToString("N");
        await using var first = await HubClient.ConnectAsync(A, (await LoginAsync(A)).access_token);
        await using var second = await HubClient.ConnectAsync(B, (await LoginAsync(B, ServerFixture.ViewerEmail)).access_token);
        await first.Hub.InvokeAsync("CreateRoom", room, new RoomOptionsWire(), false, (Dictionary<string, byte[]?>?)null);
        var created = await first.NextAsync<RoomWire>("Joined");
        await second.Hub.InvokeAsync("JoinRoom", room, (Dictionary<string, byte[]?>?)null, (string?)null);
        var joined = await second.NextAsync<RoomWire>("Joined");
        // Taken out here so that the later read of this queue sees only what was announced after
        // the stored state was lost.
        await first.NextAsync<PlayerWire>("PlayerEntered");

        // As an empty Redis after a restart: the room's stored state is gone, its members still connected.
        await DropStoredRoomAsync(room);
        // The first acts on A, whose copy is older than the join through B: the room is rebuilt without the second.
        await first.Hub.InvokeAsync("Call", 0, "Ping", RoomTargets.Others, 0, new byte[] { 4 });

        // Joins through B, whose member was missing from the rebuilt room. If numbering had simply
        // restarted from A's older copy, the newcomer could have been given the second member's
        // number.
        await using var newcomer = await HubClient.ConnectAsync(B, (await LoginAsync(B)).access_token);
        await newcomer.Hub.InvokeAsync("JoinRoom", room, (Dictionary<string, byte[]?>?)null, (string?)null);
        var late = await newcomer.NextAsync<RoomWire>("Joined");
        Assert.DoesNotContain(late.LocalActor, new[] { created.LocalActor, joined.LocalActor });
        // Three players shows that the second member is back in the room by the time the
        // newcomer's join is answered.
        Assert.Equal(3, late.Players.Length);
        Assert.Equal([created.LocalActor, joined.LocalActor, late.LocalActor], late.Players.Select(p => p.Actor).Order());
        var entered = await first.NextAsync<PlayerWire>("PlayerEntered");
        // The second, put back first, may be announced before the newcomer.
        if (entered.Actor == joined.LocalActor) entered = await first.NextAsync<PlayerWire>("PlayerEntered");
        Assert.Equal(late.LocalActor, entered.Actor);

        // Calls still carry their sender's own number.
        await newcomer.Hub.InvokeAsync("Call", 0, "Ping", RoomTargets.Others, 0, new byte[] { 5 });
        Assert.Equal(late.LocalActor, (await first.NextAsync<EventWire>("Call")).Sender);
        await first.Hub.InvokeAsync("Call", 0, "Ping", RoomTargets.Others, 0, new byte[] { 6 });
        Assert.Equal(created.LocalActor, (await newcomer.NextAsync<EventWire>("Call")).Sender);
    }

    /// <summary>Two members of one room, on instances A and B; the second joined through B.</summary>
    private static async Task<(HubClient First, HubClient Second, RoomWire Created, RoomWire Joined)> SharedRoomAsync(string room)
    {
        var first = await HubClient.ConnectAsync(A, (await LoginAsync(A)).access_token);
        var second = await HubClient.ConnectAsync(B, (await LoginAsync(B, ServerFixture.ViewerEmail)).access_token);
        await first.Hub.InvokeAsync("CreateRoom", room, new RoomOptionsWire(), false, (Dictionary<string, byte[]?>?)null);
        var created = await first.NextAsync<RoomWire>("Joined");
        await second.Hub.InvokeAsync("JoinRoom", room, (Dictionary<string, byte[]?>?)null, (string?)null);
        var joined = await second.NextAsync<RoomWire>("Joined");
        // Waiting for this shows that the join through B has been announced on A. It also empties
        // the queue, so tests that look for a later PlayerEntered start clean. The caller takes
        // over both clients and must dispose them.
        await first.NextAsync<PlayerWire>("PlayerEntered");
        return (first, second, created, joined);
    }

    /// <summary>
    /// StackExchange.Redis refuses commands such as FLUSHALL unless allowAdmin is set, so this
    /// connection is kept apart from ordinary use. The caller disposes it.
    /// </summary>
    private static async Task<StackExchange.Redis.ConnectionMultiplexer> AdminAsync() =>
        await StackExchange.Redis.ConnectionMultiplexer.ConnectAsync(ScaleCluster.Redis + ",allowAdmin=true");

    /// <summary>Deletes the room's stored state, as an empty Redis after a restart; its members stay connected.</summary>
    private static async Task DropStoredRoomAsync(string room)
    {
        await using var redis = await AdminAsync();
        var server = redis.GetServer(redis.GetEndPoints()[0]);
        // Scans the server for keys containing the room's name. The name holds a GUID, so the
        // wildcards on both sides do not reach into rooms of other tests.
        await foreach (var key in server.KeysAsync(pattern: "talven:room:*" + room + "*"))
            await redis.GetDatabase().KeyDeleteAsync(key);
    }

    /// <summary>Calls the others with numbered payloads until stopped; the numbers whose call was answered completed.</summary>
    private static async Task<List<int>> CallOthersAsync(HubClient from, TimeSpan gap, CancellationToken stop)
    {
        var completed = new List<int>();
        // The number goes up even when a call fails, so a failed call leaves a gap in the result
        // and no number is used twice. The token is looked at only between calls: stopping lets
        // the running call finish and returns the list instead of throwing.
        for (int i = 0; !stop.IsCancellationRequested; i++)
        {
            try
            {
                await from.Hub.InvokeAsync("Call", 0, "Ping", RoomTargets.Others, 0, BitConverter.GetBytes(i));
                completed.Add(i);
            }
            catch (HubException) { }
            // The delay does not take the token, so a stop during the pause is noticed when the
            // pause is over.
            if (gap > TimeSpan.Zero) await Task.Delay(gap);
        }
        return completed;
    }

    /// <summary>The numbered calls of the sender that reach the client, until as many came as were completed or none comes for 5 s.</summary>
    private static async Task<HashSet<int>> ArrivedCallsAsync(HubClient to, int sender, int completed)
    {
        // As a set, it counts a number that arrives twice only once.
        var arrived = new HashSet<int>();
        while (arrived.Count < completed)
        {
            EventWire call;
            // The five seconds apply to each message, not to the whole wait. Running out ends the
            // loop quietly, and the caller's comparison then names the numbers that are missing.
            try { call = await to.NextAsync<EventWire>("Call", TimeSpan.FromSeconds(5)); }
            catch (OperationCanceledException) { break; }
            Assert.Equal(sender, call.Sender);
            arrived.Add(BitConverter.ToInt32(call.Payload));
        }
        return arrived;
    }

    [ScaleFact]
    public async Task After_Redis_restarts_empty_no_live_instance_is_judged_dead_and_the_room_keeps_both_members()
    {
        var (first, second, created, joined) = await SharedRoomAsync("flushed-" + Guid.NewGuid().ToString("N"));
        // A tuple cannot be disposed as a whole, so each client gets an await using of its own.
        await using var _ = first;
        await using var __ = second;
        await using (var redis = await AdminAsync())
            await redis.GetServer(redis.GetEndPoints()[0]).FlushAllDatabasesAsync();
        // Longer than the heartbeat keys took to be missed before; every key vanished at once.
        await Task.Delay(TimeSpan.FromSeconds(8));
        // Calls go in both directions and must carry the actor numbers given before the flush, so
        // the members kept their places rather than joining afresh.
        await second.Hub.InvokeAsync("Call", 0, "Ping", RoomTargets.Others, 0, new byte[] { 7 });
        Assert.Equal(joined.LocalActor, (await first.NextAsync<EventWire>("Call")).Sender);
        await first.Hub.InvokeAsync("Call", 0, "Ping", RoomTargets.Others, 0, new byte[] { 8 });
        Assert.Equal(created.LocalActor, (await second.NextAsync<EventWire>("Call")).Sender);
        // Here the timeout is the expected result: NextAsync throws when the queue stays empty. A
        // message that arrived earlier would still be queued and returned at once, so the check
        // covers the time before it as well.
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => first.NextAsync<int>("PlayerLeft", TimeSpan.FromSeconds(1)));
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => second.NextAsync<int>("Disconnect", TimeSpan.FromSeconds(1)));
    }

    [ScaleFact]
    public async Task While_the_instances_listen_again_after_their_listeners_were_cut_every_call_answered_completed_arrives()
    {
        var (first, second, _, joined) = await SharedRoomAsync("relisten-" + Guid.NewGuid().ToString("N"));
        await using var f = first;
        await using var s = second;
        using var stop = new CancellationTokenSource();
        // With no gap between calls, some are bound to be under way whenever a listener is cut.
        // They run in the background while this method does the cutting.
        var calling = Task.Run(() => CallOthersAsync(second, TimeSpan.Zero, stop.Token));
        // As when Redis restarts: every instance's listening connection is cut and comes back, while the calls go on.
        await using (var redis = await AdminAsync())
            for (int cut = 0; cut < 3; cut++)
            {
                await Task.Delay(500);
                await redis.GetServer(redis.GetEndPoints()[0]).ExecuteAsync("CLIENT", "KILL", "TYPE", "pubsub");
            }
        // The calls go on for a second after the last cut, so the span in which the instances
        // listen again is covered too. Only then are they stopped and the task awaited for its
        // list.
        await Task.Delay(1000);
        await stop.CancelAsync();
        var completed = await calling;
        Assert.NotEmpty(completed);
        // Except leaves the numbers that were answered as completed but never arrived, and there
        // must be none. A call that failed towards its caller is not in the list, so its absence
        // is allowed.
        Assert.Empty(completed.Except(await ArrivedCallsAsync(first, joined.LocalActor, completed.Count)));
    }

    [ScaleFact]
    public async Task Calls_made_as_a_room_is_rebuilt_from_a_copy_without_the_other_instances_member_reach_it_or_fail()
    {
        var room = "rebuilt-" + Guid.NewGuid().ToString("N");
        var (first, second, created, _) = await SharedRoomAsync(room);
        await using var f = first;
        await using var s = second;
        // Instance A's copy predates the second member, which joined through B; the stored state goes, and A's calls
        // rebuild the room from its copy.
        await DropStoredRoomAsync(room);
        // One second of calls with pauses of 50 ms makes about twenty at most. The first ones meet
        // the missing state, the later ones the rebuilt room.
        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(1));
        var completed = await CallOthersAsync(first, TimeSpan.FromMilliseconds(50), stop.Token);
        // Without at least one completed call the next check would pass on an empty list and prove
        // nothing.
        Assert.NotEmpty(completed);
        Assert.Empty(completed.Except(await ArrivedCallsAsync(second, created.LocalActor, completed.Count)));
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => second.NextAsync<int>("Disconnect", TimeSpan.FromSeconds(1)));
    }

    [ScaleFact]
    public async Task A_member_left_out_of_a_room_rebuilt_from_a_stale_copy_is_put_back_without_acting()
    {
        var room = "stale-" + Guid.NewGuid().ToString("N");
        var (first, second, _, joined) = await SharedRoomAsync(room);
        await using var f = first;
        await using var s = second;
        // Instance A's copy of the room predates the second member, which joined through B; the stored state goes,
        // and A's next operation rebuilds the room from its copy.
        await DropStoredRoomAsync(room);
        await first.Hub.InvokeAsync("SetRoomProperties", new Dictionary<string, byte[]?> { ["k"] = [1] }, (string[]?)null);
        // Longer than a sweep: by then the second member's instance has found it missing and put it back.
        await Task.Delay(TimeSpan.FromSeconds(5));
        // The second member did nothing since the state was dropped. Its call has to reach the
        // first under the actor number from its original join.
        await second.Hub.InvokeAsync("Call", 0, "Ping", RoomTargets.Others, 0, new byte[] { 4 });
        Assert.Equal(joined.LocalActor, (await first.NextAsync<EventWire>("Call")).Sender);
        // Being put back must not cost the member its connection.
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => second.NextAsync<int>("Disconnect", TimeSpan.FromSeconds(1)));
    }

    [ScaleFact]
    public async Task A_room_whose_lock_was_taken_for_a_caller_that_gave_up_during_a_stall_answers_soon_after_Redis_resumes()
    {
        var (first, second, created, _) = await SharedRoomAsync("stalled-lock-" + Guid.NewGuid().ToString("N"));
        await using var f = first;
        await using var s = second;
        // CLIENT PAUSE with WRITE holds back commands that write for the given 8000 ms, while
        // plain reads are still answered. The instances stay connected to a Redis that does not
        // take their changes.
        await using (var redis = await AdminAsync())
            await redis.GetServer(redis.GetEndPoints()[0]).ExecuteAsync("CLIENT", "PAUSE", "8000", "WRITE");
        // The call's lock request waits in the stalled Redis and its caller gives up before Redis takes it.
        try { await first.Hub.InvokeAsync("Call", 0, "Ping", RoomTargets.AllBuffered, 0, new byte[] { 1 }); }
        catch (HubException) { }
        // One second longer than the pause, so Redis has resumed and dealt with the held-back
        // commands before the next call is timed.
        await Task.Delay(TimeSpan.FromSeconds(9));
        var started = DateTime.UtcNow;
        await first.Hub.InvokeAsync("Call", 0, "Ping", RoomTargets.Others, 0, new byte[] { 2 });
        EventWire call;
        // The call made during the stall may have gone through after all. Its payload starts with
        // 1 and is passed over; the wait ends at the payload starting with 2. The variable is
        // declared outside because the loop's condition cannot see names from its body.
        do call = await second.NextAsync<EventWire>("Call", TimeSpan.FromSeconds(8)); while (call.Payload[0] != 2);
        Assert.Equal(created.LocalActor, call.Sender);
        // Measured from just before the second call, this covers both the call and its delivery to
        // the other instance.
        Assert.True(DateTime.UtcNow - started < TimeSpan.FromSeconds(8), "the room stayed busy after Redis resumed");
    }

    [ScaleFact]
    public async Task A_member_whose_leave_could_not_be_kept_leaves_at_the_rooms_next_operation()
    {
        var room = "gone-" + Guid.NewGuid().ToString("N");
        await using var first = await HubClient.ConnectAsync(A, (await LoginAsync(A)).access_token);
        // Despite its name this client creates the room and so is its master. It has no await
        // using because the test disposes it midway, while Redis is paused.
        var second = await HubClient.ConnectAsync(A, (await LoginAsync(A, ServerFixture.ViewerEmail)).access_token);
        await using var third = await HubClient.ConnectAsync(B, (await LoginAsync(B)).access_token);
        await second.Hub.InvokeAsync("CreateRoom", room, new RoomOptionsWire(), false, (Dictionary<string, byte[]?>?)null);
        var master = await second.NextAsync<RoomWire>("Joined");
        await first.Hub.InvokeAsync("JoinRoom", room, (Dictionary<string, byte[]?>?)null, (string?)null);
        await first.NextAsync<RoomWire>("Joined");
        await third.Hub.InvokeAsync("JoinRoom", room, (Dictionary<string, byte[]?>?)null, (string?)null);
        await third.NextAsync<RoomWire>("Joined");

        // Redis stops answering while the master drops: its leave fails (or waits) on its instance.
        await using (var redis = await StackExchange.Redis.ConnectionMultiplexer.ConnectAsync(ScaleCluster.Redis + ",allowAdmin=true"))
            await redis.GetServer(redis.GetEndPoints()[0]).ExecuteAsync("CLIENT", "PAUSE", "12000", "WRITE");
        await second.DisposeAsync();
        // Once Redis answers again the room goes on without it, and someone else holds the role.
        Assert.Equal(master.LocalActor, await third.NextAsync<int>("PlayerLeft", TimeSpan.FromSeconds(60)));
        // Either of the two remaining members may take over, so the check only rules out the one
        // that left. PlayerLeft was given 60 s because it cannot come before the 12 s pause has
        // ended.
        Assert.NotEqual(master.LocalActor, await third.NextAsync<int>("MasterChanged", TimeSpan.FromSeconds(10)));
    }

    [ScaleFact]
    public async Task A_lobby_member_on_one_instance_sees_rooms_made_and_closed_on_the_other()
    {
        var room = "listed-" + Guid.NewGuid().ToString("N");
        await using var watcher = await HubClient.ConnectAsync(A, (await LoginAsync(A)).access_token);
        await watcher.Hub.InvokeAsync("JoinLobby");
        // Joining the lobby is answered with a list; taking it out first leaves later updates for
        // NextEntryAsync.
        await watcher.NextAsync<LobbyRoomWire[]>("Lobby");
        await using var maker = await HubClient.ConnectAsync(B, (await LoginAsync(B, ServerFixture.ViewerEmail)).access_token);

        await maker.Hub.InvokeAsync("CreateRoom", room, new RoomOptionsWire { MaxPlayers = 7 }, false, (Dictionary<string, byte[]?>?)null);
        await maker.NextAsync<RoomWire>("Joined");
        var listed = await NextEntryAsync(watcher, room);
        // MaxPlayers is set to 7 so that the entry can be told from one with default options. The
        // count of 1 is the maker itself.
        Assert.Equal((false, 7, 1), (listed.Removed, listed.MaxPlayers, listed.PlayerCount));
        await maker.Hub.InvokeAsync("LeaveRoom");
        Assert.True((await NextEntryAsync(watcher, room)).Removed);
    }

    /// <summary>The next lobby update that names the room (other tests' rooms may come between).</summary>
    private static async Task<LobbyRoomWire> NextEntryAsync(HubClient watcher, string room)
    {
        // Updates that do not name the room are taken out and dropped. Each pass waits with its
        // own default patience, so news of other rooms extends the wait, and silence ends it with
        // an OperationCanceledException.
        while (true)
            if ((await watcher.NextAsync<LobbyRoomWire[]>("Lobby")).FirstOrDefault(e => e.Name == room) is { } entry)
                return entry;
    }

    [KillableInstanceFact]
    public async Task A_member_whose_instance_dies_leaves_the_others_room_and_its_master_role_moves_on_and_its_own_room_leaves_the_lobby()
    {
        var room = "dead-" + Guid.NewGuid().ToString("N");
        var lonely = "lonely-" + Guid.NewGuid().ToString("N");
        // Both clients on the doomed instance are disposed by hand at the end, after the process
        // behind them is gone. The survivor is on A and the lobby watcher on B.
        var doomed = await HubClient.ConnectAsync(ScaleCluster.C!, (await LoginAsync(ScaleCluster.C!)).access_token);
        var alone = await HubClient.ConnectAsync(ScaleCluster.C!, (await LoginAsync(ScaleCluster.C!)).access_token);
        await using var survivor = await HubClient.ConnectAsync(A, (await LoginAsync(A, ServerFixture.ViewerEmail)).access_token);
        await using var watcher = await HubClient.ConnectAsync(B, (await LoginAsync(B)).access_token);
        await watcher.Hub.InvokeAsync("JoinLobby");
        await watcher.NextAsync<LobbyRoomWire[]>("Lobby");
        // A room whose only member is on the instance that dies: no live instance holds a copy of it.
        await alone.Hub.InvokeAsync("CreateRoom", lonely, new RoomOptionsWire(), false, (Dictionary<string, byte[]?>?)null);
        await alone.NextAsync<RoomWire>("Joined");
        // The room must have been seen in the lobby before the kill; otherwise its later removal
        // would show nothing.
        Assert.False((await NextEntryAsync(watcher, lonely)).Removed);
        await doomed.Hub.InvokeAsync("CreateRoom", room, new RoomOptionsWire(), false, (Dictionary<string, byte[]?>?)null);
        var master = await doomed.NextAsync<RoomWire>("Joined");
        await survivor.Hub.InvokeAsync("JoinRoom", room, (Dictionary<string, byte[]?>?)null, (string?)null);
        var joined = await survivor.NextAsync<RoomWire>("Joined");
        Assert.Equal(master.LocalActor, joined.Master);

        // The doomed member changes the room as fast as it can, so its instance dies holding the room's lock.
        var changing = Task.Run(async () =>
        {
            // The loop has no end of its own: it stops when the connection to the killed instance
            // breaks and sending throws. SendAsync does not wait for the server to finish, unlike
            // InvokeAsync, so changes pile up. The exceptions listed are the ways a lost
            // connection may show.
            try
            {
                for (int i = 0; ; i++)
                    await doomed.Hub.SendAsync("SetRoomProperties", new Dictionary<string, byte[]?> { ["k"] = BitConverter.GetBytes(i) }, (string[]?)null);
            }
            catch (Exception e) when (e is InvalidOperationException or IOException or OperationCanceledException or WebSocketException) { }
        });
        // Fifty changes received on A show that the stream of updates is crossing instances before
        // the process is killed.
        for (int seen = 0; seen < 50; seen++) await survivor.NextAsync<int>("RoomProps");
        // Process ids are local, so the third instance must run on the same machine as the tests.
        // Kill gives the server no chance to shut down in order or release what it holds.
        using (var process = System.Diagnostics.Process.GetProcessById(ScaleCluster.CProcessId!.Value))
        {
            process.Kill();
            await process.WaitForExitAsync();
        }
        var killed = DateTime.UtcNow;
        // The live members go on within seconds: the dead instance's lock runs out and is taken.
        byte echo = 0;
        // Each round sends a call that the server also returns to its sender, then waits 200 ms
        // for it. A failed call or an empty wait leads to another round, until the survivor hears
        // itself or seven seconds have passed since the kill.
        while (true)
        {
            try { await survivor.Hub.InvokeAsync("Call", 0, "Ping", RoomTargets.AllViaServer, 0, new[] { ++echo }); }
            catch (HubException) { }
            try
            {
                if ((await survivor.NextAsync<EventWire>("Call", TimeSpan.FromMilliseconds(200))).Sender == joined.LocalActor) break;
            }
            catch (OperationCanceledException) { }
            Assert.True(DateTime.UtcNow - killed < TimeSpan.FromSeconds(7), "the room stayed locked by the dead instance");
        }
        // Waits for the background sender, so an exception it did not expect fails the test here
        // instead of being lost.
        await changing;

        // Nobody in the room does anything: the sweep finds the member once its instance's heartbeat expired (10 s by default).
        Assert.Equal(master.LocalActor, await survivor.NextAsync<int>("PlayerLeft", TimeSpan.FromSeconds(40)));
        Assert.Equal(joined.LocalActor, await survivor.NextAsync<int>("MasterChanged"));
        await using var newcomer = await HubClient.ConnectAsync(B, (await LoginAsync(B)).access_token);
        await newcomer.Hub.InvokeAsync("JoinRoom", room, (Dictionary<string, byte[]?>?)null, (string?)null);
        // A join after the cleanup must find only the survivor and the newcomer, so the dead
        // member is gone from the stored room too, not just announced as gone.
        var late = await newcomer.NextAsync<RoomWire>("Joined");
        Assert.Equal([joined.LocalActor, late.LocalActor], late.Players.Select(p => p.Actor).Order());
        Assert.Equal(joined.LocalActor, late.Master);
        // The lone room leaves the lobby's list by the sweep too, without anyone trying to join it.
        Assert.True((await NextEntryAsync(watcher, lonely).WaitAsync(TimeSpan.FromSeconds(40))).Removed);
        await doomed.DisposeAsync();
        await alone.DisposeAsync();
    }

    [ScaleFact]
    public async Task Video_channel_members_on_two_instances_see_each_other_and_the_stamped_frames()
    {
        var channel = "scale-" + Guid.NewGuid().ToString("N")[..16];
        var token = (await LoginAsync(A)).access_token;
        using var speaker = await VideoRelayClient.ConnectAsync(A, token, $"channel={channel}&uid=4711&role=broadcaster&fps=30");
        Assert.Equal(("joined", 4711u), Notice(await speaker.NoticeAsync(5000)));
        // This viewer asks with uid 0 and reads the uid it was given from its joined notice. The
        // speaker's fixed 4711 makes it recognisable on both instances.
        using var viewer = await VideoRelayClient.ConnectAsync(B, token, $"channel={channel}&uid=0&role=audience");
        var (_, viewerUid) = Notice(await viewer.NoticeAsync(5000));
        // The viewer came second, yet is told of the speaker already present on A, while the
        // speaker is told of the newcomer on B.
        Assert.Equal(("user-joined", 4711u), Notice(await viewer.NoticeAsync(5000)));
        Assert.Equal(("user-joined", viewerUid), Notice(await speaker.NoticeAsync(5000)));

        // One uid is one member for all instances.
        var taken = await Assert.ThrowsAsync<WebSocketException>(() => VideoRelayClient.OpenAsync(B, token, $"channel={channel}&uid=4711&role=audience"));
        Assert.Contains("409", taken.Message);

        var frame = new byte[VideoFrameHeader.Size + 8];
        // The buffer is the header plus eight bytes of content. The last byte is set to 7, so the
        // comparison below also covers the content's end.
        VideoFrameHeader.Write(frame, 4, 4, 0, 1);
        frame[^1] = 7;
        await speaker.SendAsync(frame);
        var got = await viewer.ReceiveAsync(5000);
        Assert.Equal(WebSocketMessageType.Binary, got?.Type);
        // The relay puts the sender's uid in front as four bytes, and the frame follows unchanged.
        // The comparison therefore starts at offset 4.
        Assert.Equal(4711u, BitConverter.ToUInt32(got!.Value.Data, 0));
        Assert.Equal(frame, got.Value.Data[4..]);
        // Nothing comes back to the sender from the other instance: not its frame, not its own join.
        Assert.Null(await speaker.ReceiveAsync(500));

        speaker.Dispose();
        Assert.Equal(("user-offline", 4711u), Notice(await viewer.NoticeAsync(5000)));
        // The uid is free again once its member has left.
        using var again = await VideoRelayClient.ConnectAsync(B, token, $"channel={channel}&uid=4711&role=audience");
        Assert.Equal(("joined", 4711u), Notice(await again.NoticeAsync(5000)));
    }

    [ScaleFact]
    public async Task A_rooms_channel_on_another_instance_admits_each_uid_only_for_that_actor_and_a_call_channel_keeps_its_room()
    {
        var room = "video-" + Guid.NewGuid().ToString("N");
        var other = "video-" + Guid.NewGuid().ToString("N");
        // Two accounts, each with one token used on both instances: the member's comes from A and
        // the viewer's from B.
        string member = (await LoginAsync(A)).access_token, viewer = (await LoginAsync(B, ServerFixture.ViewerEmail)).access_token;
        await using var first = await HubClient.ConnectAsync(A, member);
        await using var second = await HubClient.ConnectAsync(A, viewer);
        await first.Hub.InvokeAsync("CreateRoom", room, new RoomOptionsWire(), false, (Dictionary<string, byte[]?>?)null);
        int memberActor = (await first.NextAsync<RoomWire>("Joined")).LocalActor;
        await second.Hub.InvokeAsync("JoinRoom", room, (Dictionary<string, byte[]?>?)null, (string?)null);
        int viewerActor = (await second.NextAsync<RoomWire>("Joined")).LocalActor;
        // The member alone in a room of its own, under the viewer's actor number there.
        await using var host = await HubClient.ConnectAsync(B, viewer);
        await using var alone = await HubClient.ConnectAsync(B, member);
        await host.Hub.InvokeAsync("CreateRoom", other, new RoomOptionsWire(), false, (Dictionary<string, byte[]?>?)null);
        await host.NextAsync<RoomWire>("Joined");
        await alone.Hub.InvokeAsync("JoinRoom", other, (Dictionary<string, byte[]?>?)null, (string?)null);
        // Makes sure of the setup: the member really holds, in the other room, the number the
        // viewer has in the first. Later refusals therefore depend on which room is meant, not on
        // a number the member never had.
        Assert.Equal(viewerActor, (await alone.NextAsync<RoomWire>("Joined")).LocalActor);

        // The rooms live on A's connections; the channel is joined on B.
        string channel = Uri.EscapeDataString(RoomChannelName.Of(room));
        using var own = await VideoRelayClient.ConnectAsync(B, member, $"channel={channel}&uid={memberActor}&role=broadcaster");
        Assert.Equal(("joined", (uint)memberActor), Notice(await own.NoticeAsync(5000)));
        // The member is in this room, but under a different actor number, so asking for the
        // viewer's uid is refused with 403.
        var posing = await Assert.ThrowsAsync<WebSocketException>(() => VideoRelayClient.OpenAsync(B, member, $"channel={channel}&uid={viewerActor}&role=audience"));
        Assert.Contains("403", posing.Message);

        // A call's channel taken on A for the room is not the other room's on B.
        string call = "channel=" + Guid.NewGuid().ToString("D").Replace('-', 'a');
        using var caller = await VideoRelayClient.ConnectAsync(A, member, $"{call}&uid={memberActor}&role=audience&room={channel}");
        Assert.Equal("joined", Notice(await caller.NoticeAsync(5000)).Type);
        // The member does hold this uid in the other room, so the refusal comes from the channel:
        // its first user took it on A for the first room.
        var elsewhere = await Assert.ThrowsAsync<WebSocketException>(() =>
            VideoRelayClient.OpenAsync(B, member, $"{call}&uid={viewerActor}&role=broadcaster&room={Uri.EscapeDataString(RoomChannelName.Of(other))}"));
        Assert.Contains("403", elsewhere.Message);
        // The same channel admits the viewer on B when the right room is named, so the refusal
        // above was not a general one.
        using var callee = await VideoRelayClient.ConnectAsync(B, viewer, $"{call}&uid={viewerActor}&role=broadcaster&room={channel}");
        Assert.Equal("joined", Notice(await callee.NoticeAsync(5000)).Type);
    }

    /// <summary>
    /// Reduces a notice to its type and uid so that tests can compare both at once. A null fails
    /// the assertion, which turns a missing notice into a clear test failure. Both values are read
    /// before the document is disposed.
    /// </summary>
    private static (string? Type, uint Uid) Notice(string? json)
    {
        Assert.NotNull(json);
        using var doc = System.Text.Json.JsonDocument.Parse(json);
        return (doc.RootElement.GetProperty("type").GetString(), doc.RootElement.GetProperty("uid").GetUInt32());
    }

    private sealed record StreamFrames(int Sender, int[] ViewIds, byte[][] Frames);

    /// <summary>A bare hub connection that queues what the server sends, by message name.</summary>
    private sealed class HubClient : IAsyncDisposable
    {
        /// <summary>
        /// One queue per message name, created on first use. Hub handlers write while the test
        /// reads on another thread, so access to the dictionary is locked.
        /// </summary>
        private readonly Dictionary<string, Channel<object>> _inbox = new();

        private HubClient(HubConnection hub)
        {
            Hub = hub;
            // Each registration keeps only what the tests compare. The second arguments of Joined,
            // MasterChanged and Lobby are accepted, since the handler must match the message's
            // arguments, and then dropped.
            Queue<RoomWire, bool>("Joined", (r, _) => r);
            Queue<PlayerWire>("PlayerEntered", p => p);
            Queue<int>("PlayerLeft", a => a);
            Queue<int, int>("MasterChanged", (a, _) => a);
            Queue<EventWire>("Call", e => e);
            Queue<LobbyRoomWire[], bool>("Lobby", (l, _) => l);
            Queue<int>("Disconnect", c => c);
            // Only the acting member's number is kept, so tests can count property changes but not
            // read them.
            hub.On<int, Dictionary<string, byte[]?>, string[]?>("RoomProps", (actor, _, _) => Box("RoomProps").Writer.TryWrite(actor));
            hub.On<int, long, int[], byte[][]>("Stream", (sender, _, ids, frames) => Box("Stream").Writer.TryWrite(new StreamFrames(sender, ids, frames)));
        }

        public HubConnection Hub { get; }

        public static async Task<HubClient> ConnectAsync(Uri server, string token)
        {
            var hub = new HubConnectionBuilder()
                .WithUrl(new Uri(server, "rooms"), o => o.AccessTokenProvider = () => Task.FromResult<string?>(token))
                .AddMessagePackProtocol()
                .Build();
            // The handlers are registered before the connection starts, so a message sent right
            // after the start already finds its queue.
            var client = new HubClient(hub);
            await hub.StartAsync();
            // Hello is sent before the client is handed out, and a Cause other than 0 fails the
            // test here, so callers receive a connection the server has accepted.
            var hello = await hub.InvokeAsync<HelloAnswer>("Hello", AppId, "1", "scale");
            Assert.Equal(0, hello.Cause);
            return client;
        }

        /// <summary>
        /// Either side may come first: a message nobody waits for yet stays in its queue, and a
        /// reader that comes early waits on the same one. The queues have no limit, so writing does
        /// not block or drop messages.
        /// </summary>
        private Channel<object> Box(string name)
        {
            lock (_inbox)
            {
                if (!_inbox.TryGetValue(name, out var c))
                    _inbox[name] = c = Channel.CreateUnbounded<object>();
                return c;
            }
        }

        private void Queue<T>(string name, Func<T, object> pick) => Hub.On<T>(name, a => Box(name).Writer.TryWrite(pick(a)!));

        private void Queue<T1, T2>(string name, Func<T1, T2, object> pick) => Hub.On<T1, T2>(name, (a, b) => Box(name).Writer.TryWrite(pick(a, b)!));

        /// <summary>
        /// Takes the oldest message of that name and removes it. T must be the type the constructor
        /// stored, as the value is cast from object: int for PlayerLeft, RoomWire for Joined. When
        /// the patience runs out it throws an OperationCanceledException, which some tests expect
        /// as proof of silence.
        /// </summary>
        public async Task<T> NextAsync<T>(string name, TimeSpan? patience = null)
        {
            using var timeout = new CancellationTokenSource(patience ?? Patience);
            return (T)await Box(name).Reader.ReadAsync(timeout.Token);
        }

        public ValueTask DisposeAsync() => Hub.DisposeAsync();
    }
}
