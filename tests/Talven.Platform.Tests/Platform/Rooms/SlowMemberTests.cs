using Talven.Platform.Rooms;

namespace Talven.Tests.Platform.Rooms;

/// <summary>A member that stops reading holds up nobody: the others go on, and it is sent away when its queue is full.</summary>
public sealed class SlowMemberTests(RoomServerFixture fixture) : RoomTestBase(fixture)
{
    [Fact]
    public void A_member_that_stops_reading_is_sent_away_and_the_others_get_every_call() =>
        OnServerOfItsOwn(new Dictionary<string, string?> { ["Rooms:MaxQueuedBytes"] = "1048576" }, (server, token, settings) =>
        {
            var (a, _) = Connected("A", settings());
            Assert.True(a.CreateRoom("slow-member"));
            Until(() => a.InRoom, "A in the room");
            var (c, _) = Connected("C", settings());
            var slow = Host.Wait(StalledHubClient.JoinAsync(new Uri(server.BaseAddress, "rooms"), token, RoomServerFixture.AppId, RoomServerFixture.GameVersion, "slow-member"));
            Until(() => a.CurrentRoom!.PlayerCount == 2, "the stalled member in the room");
            Assert.True(c.JoinRoom("slow-member"));
            Until(() => c.InRoom && a.CurrentRoom!.PlayerCount == 3, "C in the room");
            var pc = ViewObject<CallProbe>(c, 5);
            ViewObject<CallProbe>(a, 5);

            const int calls = 1000;
            var payload = RoomCodec.Encode([new string('x', 28 * 1024)]);
            // In steps C keeps up with, while the stalled member's socket buffers and then its queue fill.
            for (int sent = 0; sent < calls;)
            {
                for (int i = 0; i < 10; i++, sent++)
                    Host.Wait(a.Transport!.SendAsync("Call", [5, nameof(CallProbe.Ping), (int)RemoteCallTarget.Others, 0, payload], CancellationToken.None));
                Until(() => pc.Calls.Count == sent, "C getting every call while the slow member reads nothing");
            }
            Until(() => a.CurrentRoom!.PlayerCount == 2 && c.CurrentRoom!.PlayerCount == 2, "the slow member sent away");
            Assert.Equal(1, c.CurrentRoom!.MasterClientId);
            Host.Wait(slow.DisposeAsync().AsTask());
        });

    [Fact]
    public void A_lobby_member_that_stops_reading_is_sent_away_and_the_others_get_every_lobby_update() =>
        OnServerOfItsOwn(new Dictionary<string, string?> { ["Rooms:MaxQueuedBytes"] = "262144", ["Rooms:LobbyUpdateMilliseconds"] = "20" }, (server, token, settings) =>
        {
            var (watcher, _) = Connected("W", settings());
            Assert.True(watcher.JoinLobby());
            Until(() => watcher.InLobby, "the watcher in the lobby");
            var slow = Host.Wait(StalledHubClient.JoinLobbyAsync(new Uri(server.BaseAddress, "rooms"), token, RoomServerFixture.AppId, RoomServerFixture.GameVersion));
            var (a, _) = Connected("A", settings());
            Assert.True(a.CreateRoom("lobby-flood", new RoomOptions { CustomRoomPropertiesForLobby = ["map"] }));
            Until(() => a.InRoom, "A in its room");

            // Each change reaches the lobby as an entry of 24 KiB; in steps the watcher keeps up with, while the
            // stalled member's socket and then its queue fill.
            for (int i = 0; i < 400; i++)
            {
                var value = i + new string('x', 24 * 1024);
                Assert.True(a.SetRoomProperties(new Dictionary<string, object?> { ["map"] = value }));
                Until(() => watcher.RoomList.Any(r => r.Name == "lobby-flood" && r.CustomProperties.TryGetValue("map", out var v) && v as string == value),
                    "the watcher seeing change " + i);
            }
            Assert.True(Host.Wait(slow.ClosedByServerAsync(TimeSpan.FromSeconds(30))), "the stalled lobby member sent away");
            Host.Wait(slow.DisposeAsync().AsTask());
        });
}
