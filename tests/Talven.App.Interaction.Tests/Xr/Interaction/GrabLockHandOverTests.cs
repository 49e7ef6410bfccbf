using Talven.Engine;
using Talven.Multiplayer.Matchmaking;
using Talven.Platform.Rooms;
using Talven.Tests.Platform.Rooms;
using Talven.Xr.Interaction.Manipulation;

namespace Talven.Tests.Xr.Interaction;

/// <summary>The grab lock when the master role moves on in the same breath as the holder leaves, on the real relay.</summary>
public sealed class GrabLockHandOverTests(RoomServerFixture fixture) : RoomTestBase(fixture)
{
    private const string Template = "HandOverFrame";

    private static SceneObject FrameTemplate()
    {
        var t = SceneObject.CreateTemplate(Template);
        t.AddComponent<NetworkView>();
        t.AddComponent<XrKitNetworkGrabber>();
        return t;
    }

    [Fact]
    public void A_successor_whose_frame_starts_after_the_holder_left_frees_the_lock()
    {
        TestRoomTransport? held = null;
        var (a, _) = Connected("A");
        var (b, _) = Connected("B", transport: () => held = new TestRoomTransport());
        Assert.True(a.CreateRoom("hand-over-" + Guid.NewGuid().ToString("N")[..6], new RoomOptions()));
        Until(() => a.InRoom, "creating the room");
        Assert.True(b.JoinRoom(a.CurrentRoom!.Name));
        Until(() => b.InRoom && a.CurrentRoom!.PlayerCount == 2, "B joining");
        RoomTemplates.Register(Template, FrameTemplate());

        // The master makes a frame, grabs it and leaves; B hears the frame, the lock, the leave and its own master
        // role all in one frame, so its copy of the frame has not started when they reach it.
        held!.Hold();
        var view = a.InstantiateRoomObject(Template, System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity)!.GetComponent<NetworkView>()!;
        Host.Step(2);
        var holder = view.GetComponent<XrKitNetworkGrabber>()!;
        NetworkMessageManager.DoSendMessage(view, nameof(XrKitNetworkGrabber.RpcXrKitRequestGrab), RemoteCallTarget.MasterClient, a.LocalPlayer.ActorNumber);
        Assert.Equal(a.LocalPlayer.ActorNumber, holder.LockingPlayer);
        Assert.True(a.LeaveRoom());
        Until(() => held.Held("Instantiate") == 1 && held.Held("Call") >= 1 && held.Held("PlayerLeft") == 1 && held.Held("MasterChanged") == 1,
            "the frame, the lock, the leave and the hand-over on their way to B");
        held.Release();
        Host.Step(3);
        Assert.True(b.IsMasterClient);
        var successor = b.GetView(view.ViewId)!.GetComponent<XrKitNetworkGrabber>()!;
        Assert.Equal(XrKitNetworkGrabber.Free, successor.LockingPlayer);
    }
}
