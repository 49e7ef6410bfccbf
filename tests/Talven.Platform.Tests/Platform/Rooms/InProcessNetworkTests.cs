/*
 * Runs room clients against the relay over an in-process network with set latency, voice loss and
 * dropped or refused links, and checks what arrives, in which order and when. The test framework
 * makes a new instance for each test, so each has its own EngineTestHost, and the rooms built on
 * it are disposed before the host is. Traffic moves as the host steps, so the tests wait with
 * RunUntil, which is given a limit of 600. On places a view and a probe at one client, and views
 * with the same id at several clients form one networked object. BusyRoom turns a whole run into
 * lines of text that a second run must repeat.
 */
using Talven.Engine;
using Talven.Engine.Testing;
using Talven.Platform.Rooms;
using Talven.Server.Rooms;

namespace Talven.Tests.Platform.Rooms;

/// <summary>Voice frames a view receives, in order, with their senders.</summary>
public sealed class VoiceProbe : Component, IRoomVoiceReceiver
{
    public List<string> Frames { get; } = new();
    /// <summary>
    /// An entry is the sender's actor number, a colon and the first byte: byte 17 from actor 1
    /// gives "1:17". A frame must hold at least one byte, or the index throws.
    /// </summary>
    public void OnVoiceFrame(byte[] frame, RoomPlayer sender) => Frames.Add(sender.ActorNumber + ":" + frame[0]);
}

public sealed class InProcessNetworkTests : IDisposable
{
    private readonly EngineTestHost _host = new();

    /// <summary>
    /// Builds the object at one client only and tells the others nothing, so a test calls it for
    /// each client that should take part, with the same id. The returned component leads back to
    /// the view through its SceneObject.
    /// </summary>
    private static T On<T>(RoomClient client, int viewId) where T : Component, new()
    {
        var so = new SceneObject("view " + viewId);
        var view = so.AddComponent<NetworkView>();
        view.Client = client;
        view.ViewId = viewId;
        return so.AddComponent<T>();
    }

    /// <summary>Three in a room; two talk and call at once over lossy, slow links; everything the third saw, in order.</summary>
    private List<string> BusyRoom(int seed)
    {
        // The host is shared by the runs of one test, but the rooms are new each time and go away
        // at the end of the method. Room, actor numbers and network clock must start alike, or two
        // traces could not be equal.
        using var rooms = new InProcessRooms(_host, seed);
        rooms.Network.Latency = TimeSpan.FromMilliseconds(35);
        rooms.Network.VoiceLoss = 0.3;
        var all = rooms.InRoom("busy", 3);
        var (a, b, c) = (all[0].Client, all[1].Client, all[2].Client);
        var viewA = On<CallProbe>(a, 1001).SceneObject.GetComponent<NetworkView>()!;
        var viewB = On<CallProbe>(b, 2001).SceneObject.GetComponent<NetworkView>()!;
        // A and B also need each other's view, so that calls to Others and to all find an object
        // there.
        On<CallProbe>(a, 2001);
        On<CallProbe>(b, 1001);
        var seenA = On<CallProbe>(c, 1001);
        var seenB = On<CallProbe>(c, 2001);
        var voiceA = seenA.SceneObject.AddComponent<VoiceProbe>();
        var voiceB = seenB.SceneObject.AddComponent<VoiceProbe>();
        var order = new List<string>();
        for (int i = 0; i < 30; i++)
        {
            // The second argument picks the overload: (4, 4) is noted as "int 4 4", while B's (3,
            // true) is noted as "bool 3 True". The calls of A and B can thus be told apart in the
            // trace.
            viewA.Rpc(nameof(CallProbe.SetValueRpc), RemoteCallTarget.Others, i, i);
            a.SendVoice(viewA, [(byte)i]);
            if (i % 3 == 0) viewB.Rpc(nameof(CallProbe.SetValueRpc), RemoteCallTarget.AllViaServer, i, true);
            b.SendVoice(viewB, [(byte)i]);
            _host.Step();
            // One line per step with the clock and four running counts, so a delivery that shifts
            // by a single step already makes two runs differ.
            order.Add($"{rooms.Network.Now:F3} {seenA.Calls.Count} {seenB.Calls.Count} {voiceA.Frames.Count} {voiceB.Frames.Count}");
        }
        // The 30 calls from A can be waited for by number, but voice frames may be lost, so for
        // those the wait is for links with nothing in flight.
        _host.RunUntil(() => rooms.Network.InFlight == 0 && seenA.Calls.Count == 30, 600, "the traffic");
        // What has arrived is read at the start of a frame, so the last deliveries need further
        // steps to reach the probes.
        _host.Step(2);
        return [.. order, .. seenA.Calls, .. seenB.Calls, .. voiceA.Frames, .. voiceB.Frames, .. all[2].Log.Lines];
    }

    [Fact]
    public void The_same_run_gives_the_same_deliveries_at_the_same_times()
    {
        var first = BusyRoom(seed: 7);
        var second = BusyRoom(seed: 7);
        Assert.Equal(first, second);
        var otherLoss = BusyRoom(seed: 8);
        // Shows that the equality above means something: another seed loses other frames, and the
        // traces differ.
        Assert.NotEqual(first, otherLoss);
        // Calls of one sender keep their order; a third of the voice frames is lost, never reordered.
        var ints = first.Where(l => l.StartsWith("int ")).ToList();
        Assert.Equal(Enumerable.Range(0, 30).Select(i => $"int {i} {i}"), ints);
        // Voice from A starts with "1:", and cutting two characters leaves the frame number. The
        // step lines start with the clock, as in 1.250, and do not match.
        var voice = first.Where(l => l.StartsWith("1:")).Select(l => int.Parse(l[2..])).ToList();
        // At a loss of 0.3 about 21 of the 30 frames arrive. The range allows for chance and still
        // demands that at least two were lost.
        Assert.InRange(voice.Count, 10, 28);
        Assert.Equal(voice.Order(), voice);
    }

    [Fact]
    public void Latency_applies_each_way()
    {
        using var rooms = new InProcessRooms(_host);
        rooms.Network.Latency = TimeSpan.FromMilliseconds(100);
        var all = rooms.InRoom("slow", 2);
        var sender = On<CallProbe>(all[0].Client, 5).SceneObject.GetComponent<NetworkView>()!;
        var receiver = On<CallProbe>(all[1].Client, 5);
        double sent = rooms.Network.Now;
        sender.Rpc(nameof(CallProbe.Ping), RemoteCallTarget.Others, "late");
        _host.RunUntil(() => receiver.Calls.Count == 1, 600, "the call");
        // Out 100 ms to the relay, 100 ms back, then read at the start of the next frame.
        Assert.InRange(rooms.Network.Now - sent, 0.2, 0.2 + 2.0 / 60);
    }

    public static TheoryData<DisconnectCause> DropCauses => new()
    {
        DisconnectCause.ReceiveException, DisconnectCause.ServerTimeout, DisconnectCause.DisconnectByServerLogic, DisconnectCause.MaxCcuReached,
    };

    [Theory]
    [MemberData(nameof(DropCauses))]
    public void A_dropped_link_reports_its_cause_and_the_relay_lets_the_participant_go(DisconnectCause cause)
    {
        using var rooms = new InProcessRooms(_host);
        var all = rooms.InRoom("drops", 2);
        var (b, bLog) = all[1];
        rooms.Links[b].Drop(cause);
        // Both ends have to notice: B by its own state, and the relay by telling A that actor 2
        // left.
        _host.RunUntil(() => b.State == RoomClientState.Disconnected && all[0].Log.Has("player left 2"), 600, "the drop");
        // The cause is logged as its number and must be the last line, so no other callback may
        // follow it.
        Assert.Equal("disconnected " + (int)cause, bLog.Lines[^1]);
        // The same client object is used again, so a drop must leave it in a state from which it
        // can connect.
        Assert.True(b.Connect());
        _host.RunUntil(() => b.State == RoomClientState.ConnectedToMaster, 600, "connecting again");
    }

    [Theory]
    [InlineData("refused", 1)]
    [InlineData("bad token", 12)]
    public void Refused_connects_report_their_cause(string kind, int cause)
    {
        using var rooms = new InProcessRooms(_host);
        // Has to be set before the client is made, because Client already connects: the log is
        // complete when it returns, with no wait in between.
        if (kind == "refused") rooms.Network.RefuseConnect = DisconnectCause.ExceptionOnConnect;
        var (_, log) = rooms.Client("X", token: kind == "bad token" ? "forged" : null);
        Assert.Equal(["disconnected " + cause], log.Lines);
    }

    [Fact]
    public void The_relay_stamps_the_sender_and_refuses_streams_on_views_of_another()
    {
        using var rooms = new InProcessRooms(_host);
        var all = rooms.InRoom("checked", 3);
        var (a, b, c) = (all[0].Client, all[1].Client, all[2].Client);
        var seen = On<CallProbe>(c, 1001);
        On<CallProbe>(b, 1001);
        var owner = On<CallProbe>(a, 1001);
        // Past its own client's checks: a call with no sender, and frames on A's view.
        b.Transport!.SendAsync("Call", [1001, nameof(CallProbe.Ping), (int)RemoteCallTarget.Others, 0, RoomCodec.Encode(["as A"])], CancellationToken.None);
        b.Transport!.SendAsync("Stream", [new[] { 1001 }, new[] { RoomCodec.Encode([666]) }], CancellationToken.None);
        _host.RunUntil(() => seen.Calls.Count == 1, 600, "the call");
        Assert.Equal(2, seen.Infos.Single().Sender.ActorNumber);
        // A may already have sent a frame with its first value; wait for the one set here.
        owner.StreamValue = 4;
        _host.RunUntil(() => seen.StreamReadsSeen.Contains("1:4"), 600, "A's own frames");
        // An entry is the sender and the value, so a frame of B that got through would read
        // "2:666" and fail here.
        Assert.All(seen.StreamReadsSeen, r => Assert.StartsWith("1:", r));
        Assert.DoesNotContain(seen.StreamReadsSeen, r => r.EndsWith(":666"));
    }

    [Fact]
    public void The_relays_operation_limit_ends_the_link_with_its_cause()
    {
        using var rooms = new InProcessRooms(_host, settings: new RoomServiceSettings { MaxOperationsPerSecond = 10 });
        var all = rooms.InRoom("limited", 2);
        var (a, aLog) = all[0];
        var view = On<CallProbe>(a, 1001).SceneObject.GetComponent<NetworkView>()!;
        // All 20 calls go out without a step of the host in between, so they fall within one
        // second and exceed the limit of 10.
        for (int i = 0; i < 20; i++) view.Rpc(nameof(CallProbe.Ping), RemoteCallTarget.Others, "x");
        _host.RunUntil(() => a.State == RoomClientState.Disconnected && all[1].Log.Has("player left 1"), 600, "the limit");
        Assert.Equal("disconnected 18", aLog.Lines[^1]);
    }

    public void Dispose() => _host.Dispose();
}
