using Talven.Platform.Rooms;

namespace Talven.Tests.Platform.Rooms;

/// <summary>A member cannot grow a room's properties, its own or the buffered calls past the server's bounds.</summary>
public sealed class RoomStateBoundsTests(RoomServerFixture fixture) : RoomTestBase(fixture)
{
    // Each message stays under the 32 KiB message limit; the bounds are 256 KiB of room and 32 KiB of player properties.
    private static readonly byte[] Chunk = RoomCodec.EncodeValue(new byte[30 * 1024]);

    private static void Raw(RoomClient client, string method, params object?[] args) =>
        client.Transport!.SendAsync(method, args, CancellationToken.None).GetAwaiter().GetResult();

    private static Dictionary<string, byte[]?> One(string key, byte[]? value) => new() { [key] = value };

    [Fact]
    public void Room_properties_past_the_bound_are_refused_and_the_room_goes_on()
    {
        var both = InRoom("bounds-room-props", 2);
        var (a, aLog) = both[0];
        var (b, _) = both[1];
        for (int i = 0; i < 12; i++) Raw(a, "SetRoomProperties", One("k" + i, Chunk), null);
        // The four past the bound are each refused; the refusals arrive on their own time, after the rest has gone out.
        Until(() => aLog.Lines.Count(l => l == "refused SetRoomProperties") >= 4, "the four refusals");
        Until(() => b.CurrentRoom!.CustomProperties.ContainsKey("k7"), "the ones within the bound");
        Assert.False(b.CurrentRoom!.CustomProperties.ContainsKey("k8"));
        int refusals = aLog.Lines.Count(l => l == "refused SetRoomProperties");
        Assert.Equal(4, refusals);

        // Replacing or removing within the bound still works.
        Raw(a, "SetRoomProperties", One("k0", RoomCodec.EncodeValue(true)), null);
        Raw(a, "SetRoomProperties", One("k1", null), null);
        Raw(a, "SetRoomProperties", One("small", RoomCodec.EncodeValue(true)), null);
        Until(() => b.CurrentRoom!.CustomProperties.ContainsKey("small"), "a small one after the refusals");
        Assert.False(b.CurrentRoom!.CustomProperties.ContainsKey("k1"));
        Assert.Equal(refusals, aLog.Lines.Count(l => l == "refused SetRoomProperties"));
    }

    [Fact]
    public void A_players_properties_past_the_bound_are_refused_on_entry_and_after()
    {
        var both = InRoom("bounds-player-props", 2);
        var (a, aLog) = both[0];
        var (b, _) = both[1];
        Raw(a, "SetPlayerProperties", 1, One("first", Chunk));
        Raw(a, "SetPlayerProperties", 1, One("second", Chunk));
        Until(() => aLog.Has("refused SetPlayerProperties"), "the refusal");
        Until(() => b.CurrentRoom!.GetPlayer(1)!.CustomProperties.ContainsKey("first"), "the first");
        Assert.False(b.CurrentRoom!.GetPlayer(1)!.CustomProperties.ContainsKey("second"));

        // A joiner bringing too much is turned away with the join's error code; the room keeps its two.
        var (c, cLog) = Connected("C");
        // Many small keys: within the message limit, past the bound (each entry counts its bookkeeping too).
        c.SetPlayerProperties(Enumerable.Range(0, 2000).ToDictionary(i => "k" + i, _ => (object?)true));
        Assert.True(c.JoinRoom("bounds-player-props"));
        Until(() => cLog.Lines.Any(l => l.StartsWith("join failed")), "the refused join");
        Assert.Contains("join failed " + RoomErrorCode.InvalidRequest, cLog.Lines);
        Assert.Equal(2, a.CurrentRoom!.PlayerCount);
    }

    [Fact]
    public void Buffered_calls_past_the_bound_are_refused_and_live_calls_go_on()
    {
        var both = InRoom("bounds-buffered", 2);
        var (a, aLog) = both[0];
        var (b, _) = both[1];
        var pb = ViewObject<CallProbe>(b, 1005);
        ViewObject<CallProbe>(a, 1005);
        var payload = RoomCodec.Encode([new string('x', 30 * 1024)]);
        // 4 MiB of buffer holds about 136 such calls.
        for (int i = 0; i < 150; i++) Raw(a, "Call", 1005, nameof(CallProbe.Ping), (int)RemoteCallTarget.OthersBuffered, 0, payload);
        Until(() => aLog.Lines.Count(l => l == "refused Call") > 0 && pb.Calls.Count >= 130, "the buffer filling");
        Raw(a, "Call", 1005, nameof(CallProbe.Ping), (int)RemoteCallTarget.Others, 0, RoomCodec.Encode(["live"]));
        Until(() => pb.Calls.Contains("Ping live"), "a live call after the refusals");
        Assert.InRange(pb.Calls.Count, 130, 140);
    }
}
