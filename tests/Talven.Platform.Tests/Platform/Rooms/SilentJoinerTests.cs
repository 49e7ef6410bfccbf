using Talven.Platform.Rooms;

namespace Talven.Tests.Platform.Rooms;

/// <summary>
/// Connections that join and never read cannot make the server hold without end: one user gets only so many,
/// each is sent away once a send to it stays unfinished, and a room keeps only so many views.
/// </summary>
public sealed class SilentJoinerTests(RoomServerFixture fixture) : RoomTestBase(fixture)
{
    [Fact]
    public void Silent_joiners_of_one_user_stop_at_its_limit_and_each_is_sent_away_when_its_sends_stay_unfinished() =>
        OnServerOfItsOwn(new Dictionary<string, string?>
        {
            ["Rooms:MaxConnectionsPerUser"] = "4",
            ["Rooms:SendTimeoutSeconds"] = "2",
            ["Rooms:HelloTimeoutSeconds"] = "2",
            ["Rooms:MaxQueuedBytes"] = "268435456",
            ["Rooms:MaxQueuedMessages"] = "100000",
        }, (server, token, settings) =>
        {
            var (a, _) = Connected("A", settings());
            Assert.True(a.CreateRoom("silent-joiners"));
            Until(() => a.InRoom, "A in the room");
            var hub = new Uri(server.BaseAddress, "rooms");
            var silent = Enumerable.Range(0, 6)
                .Select(_ => Host.Wait(StalledHubClient.JoinAsync(hub, token, RoomServerFixture.AppId, RoomServerFixture.GameVersion, "silent-joiners")))
                .ToList();
            // A and three silent ones fill the user's four; the other three are refused and never enter.
            Until(() => a.CurrentRoom!.PlayerCount == 4, "three silent joiners in the room");
            var view = ViewObject<CallProbe>(a, 5).SceneObject.GetComponent<NetworkView>()!;
            var payload = RoomCodec.Encode([new string('x', 28 * 1024)]);
            // More than the sockets buffer, so the sends to the silent ones stay unfinished.
            for (int i = 0; i < 1200; i++)
                Host.Wait(a.Transport!.SendAsync("Call", [5, nameof(CallProbe.Ping), (int)RemoteCallTarget.Others, 0, payload], CancellationToken.None));
            Until(() => a.CurrentRoom!.PlayerCount == 1, "the silent joiners sent away", frames: 6000);
            Assert.True(a.InRoom);
            Assert.Equal(1, a.CurrentRoom!.MasterClientId);
            foreach (var s in silent) Assert.True(Host.Wait(s.ClosedByServerAsync(TimeSpan.FromSeconds(30))), "each silent connection closed");
            foreach (var s in silent) Host.Wait(s.DisposeAsync().AsTask());
            RoundTrip(a, view);
        });

    [Fact]
    public void Views_past_the_rooms_bound_are_refused_and_the_room_goes_on() =>
        OnServerOfItsOwn(new Dictionary<string, string?> { ["Rooms:MaxViews"] = "20" }, (server, token, settings) =>
        {
            var (a, aLog) = Connected("A", settings());
            Assert.True(a.CreateRoom("view-flood"));
            Until(() => a.InRoom, "A in the room");
            // The master may declare views of actors that are not in the room, so ids are no bound by themselves.
            for (int i = 0; i < 30; i++)
                Host.Wait(a.Transport!.SendAsync("DeclareView", [(50 + i) * 1000 + 1, (int)OwnershipOption.Takeover], CancellationToken.None));
            Until(() => aLog.Lines.Count(l => l == "refused DeclareView") == 10, "the ten past the bound refused");
            var (b, _) = Connected("B", settings());
            Assert.True(b.JoinRoom("view-flood"));
            Until(() => b.InRoom, "B joining the room with its bounded view table");
            // A transfer that would add one more view is refused too; one on a view the room holds goes through.
            Host.Wait(a.Transport!.SendAsync("TransferOwnership", [1 * 1000 + 7, 2], CancellationToken.None));
            Until(() => aLog.Has("refused TransferOwnership"), "the transfer past the bound refused");
            Host.Wait(a.Transport!.SendAsync("TransferOwnership", [50 * 1000 + 1, 2], CancellationToken.None));
            RoundTrip(a, ViewObject<CallProbe>(a, 1005).SceneObject.GetComponent<NetworkView>()!);
            Assert.Equal(10, aLog.Lines.Count(l => l == "refused DeclareView"));
            Assert.Equal(1, aLog.Lines.Count(l => l == "refused TransferOwnership"));
        });
}
