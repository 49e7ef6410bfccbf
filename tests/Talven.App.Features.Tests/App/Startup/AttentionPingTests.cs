using Talven.App.Startup;
using Talven.Assets;
using Talven.Common.Multiplayer;
using Talven.Content.Spaces;
using Talven.Engine;
using Talven.Multiplayer.Players;
using Talven.Platform.Rooms;
using Talven.Tests.Platform.Rooms;

namespace Talven.Tests.App.Startup;

/// <summary>Attention pings on the local relay: one marker per ping, seen and removed for everyone; a space change frees the button.</summary>
public sealed class AttentionPingTests : RoomTestBase
{
    public AttentionPingTests(RoomServerFixture fixture) : base(fixture)
    {
        new SceneObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
    }

    private static AttentionPingManager Manager(RoomClient? client)
    {
        var so = new SceneObject("Pings " + client?.NickName);
        var manager = AttentionPingAssets.AddManager(so);
        if (client is null) return manager;
        var network = so.AddComponent<NetworkManager>();
        network.Client = client;
        manager.Init(network);
        return manager;
    }

    private static List<AttentionPingController> Markers() => EngineObject.FindObjectsByType<AttentionPingController>().Where(m => !m.IsDestroyed).ToList();

    [Fact]
    public void Two_presses_make_one_marker_that_both_see_and_that_goes_for_both_at_its_end()
    {
        var clients = InRoom("ping-" + Guid.NewGuid().ToString("N")[..8], 2);
        var pinger = Manager(clients[0].Client);
        Manager(clients[1].Client);
        // The marker lives a fixed number of frames, so on a busy machine the other client's copy may come and go
        // within one frame's messages: each copy is noted as the room client makes it, not looked for afterwards.
        Assert.True(RoomTemplates.TryGet(AttentionPingAssets.MarkerName, out var template));
        var made = new MadeLog();
        template.AddComponent<MadeProbe>().Log = made;
        pinger.OnAttentionPingButtonClicked();
        pinger.OnAttentionPingButtonClicked();
        Assert.True(pinger.AttentionPingInProgress);
        Until(() => made.Copies.Count == 2, "the marker on the other client");
        Assert.Equal(new[] { clients[0].Client, clients[1].Client }.OrderBy(c => c.NickName), made.Copies.Select(m => m.Client).OrderBy(c => c!.NickName));
        Assert.Single(made.Copies.Select(m => m.ViewId).Distinct());
        Until(() => Markers().Count == 0, "the marker gone for both");
        Assert.False(pinger.AttentionPingInProgress);
    }

    [Fact]
    public void Outside_a_room_the_marker_is_local_and_is_destroyed_locally_at_its_end()
    {
        var manager = Manager(null);
        manager.OnAttentionPingButtonClicked();
        var marker = Assert.Single(Markers());
        Assert.Equal(0, marker.GetComponent<NetworkView>()!.ViewId);
        Until(() => Markers().Count == 0, "the local marker gone");
        Assert.False(manager.AttentionPingInProgress);
    }

    [Fact]
    public void A_space_unloaded_during_a_ping_frees_the_button_at_once()
    {
        var spaces = new SceneObject("Spaces").AddComponent<ContentSpaceManager>();
        spaces.CurrentContentSpace = new SceneObject("Space").AddComponent<ContentSpace>();
        var manager = Manager(null);
        Host.Step();
        manager.OnAttentionPingButtonClicked();
        Assert.True(manager.AttentionPingInProgress);
        spaces.ClearContentSpace();
        Assert.False(manager.AttentionPingInProgress);
        manager.OnAttentionPingButtonClicked();
        Assert.Equal(2, Markers().Count);
    }

    /// <summary>The copies of the marker the room clients made. A copy of a template keeps a reference to a plain class (a list it would copy).</summary>
    public sealed class MadeLog
    {
        public List<(RoomClient? Client, int ViewId)> Copies { get; } = new();
    }

    /// <summary>Notes each copy of the marker a room client makes.</summary>
    public sealed class MadeProbe : Component, IRoomInstantiated
    {
        public MadeLog? Log;

        public void OnRoomInstantiate(RemoteCallInfo info)
        {
            var view = SceneObject.GetComponentInChildren<NetworkView>(true);
            Log?.Copies.Add((view?.Client, view?.ViewId ?? 0));
        }
    }
}
