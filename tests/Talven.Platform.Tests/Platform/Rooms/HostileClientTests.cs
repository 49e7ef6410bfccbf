/*
 * Lets one client of a room send hub messages straight over its transport and checks that nothing
 * belonging to another participant changes. Each test puts A, B and C in a room of its own through
 * Three, sends with Raw, mainly from B, and waits with Until for a refusal line in B's log or for
 * an effect at another client. Some tests must prove that nothing happened; they call
 * RoundTripThroughRoom first, so that their checks do not run ahead of traffic still on its way.
 * The literal actor numbers and view ids rest on the join order, in which A comes first and is
 * master.
 */
using System.Numerics;
using Talven.Platform.Rooms;

namespace Talven.Tests.Platform.Rooms;

/// <summary>A client that speaks to the hub directly, past its own client's checks, cannot act as or for another.</summary>
public sealed class HostileClientTests(RoomServerFixture fixture) : RoomTestBase(fixture)
{
    /// <summary>
    /// The place in the array plus one is the actor number: A is 1, B is 2, C is 3. Of the logs
    /// only B's is handed back, because the tests read the refusals of B's messages there.
    /// </summary>
    private (RoomClient A, RoomClient B, RoomClient C, RoomEventLog BLog) Three(string room)
    {
        var all = InRoom(room, 3);
        return (all[0].Client, all[1].Client, all[2].Client, all[1].Log);
    }

    /// <summary>
    /// Blocks until the send has finished and lets a failure surface as its own exception, not
    /// wrapped in an AggregateException. The arguments are matched to the hub method by position. A
    /// finished send does not mean that a refusal is already in the log, so callers still wait with
    /// Until.
    /// </summary>
    private static void Raw(RoomClient client, string method, params object?[] args) =>
        client.Transport!.SendAsync(method, args, CancellationToken.None).GetAwaiter().GetResult();

    [Fact]
    public void The_sender_is_what_the_server_stamps_whatever_the_payload_says()
    {
        var (a, b, c, _) = Three("hostile-sender");
        var probeC = ViewObject<CallProbe>(c, 5);
        ViewObject<CallProbe>(b, 5);
        // The hub takes no sender at all; a forged participant inside the values stays a value.
        Raw(b, "Call", 5, nameof(CallProbe.Ping), (int)RemoteCallTarget.Others, 0, RoomCodec.Encode(["from A, honestly"]));
        Until(() => probeC.Calls.Count == 1, "the call");
        Assert.Equal(2, probeC.Infos.Single().Sender.ActorNumber);
    }

    [Fact]
    public void Another_participants_properties_cannot_be_set()
    {
        var (a, b, c, bLog) = Three("hostile-props");
        a.SetPlayerProperties(new Dictionary<string, object?> { ["role"] = "host" });
        // C must hold A's value before B tries to overwrite it, or the check at the end could not
        // tell a kept value from one that had not arrived yet.
        Until(() => c.CurrentRoom!.GetPlayer(1)!.CustomProperties.ContainsKey("role"), "A's own property");
        // The 1 is A's actor number, so B asks to write into the properties of A.
        Raw(b, "SetPlayerProperties", 1, RoomClient.EncodeProperties(new Dictionary<string, object?> { ["role"] = "fool" }));
        Until(() => bLog.Has("refused SetPlayerProperties"), "the refusal");
        // The refusal in B's log says nothing about what C was sent, so a later call has to pass
        // through the room before C's copy is read.
        RoundTripThroughRoom(a, c);
        Assert.Equal("host", c.CurrentRoom!.GetPlayer(1)!.CustomProperties["role"]);
        Assert.Equal("host", a.LocalPlayer.CustomProperties["role"]);
    }

    [Fact]
    public void Stream_frames_on_a_view_of_another_are_dropped_and_the_owners_keep_coming()
    {
        var (a, b, c, _) = Three("hostile-stream");
        int id = a.AllocateViewId();
        var pa = ViewObject<CallProbe>(a, id);
        ViewObject<CallProbe>(b, id);
        var pc = ViewObject<CallProbe>(c, id);
        pa.StreamValue = 1;
        Until(() => pc.StreamValue == 1, "A's frames");
        // With A sending rarely, a 666 that got through would stay visible at C instead of being
        // overwritten at once by A's next frame.
        a.Settings.SerializationRate = 1;
        for (int i = 0; i < 20; i++)
        {
            Raw(b, "Stream", new[] { id }, new[] { RoomCodec.Encode([666]) });
            Host.Step();
        }
        // No refusal is awaited in this test, so these extra steps give the last of B's frames
        // time to arrive before the checks.
        Host.Step(20);
        Assert.NotEqual(666, pc.StreamValue);
        Assert.Equal(1, pc.LastStreamSender);
        a.Settings.SerializationRate = 50;
        // The value 2 was not sent before, so seeing it at C proves that A's stream outlived the
        // flood from B.
        pa.StreamValue = 2;
        Until(() => pc.StreamValue == 2, "A's frames still arriving");
    }

    [Fact]
    public void Objects_of_another_cannot_be_destroyed_taken_or_forged()
    {
        RoomTemplates.Register("Probe", CallProbe.Template());
        var (a, b, c, bLog) = Three("hostile-objects");
        var obj = a.Instantiate("Probe", Vector3.Zero, Quaternion.Identity)!;
        int id = obj.GetComponent<NetworkView>()!.ViewId;
        Until(() => b.GetView(id) != null && c.GetView(id) != null, "the copies");

        // B's own client turns this down with false. The raw message after it goes past that check
        // and so tests the one in the hub.
        Assert.False(b.Destroy(b.GetView(id)!));
        Raw(b, "Destroy", id);
        Until(() => bLog.Has("refused Destroy"), "the destroy refused");
        Raw(b, "TransferOwnership", id, 2);
        Until(() => bLog.Has("refused TransferOwnership"), "the transfer refused");
        // View ids from 1000 on go by actor number, so 1500 falls to A and B may not create an
        // object under it.
        Raw(b, "Instantiate", "Probe", new[] { 1000 + 500 }, RoomCodec.Encode([Vector3.Zero, Quaternion.Identity, null]), false, 0);
        Until(() => bLog.Lines.Count(l => l == "refused Instantiate") == 1, "a view id of A refused");
        // Id 600 lies below the participants' own ids and the flag is now true, which asks for a
        // room object. The refusal reads the same as the one before, hence the wait for a count of
        // 2.
        Raw(b, "Instantiate", "Probe", new[] { 600 }, RoomCodec.Encode([Vector3.Zero, Quaternion.Identity, null]), true, 0);
        Until(() => bLog.Lines.Count(l => l == "refused Instantiate") == 2, "a room object from a non-master refused");

        RoundTripThroughRoom(a, c);
        Assert.NotNull(c.GetView(id));
        Assert.Equal(1, c.GetView(id)!.OwnerActorNr);
        Assert.Null(c.GetView(1500));
        Assert.Null(c.GetView(600));
    }

    [Fact]
    public void Malformed_messages_are_refused_and_the_room_goes_on()
    {
        var (a, b, c, bLog) = Three("hostile-malformed");
        var pa = ViewObject<CallProbe>(a, 5);
        ViewObject<CallProbe>(b, 5);
        var pc = ViewObject<CallProbe>(c, 5);
        // Capturing has to begin before the raw messages go out, as the last check looks for the
        // line about the malformed call.
        using var capture = new Talven.Tests.Foundation.LogCapture(reset: false);
        Raw(b, "Call", 5, nameof(CallProbe.Ping), (int)RemoteCallTarget.Others, 0, new byte[] { 1, 0, 0, 0, 7, 0xFF, 0xFF, 0xFF, 0x7F });
        Raw(b, "Call", 5, nameof(CallProbe.Ping), 99, 0, RoomCodec.Encode(["bad group"]));
        // Both ids are B's own, so ownership is not the reason for the refusal: two ids come with
        // only one frame.
        Raw(b, "Stream", new[] { 2001, 2002 }, new[] { RoomCodec.Encode([1]) });
        Raw(b, "SetRoomProperties", RoomClient.EncodeProperties(new Dictionary<string, object?> { ["k"] = 1 }), null);
        // Arguments of the wrong shape: the hub cannot bind them.
        try { Raw(b, "Call", "not a view id"); } catch (Exception) { }
        Until(() => bLog.Has("refused Call") && bLog.Has("refused Stream"), "the refusals");

        pa.SceneObject.GetComponent<NetworkView>()!.Rpc(nameof(CallProbe.Ping), RemoteCallTarget.AllViaServer, "still here");
        Until(() => pc.Calls.Contains("Ping still here") && pa.Calls.Contains("Ping still here"), "the room going on");
        Assert.DoesNotContain(pc.Calls, x => x.Contains("bad group"));
        Assert.Contains(capture.Lines, l => l.Text.Contains("malformed call"));
    }

    [Fact]
    public void Only_the_master_hands_the_role_on_unless_it_is_paused()
    {
        var (a, b, c, bLog) = Three("hostile-master");
        // Neither for itself nor for a third participant.
        Raw(b, "SetMaster", 2);
        Raw(b, "SetMaster", 3);
        // Both refusals write the same line, so only the count shows that the second message has
        // been answered too.
        Until(() => bLog.Lines.Count(l => l == "refused SetMaster") == 2, "both refused");
        RoundTripThroughRoom(a, c);
        Assert.All(new[] { a, b, c }, x => Assert.Equal(1, x.CurrentRoom!.MasterClientId));

        // A paused master that kept the role (nobody to hand it to) may have it taken by one that resumes.
        a.SetPlayerProperties(new Dictionary<string, object?> { ["AppPaused"] = true });
        Until(() => Equals(b.CurrentRoom!.GetPlayer(1)!.CustomProperties.GetValueOrDefault("AppPaused"), true), "A paused at B");
        Raw(c, "SetMaster", 2);
        Assert.True(b.SetMasterClient(b.LocalPlayer));
        Until(() => new[] { a, b, c }.All(x => x.CurrentRoom!.MasterClientId == 2), "B taking the role");

        // The master itself hands it to anyone.
        Assert.True(b.SetMasterClient(b.CurrentRoom!.GetPlayer(3)!));
        Until(() => new[] { a, b, c }.All(x => x.CurrentRoom!.MasterClientId == 3), "B handing it to C");
        // Still two, so neither taking the role from the paused A nor handing it to C was refused.
        Assert.Equal(2, bLog.Lines.Count(l => l == "refused SetMaster"));
    }

    /// <summary>A call from one client seen by another: what either sent before has been relayed.</summary>
    private void RoundTripThroughRoom(RoomClient from, RoomClient to)
    {
        // View 77 is used by none of the tests, so these probes hold nothing but the sync call.
        var own = ViewObject<CallProbe>(from, 77);
        var sender = own.SceneObject.GetComponent<NetworkView>()!;
        var receiver = ViewObject<CallProbe>(to, 77);
        // Through the server the sender's own copy also comes back from the relay instead of
        // running at once, which is what makes it usable as a sign of arrival at the sender.
        sender.Rpc(nameof(CallProbe.Ping), RemoteCallTarget.AllViaServer, "sync");
        // Each member has its own outgoing queue: what went to both before the call has arrived once both have it.
        Until(() => receiver.Calls.Contains("Ping sync") && own.Calls.Contains("Ping sync"), "the sync call");
    }
}
