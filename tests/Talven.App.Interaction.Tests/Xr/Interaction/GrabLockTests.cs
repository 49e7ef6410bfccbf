/*
 * Plays several participants of one room inside a single process, each with its own client and its
 * own copy of the same viewer. Room joins the clients and builds their copies; StartGrab and
 * EndGrab then press and release on one copy, and the others learn of it through messages on the
 * relay. Messages need host steps to arrive, so tests wait with Until for a lock holder or an
 * owner before they check the rest. The master's copy takes the grab and release requests, and a
 * copy that does not hold the lock must be shut out of manipulating.
 */
using Talven.Content.Viewers;
using Talven.Engine;
using Talven.Foundation.Util;
using Talven.Multiplayer.Matchmaking;
using Talven.Platform.InputToolkit;
using Talven.Platform.Rooms;
using Talven.Tests.Foundation.Runtime;
using Talven.Tests.Platform.Rooms;
using Talven.Xr.Interaction.Manipulation;

namespace Talven.Tests.Xr.Interaction;

/// <summary>The grab lock of one shared viewer among participants of one room, on the in-process relay.</summary>
public sealed class GrabLockTests : RuntimeTestBase
{
    /// <summary>
    /// Each copy's network view carries this same id, which is how a message sent from one copy
    /// finds its counterparts on the other clients.
    /// </summary>
    private const int ViewId = 714;
    private readonly InProcessRooms _rooms;

    public GrabLockTests() => _rooms = new InProcessRooms(Host);

    public override void Dispose()
    {
        // The rooms were built on the host, so they are closed before the base class is disposed.
        _rooms.Dispose();
        base.Dispose();
    }

    /// <summary>One participant's copy of the viewer.</summary>
    private sealed class Copy
    {
        public required RoomClient Client;
        public required SceneObject Frame;
        public XrKitNetworkGrabber Grabber => Frame.GetComponent<XrKitNetworkGrabber>()!;
        public ObjectManipulatorOverride Manipulator => Frame.GetComponent<ObjectManipulatorOverride>()!;
        public BoundsControlOverride Box => Frame.GetComponent<BoundsControlOverride>()!;
        public BoxCollider Collider => Frame.GetComponent<BoxCollider>()!;
        public NetworkView View => Frame.GetComponent<NetworkView>()!;
        public int Actor => Client.LocalPlayer.ActorNumber;
        public Pointer? Pointer;

        public void StartGrab()
        {
            // The pointer is made at the first grab and kept, so the release comes from the same
            // pointer as the press. EndGrab relies on this and must not be called before
            // StartGrab.
            Pointer ??= new SceneObject("Ray of " + Client.NickName).AddComponent<LinePointer>();
            Pointer.Result.Details.Object = Frame;
            // Off headsets only the selected viewer's box lets a pointer through; one process has one selection.
            Box.Active = true;
            Manipulator.OnPointerDown(new ToolkitPointerEventData(Pointer, ToolkitActions.Select));
        }

        public void EndGrab() => Manipulator.OnPointerUp(new ToolkitPointerEventData(Pointer!, ToolkitActions.Select));
    }

    /// <summary>
    /// The client and the view id are set while the object is inactive, so the lock component
    /// becomes active with a view that already belongs to a participant.
    /// </summary>
    private static Copy CopyFor(RoomClient client)
    {
        var so = new SceneObject("Viewer of " + client.NickName);
        so.SetActive(false);
        var view = so.AddComponent<NetworkView>();
        view.Client = client;
        view.ViewId = ViewId;
        so.AddComponent<BoxCollider>();
        so.AddComponent<ViewerRoot>();
        so.AddComponent<InteractionController>();
        so.AddComponent<BoundsControlOverride>();
        so.AddComponent<ObjectManipulatorOverride>();
        so.AddComponent<XrKitNetworkGrabber>();
        so.SetActive(true);
        return new Copy { Client = client, Frame = so };
    }

    /// <summary>
    /// The first copy is the one the tests treat as the master. A random room name keeps runs
    /// apart, and the two steps let the new copies start before anyone grabs.
    /// </summary>
    private Copy[] Room(int count)
    {
        var clients = _rooms.InRoom("grab-" + Guid.NewGuid().ToString("N")[..8], count);
        var copies = clients.Select(c => CopyFor(c.Client)).ToArray();
        Host.Step(2);
        return copies;
    }

    private void Until(Func<bool> condition, string what) => Host.RunUntil(condition, 600, what);

    /// <summary>
    /// A lock held by someone else must show in all of these at once. The collider, the box and the
    /// interaction flag matter as much as the lock, since each is a separate way for a pointer to
    /// reach the viewer.
    /// </summary>
    private static void AssertLockedOut(Copy c)
    {
        Assert.True(c.Grabber.IsLockedForMe);
        Assert.True(c.Manipulator.Locked);
        Assert.False(c.Manipulator.IsManipulating);
        Assert.False(c.Collider.Enabled);
        Assert.False(c.Box.Active);
        Assert.False(c.Frame.GetComponent<InteractionController>()!.InteractionAllowed);
    }

    [Fact]
    public void OfTwoSimultaneousGrabsTheFirstWinsAndTheOtherManipulationEnds()
    {
        // The var pattern matches any value, so the default branch is never taken; it only gives
        // the array a name inside one expression.
        var (master, first, second) = Room(3) is var r ? (r[0], r[1], r[2]) : default;
        first.StartGrab();
        second.StartGrab();
        // The second manipulation has begun although the first grab was sent earlier: a grab
        // starts locally without waiting for the master's answer, and is ended when the lock turns
        // out to be another's.
        Assert.True(second.Manipulator.IsManipulating);
        Until(() => new[] { master, first, second }.All(c => c.Grabber.LockingPlayer == first.Actor), "everyone hearing the first grab");
        // Ownership of the view is waited for separately from the lock, as hearing of the grab
        // does not prove that the new owner has arrived too.
        Until(() => second.View.OwnerActorNr == first.Actor && master.View.OwnerActorNr == first.Actor, "the view owned by the first");

        Assert.False(first.Grabber.IsLockedForMe);
        Assert.True(first.Manipulator.IsManipulating);
        Assert.True(first.Collider.Enabled);
        AssertLockedOut(second);
        AssertLockedOut(master);

        // The loser's release (sent when its manipulation was ended) changed nothing; the holder's own release frees it.
        Host.Step(10);
        Assert.Equal(first.Actor, master.Grabber.LockingPlayer);
        first.EndGrab();
        Until(() => new[] { master, first, second }.All(c => c.Grabber.LockingPlayer == XrKitNetworkGrabber.Free), "the release");
        Assert.True(second.Collider.Enabled);
        Assert.False(second.Manipulator.Locked);
        Assert.True(second.Frame.GetComponent<InteractionController>()!.InteractionAllowed);
        // Releasing frees the lock but does not hand the view back: the last holder stays its
        // owner.
        Assert.Equal(first.Actor, master.View.OwnerActorNr);
    }

    [Fact]
    public void ForgedReleasesAndBroadcastsAreRefused()
    {
        var (master, holder, stranger) = Room(3) is var r ? (r[0], r[1], r[2]) : default;
        holder.StartGrab();
        Until(() => stranger.Grabber.LockingPlayer == holder.Actor, "the grab");

        // A release that names the holder, and a free-for-all broadcast, both sent by the stranger.
        NetworkMessageManager.DoSendMessage(stranger.View, nameof(XrKitNetworkGrabber.RpcOnXrKitReleaseOwner), RemoteCallTarget.MasterClient, holder.Actor);
        NetworkMessageManager.DoSendMessage(stranger.View, nameof(XrKitNetworkGrabber.RpcOnXrKitGrab), RemoteCallTarget.Others, XrKitNetworkGrabber.Free);
        // This release names its own sender, who does not hold the lock. The first one named the
        // holder but came from someone else, so the master has to compare both the sender and the
        // current holder.
        NetworkMessageManager.DoSendMessage(stranger.View, nameof(XrKitNetworkGrabber.RpcOnXrKitReleaseOwner), RemoteCallTarget.MasterClient, stranger.Actor);
        // Nothing is expected to change, so there is no condition to wait for; the 30 steps give
        // all three messages time to arrive.
        Host.Step(30);

        Assert.All(new[] { master, holder, stranger }, c => Assert.Equal(holder.Actor, c.Grabber.LockingPlayer));
        Assert.True(holder.Manipulator.IsManipulating);
    }

    [Fact]
    public void WhenTheHolderLeavesTheLockIsFreedForEveryone()
    {
        var (master, holder, other) = Room(3) is var r ? (r[0], r[1], r[2]) : default;
        holder.StartGrab();
        Until(() => other.Grabber.LockingPlayer == holder.Actor && master.Grabber.LockingPlayer == holder.Actor, "the grab");
        // The holder leaves in the middle of its grab, without EndGrab, so the lock has to be
        // freed because of the departure.
        holder.Client.LeaveRoom();
        Until(() => master.Grabber.LockingPlayer == XrKitNetworkGrabber.Free && other.Grabber.LockingPlayer == XrKitNetworkGrabber.Free, "the lock freed");
        Assert.True(other.Collider.Enabled);
        Assert.False(other.Manipulator.Locked);
    }

    [Fact]
    public void ALateJoinerAppliesTheHeldLockWithoutAnyGrabEvent()
    {
        var room = "late-" + Guid.NewGuid().ToString("N")[..8];
        var clients = _rooms.InRoom(room, 2);
        var master = CopyFor(clients[0].Client);
        var holder = CopyFor(clients[1].Client);
        Host.Step(2);
        holder.StartGrab();
        Until(() => master.Grabber.LockingPlayer == holder.Actor, "the grab");

        var late = _rooms.Client("P3").Client;
        late.JoinRoom(room);
        Until(() => late.InRoom, "joining");
        // This copy is built only after the grab was made and its client has joined. The lock must
        // therefore reach it as stored state and still have the full effect on its manipulator and
        // colliders.
        var copy = CopyFor(late);
        Until(() => copy.Grabber.LockingPlayer == holder.Actor, "the late joiner's state");
        AssertLockedOut(copy);
    }

    [Fact]
    public void ALockedFrameKeepsTheManipulatorLockedEvenWhenTheGrabLockIsFree()
    {
        var (master, other) = Room(2) is var r ? (r[0], r[1]) : default;
        other.Frame.GetComponent<ViewerRoot>()!.SetToggleLock(true, false);
        // This press comes first but must not get through. Had it taken the lock, the master's
        // grab would have lost and the wait below would run out.
        other.StartGrab();
        master.StartGrab();
        Until(() => other.Grabber.LockingPlayer == master.Actor, "the master's grab");
        master.EndGrab();
        Until(() => other.Grabber.LockingPlayer == XrKitNetworkGrabber.Free, "the release");
        // Freeing the grab lock must not lift the frame's own lock. That lock was set on this copy
        // only, so the master's manipulator is open again.
        Assert.True(other.Manipulator.Locked);
        Assert.False(master.Manipulator.Locked);
    }
}
