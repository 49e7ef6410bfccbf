using Talven.Server.Rooms;

namespace Talven.Tests.Server.Rooms;

/// <summary>
/// A room whose operations wait too long for their turn is past what the relay can do for it: its voice is dropped
/// at the door while its calls go on, and voice comes back once the room keeps up.
/// </summary>
public sealed class BusyRoomTests
{
    private static readonly TimeSpan Bound = TimeSpan.FromMilliseconds(50);

    [Fact]
    public void A_wait_past_the_bound_makes_the_room_busy_until_a_short_wait_a_second_after_the_last_drop()
    {
        var clock = new HandClock();
        var load = new RoomLoad();
        Assert.False(load.Busy(Bound, clock, out _));
        Assert.False(load.Waited(TimeSpan.FromMilliseconds(100), Bound, clock));
        Assert.True(load.Busy(Bound, clock, out bool first));
        Assert.True(first);
        Assert.True(load.Busy(Bound, clock, out first));
        Assert.False(first);
        // Without a bound nothing is dropped, however long the wait.
        Assert.False(load.Busy(TimeSpan.Zero, clock, out _));
        // A measure older than the bound lets a frame in to measure again.
        clock.Advance(51);
        Assert.False(load.Busy(Bound, clock, out _));
        // A short wait soon after a drop: frames go in again, but the busy time goes on.
        Assert.False(load.Waited(TimeSpan.FromMilliseconds(10), Bound, clock));
        Assert.False(load.Busy(Bound, clock, out _));
        Assert.False(load.Waited(TimeSpan.FromMilliseconds(100), Bound, clock));
        Assert.True(load.Busy(Bound, clock, out first));
        Assert.False(first);
        clock.Advance(1001);
        Assert.False(load.Waited(TimeSpan.FromMilliseconds(60), Bound, clock));
        Assert.True(load.Waited(TimeSpan.FromMilliseconds(10), Bound, clock));
        Assert.False(load.Waited(TimeSpan.FromMilliseconds(10), Bound, clock));
        // The next busy time is a new one.
        Assert.False(load.Waited(TimeSpan.FromMilliseconds(100), Bound, clock));
        Assert.True(load.Busy(Bound, clock, out first));
        Assert.True(first);
    }

    [Fact]
    public async Task A_room_whose_work_waited_past_the_bound_drops_voice_at_the_door_and_still_relays_calls()
    {
        var clock = new HandClock();
        var rig = new RelayRig(new RoomServiceSettings { BusyRoomMilliseconds = 50 }, clock);
        var peers = rig.InRoom("busy-room", 3);
        var (master, talker, listener) = (peers[0], peers[1], peers[2]);
        var room = rig.Host.RoomOf(talker.Id)!;
        void Talk(byte n) => talker.Invoke("Voice", talker.Actor * 1000 + 1, new[] { n, (byte)0, (byte)0 });

        // A call that waits 100 ms for its turn behind another holder of the room's gate.
        async Task CallBehindTheGateAsync(string method)
        {
            room.Gate.Wait();
            int reads = clock.Reads;
            var waiting = Task.Run(() => master.Send(1, method, RoomTargets.Others));
            var deadline = DateTime.UtcNow.AddSeconds(30);
            // Its first reading of the clock comes once it waits for its turn.
            while (clock.Reads == reads) Assert.True(DateTime.UtcNow < deadline, "the call never asked for its turn");
            clock.Advance(100);
            room.Gate.Release();
            await waiting.WaitAsync(TimeSpan.FromSeconds(30));
        }

        Talk(1);
        await CallBehindTheGateAsync("Ping");
        Talk(2);
        master.Send(1, "Pong", RoomTargets.Others);
        await CallBehindTheGateAsync("Ping");
        Talk(3);
        // Once the measure is older than the bound a frame goes in, waits no more than it may, and voice flows again.
        clock.Advance(51);
        Talk(4);
        Talk(5);
        Assert.Equal([1, 4, 5], listener.Of("Voice").Select(m => m.Arg<byte[]>(2)[0]));
        Assert.Equal(["Ping", "Pong", "Ping"], listener.Calls);
    }
}
