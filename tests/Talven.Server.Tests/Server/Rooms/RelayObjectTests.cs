using Talven.Server.Rooms;

namespace Talven.Tests.Server.Rooms;

/// <summary>Networked objects and views: who may make, destroy, own and stream them, and what members and joiners see.</summary>
public sealed class RelayObjectTests
{
    private readonly RelayRig _rig = new();

    private static void Instantiate(RelayPeer peer, int[] ids, bool roomObject = false, int option = OwnershipOptions.Fixed, string template = "Probe") =>
        peer.Invoke("Instantiate", template, ids, new byte[] { 9 }, roomObject, option);

    [Fact]
    public void An_instantiation_reaches_the_others_and_every_joiner_until_its_object_is_destroyed()
    {
        var peers = _rig.InRoom("r", 2);
        Instantiate(peers[1], [2001, 2002], option: OwnershipOptions.Takeover);
        Assert.Empty(peers[1].Of("Instantiate"));
        var made = peers[0].Last("Instantiate").Arg<EventWire>(0);
        Assert.Equal((EventWire.InstantiateKind, 2, 2001, "Probe", OwnershipOptions.Takeover), (made.Kind, made.Sender, made.ViewId, made.Name, made.Option));
        Assert.Equal([2001, 2002], made.ViewIds!);
        peers[1].Send(2002, "Colour", RoomTargets.AllBuffered);
        peers[1].Send(2005, "Elsewhere", RoomTargets.AllBuffered);

        var joined = Snapshot();
        Assert.Equal(["Probe", "Colour", "Elsewhere"], joined.Buffered.Select(e => e.Name));
        Assert.Equal([(2001, 2, OwnershipOptions.Takeover), (2002, 2, OwnershipOptions.Takeover)], joined.Views.Select(v => (v.ViewId, v.Owner, v.Option)).Order());

        peers[1].Invoke("Destroy", 2001);
        Assert.All(peers, p => Assert.Equal((2001, 2), (p.Last("Destroy").Arg<int>(0), p.Last("Destroy").Arg<int>(1))));
        // The object's instantiation and the calls on its views go; calls on other views stay.
        joined = Snapshot();
        Assert.Equal(["Elsewhere"], joined.Buffered.Select(e => e.Name));
        Assert.Empty(joined.Views);
    }

    [Fact]
    public void A_second_destroy_and_an_ownership_change_on_a_destroyed_object_are_refused_until_the_id_is_used_again()
    {
        var peers = _rig.InRoom("r", 2);
        Instantiate(peers[0], [1001], option: OwnershipOptions.Takeover);
        peers[0].Invoke("Destroy", 1001);
        peers[0].Invoke("Destroy", 1001);
        peers[0].Invoke("TransferOwnership", 1001, 2);
        Assert.Equal(["Destroy", "TransferOwnership"], peers[0].Refused);
        Assert.Single(peers[1].Of("Destroy"));
        Assert.Empty(peers[1].Of("Ownership"));
        Instantiate(peers[0], [1001]);
        peers[0].Invoke("Destroy", 1001);
        Assert.Equal(2, peers[1].Of("Destroy").Count);
    }

    public static TheoryData<string, int[], bool, int> Forged => new()
    {
        { "another's id", [1001], false, OwnershipOptions.Fixed },
        { "a room id by a member", [5], false, OwnershipOptions.Fixed },
        { "a room object by a member", [5], true, OwnershipOptions.Fixed },
        { "id zero of a range", [2000], false, OwnershipOptions.Fixed },
        { "a negative id", [-2001], false, OwnershipOptions.Fixed },
        { "no ids", [], false, OwnershipOptions.Fixed },
        { "too many ids", Enumerable.Range(2001, 33).ToArray(), false, OwnershipOptions.Fixed },
        { "an unknown option", [2001], false, 3 },
        { "a negative option", [2001], false, -1 },
        { "no template", [2001], false, OwnershipOptions.Fixed },
        { "an id in use", [2001], false, OwnershipOptions.Fixed },
    };

    [Theory]
    [MemberData(nameof(Forged))]
    public void An_instantiation_a_member_may_not_make_is_refused_and_reaches_no_one(string what, int[] ids, bool roomObject, int option)
    {
        var peers = _rig.InRoom("r", 2);
        if (what == "an id in use") { Instantiate(peers[1], [2001]); peers[0].Received.Clear(); }
        Instantiate(peers[1], ids, roomObject, option, what == "no template" ? "" : "Probe");
        Assert.Equal(["Instantiate"], peers[1].Refused);
        Assert.Empty(peers[0].Of("Instantiate"));
    }

    [Fact]
    public void The_largest_object_allowed_is_made()
    {
        var peers = _rig.InRoom("r", 2);
        Instantiate(peers[1], Enumerable.Range(2001, 32).ToArray(), template: new string('t', 128));
        Instantiate(peers[0], [1], roomObject: true, option: OwnershipOptions.Request);
        Assert.Empty(peers[0].Refused.Concat(peers[1].Refused));
        Assert.Equal(2, peers[0].Of("Instantiate").Count + peers[1].Of("Instantiate").Count);
    }

    [Fact]
    public void Room_objects_are_the_masters_they_stay_when_their_maker_leaves_and_a_leavers_objects_go_with_cleanup()
    {
        var peers = _rig.InRoom("r", 3, new RoomOptionsWire { CleanupOnLeave = true });
        Instantiate(peers[0], [7], roomObject: true);
        Instantiate(peers[0], [1001]);
        Instantiate(peers[1], [2001]);
        peers[1].Invoke("Destroy", 7);
        Assert.Equal(["Destroy"], peers[1].Refused);

        peers[0].Leave();
        // The leaver's own object goes, by the leaver; the room object stays and the new master acts for it.
        Assert.Equal([(1001, 1)], peers[2].Of("Destroy").Select(m => (m.Arg<int>(0), m.Arg<int>(1))));
        Assert.Equal([7, 2001], Snapshot().Views.Select(v => v.ViewId).Order());
        peers[1].Invoke("Destroy", 7);
        Assert.Equal((7, 2), (peers[2].Last("Destroy").Arg<int>(0), peers[2].Last("Destroy").Arg<int>(1)));
    }

    [Fact]
    public void A_leavers_objects_stay_without_cleanup_and_only_the_master_may_then_destroy_them()
    {
        var peers = _rig.InRoom("r", 3);
        Instantiate(peers[2], [3001]);
        Instantiate(peers[2], [3002]);
        peers[2].Send(3001, "Note", RoomTargets.AllBuffered);
        peers[2].Leave();
        Assert.Empty(peers[0].Of("Destroy"));
        // The master acts for a leaver's views: its frames for them go, another member's do not.
        peers[1].Invoke("Stream", new[] { 3001 }, new[] { new byte[] { 1 } });
        Assert.Empty(peers[0].Of("Stream"));
        peers[0].Invoke("Stream", new[] { 3001 }, new[] { new byte[] { 2 } });
        Assert.Equal([3001], peers[1].Last("Stream").Arg<int[]>(2));
        peers[1].Invoke("Destroy", 3001);
        peers[1].Invoke("DestroyPlayerObjects", 3);
        Assert.Equal(["Destroy", "DestroyPlayerObjects"], peers[1].Refused);
        peers[0].Invoke("Destroy", 3001);
        Assert.Equal((3001, 1), (peers[1].Last("Destroy").Arg<int>(0), peers[1].Last("Destroy").Arg<int>(1)));
        peers[0].Invoke("DestroyPlayerObjects", 3);
        Assert.Equal(3002, peers[1].Last("Destroy").Arg<int>(0));
        Assert.Empty(Snapshot().Buffered);
    }

    [Fact]
    public void A_member_destroys_all_its_own_objects_but_not_those_of_one_still_there()
    {
        var peers = _rig.InRoom("r", 2);
        Instantiate(peers[1], [2001]);
        Instantiate(peers[1], [2002]);
        Instantiate(peers[0], [1001]);
        peers[0].Send(1001, "Mine", RoomTargets.AllBuffered);
        peers[1].Send(5, "Theirs", RoomTargets.AllBuffered);
        peers[0].Invoke("DestroyPlayerObjects", 2);
        Assert.Equal(["DestroyPlayerObjects"], peers[0].Refused);
        peers[1].Invoke("DestroyPlayerObjects", 2);
        Assert.Equal([2001, 2002], peers[0].Of("Destroy").Select(m => m.Arg<int>(0)));
        var left = Snapshot();
        Assert.Equal([1001], left.Views.Select(v => v.ViewId));
        // Its own buffered calls go with its objects; another's stay.
        Assert.Equal(["Probe", "Mine"], left.Buffered.Select(e => e.Name));
    }

    [Fact]
    public void Ownership_follows_the_views_option_takeover_request_or_fixed()
    {
        var peers = _rig.InRoom("r", 3);
        Instantiate(peers[0], [1001], option: OwnershipOptions.Takeover);
        Instantiate(peers[0], [1002], option: OwnershipOptions.Request);
        Instantiate(peers[0], [1003], option: OwnershipOptions.Fixed);
        peers[1].Invoke("RequestOwnership", 1001);
        Assert.All(peers, p => Assert.Equal((1001, 2, 1), Ownership(p)));

        peers[1].Invoke("RequestOwnership", 1002);
        var asked = Assert.Single(peers[0].Of("OwnershipRequest"));
        Assert.Equal((1002, 2), (asked.Arg<int>(0), asked.Arg<int>(1)));
        Assert.Empty(peers[2].Of("OwnershipRequest"));
        peers[0].Invoke("TransferOwnership", 1002, 2);
        Assert.Equal((1002, 2, 1), Ownership(peers[2]));

        peers[2].Invoke("RequestOwnership", 1003);
        Assert.Equal((1003, 3), (peers[2].Last("OwnershipFailed").Arg<int>(0), peers[2].Last("OwnershipFailed").Arg<int>(1)));
        peers[2].Invoke("TransferOwnership", 1003, 3);
        Assert.Equal(["TransferOwnership"], peers[2].Refused);
        Assert.Equal((1002, 2, 1), Ownership(peers[0]));

        // Takeover lets anyone take a view for itself, not hand it to a third.
        peers[2].Invoke("TransferOwnership", 1001, 3);
        Assert.Equal((1001, 3, 2), Ownership(peers[0]));
        peers[0].Invoke("TransferOwnership", 1001, 2);
        Assert.Equal(2, peers[0].Refused.Count + peers[2].Refused.Count);
        // The owner asking again changes nothing.
        peers[2].Invoke("RequestOwnership", 1001);
        Assert.Equal((1001, 3, 2), Ownership(peers[0]));
    }

    [Fact]
    public void A_view_goes_only_to_a_member_or_the_room()
    {
        var peers = _rig.InRoom("r", 2);
        Instantiate(peers[0], [1001]);
        peers[0].Invoke("TransferOwnership", 1001, 9);
        Assert.Equal(["TransferOwnership"], peers[0].Refused);
        peers[0].Invoke("TransferOwnership", 1001, 0);
        Assert.Equal((1001, 0, 1), Ownership(peers[1]));
        // A view given to the room is the master's to act for.
        peers[0].Invoke("TransferOwnership", 1001, 2);
        Assert.Equal((1001, 2, 0), Ownership(peers[1]));
    }

    [Fact]
    public void The_master_asking_for_a_view_it_acts_for_gets_it_whatever_the_option()
    {
        var peers = _rig.InRoom("r", 2);
        peers[0].Invoke("RequestOwnership", 5);
        Assert.Equal((5, 1, 0), Ownership(peers[1]));
        peers[1].Invoke("RequestOwnership", 6);
        Assert.Equal((6, 2), (peers[1].Last("OwnershipFailed").Arg<int>(0), peers[1].Last("OwnershipFailed").Arg<int>(1)));
    }

    [Fact]
    public void Only_a_views_owner_declares_its_option()
    {
        var peers = _rig.InRoom("r", 2);
        peers[1].Invoke("DeclareView", 2005, OwnershipOptions.Takeover);
        peers[0].Invoke("DeclareView", 2006, OwnershipOptions.Takeover);
        peers[1].Invoke("DeclareView", 2007, 3);
        Assert.Equal(["DeclareView"], peers[0].Refused);
        Assert.Equal(["DeclareView"], peers[1].Refused);
        peers[0].Invoke("RequestOwnership", 2005);
        Assert.Equal((2005, 1, 2), Ownership(peers[1]));
        peers[0].Invoke("RequestOwnership", 2006);
        Assert.Single(peers[0].Of("OwnershipFailed"));
        Assert.Equal([(2005, 1, OwnershipOptions.Takeover)], Snapshot().Views.Select(v => (v.ViewId, v.Owner, v.Option)));
        // The owner may set any of the options, the first and the last included.
        peers[0].Invoke("DeclareView", 2005, OwnershipOptions.Request);
        peers[0].Invoke("DeclareView", 1005, OwnershipOptions.Fixed);
        Assert.Single(peers[0].Refused);
        Assert.Equal([(1005, OwnershipOptions.Fixed), (2005, OwnershipOptions.Request)], Snapshot().Views.Select(v => (v.ViewId, v.Option)).Order());
    }

    [Fact]
    public void Stream_frames_reach_the_others_only_for_views_the_sender_owns()
    {
        var peers = _rig.InRoom("r", 3);
        peers[1].Invoke("Stream", new[] { 2001, 1001, 5, 2002 }, new[] { new byte[] { 1 }, [2], [3], [4] });
        Assert.Empty(peers[1].Of("Stream"));
        foreach (var p in new[] { peers[0], peers[2] })
        {
            var m = p.Last("Stream");
            Assert.Equal(2, m.Arg<int>(0));
            Assert.Equal([2001, 2002], m.Arg<int[]>(2));
            Assert.Equal([[1], [4]], m.Arg<byte[][]>(3));
        }
        // The master streams for room views; nothing goes when no frame is the sender's.
        peers[0].Invoke("Stream", new[] { 5 }, new[] { new byte[] { 5 } });
        Assert.Equal([5], peers[2].Last("Stream").Arg<int[]>(2));
        peers[2].Invoke("Stream", new[] { 1001 }, new[] { new byte[] { 6 } });
        Assert.Single(peers[1].Of("Stream"));
        peers[2].Invoke("Stream", new[] { 3001, 3002 }, new[] { new byte[] { 7 } });
        Assert.Equal(["Stream"], peers[2].Refused);
        // A batch holds at most 512 frames.
        peers[2].Invoke("Stream", Enumerable.Range(3001, 512).ToArray(), Enumerable.Repeat(new byte[] { 8 }, 512).ToArray());
        Assert.Equal(512, peers[0].Last("Stream").Arg<int[]>(2).Length);
        peers[2].Invoke("Stream", Enumerable.Range(3001, 513).ToArray(), Enumerable.Repeat(new byte[] { 8 }, 513).ToArray());
        Assert.Equal(2, peers[2].Refused.Count);
    }

    [Fact]
    public void Voice_goes_from_a_views_owner_to_the_others_and_past_the_talker_bound_the_newcomer_is_told()
    {
        var rig = new RelayRig(new RoomServiceSettings { MaxTalkers = 1 });
        var peers = rig.InRoom("r", 3);
        peers[0].Invoke("Voice", 1001, new byte[] { 1 });
        peers[1].Invoke("Voice", 1001, new byte[] { 2 });
        Assert.Equal([(1, 1001)], peers[2].Of("Voice").Select(m => (m.Arg<int>(0), m.Arg<int>(1))));
        Assert.Empty(peers[0].Of("Voice"));
        // The newcomer is told once a talk: at its first frame, and again only at a frame after a pause.
        var told = new List<int>();
        foreach (bool speaks in new[] { true, true, true, false, true })
        {
            peers[0].Invoke("Voice", 1001, new byte[] { 1 });
            if (speaks) peers[1].Invoke("Voice", 2001, new byte[] { 3 });
            told.Add(peers[1].Refused.Count);
            rig.Clock.Advance(TimeSpan.FromMilliseconds(600));
        }
        Assert.Equal([1, 1, 1, 1, 2], told);
        Assert.All(peers[2].Of("Voice"), m => Assert.Equal(1, m.Arg<int>(0)));
        // After a pause longer than the hold, the place is free again.
        rig.Clock.Advance(TimeSpan.FromMilliseconds(RoomTalkers.HoldMilliseconds + 1));
        peers[1].Invoke("Voice", 2001, new byte[] { 4 });
        Assert.Equal(2, peers[2].Last("Voice").Arg<int>(0));
        // A talker that leaves gives its place back at once.
        peers[1].Leave();
        peers[2].Invoke("Voice", 3001, new byte[] { 5 });
        Assert.Equal(3, peers[0].Last("Voice").Arg<int>(0));
        // A talker's frame on a view of another goes nowhere.
        peers[2].Invoke("Voice", 1001, new byte[] { 6 });
        Assert.Equal(3001, peers[0].Last("Voice").Arg<int>(1));
    }

    private static (int View, int Owner, int Previous) Ownership(RelayPeer p)
    {
        var m = p.Last("Ownership");
        return (m.Arg<int>(0), m.Arg<int>(1), m.Arg<int>(2));
    }

    private RoomWire Snapshot()
    {
        var peer = _rig.Connected("look " + Guid.NewGuid().ToString("N"));
        peer.Join("r");
        var snapshot = peer.Last("Joined").Arg<RoomWire>(0);
        peer.Leave();
        return snapshot;
    }
}
