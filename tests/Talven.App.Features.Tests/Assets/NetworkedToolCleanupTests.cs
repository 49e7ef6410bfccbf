using System.Numerics;
using Talven.Assets;
using Talven.Engine;
using Talven.Multiplayer.Players;
using Talven.Platform.Rooms;
using Talven.Tests.Foundation;
using Talven.Tests.Platform.Rooms;

namespace Talven.Tests.Assets;

/// <summary>The application's networked tools leave the room with the participant who held them.</summary>
public sealed class NetworkedToolCleanupTests(RoomServerFixture fixture) : RoomTestBase(fixture)
{
    public static TheoryData<string, int> Tools => new()
    {
        // The master's own tool, with the master leaving: the relay names the new master only after the leave.
        { ToolAssets.LaserPointerName, 0 },
        { ToolAssets.NetworkedPenName, 1 },
        { ToolAssets.NetworkedEraserName, 2 },
    };

    [Theory]
    [MemberData(nameof(Tools))]
    public void A_tool_whose_holder_leaves_is_removed_once_from_everyone_left(string template, int holder)
    {
        using var log = new LogCapture(reset: false);
        ToolAssets.RegisterRoomTemplates();
        var clients = InRoom("tool-cleanup-" + Guid.NewGuid().ToString("N"), 3).Select(c => c.Client).ToArray();
        // As the object spawner hands a tool out: the master makes it a room object and passes it to the requester.
        var made = clients[0].InstantiateRoomObject(template, Vector3.Zero, Quaternion.Identity)!;
        var view = made.GetComponentInChildren<NetworkView>(true)!;
        Assert.NotNull(made.GetComponentInChildren<AutoCleanupNetworkView>(true));
        int holderActor = clients[holder].LocalPlayer.ActorNumber;
        view.TransferOwnership(holderActor);
        int id = view.ViewId;
        Until(() => clients.All(c => c.GetView(id)?.OwnerActorNr == holderActor), "the tool held by its requester everywhere");
        Host.Step(3);

        Assert.True(clients[holder].LeaveRoom());
        var stayed = clients.Where((_, i) => i != holder).ToArray();
        Until(() => stayed.All(c => c.GetView(id) is null), "the tool gone from everyone left");
        Host.Step(10);
        Assert.Single(log.Lines, l => l.Text.StartsWith("[AutoCleanupNetworkView] Owner of NetworkView left", StringComparison.Ordinal));
    }
}
