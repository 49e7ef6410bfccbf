/*
 * Checks three ways of sharing state between clients in a room: the indexed arrays of
 * NetworkStateSynchronizer, values kept in room properties and values kept in a participant's own
 * properties. Each test puts an object with the same view id on every client involved, because
 * that id ties the copies together. A write travels through the server, so the tests wait with
 * Until for the receiving side before they compare. The room and participant values report through
 * callbacks, the first as frames pass and the second when CheckValueChanged is called.
 */
using Talven.Engine;
using Talven.Multiplayer.Matchmaking;
using Talven.Platform.Rooms;
using Talven.Tests.Foundation;
using Talven.Tests.Platform.Rooms;

namespace Talven.Tests.Multiplayer.Matchmaking;

public sealed class SynchronizedValueTests : RoomTestBase
{
    private readonly LogCapture _logs;

    public SynchronizedValueTests(RoomServerFixture fixture) : base(fixture) => _logs = new LogCapture(reset: false);

    private static NetworkStateSynchronizer Synchronizer(RoomClient client)
    {
        var s = ViewObject<NetworkStateSynchronizer>(client, 1001, "State");
        // Three bools, two ints and two floats. The lengths fix which indexes Set and incoming
        // calls may use, so they must be given before either happens.
        s.SetLengths(3, 2, 2);
        s.SceneObject.AddComponent<CallProbe>();
        return s;
    }

    [Fact]
    public void Sets_reach_everyone_by_value_type_and_replay_to_a_late_joiner()
    {
        var clients = InRoom("Synchronized", 2);
        var a = Synchronizer(clients[0].Client);
        var b = Synchronizer(clients[1].Client);
        var seen = new List<string>();
        // The handler's array type selects what it hears about, and it gets the whole array, not
        // just the changed entry.
        b.SubscribeToChanges((bool[] v) => seen.Add("bools " + string.Join(",", v)));
        b.SubscribeToChanges((int[] v) => seen.Add("ints " + string.Join(",", v)));
        b.SubscribeToChanges((float[] v) => seen.Add("floats " + string.Join(",", v)));

        a.Set(2, true);
        a.Set(1, 5);
        a.Set(0, 2.5f);
        Until(() => seen.Count == 3, "three changes on B");
        // Entries that were never set keep their default: setting index 2 of three bools gives
        // False,False,True. The changes arrive in the order they were sent.
        Assert.Equal(["bools False,False,True", "ints 0,5", "floats 2.5,0"], seen);
        // The sender's own arrays change too.
        Assert.Equal([false, false, true], a.BoolValues);
        Assert.Equal([0, 5], a.IntValues);

        var (late, _) = Connected("Late");
        // Made before the late client joins, so that the replayed calls find a view to run on.
        var onLate = Synchronizer(late);
        Assert.True(late.JoinRoom("Synchronized"));
        // The float was set last and the replay keeps the order, so once it is there the bools and
        // ints must be there too.
        Until(() => onLate.FloatValues[0] == 2.5f, "the replay");
        Assert.Equal([false, false, true], onLate.BoolValues);
        Assert.Equal([0, 5], onLate.IntValues);
    }

    /// <summary>
    /// Valid bool indexes are 0 to 2. The rows take the first one past the end, one below zero and
    /// the largest int.
    /// </summary>
    [Theory]
    [InlineData(3)]
    [InlineData(-1)]
    [InlineData(int.MaxValue)]
    public void An_index_outside_the_array_from_a_peer_is_logged_and_dropped(int index)
    {
        var clients = InRoom("Hostile index " + index, 2);
        var a = ViewObject<CallProbe>(clients[0].Client, 1001);
        var b = Synchronizer(clients[1].Client);
        int calls = 0;
        b.SubscribeToChanges((bool[] _) => calls++);
        // A peer without the synchronizer sends what it likes on the same view.
        Assert.True(a.GetComponent<NetworkView>()!.Rpc("SetValueRpc", RemoteCallTarget.AllBuffered, index, true));
        Assert.True(a.GetComponent<NetworkView>()!.Rpc("SetValueRpc", RemoteCallTarget.AllBuffered, 0, true));
        // The valid call was sent second, so its arrival shows that the bad one has been handled.
        // A count of one shows that the bad one raised no change.
        Until(() => calls == 1, "the valid set");
        Assert.Equal([true, false, false], b.BoolValues);
        Assert.Contains(_logs.Lines, l => l.Type == LogType.Warning && l.Text.Contains($"index {index} is outside"));
        // The index is refused by a check, not by an exception escaping from the call.
        Assert.DoesNotContain(_logs.Errors, e => e.Contains("failed on"));
    }

    [Fact]
    public void A_room_property_made_before_joining_publishes_its_null_value()
    {
        var (a, _) = Connected("A");
        var host = ViewObject<CallProbe>(a, 1001);
        var values = new List<string>();
        var p = new SynchronizedRoomProperty<string>(host.GetComponent<NetworkView>()!, values.Add, "Lamp", "off", host);
        // The key is the name followed by the view id, so equal names on different views stay
        // apart.
        Assert.Equal("Lamp1001", p.Key);
        // Outside a room there is nothing to adopt, so frames pass without a callback.
        Host.Step(3);
        Assert.Empty(values);
        Assert.True(a.CreateRoom("Lamps"));
        Until(() => a.InRoom, "in the room");
        Until(() => values.Count == 1, "the adoption");
        // Extra frames show that the value is reported once and not again on each frame.
        Host.Step(5);
        Assert.Equal(["off"], values);
        Assert.Equal("off", a.CurrentRoom!.CustomProperties["Lamp1001"]);
    }

    [Fact]
    public void A_joiner_adopts_the_rooms_value_and_follows_changes()
    {
        var clients = InRoom("Lamps shared", 2);
        var (a, b) = (clients[0].Client, clients[1].Client);
        var onA = ViewObject<CallProbe>(a, 1001);
        var pa = new SynchronizedRoomProperty<string>(onA.GetComponent<NetworkView>()!, _ => { }, "Lamp", "off", onA);
        pa.UpdateRoomValue("on");
        // The value must have reached B's copy of the room before B's property is made. Otherwise
        // B could find no value and publish its own null value, off.
        Until(() => b.CurrentRoom!.CustomProperties.TryGetValue("Lamp1001", out var v) && (string?)v == "on", "the room holding on");

        var onB = ViewObject<CallProbe>(b, 1001);
        var seen = new List<string>();
        var pb = new SynchronizedRoomProperty<string>(onB.GetComponent<NetworkView>()!, seen.Add, "Lamp", "off", onB);
        Until(() => seen.Count == 1, "B adopting");
        Assert.Equal("on", pb.LocalValue);

        // A local change alone is replaced by the room's value at the next frame end.
        pb.UpdateLocalValue("dimmed");
        Until(() => seen.Count == 2, "B restored");
        // The callback hears the adoption and the restoring, both as on; the local change to
        // dimmed isn't reported.
        Assert.Equal(["on", "on"], seen);

        pa.UpdateRoomValue("blinking");
        Until(() => pb.LocalValue == "blinking", "B following");
        Assert.Equal("blinking", seen[^1]);
    }

    [Fact]
    public void Two_writers_in_one_frame_end_with_the_rooms_last_value()
    {
        var clients = InRoom("Lamps race", 2);
        var props = clients.Select(c =>
        {
            var host = ViewObject<CallProbe>(c.Client, 1001);
            return new SynchronizedRoomProperty<int>(host.GetComponent<NetworkView>()!, _ => { }, "Dial", 0, host);
        }).ToArray();
        Host.Step(3);
        // Both write before a frame passes, so neither has heard of the other. Which one wins is
        // left open; what matters is that both clients and the room end up with the same value.
        props[0].UpdateRoomValue(1);
        props[1].UpdateRoomValue(2);
        // Both start at 0 and would agree before any write had landed, so 0 doesn't count as
        // settled.
        bool Settled() => props[0].LocalValue == props[1].LocalValue && props[0].LocalValue != 0
            && clients.All(c => Equals(c.Client.CurrentRoom!.CustomProperties["Dial1001"], props[0].LocalValue));
        Until(Settled, "both settled");
        // A write still on its way may pass through a moment that looks settled; once it lands, both
        // must again agree with the room.
        Host.Step(10);
        Until(Settled, "both settled on the room's last value");
    }

    [Fact]
    public void A_participant_property_is_written_by_its_owner_and_read_elsewhere()
    {
        var clients = InRoom("Player values", 2);
        var (a, b) = (clients[0].Client, clients[1].Client);
        var viewA = ViewObject<CallProbe>(a, 1001).GetComponent<NetworkView>()!;
        var viewB = ViewObject<CallProbe>(b, 1001).GetComponent<NetworkView>()!;
        // Creating it on the owner's client publishes the 3 without a call to SetValue.
        var onOwner = new SynchronizedProperty<int>("Score", viewA, 3, _ => Assert.Fail("the owner's copy never calls back"));
        var seen = new List<int>();
        // B doesn't own this participant's values, so creating the copy logs a warning and leaves
        // the property alone.
        var elsewhere = new SynchronizedProperty<int>("Score", viewB, 0, seen.Add);
        Assert.Contains(_logs.Lines, l => l.Type == LogType.Warning && l.Text.Contains("only its own client writes it"));

        Until(() => b.CurrentRoom!.GetPlayer(a.LocalPlayer.ActorNumber)!.CustomProperties.ContainsKey("Score"), "the property on B");
        onOwner.CheckValueChanged();
        elsewhere.CheckValueChanged();
        // The copy on B started at 0, so finding 3 counts as a change.
        Assert.Equal([3], seen);
        onOwner.SetValue(8);
        // Changes are noticed by asking, so the check has to run again on every pass of the wait.
        Until(() => { elsewhere.CheckValueChanged(); return seen.Count == 2; }, "the change on B");
        Assert.Equal([3, 8], seen);
        // Asking again without a new value must not repeat the callback.
        elsewhere.CheckValueChanged();
        Assert.Equal(2, seen.Count);
        // The owner's own copy changes when the server's echo comes back, which may land after B heard it.
        Until(() => a.LocalPlayer.CustomProperties.ContainsKey("Score") && !Equals(a.LocalPlayer.CustomProperties["Score"], 3), "the echo on A");
        Assert.Equal(8, a.LocalPlayer.CustomProperties["Score"]);
    }
}
