/*
 * Checks how a frame's lock state and ownership travel between participants, and which states a
 * receiver takes. Frame loads a frame with a network view and a ProbeController. The controller is
 * in sync only once the content is loaded and OnContentSpaceLoaded was called, so most tests make
 * that call by hand first. Arrived then shows what came in, over the relay or by a direct call to
 * ReceiveState. Later tests cover grabbing and releasing the owner lock, pose resets that wait for
 * ownership, and peers that send forged states through SendAsPeer.
 */
using System.Numerics;
using Talven.Common.Multiplayer;
using Talven.Content.Spaces;
using Talven.Content.Viewers;
using Talven.Content.Viewers.Flat;
using Talven.Content.Viewers.Frame;
using Talven.Engine;
using Talven.Platform.Rooms;
using Talven.Tests.Platform.Rooms;

namespace Talven.Tests.Multiplayer.State;

/// <summary>
/// A frame's lock state on the real relay. One frame object stands for the shared viewer (the id map is the
/// process's), so what its controller sends comes back to it through the other hub: the probe sees each arrival.
/// </summary>
public sealed class NetworkedViewerControllerTests : ViewerControllerTestBase
{
    /// <summary>
    /// The master's view and the frame's view carry the same id, which makes them one shared view
    /// to the room.
    /// </summary>
    private const int FrameViewId = 612;
    public NetworkedViewerControllerTests(RoomServerFixture fixture) : base(fixture) { }

    private static string Room() => Room("lockstate");

    public sealed class ProbeController : NetworkedViewerController
    {
        /// <summary>
        /// Holds states as they come in, including those the controller then ignores, so an entry
        /// does not mean that a state was applied.
        /// </summary>
        public readonly List<ViewerState> Arrived = new();
        /// <summary>
        /// Counts the forced sends asked for, even when the controller is not ready and sends
        /// nothing.
        /// </summary>
        public int Forced;

        public override void ReceiveState(ViewerState state)
        {
            Arrived.Add(state);
            base.ReceiveState(state);
        }

        public override void ForceSendState()
        {
            Forced++;
            base.ForceSendState();
        }
    }

    /// <summary>The frame on the given participant; the master, when given, holds the room view and declares that it may be taken.</summary>
    private (ViewerRoot Frame, ProbeController Controller, NetworkView View) Frame(Participant on, bool loadContent = true, Participant? master = null)
    {
        if (master is not null)
        {
            AddView(new SceneObject("Frame view on " + master.Label), master.Client, FrameViewId);
            // The server takes the master's calls in order: after its marker, the declaration is known.
            Settle(new[] { master, on });
        }
        // Filled in by the callback below, which LoadedFrame runs before it returns.
        NetworkView view = null!;
        // Without a record the frame stays empty, which is how a test keeps the content half of
        // the readiness missing.
        var record = loadContent ? Record<TextViewerSetup>(ContentType.Text, "Note") : null;
        var frame = LoadedFrame(on, "frame-" + on.Label, record, so =>
        {
            view = AddView(so, on.Client, FrameViewId);
            so.AddComponent<ProbeController>();
        });
        return (frame, frame.GetComponent<ProbeController>()!, view);
    }

    /// <summary>
    /// Rows cover either half of the readiness missing and both present; the lock may only travel
    /// in the last.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void A_lock_state_travels_only_once_the_space_and_the_content_are_ready_too(bool spaceLoaded, bool contentLoaded)
    {
        var people = Session(Room(), 2);
        var (frame, controller, _) = Frame(people[0], contentLoaded);
        if (spaceLoaded) controller.OnContentSpaceLoaded(null!);
        Assert.Equal(spaceLoaded && contentLoaded, controller.IsSynced);

        frame.SetToggleLock(true, true);
        Settle(people);
        // The lock was set and the relay has settled, so a state sent too early would be in the
        // list by now.
        if (!controller.IsSynced)
        {
            Assert.Empty(controller.Arrived);
            return;
        }
        Until(() => controller.Arrived.Count == 1, "the lock state");
        Assert.Equal(ViewerState.State.Locked, controller.Arrived[0].ActiveState);
        // It came back equal to what was sent: not applied again.
        Assert.True(frame.IsToggleLocked);
    }

    [Fact]
    public void A_joiner_asks_the_master_once_ready_and_the_master_forces_its_state_out_though_unchanged()
    {
        var people = Session(Room(), 2);
        var (_, controller, _) = Frame(people[1]);
        controller.OnContentSpaceLoaded(null!);
        // The request goes to the master, whose hub finds the frame; the answer reaches the joiner's side again.
        Until(() => controller.Forced == 1 && controller.Arrived.Count == 1, "the request and the forced answer");
        // The answer is the untouched starting state. As nothing changed, an ordinary update would
        // not have sent it; only the forced one does.
        Assert.Equal(ViewerState.CreateNew(), controller.Arrived[0]);
    }

    /// <summary>
    /// A frame starts with no owner and the Default state, so the first row repeats what it already
    /// has and must raise no lock change.
    /// </summary>
    public static TheoryData<string?, ViewerState.State, bool> ReceivedStates => new()
    {
        { null, ViewerState.State.Default, false },
        { null, ViewerState.State.Locked, true },
        { "7", ViewerState.State.Owned, true },
    };

    [Theory]
    [MemberData(nameof(ReceivedStates))]
    public void A_received_state_is_applied_only_when_it_differs_from_the_last_one(string? owner, ViewerState.State active, bool applied)
    {
        var people = Session(Room(), 2);
        var (frame, controller, _) = Frame(people[0]);
        controller.OnContentSpaceLoaded(null!);
        var locks = new List<bool>();
        frame.OnLockChanged += locks.Add;
        locks.Clear();

        controller.ReceiveState(new ViewerState(owner, active, ViewerState.State.Default));
        // The direct call above recorded itself. Once it is cleared, an entry can only be a state
        // sent back over the relay.
        controller.Arrived.Clear();
        Assert.Equal(applied, locks.Count == 1);
        Assert.Equal(active, frame.State.ActiveState);
        Assert.Equal(owner, frame.OwnerId);
        // Received states are not sent back.
        Settle(people);
        Assert.Empty(controller.Arrived);
    }

    [Fact]
    public void Before_it_is_ready_the_controller_neither_applies_nor_forces_a_state()
    {
        var people = Session(Room(), 2);
        var (frame, controller, _) = Frame(people[0]);
        controller.ReceiveState(new ViewerState(null, ViewerState.State.Locked, ViewerState.State.Default));
        controller.ForceSendState();
        Settle(people);
        Assert.False(frame.IsLocked);
        // The one entry is the direct call to ReceiveState. A forced state that got out would have
        // come back as a second.
        Assert.Single(controller.Arrived);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void When_the_owner_leaves_each_remaining_participant_frees_the_lock_by_itself(bool ownerLeaves)
    {
        // Three participants: the frame is the first one's, the second owns the lock and the third
        // is a bystander whose leaving must change nothing.
        var people = Session(Room(), 3);
        var (frame, controller, _) = Frame(people[0]);
        controller.OnContentSpaceLoaded(null!);
        // Owner ids are actor numbers written as text, in the invariant culture so that they
        // compare equal on any machine.
        string owner = people[1].Client.LocalPlayer.ActorNumber.ToString(System.Globalization.CultureInfo.InvariantCulture);
        controller.ReceiveState(new ViewerState(owner, ViewerState.State.Owned, ViewerState.State.Default));
        controller.Arrived.Clear();
        Assert.True(frame.IsLocked);

        string leaver = ownerLeaves ? owner : people[2].Client.LocalPlayer.ActorNumber.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // Calls the room callback directly; nobody really leaves the session.
        controller.OnRemotePlayerLeftRoom(leaver, "someone");
        Assert.Equal(!ownerLeaves, frame.IsLocked);
        Settle(people);
        // Each participant hears of the leaving for itself, so freeing the lock must not send
        // anything.
        Assert.Empty(controller.Arrived);
    }

    [Fact]
    public void Grabbing_the_owner_lock_takes_the_view_and_sends_the_local_actor_as_owner_and_releasing_sends_it_free()
    {
        var people = Session(Room(), 2);
        var (frame, controller, view) = Frame(people[1], master: people[0]);
        controller.OnContentSpaceLoaded(null!);
        // Being ready makes the joiner ask for the state. Its answer has to be in before the list
        // is cleared, or it would be taken for the owned state.
        Until(() => controller.Arrived.Count == 1, "the joiner's first answer");
        controller.Arrived.Clear();

        Assert.Same(controller, controller.GrabOwnerLock());
        string me = people[1].Client.LocalPlayer.ActorNumber.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // The view belongs to the master at first, so ownership has to come over the network as
        // well as the echoed state.
        Until(() => view.IsMine && controller.Arrived.Count == 1, "the ownership and the owned state");
        Assert.Equal((me, ViewerState.State.Owned), (controller.Arrived[0].OwnerId, controller.Arrived[0].ActiveState));

        controller.ReleaseOwnerLock();
        Until(() => controller.Arrived.Count == 2, "the released state");
        Assert.Null(controller.Arrived[1].OwnerId);
        Assert.False(frame.IsLocked);
    }

    /// <summary>
    /// In the first row the reset waits for the view and then for the delay. In the second, a
    /// notice about another view comes first and calls the reset off for good.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_non_owners_pose_reset_runs_a_tenth_of_a_second_after_the_ownership_and_another_views_notice_cancels_it(bool otherViewFirst)
    {
        var people = Session(Room(), 2);
        var (frame, controller, view) = Frame(people[1], master: people[0]);
        var other = new SceneObject("Other view").AddComponent<NetworkView>();
        Assert.False(view.IsMine);
        // Any scale other than one will do; the reset shows as the scale going back to one.
        frame.Transform.LocalScale = new Vector3(2f);
        // Negative means that the view has not changed hands yet.
        float ownedAt = -1f;
        var watch = new OwnershipWatch(v => { if (ReferenceEquals(v, view)) ownedAt = Time.CurrentTime; });
        // Registered before the reset asks for the view, so the transfer cannot be missed.
        people[1].Client.AddCallbackTarget(watch);

        frame.ResetTransform();
        Assert.True(controller.ResetPending);
        if (otherViewFirst) controller.OnOwnershipTransferred(other, null);
        Until(() => ownedAt >= 0f, "the ownership");
        Assert.False(controller.ResetPending);
        // The pending mark is already gone but the pose still stands: the reset is only scheduled
        // at this point.
        Assert.Equal(new Vector3(2f), frame.Transform.LocalScale);
        if (otherViewFirst)
        {
            // Steps on without a reset turning up, although the view is now owned.
            Host.Step(30);
            Assert.Equal(new Vector3(2f), frame.Transform.LocalScale);
            return;
        }
        Until(() => frame.Transform.LocalScale == Vector3.One, "the delayed reset");
        // The small allowance covers rounding when two float times are subtracted.
        Assert.True(Time.CurrentTime - ownedAt >= NetworkedViewerController.ResetDelaySeconds - 1e-4f);
    }

    [Fact]
    public void The_owners_pose_reset_runs_at_once()
    {
        var people = Session(Room(), 2);
        var (frame, controller, view) = Frame(people[0]);
        // No other participant holds the view here, so there is no ownership to wait for and no
        // delay.
        Assert.True(view.IsMine);
        frame.Transform.LocalScale = new Vector3(2f);
        frame.ResetTransform();
        Assert.Equal(Vector3.One, frame.Transform.LocalScale);
        Assert.False(controller.ResetPending);
    }

    [Fact]
    public void Unreadable_lock_state_bytes_from_a_peer_are_logged_and_dropped()
    {
        var people = Session(Room(), 2);
        var (frame, controller, _) = Frame(people[0]);
        controller.OnContentSpaceLoaded(null!);
        // Hands the bytes to the receiving call directly, so the result can be checked without
        // settling. "frame-A" is the id built from the first participant's label.
        people[1].Hub.RPCUpdateViewerState("frame-A", new byte[] { 1, 2, 3 }, new RemoteCallInfo(people[1].Client.LocalPlayer, 0, null));
        // The bytes are dropped before they become a state, so not even the probe sees one.
        Assert.Empty(controller.Arrived);
        Assert.False(frame.IsLocked);
        Assert.Contains(Logs.Lines, l => l.Text.Contains("dropped a viewer lock state"));
    }

    // A lying peer speaks the wire form itself: the lock state of its choice, sent as the relay carries it.
    private static void SendAsPeer(Participant liar, string viewerId, ViewerState state) => liar.Hub.SendUpdateViewerState(viewerId, state);

    private static string Actor(Participant p) => p.Client.LocalPlayer.ActorNumber.ToString(System.Globalization.CultureInfo.InvariantCulture);

    [Fact]
    public void A_peer_naming_another_participant_as_the_owner_is_refused_and_one_naming_itself_is_taken()
    {
        // Needs three participants: one to receive, one to be named and one to do the naming.
        var people = Session(Room(), 3);
        var (frame, controller, _) = Frame(people[0]);
        // Without this the controller would ignore states anyway, and the refusal below would
        // prove nothing.
        controller.OnContentSpaceLoaded(null!);

        // C claims the item in B's name: B would seem to hold it, and nobody could free it but B.
        SendAsPeer(people[2], "frame-A", new ViewerState(Actor(people[1]), ViewerState.State.Owned, ViewerState.State.Default));
        Settle(people);
        Assert.False(frame.IsLocked);
        Assert.Null(frame.OwnerId);
        Assert.Contains(Logs.Lines, l => l.Text.Contains("[Viewer] a lock state from actor " + Actor(people[2]) + " naming actor " + Actor(people[1])));

        // The same message with the sender's own number is allowed: a participant may claim a free
        // item for itself.
        SendAsPeer(people[2], "frame-A", new ViewerState(Actor(people[2]), ViewerState.State.Owned, ViewerState.State.Default));
        Until(() => frame.IsLocked, "C's own hold");
        Assert.Equal(Actor(people[2]), frame.OwnerId);

        // A toggle lock keeps the holder's name: a state naming the present owner is taken from anyone.
        SendAsPeer(people[1], "frame-A", new ViewerState(Actor(people[2]), ViewerState.State.Locked, ViewerState.State.Owned));
        Until(() => frame.IsToggleLocked, "B's toggle lock");
    }

    [Fact]
    public void The_master_answering_for_the_room_may_name_any_owner()
    {
        var people = Session(Room(), 3);
        // The frame is on the second participant, so that the master is a remote sender to it.
        var (frame, controller, _) = Frame(people[1]);
        controller.OnContentSpaceLoaded(null!);
        // B asks the master for the state once ready; the unlocked answer, sent through B's hub, must reach everyone
        // before the claim below, or it would undo the claim where it lands after it.
        Until(() => controller.Forced == 1, "the master's answer to B's request");
        Settle(people);
        // The master names a third participant, which would be refused from an ordinary peer. It
        // is allowed because the master passes on locks that others hold.
        SendAsPeer(people[0], "frame-B", new ViewerState(Actor(people[2]), ViewerState.State.Owned, ViewerState.State.Default));
        Until(() => frame.IsLocked, "the master's answer");
        Assert.Equal(Actor(people[2]), frame.OwnerId);
    }

    /// <summary>
    /// Implements the one callback the reset test needs; the rest of the interface falls back on
    /// its default bodies.
    /// </summary>
    private sealed class OwnershipWatch(Action<NetworkView> transferred) : IRoomCallbacks
    {
        public void OnOwnershipTransferred(NetworkView view, RoomPlayer? previousOwner) => transferred(view);
    }
}
