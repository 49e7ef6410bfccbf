using System.Collections.Concurrent;
using MessagePack;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Talven.Platform.Rooms;
using Talven.Server.Rooms;

namespace Talven.Tests.Platform.Rooms;

/// <summary>
/// A member that reads slowly, through the server's relay on loopback: while what it is sent waits, it is spared
/// the poses a newer one replaces and the voice past its playout window, gets every call in order, and the server
/// says so once.
/// </summary>
public sealed class SlowReaderTests(RoomServerFixture fixture) : RoomTestBase(fixture)
{
    private const string Room = "slow-reader";

    [Fact]
    public void A_member_that_reads_slowly_gets_the_newest_pose_every_call_in_order_and_no_stale_voice()
    {
        var lines = new ConcurrentQueue<string>();
        OnServerOfItsOwn(new Dictionary<string, string?>
        {
            ["Rooms:MaxQueuedBytes"] = "268435456",
            ["Rooms:MaxQueuedMessages"] = "100000",
            // Every voice frame that waits at all is past it.
            ["Rooms:VoicePlayoutMilliseconds"] = "1",
        }, (server, token, settings) =>
        {
            var (a, _) = Connected("A", settings());
            Assert.True(a.CreateRoom(Room));
            Until(() => a.InRoom, "A in the room");
            var slow = Host.Wait(StalledHubClient.JoinAsync(new Uri(server.BaseAddress, "rooms"), token, RoomServerFixture.AppId, RoomServerFixture.GameVersion, Room));
            Until(() => a.CurrentRoom!.PlayerCount == 2, "the slow reader in the room");
            var (c, _) = Connected("C", settings());
            Assert.True(c.JoinRoom(Room));
            Until(() => c.InRoom && a.CurrentRoom!.PlayerCount == 3, "C in the room");
            var probe = ViewObject<CallProbe>(c, 5);

            void Send(string method, params object?[] args) => Host.Wait(a.Transport!.SendAsync(method, args, CancellationToken.None));
            void Call(string text) => Send("Call", 5, nameof(CallProbe.Ping), (int)RemoteCallTarget.Others, 0, RoomCodec.Encode([text]));
            var filler = new string('x', 28 * 1024);
            // More than the sockets buffer, so what follows waits in the slow reader's outbox.
            for (int i = 0; i < 600; i++) Call(filler);
            for (int i = 1; i <= 50; i++)
            {
                Send("Stream", new[] { 1001 }, new[] { new[] { (byte)i } });
                Send("Voice", 1001, new byte[] { (byte)i, 0, 0 });
                Call("n" + i);
            }
            Call("end");
            // C keeps up: once it has the last call, the server has handed everything to the slow reader's outbox.
            Until(() => probe.Calls.Contains("Ping end"), "C getting the last call");

            var read = Host.Wait(slow.ReadUntilAsync((target, args) => target == "Call" && Text(args) == "end", TimeSpan.FromSeconds(60)));
            var calls = read.Where(m => m.Target == "Call").Select(m => Text(m.Arguments)).ToList();
            Assert.Equal(Enumerable.Repeat(filler, 600).Concat(Enumerable.Range(1, 50).Select(i => "n" + i)).Append("end"), calls);
            Assert.Equal(["stream 50"], read.Where(m => m.Target == "Stream").Select(m => "stream " + StreamFrame(m.Arguments)));
            Assert.DoesNotContain(read, m => m.Target == "Voice");
            var told = lines.Where(l => l.Contains("[Rooms] Actor 2 of room " + Room + " falls behind")).ToList();
            Assert.Single(told);
            Assert.Contains("(first shed: superseded)", told[0]);
            Assert.DoesNotContain(lines, l => l.Contains("Sent away actor 2"));
            Host.Wait(slow.DisposeAsync().AsTask());
        }, services => services.AddSingleton<ILoggerProvider>(new ServerLogCapture(lines)));
    }

    private static readonly MessagePackSerializerOptions Wire = MessagePackSerializerOptions.Standard;

    // A call's arguments: its event, whose payload holds the text.
    private static string Text(byte[] arguments)
    {
        var r = new MessagePackReader(arguments);
        r.ReadArrayHeader();
        var e = MessagePackSerializer.Deserialize<EventWire>(ref r, Wire);
        return (string)RoomCodec.Decode(e.Payload)[0]!;
    }

    // A stream batch's arguments: sender, time, views, frames; the test's frames are one byte.
    private static int StreamFrame(byte[] arguments)
    {
        var r = new MessagePackReader(arguments);
        r.ReadArrayHeader();
        r.Skip();
        r.Skip();
        r.Skip();
        r.ReadArrayHeader();
        return r.ReadBytes()!.Value.FirstSpan[0];
    }
}
