/*
 * Builds the network scene object around an offline room client and checks its wiring, its offline
 * connection and its message delivery. The host steps the frames in which components start,
 * connections finish and queued messages are delivered, so the tests advance it before reading
 * such results. The client and host belong to the test instance and are released in Dispose.
 */
using Talven.Assets;
using Talven.Engine;
using Talven.Engine.Testing;
using Talven.Foundation.Runtime;
using Talven.Multiplayer.Matchmaking;
using Talven.Platform.Rooms;

namespace Talven.Tests.Assets;

public sealed class NetworkSceneObjectTests : IDisposable
{
    private readonly EngineTestHost _host = new();
    private readonly RoomClient _client = new(new RoomClientSettings { OfflineMode = true });

    [Fact]
    public void The_network_object_waits_for_the_session_to_connect_and_draws_nothing()
    {
        var root = NetworkSceneObject.Build(_client);
        // The state is read after three frames, so a connection started by a component waking up
        // would show as something other than Disconnected.
        _host.Step(3);
        var mm = root.GetComponent<NetworkMatchMaker>()!;
        Assert.Same(mm, MatchMakerReference.Implementation);
        Assert.Equal(ConnectionState.Disconnected, mm.State);
        Assert.False(mm.AutoConnect);
        Assert.Equal(ReconnectLevel.RecreateRoom, mm.AutomaticReconnectLevel);
        Assert.Same(mm, root.GetComponent<NetworkOfflineModeHandler>()!.matchMaker);
        Assert.NotNull(root.GetComponent<HostMigrationController>());
        Assert.NotNull(root.GetComponentInChildren<ObjectSpawner>());
        // This compares order as well as values: the views must come out of the hierarchy in this
        // sequence, and an extra view fails the check too.
        Assert.Equal([NetworkSceneObject.MatchMakerViewId, NetworkSceneObject.SpawnerViewId, NetworkSceneObject.ContentSpawnerViewId,
                NetworkSceneObject.NetworkRegistryViewId, AvatarAssets.AvatarManagerViewId],
            root.GetComponentsInChildren<NetworkView>().Select(v => v.ViewId));
        Assert.Same(root.GetComponentInChildren<Talven.Procedures.Runtime.NetworkRegistry>(), Talven.Procedures.Runtime.NetworkRegistry.Instance);
        var content = root.GetComponentInChildren<Talven.Common.Multiplayer.ContentNetworkSpawner>()!;
        Assert.Same(content, Talven.Common.Multiplayer.ContentNetworkSpawner.Instance);
        Assert.Equal(NetworkSceneObject.DuplicateStep, content._translationSnapper!.value);
        Assert.Empty(root.GetComponentsInChildren<Renderer>());
    }

    [Fact]
    public void The_offline_handler_connects_the_built_object()
    {
        var root = NetworkSceneObject.Build(_client);
        var mm = root.GetComponent<NetworkMatchMaker>()!;
        // Null means no answer yet, which keeps a reported false apart from a callback that has
        // not come.
        bool? answered = null;
        var handler = root.GetComponent<NetworkOfflineModeHandler>()!;
        // Subscribed before connecting, so an answer given during the call itself is not missed.
        handler.OnConnectedWithOfflineMode += o => answered = o;
        handler.ConnectWithOfflineMode(true);
        _host.RunUntil(() => answered != null, 100, "offline connect");
        Assert.True(answered);
        Assert.Equal(ConnectionState.Connected, mm.State);
    }

    [Fact]
    public void A_message_sent_from_another_thread_reaches_its_main_thread_observer_in_the_next_frame()
    {
        NetworkSceneObject.Build(_client);
        var payload = new object();
        var received = new List<object?>();
        var handler = MessageManager.SubscribeToMessage(MessageID.OnSceneSetup, (_, p) => received.Add(p));
        try
        {
            var sender = new Thread(() => MessageManager.SendMessage(MessageID.OnSceneSetup, payload));
            sender.Start();
            // Join ensures the send has finished, so the empty list below proves that the message
            // waits for a frame and is not merely late.
            sender.Join();
            Assert.Empty(received);
            _host.Step(1);
            Assert.Contains(payload, received);
        }
        finally
        {
            // The subscription is held by the static MessageManager, so it must be removed even
            // when an assertion fails, or later tests would still call this handler.
            MessageManager.UnsubscribeFromMessage(MessageID.OnSceneSetup, handler);
        }
    }

    public void Dispose()
    {
        _client.Dispose();
        _host.Dispose();
    }
}
