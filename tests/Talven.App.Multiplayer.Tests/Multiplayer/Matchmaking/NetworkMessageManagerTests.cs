using System.Numerics;
using Talven.Engine;
using Talven.Multiplayer.Matchmaking;
using Talven.Platform.Rooms;
using Talven.Tests.Foundation;
using Talven.Tests.Platform.Rooms;

namespace Talven.Tests.Multiplayer.Matchmaking;

public sealed class NetworkMessageManagerTests : RoomTestBase
{
    private readonly LogCapture _logs;

    public NetworkMessageManagerTests(RoomServerFixture fixture) : base(fixture) => _logs = new LogCapture(reset: false);

    private (RoomClient A, RoomClient B, MessageProbe OnA, MessageProbe OnB) Pair(string room, int viewId = 1001)
    {
        var clients = InRoom(room, 2);
        var a = clients[0].Client;
        var b = clients[1].Client;
        var onA = ViewObject<MessageProbe>(a, viewId);
        var onB = ViewObject<MessageProbe>(b, viewId);
        onA.SceneObject.AddComponent<CallProbe>();
        onB.SceneObject.AddComponent<CallProbe>();
        return (a, b, onA, onB);
    }

    private static NetworkView ViewOf(Component c) => c.GetComponent<NetworkView>()!;

    [Fact]
    public void Every_form_sends_the_call_named_after_its_receiver()
    {
        var (a, _, onA, onB) = Pair("Forms");
        var view = ViewOf(onA);
        var t = RemoteCallTarget.Others;
        NetworkMessageManager.SendMessage(view, onA.Zero, t);
        NetworkMessageManager.SendMessage(view, onA.One, t, 1);
        NetworkMessageManager.SendMessage(view, onA.Two, t, "x", true);
        NetworkMessageManager.SendMessage(view, onA.Three, t, 1f, 2f, 3f);
        NetworkMessageManager.SendMessage(view, onA.Four, t, "y", 2, 3, 4L);
        NetworkMessageManager.SendMessage(view, onA.Five, t, "a", "b", new Vector3(5, 0, 0), Quaternion.Identity, 6);
        NetworkMessageManager.SendMessage(view, onA.Six, t, "s", 1, new Vector3(0, 7, 0), Quaternion.Identity, new byte[3], new[] { 1, 2 });
        NetworkMessageManager.SendMessage(view, onA.Seven, t, 1, 2, 3, 4, 5, 6, 7);
        NetworkMessageManager.SendMessageEncrypted(view, onA.Two, t, "secret", false);
        Until(() => onB.Calls.Count == 9, "all calls on B");
        Assert.Equal(["Zero", "One 1", "Two x True", "Three 1 2 3", "Four y 2 3 4", "Five a b 5 1 6", "Six s 1 7 1 3 3", "Seven 28", "Two secret False"], onB.Calls);
        RoundTrip(a, view);
        Assert.Empty(onA.Calls);
    }

    [Fact]
    public void Receivers_of_one_shape_sent_in_turn_keep_their_own_names()
    {
        var (a, _, onA, onB) = Pair("Same shape");
        var view = ViewOf(onA);
        Action<int>[] receivers = [onA.One, onA.Uno, onA.Eins, onA.Un, onA.Yksi];
        for (int round = 0; round < 2; round++)
            foreach (var r in receivers) NetworkMessageManager.SendMessage(view, r, RemoteCallTarget.Others, round);
        Until(() => onB.Calls.Count == 10, "all calls on B");
        Assert.Equal(["One 0", "Uno 0", "Eins 0", "Un 0", "Yksi 0", "One 1", "Uno 1", "Eins 1", "Un 1", "Yksi 1"], onB.Calls);
    }

    [Theory]
    [InlineData(RemoteCallTarget.Others, false)]
    [InlineData(RemoteCallTarget.All, true)]
    [InlineData(RemoteCallTarget.AllViaServer, true)]
    [InlineData(RemoteCallTarget.AllBuffered, true)]
    public void Only_groups_that_include_the_sender_run_on_it(RemoteCallTarget target, bool onSender)
    {
        var (a, _, onA, onB) = Pair("Groups " + target);
        NetworkMessageManager.SendMessage(ViewOf(onA), onA.One, target, 9);
        Until(() => onB.Calls.Contains("One 9"), "the call on B");
        RoundTrip(a, ViewOf(onA));
        Assert.Equal(onSender ? ["One 9"] : [], onA.Calls);
    }

    [Fact]
    public void A_call_to_one_participant_runs_only_there()
    {
        var clients = InRoom("One target", 3);
        var probes = clients.Select(c => ViewObject<MessageProbe>(c.Client, 1001)).ToArray();
        foreach (var p in probes) p.SceneObject.AddComponent<CallProbe>();
        var third = NetworkMessageManager.GetPlayerFromActorNumber(clients[2].Client.LocalPlayer.ActorNumber, clients[0].Client)!;
        NetworkMessageManager.SendMessage(ViewOf(probes[0]), probes[0].Two, third, "only", true);
        Until(() => probes[2].Calls.Count == 1, "the call on the third");
        RoundTrip(clients[1].Client, ViewOf(probes[1]));
        RoundTrip(clients[0].Client, ViewOf(probes[0]));
        Assert.Empty(probes[0].Calls);
        Assert.Empty(probes[1].Calls);
    }

    [Fact]
    public void A_destroyed_view_logs_each_call_and_sends_nothing()
    {
        var (a, _, onA, onB) = Pair("Destroyed");
        var view = ViewOf(onA);
        EngineObject.DestroyImmediate(view);
        NetworkMessageManager.SendMessage(view, onA.One, RemoteCallTarget.All, 1);
        NetworkMessageManager.SendMessage(null, onA.Zero, RemoteCallTarget.All);
        Assert.Equal(2, _logs.Errors.Count(e => e.Contains("null network view") && e.Contains("being destroyed")));
        Host.Step(20);
        Assert.Empty(onA.Calls);
        Assert.Empty(onB.Calls);
    }

    [Fact]
    public void The_player_lookup_never_returns_the_local_participant()
    {
        var (a, b, _, _) = Pair("Lookup");
        Assert.Same(a.CurrentRoom!.GetPlayer(b.LocalPlayer.ActorNumber), NetworkMessageManager.GetPlayerFromActorNumber(b.LocalPlayer.ActorNumber, a));
        Assert.Null(NetworkMessageManager.GetPlayerFromActorNumber(a.LocalPlayer.ActorNumber, a));
        Assert.Contains("NetworkStateManager: Couldn't find the remote player in the session to send request to", _logs.Errors);
    }

    [Theory]
    [InlineData(OwnershipOption.Takeover)]
    [InlineData(OwnershipOption.Request)]
    public void Ownership_is_taken_or_asked_for_by_the_views_option(OwnershipOption option)
    {
        var (a, b, onA, onB) = Pair("Ownership " + option);
        var viewA = ViewOf(onA);
        var viewB = ViewOf(onB);
        viewA.OwnershipTransfer = option;
        Assert.Equal(a.LocalPlayer.ActorNumber, viewB.OwnerActorNr);
        RoundTrip(a, viewA);
        var requests = new RoomEventLog();
        a.AddCallbackTarget(requests);
        NetworkMessageManager.RequestOwnershipSafe(viewA);
        NetworkMessageManager.RequestOwnershipSafe(viewB);
        if (option == OwnershipOption.Takeover)
            Until(() => viewA.OwnerActorNr == b.LocalPlayer.ActorNumber, "B taking the view");
        else
            Until(() => requests.Lines.Any(l => l.StartsWith("ownership request 1001")), "A asked");
        Assert.Equal(option == OwnershipOption.Request ? 1 : 0, requests.Lines.Count(l => l.StartsWith("ownership request")));
    }

    [Fact]
    public void Take_ownership_and_destroy_destroys_an_owned_view_without_asking()
    {
        var (a, b, onA, onB) = Pair("Owned destroy");
        var view = ViewOf(onA);
        Assert.Equal(a.LocalPlayer.ActorNumber, view.OwnerActorNr);
        var requests = new RoomEventLog();
        b.AddCallbackTarget(requests);
        view.TakeOwnershipAndDestroy(null);
        Until(() => !onA.SceneObject && !onB.SceneObject, "gone on both");
        Assert.DoesNotContain(requests.Lines, l => l.StartsWith("ownership"));
    }

    [Fact]
    public void Take_ownership_and_destroy_waits_for_the_transfer()
    {
        var (a, b, onA, onB) = Pair("Takeover destroy");
        var viewA = ViewOf(onA);
        viewA.OwnershipTransfer = OwnershipOption.Takeover;
        Assert.Equal(a.LocalPlayer.ActorNumber, ViewOf(onB).OwnerActorNr);
        RoundTrip(a, viewA);
        var host = new SceneObject("Host").AddComponent<MessageProbe>();
        ViewOf(onB).TakeOwnershipAndDestroy(host);
        Assert.True(onB.SceneObject);
        Until(() => !onA.SceneObject && !onB.SceneObject, "gone on both");
    }

    [Fact]
    public void The_master_destroys_a_room_object_it_acts_for_without_a_transfer()
    {
        RoomTemplates.Register("Probe", CallProbe.Template());
        var clients = InRoom("Room object destroy", 2);
        var (a, b) = (clients[0].Client, clients[1].Client);
        var obj = a.InstantiateRoomObject("Probe", Vector3.Zero, Quaternion.Identity)!;
        var view = ViewOf(obj.GetComponent<CallProbe>()!);
        Until(() => b.GetView(view.ViewId) != null, "the copy on B");
        view.TakeOwnershipAndDestroy(null);
        int id = view.ViewId;
        Until(() => b.GetView(id) == null && !obj, "gone on both");
        Assert.DoesNotContain(_logs.Lines, l => l.Text.Contains("Not destroying"));
    }

    [Fact]
    public void Take_ownership_and_destroy_gives_up_when_the_owner_refuses()
    {
        var (a, b, onA, onB) = Pair("Refused destroy");
        var viewA = ViewOf(onA);
        Assert.Equal(a.LocalPlayer.ActorNumber, ViewOf(onB).OwnerActorNr);
        var routine = ViewOf(onB).TakeOwnershipAndDestroy(null);
        Until(() => _logs.Lines.Any(l => l.Text.Contains("Not destroying")), "the refusal");
        Assert.True(onA.SceneObject);
        Assert.True(onB.SceneObject);
        GC.KeepAlive(routine);
    }
}
