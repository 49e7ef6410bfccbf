/*
 * Tests hand pose, visibility and tablet grip, first on a lone hand and then across clients in one
 * room. Hand builds a complete hand and Player puts two of them under a networked object, so that
 * every client has its own copy of the same player. The room tests change one copy, let the
 * messages settle, and compare the other copies. Index 0 is the owner's copy, because the view ids
 * are derived from the first client's actor number.
 */
using Talven.Avatars;
using Talven.Engine;
using Talven.Engine.Testing;
using Talven.Multiplayer.Matchmaking;
using Talven.Platform.Rooms;
using Talven.Tests.Foundation;
using Talven.Tests.Platform.Rooms;

namespace Talven.Tests.Avatars;

/// <summary>A hand's pose animation and tablet grip, and the hands' state across a room: only the owner speaks.</summary>
public sealed class AvatarHandSyncTests : AvatarRoomTestBase
{

    private static AvatarHand Hand(Transform parent, bool left)
    {
        var so = new SceneObject(left ? "LeftHand" : "RightHand");
        so.Transform.SetParent(parent, false);
        var hand = so.AddComponent<AvatarHand>();
        var visuals = new SceneObject("Visuals");
        visuals.Transform.SetParent(so.Transform, false);
        hand.AvatarHandVisuals = visuals.AddComponent<AvatarHandVisuals>();
        var animated = new SceneObject("Animated");
        animated.Transform.SetParent(so.Transform, false);
        animated.AddComponent<Animator>();
        hand.AvatarHandPoseHandler = animated.AddComponent<AvatarHandPoseHandler>();
        var tablet = new SceneObject("Tablet");
        tablet.Transform.SetParent(so.Transform, false);
        hand.AvatarTablet = tablet.AddComponent<AvatarTablet>();
        // Runs last, when the visuals, pose handler and tablet are already assigned to the hand.
        hand.Setup(left);
        return hand;
    }

    [Fact]
    public void Hiding_stops_the_animation_showing_replays_the_pose_and_the_tablet_grip_comes_and_goes()
    {
        var hand = Hand(new SceneObject("Avatar").Transform, false);
        var poses = hand.AvatarHandPoseHandler!;
        var raised = new List<HandPose>();
        poses.OnHandPoseChanged += raised.Add;
        hand.SetHandPose(HandPose.Point, true, false);
        hand.SetHandVisibility(false, false);
        Assert.False(poses.Animator!.Enabled);
        Assert.False(hand.AvatarHandVisuals!.SceneObject.ActiveSelf);

        // Asked for while the hand is hidden: the grip pose is taken and the animator runs again,
        // but the tablet object stays off until the hand itself is shown.
        hand.SetTabletVisibility(true);
        Assert.Equal(HandPose.GrabTablet, poses.HandPose);
        Assert.True(poses.Animator.Enabled);
        Assert.False(hand.AvatarTablet!.SceneObject.ActiveSelf);

        hand.SetHandVisibility(true, false);
        Assert.True(hand.AvatarTablet.SceneObject.ActiveSelf);
        // Replaces the grip while the tablet is held, so hiding the tablet leaves Grab alone. The
        // next show and hide pair has GrabTablet still in place when the tablet goes, and that
        // falls back to Idle.
        hand.SetHandPose(HandPose.Grab, false, false);
        hand.SetTabletVisibility(false);
        Assert.Equal(HandPose.Grab, poses.HandPose);
        hand.SetTabletVisibility(true);
        hand.SetTabletVisibility(false);
        Assert.Equal(HandPose.Idle, poses.HandPose);

        hand.SetHandVisibility(false, false);
        // Cleared so that the list holds just what showing raises: one Idle, although the pose
        // itself did not change while the hand was hidden.
        raised.Clear();
        hand.SetHandVisibility(true, false);
        Assert.Equal(new[] { HandPose.Idle }, raised);
    }

    /// <summary>A participant's networked player on one client: view owned by the owner, a state sync and two hands.</summary>
    private static (AvatarStateSync Sync, AvatarHand Left, AvatarHand Right) Player(RoomClient client, int ownerActor)
    {
        var so = new SceneObject("Player of " + ownerActor);
        var view = so.AddComponent<NetworkView>();
        view.Client = client;
        // Each client computes the same id for the same owner, which ties the copies together.
        // Actor 2, for example, gets twice MaxViewIds plus 1, whichever client builds the copy.
        view.ViewId = ownerActor * RoomClient.MaxViewIds + 1;
        so.AddComponent<AvatarStateSynchronizer>();
        var sync = so.AddComponent<AvatarStateSync>();
        return (sync, Hand(so.Transform, true), Hand(so.Transform, false));
    }

    [Fact]
    public void The_owners_hand_changes_reach_the_others_and_a_copy_that_is_not_the_owners_sends_nothing()
    {
        var clients = Rooms.InRoom("hands", 3).Select(c => c.Client).ToArray();
        int owner = clients[0].LocalPlayer.ActorNumber;
        var copies = clients.Select(c => Player(c, owner)).ToArray();
        Host.Step();
        Settle();
        copies[0].Left.SetHandVisibility(false, false);
        copies[0].Right.SetHandPose(HandPose.Pinch, false, false);
        Settle();
        Assert.All(copies[1..], c => Assert.False(c.Left.HandVisible));
        Assert.All(copies[1..], c => Assert.True(c.Right.HandVisible));

        // Another copy's own change stays with it.
        copies[1].Left.SetHandVisibility(true, false);
        Settle();
        // Still hidden as the owner left it, so the showing done on copy 1 was not passed on.
        Assert.False(copies[2].Left.HandVisible);

        // A call that claims the owner's view from someone else is dropped.
        var view = copies[2].Sync.SceneObject.GetComponent<NetworkView>();
        // Sent straight through the view, bypassing the hand's own code, so it is the receivers
        // that have to refuse it. The right hands are checked because they are still visible and a
        // wrongly accepted call could be seen on them.
        NetworkMessageManager.DoSendMessage(view, "RpcSendVisibilityChanged", RemoteCallTarget.Others, false, false);
        Settle();
        Assert.True(copies[1].Right.HandVisible);
        Assert.True(copies[0].Right.HandVisible);
    }

    [Fact]
    public void A_late_joiner_learns_the_owners_hand_state_and_the_answer_goes_to_the_asker_only()
    {
        var clients = Rooms.InRoom("hands", 2).Select(c => c.Client).ToArray();
        int owner = clients[0].LocalPlayer.ActorNumber;
        var first = clients.Select(c => Player(c, owner)).ToArray();
        Host.Step();
        Settle();
        // With true as the second argument the change is not sent: the other copy still shows its
        // left hand after settling. The late joiner therefore cannot owe its knowledge to an
        // earlier broadcast.
        first[0].Left.SetHandVisibility(false, true);
        first[0].Right.SetHandVisibility(false, true);
        Settle();
        Assert.True(first[1].Left.HandVisible);

        var (late, _) = Rooms.Client("P3");
        late.JoinRoom("hands");
        Host.RunUntil(() => late.InRoom, 600, "joining late");
        var lateCopy = Player(late, owner);
        Settle();
        // Settling on both sides of a frame leaves room for the new copy's question and the
        // owner's answer to travel.
        Host.Step();
        Settle();
        Assert.False(lateCopy.Left.HandVisible);
        Assert.False(lateCopy.Right.HandVisible);
        // The earlier participant never learned of the hidden hand, so a visible hand here shows
        // that the answer was not sent to everyone.
        Assert.True(first[1].Left.HandVisible);
    }
}
