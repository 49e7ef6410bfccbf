/*
 * Tests remote calls between room clients: who runs a call, in what order, with which sender and
 * arguments, and what a later joiner has replayed to it. The clients hold views with the same id
 * and a CallProbe, calls go out through Rpc, and the tests compare the probes' Calls lists.
 * Delivery over the server takes time, so a test for a call that must not run sends another call
 * after it and checks once that one has arrived. Actor numbers follow the join order, so the
 * client at index 0 is actor 1 and master.
 */
using System.Numerics;
using Talven.Platform.Rooms;

namespace Talven.Tests.Platform.Rooms;

public sealed class RemoteCallTests(RoomServerFixture fixture) : RoomTestBase(fixture)
{
    /// <summary>
    /// A call names its receiver by view id, so each client has to put its probe under this same
    /// number.
    /// </summary>
    private const int SharedView = 5;

    /// <summary>Three clients with a room view of the same id; returns each client's probe.</summary>
    private (RoomClient[] Clients, CallProbe[] Probes) ThreeWithProbes(string room)
    {
        var clients = InRoom(room, 3).Select(c => c.Client).ToArray();
        // ToArray creates each object once, here; a lazy query would create new ones each time it
        // was read.
        var probes = clients.Select(c => ViewObject<CallProbe>(c, SharedView)).ToArray();
        return (clients, probes);
    }

    // Sent by the second client (not the master): who runs the call on (master, sender, third).
    public static TheoryData<RemoteCallTarget, int, int, int> Groups => new()
    {
        { RemoteCallTarget.All, 1, 1, 1 },
        { RemoteCallTarget.Others, 1, 0, 1 },
        { RemoteCallTarget.MasterClient, 1, 0, 0 },
        { RemoteCallTarget.AllBuffered, 1, 1, 1 },
        { RemoteCallTarget.OthersBuffered, 1, 0, 1 },
        { RemoteCallTarget.AllViaServer, 1, 1, 1 },
        { RemoteCallTarget.AllBufferedViaServer, 1, 1, 1 },
    };

    [Theory]
    [MemberData(nameof(Groups))]
    public void A_call_runs_on_its_group_stamped_with_the_sender(RemoteCallTarget target, int onMaster, int onSender, int onThird)
    {
        // The target is part of the name, so each case gets its own room on the shared server and
        // no buffered call of another case is replayed into it.
        var (clients, probes) = ThreeWithProbes("groups-" + target);
        var senderView = probes[1].SceneObject.GetComponent<NetworkView>()!;
        Assert.True(senderView.Rpc(nameof(CallProbe.Ping), target, "hi"));
        bool viaServer = target is RemoteCallTarget.AllViaServer or RemoteCallTarget.AllBufferedViaServer;
        // Read before anything is waited for. A direct group that includes the sender has already
        // run there inside Rpc, whereas a call via the server has yet to come back, so its count
        // is still 0.
        Assert.Equal(viaServer ? 0 : onSender, probes[1].Calls.Count);

        // A marker call to All afterwards: once it arrived everywhere, the first one has too (one order per room).
        senderView.Rpc(nameof(CallProbe.SetValueRpc), RemoteCallTarget.AllViaServer, 0, true);
        Until(() => probes.All(p => p.Calls.Contains("bool 0 True")), "the marker");

        // Counting, rather than asking whether the call is there, also catches one that ran twice,
        // as could happen if the sender ran it locally and again from the relay.
        Assert.Equal([onMaster, onSender, onThird], probes.Select(p => p.Calls.Count(c => c == "Ping hi")));
        foreach (var info in probes.SelectMany(p => p.Infos))
        {
            Assert.Equal(2, info.Sender.ActorNumber);
            Assert.True(info.ServerTime > 1_600_000_000);
        }
    }

    [Fact]
    public void Every_member_of_a_group_receives_each_call_intact_in_the_order_sent()
    {
        var clients = InRoom("same-call", 4).Select(c => c.Client).ToArray();
        var probes = clients.Select(c => ViewObject<CallProbe>(c, SharedView)).ToArray();
        var senderView = probes[1].SceneObject.GetComponent<NetworkView>()!;
        // Texts of many lengths (past a buffer segment too) and characters, so a member handed another call's bytes,
        // or bytes cut short, reads a different text.
        var texts = Enumerable.Range(0, 120).Select(i => i + ":" + new string((char)('a' + i % 26), i * 97 % 6000) + "é€" + i).ToArray();
        // The calls go out back to back so that many are under way together. The filler length
        // reaches 5917 at i = 61 and drops to 14 at i = 62, so long and short texts follow each
        // other.
        foreach (var text in texts) Assert.True(senderView.Rpc(nameof(CallProbe.Ping), RemoteCallTarget.AllViaServer, text));
        // A surplus call ends the wait as well, and the comparison of the full lists then reports
        // it.
        Until(() => probes.All(p => p.Calls.Count >= texts.Length), "every call at every member");

        var expected = texts.Select(t => "Ping " + t).ToList();
        foreach (var p in probes)
        {
            Assert.Equal(expected, p.Calls);
            Assert.All(p.Infos, info => Assert.Equal(2, info.Sender.ActorNumber));
        }
    }

    [Fact]
    public void Receivers_are_chosen_by_parameter_types_and_every_value_type_travels()
    {
        var (clients, probes) = ThreeWithProbes("types");
        var view = probes[0].SceneObject.GetComponent<NetworkView>()!;
        // These three calls differ only in the type of the second argument, and that alone decides
        // between the bool, int and float overloads.
        view.Rpc("SetValueRpc", RemoteCallTarget.Others, 1, true);
        view.Rpc("SetValueRpc", RemoteCallTarget.Others, 2, 7);
        view.Rpc("SetValueRpc", RemoteCallTarget.Others, 3, 0.5f);
        view.Rpc("Everything", RemoteCallTarget.Others, 5L, new byte[] { 1, 2 }, new[] { 3, 4 }, new[] { 0.5f, 1f }, new object?[] { "x", null, 1 },
            new Vector3(9, 0, 0), Quaternion.Identity, ProbeColour.Green, clients[2].LocalPlayer);
        Until(() => probes[1].Calls.Count == 4, "four calls");
        // In the last entry 7 is 3 + 4, 1.5 is 0.5 + 1, and the closing 3 is the actor number of
        // clients[2], so the arrays and the player arrived with their contents.
        Assert.Equal(["bool 1 True", "int 2 7", "float 3 0.5", "Everything 5 2 7 1.5 3 9 1 Green 3"], probes[1].Calls);
    }

    [Fact]
    public void Methods_without_the_attribute_or_with_other_types_do_not_run()
    {
        var (clients, probes) = ThreeWithProbes("not-callable");
        var view = probes[0].SceneObject.GetComponent<NetworkView>()!;
        // This call and the next find nothing to run: one method lacks the attribute, and the
        // other takes a text, not 42. Neither may disturb the valid call after them.
        view.Rpc(nameof(CallProbe.NotCallable), RemoteCallTarget.Others, "x");
        view.Rpc(nameof(CallProbe.Ping), RemoteCallTarget.Others, 42);
        view.Rpc(nameof(CallProbe.Ping), RemoteCallTarget.Others, "ok");
        Until(() => probes[1].Calls.Count > 0 && probes[2].Calls.Count > 0, "the good call");
        // Calls of one sender keep their order, so with the last one here the two before it have
        // been dealt with, and the list must hold nothing else.
        Assert.Equal(["Ping ok"], probes[1].Calls);
    }

    [Fact]
    public void A_receiver_that_throws_is_logged_with_its_call_and_the_calls_after_it_still_run()
    {
        var (clients, probes) = ThreeWithProbes("throwing");
        using var capture = new Talven.Tests.Foundation.LogCapture(reset: false);
        var view = probes[0].SceneObject.GetComponent<NetworkView>()!;
        view.Rpc(nameof(CallProbe.Fail), RemoteCallTarget.Others, "boom 7");
        view.Rpc(nameof(CallProbe.Ping), RemoteCallTarget.Others, "after");
        Until(() => probes[1].Calls.Contains("Ping after") && probes[2].Calls.Contains("Ping after"), "the call after");
        // Others leaves out the sender, so the call fails at two receivers. All clients live in
        // this process, so a single capture sees both errors.
        Assert.Equal(2, capture.Errors.Count(e => e.Contains("The remote call Fail failed on") && e.Contains("InvalidOperationException: boom 7")));
    }

    [Fact]
    public void A_call_to_one_actor_reaches_only_that_actor()
    {
        var (clients, probes) = ThreeWithProbes("one-actor");
        probes[0].SceneObject.GetComponent<NetworkView>()!.Rpc(nameof(CallProbe.Ping), clients[0].CurrentRoom!.GetPlayer(3)!, "you");
        // The call to one actor leaves no trace at the other two, so this later call to all shows
        // when it is time to count.
        probes[0].SceneObject.GetComponent<NetworkView>()!.Rpc(nameof(CallProbe.Ping), RemoteCallTarget.AllViaServer, "all");
        Until(() => probes.All(p => p.Calls.Contains("Ping all")), "the marker");
        Assert.Equal([0, 0, 1], probes.Select(p => p.Calls.Count(c => c == "Ping you")));
    }

    [Fact]
    public void Buffered_calls_and_objects_reach_a_joiner_in_order_after_its_joined_callback_and_purged_ones_do_not()
    {
        // The template must be known before A instantiates it by name, and before C joins, since C
        // builds its copy from the same name.
        RoomTemplates.Register("Probe", CallProbe.Template());
        var (a, _) = InRoom("buffered", 1)[0];
        var view = ViewObject<CallProbe>(a, SharedView).SceneObject.GetComponent<NetworkView>()!;
        view.Rpc(nameof(CallProbe.Ping), RemoteCallTarget.AllBuffered, "one");
        var spawned = a.Instantiate("Probe", new Vector3(1, 2, 3), Quaternion.Identity, ["data", 5])!;
        int spawnedId = spawned.GetComponent<NetworkView>()!.ViewId;
        // Kept for a view that C does not have yet, so the replay must create the object before it
        // runs this call.
        spawned.GetComponent<NetworkView>()!.Rpc(nameof(CallProbe.Ping), RemoteCallTarget.OthersBuffered, "on spawned");
        view.Rpc(nameof(CallProbe.Ping), RemoteCallTarget.AllBufferedViaServer, "two");
        view.Rpc(nameof(CallProbe.Ping), RemoteCallTarget.All, "not kept");
        view.Rpc(nameof(CallProbe.SetValueRpc), RemoteCallTarget.AllBuffered, 9, 9);
        // Purges by method name: the SetValueRpc call just buffered goes, while the Ping calls
        // kept for the same view must stay.
        Assert.True(a.RemoveBufferedCalls(view, "SetValueRpc"));
        // A sees "two" only once the relay has handled it, so C cannot join too early to get it.
        Until(() => view.SceneObject.GetComponent<CallProbe>()!.Calls.Contains("Ping two"), "A's own via-server call");

        var (c, cLog) = Connected("late");
        // The view is made before joining, so that the replayed calls find a receiver.
        var probe = ViewObject<CallProbe>(c, SharedView);
        var order = new List<string>();
        c.AddCallbackTarget(new JoinedMarker(order));
        probe.Calls.Clear();
        c.JoinRoom("buffered");
        // Only "one" and "two" count here; the call on the spawned object lands in that copy's own
        // probe.
        Until(() => probe.Calls.Count == 2, "the replay");
        Assert.Equal(["Ping one", "Ping two"], probe.Calls);
        var copy = c.GetView(spawnedId)!;
        Assert.Equal(a.LocalPlayer.ActorNumber, copy.OwnerActorNr);
        Assert.Equal(new Vector3(1, 2, 3), copy.Transform.Position);
        Assert.Equal(["data", 5], copy.InstantiationData!);
        Assert.Equal(["Ping on spawned"], copy.SceneObject.GetComponent<CallProbe>()!.Calls);
        Assert.Equal(1, copy.SceneObject.GetComponent<CallProbe>()!.Instantiated!.Value.Sender.ActorNumber);
        Assert.Equal("joined", order.Single());
    }

    [Fact]
    public void Outside_a_room_and_offline_the_sender_runs_the_groups_that_include_it()
    {
        var settings = SettingsFor();
        // Has to be set before the client connects, as it decides that no server is used.
        settings.OfflineMode = true;
        var (c, log) = NewClient("solo", settings);
        Assert.True(c.Connect());
        Until(() => c.State == RoomClientState.ConnectedToMaster, "offline master");
        Assert.True(c.CreateRoom("alone"));
        Until(() => log.Has("joined"), "offline room");
        Assert.Equal(["connected", "master", "created", "joined"], log.Lines);
        Assert.Equal((1, true), (c.LocalPlayer.ActorNumber, c.IsMasterClient));
        var probe = ViewObject<CallProbe>(c, SharedView);
        var view = probe.SceneObject.GetComponent<NetworkView>()!;
        // Nobody else is in the room, so this call runs nowhere. The sender is also master, so the
        // MasterClient call below runs on it.
        view.Rpc(nameof(CallProbe.Ping), RemoteCallTarget.Others, "others");
        view.Rpc(nameof(CallProbe.Ping), RemoteCallTarget.AllViaServer, "all");
        view.Rpc(nameof(CallProbe.Ping), RemoteCallTarget.MasterClient, "master");
        // Checked without a wait: offline even the call via the server has run by the time Rpc
        // returns.
        Assert.Equal(["Ping all", "Ping master"], probe.Calls);
        RoomTemplates.Register("Probe", CallProbe.Template());
        Assert.NotNull(c.Instantiate("Probe", Vector3.Zero, Quaternion.Identity));
        c.LeaveRoom();
        // Leaving logs "left" and then "master", so the wait is for the later of the two and the
        // line before it is checked afterwards.
        Until(() => log.Lines[^1] == "master", "left offline");
        Assert.Equal("left", log.Lines[^2]);
    }

    [Fact]
    public void A_destroyed_view_sends_nothing()
    {
        var (clients, probes) = ThreeWithProbes("destroyed");
        var view = probes[0].SceneObject.GetComponent<NetworkView>()!;
        // The view must already be destroyed when the next call is made, which is why the
        // immediate form is used.
        Talven.Engine.EngineObject.DestroyImmediate(probes[0].SceneObject);
        using var capture = new Talven.Tests.Foundation.LogCapture(reset: false);
        // Sending on a destroyed view is reported by false and a logged error, not by an
        // exception.
        Assert.False(clients[0].Rpc(view, nameof(CallProbe.Ping), RemoteCallTarget.Others, "x"));
        Assert.Contains(capture.Errors, e => e.Contains("missing or destroyed network view"));
    }

    private sealed class JoinedMarker(List<string> order) : IRoomCallbacks
    {
        /// <summary>
        /// Writes into the list held by the test, where Single fails if the callback did not run or
        /// ran more than once.
        /// </summary>
        public void OnJoinedRoom() => order.Add("joined");
    }
}
