using System.Numerics;
using Talven.Engine;
using Talven.Multiplayer.Players;
using Talven.Platform.Rooms;
using Talven.Tests.Foundation;
using Talven.Tests.Platform.Rooms;

namespace Talven.Tests.Multiplayer.Players;

public sealed class NetworkedPlayerStreamTests : RoomTestBase
{
    private readonly LogCapture _logs;

    public NetworkedPlayerStreamTests(RoomServerFixture fixture) : base(fixture) => _logs = new LogCapture(reset: false);

    private static (NetworkedPlayer Player, RecordingAvatar? Avatar) Copy(RoomClient client, int viewId, bool withAvatar = true)
    {
        var player = ViewObject<NetworkedPlayer>(client, viewId, "Player " + viewId + " at " + client.NickName);
        player.SceneObject.AddComponent<CallProbe>();
        RecordingAvatar? avatar = null;
        if (withAvatar)
        {
            avatar = new SceneObject("Avatar").AddComponent<RecordingAvatar>();
            avatar.Transform.SetParent(player.Transform, false);
            player.SetTrackedPlayer(avatar);
        }
        player.NetworkInitialize();
        return (player, avatar);
    }

    [Fact]
    public void The_owner_streams_eleven_values_and_a_sender_without_avatar_one()
    {
        var both = InRoom("np-stream", 2);
        var (owner, other) = (both[0].Client, both[1].Client);
        int id = owner.AllocateViewId();
        var (sender, pose) = Copy(owner, id);
        var (_, shown) = Copy(other, id);
        pose!.Pose.HeadPosition = new Vector3(1, 2, 3);
        pose.Pose.RightHandScale = 0.5f;
        pose.Pose.SetValid(InvalidFlagsEnum.LeftHand, false);
        Until(() => shown!.Shown.Count > 0 && shown.Shown[^1].HeadPosition == new Vector3(1, 2, 3), "the pose at the other client");
        var got = shown!.Shown[^1];
        Assert.Equal((InvalidFlagsEnum.LeftHand, 0.5f), (got.InvalidFlags, got.RightHandScale));
        Assert.True(sender.IsLocal);

        var stream = new RoomStreamProbe();
        Assert.Equal(11, stream.Written(sender));
        sender.SetTrackedPlayer(null);
        Assert.Equal(1, stream.Written(sender));
        // The receiver keeps showing the last pose.
        Host.Step(20);
        Assert.Equal(new Vector3(1, 2, 3), shown.Shown[^1].HeadPosition);
    }

    // A value no pose can hold: a number that is not finite, or a rotation of no length that normalizes to NaN.
    public static TheoryData<string> UnusableValues => ["a NaN hand position", "a head rotation of no length", "a hand rotation too short to normalize"];

    private static void Spoil(ref TransformPackage pose, string value)
    {
        switch (value)
        {
            case "a NaN hand position": pose.LeftHandPosition = new Vector3(float.NaN, 0, 0); break;
            case "a head rotation of no length": pose.HeadRotation = new Quaternion(0, 0, 0, 0); break;
            default: pose.RightHandRotation = new Quaternion(1e-30f, 0, 0, 0); break;
        }
    }

    [Theory]
    [MemberData(nameof(UnusableValues))]
    public void A_frame_with_an_unusable_value_is_dropped_and_logged_once_per_sender(string value)
    {
        var both = InRoom("np-nan-" + Guid.NewGuid().ToString("N")[..8], 2);
        var (owner, other) = (both[0].Client, both[1].Client);
        int id = owner.AllocateViewId();
        var (_, pose) = Copy(owner, id);
        var (_, shown) = Copy(other, id);
        pose!.Pose.HeadPosition = new Vector3(1, 1, 1);
        Until(() => shown!.Shown.Count > 0 && shown.Shown[^1].HeadPosition.X == 1, "a good pose");
        Spoil(ref pose.Pose, value);
        pose.Pose.HeadPosition = new Vector3(5, 5, 5);
        const string dropped = "[NetworkedPlayer] Dropped a pose with a value that is not a finite number from actor ";
        Until(() => _logs.Lines.Any(l => l.Text.StartsWith(dropped)), "the bad frame refused");
        // Frames keep coming (real time, not frames, paces the sender): still dropped, logged no more.
        var until = DateTime.UtcNow.AddMilliseconds(300);
        Until(() => DateTime.UtcNow > until, "more frames");
        Assert.Equal(1f, shown!.Shown[^1].HeadPosition.X);
        Assert.Single(_logs.Lines, l => l.Text.StartsWith(dropped));
    }

    [Fact]
    public void The_head_snap_and_pointer_calls_count_only_from_the_owner()
    {
        var all = InRoom("np-calls", 3);
        var (owner, other, stranger) = (all[0].Client, all[1].Client, all[2].Client);
        int id = owner.AllocateViewId();
        // The owner's copy has no avatar, so its stream carries no pose that could blend the snap away before it shows.
        var (sender, _) = Copy(owner, id, withAvatar: false);
        var (_, shown) = Copy(other, id);
        var (fake, _) = Copy(stranger, id);

        sender.SetOthersAtPositionAndRotation(new Vector3(7, 0, 0), Quaternion.Identity);
        Until(() => shown!.Shown.Exists(s => s.HeadPosition.X == 7), "the snap");

        fake.SetOthersAtPositionAndRotation(new Vector3(-9, 0, 0), Quaternion.Identity);
        fake.SendUpdateControllerPointerDisplay(NetworkedPlayer.ShowLeftKey, false, false);
        // Both calls refused at the owner and the other client (the pointer call came second).
        Until(() => new[] { "RPCSetOthersAtPositionAndRotation", "UpdateControllerPointerDisplay" }.All(call =>
            _logs.Lines.Count(l => l.Text.StartsWith("[NetworkedPlayer] Dropped " + call + " from actor " + stranger.LocalPlayer.ActorNumber)) == 2), "the stranger's calls refused");
        // The stranger's snap never shows.
        Assert.DoesNotContain(shown!.Shown, s => s.HeadPosition.X == -9f);
        Assert.DoesNotContain((false, false), shown.Pointers);
    }

    public static TheoryData<Vector3, Quaternion> UnusableSnaps => new()
    {
        { new Vector3(float.NaN, 0, 0), Quaternion.Identity },
        { new Vector3(float.PositiveInfinity, 0, 0), Quaternion.Identity },
        { new Vector3(3, 0, 0), new Quaternion(0, 0, 0, 0) },
        { new Vector3(3, 0, 0), new Quaternion(float.NaN, 0, 0, 1) },
    };

    [Theory]
    [MemberData(nameof(UnusableSnaps))]
    public void The_owners_head_snap_with_an_unusable_value_is_dropped(Vector3 position, Quaternion rotation)
    {
        var both = InRoom("np-snap-" + Guid.NewGuid().ToString("N")[..8], 2);
        var (owner, other) = (both[0].Client, both[1].Client);
        int id = owner.AllocateViewId();
        var (sender, _) = Copy(owner, id, withAvatar: false);
        var (_, shown) = Copy(other, id);

        sender.SetOthersAtPositionAndRotation(position, rotation);
        Until(() => _logs.Lines.Any(l => l.Text.StartsWith("[NetworkedPlayer] Dropped a head snap")) || shown!.Shown.Exists(s => !s.IsFinite), "the snap taken or dropped");
        Assert.DoesNotContain(shown!.Shown, s => !s.IsFinite);
        sender.SetOthersAtPositionAndRotation(new Vector3(7, 0, 0), Quaternion.Identity);
        Until(() => shown.Shown.Exists(s => s.HeadPosition.X == 7), "a good snap after it");
    }

    [Fact]
    public void A_late_joiner_sees_a_pointer_hidden_before_it_came()
    {
        var both = InRoom("np-pointer", 2);
        var (owner, other) = (both[0].Client, both[1].Client);
        int id = owner.AllocateViewId();
        var (sender, _) = Copy(owner, id);
        var (_, shown) = Copy(other, id);
        sender.ShowLeftHandPointer = false;
        Until(() => shown!.Pointers.Contains((false, false)), "the hidden pointer at the other client");
        Assert.Contains($"[NetworkedPlayer] NetworkedPlayer {{{id}ShowLeft=False}}", _logs.Infos);

        var (late, _) = Connected("Late");
        Assert.True(late.JoinRoom("np-pointer"));
        Until(() => late.InRoom, "the late joiner in");
        // The state went to the room before the call, so the call's arrival above means the join carried it.
        var (copy, seen) = Copy(late, id);
        Assert.False(copy.ShowLeftHandPointer);
        Assert.True(copy.ShowRightHandPointer);
        Assert.Equal([(false, false), (true, true)], seen!.Pointers);
    }

    [Fact]
    public void Participant_indexes_go_up_from_zero_and_a_newcomer_takes_a_freed_one()
    {
        var first = InRoom("np-index", 1)[0].Client;
        var clients = new List<RoomClient> { first };
        PlayerIndexAssigner.AssignPlayerIndex(first.LocalPlayer, first);
        for (int i = 1; i < 4; i++)
        {
            var (c, _) = Connected("P" + (i + 1));
            Assert.True(c.JoinRoom("np-index"));
            Until(() => c.InRoom && c.CurrentRoom!.Players.Values.Count(p => p.CustomProperties.ContainsKey(PlayerIndexAssigner.PlayerIndexListKey)) == i, "the earlier indexes known");
            PlayerIndexAssigner.AssignPlayerIndex(c.LocalPlayer, c);
            clients.Add(c);
        }
        Until(() => clients.All(c => PlayerIndexAssigner.GetIdForPlayer(c.LocalPlayer) >= 0), "every index echoed");
        Assert.Equal([0, 1, 2, 3], clients.Select(c => PlayerIndexAssigner.GetIdForPlayer(c.LocalPlayer)));
        // Asking again changes nothing.
        PlayerIndexAssigner.AssignPlayerIndex(clients[2].LocalPlayer, clients[2]);
        Assert.True(clients[1].LeaveRoom());
        Until(() => first.CurrentRoom!.PlayerCount == 3, "the leave seen");

        var (fifth, _) = Connected("P5");
        Assert.True(fifth.JoinRoom("np-index"));
        Until(() => fifth.InRoom && fifth.CurrentRoom!.PlayerCount == 4, "the fifth in");
        PlayerIndexAssigner.AssignPlayerIndex(fifth.LocalPlayer, fifth);
        Until(() => PlayerIndexAssigner.GetIdForPlayer(fifth.LocalPlayer) >= 0, "the fifth's index");
        Assert.Equal(1, PlayerIndexAssigner.GetIdForPlayer(fifth.LocalPlayer));
        Assert.Equal(-1, PlayerIndexAssigner.GetIdForPlayer(null));
        PlayerIndexAssigner.CleanUp(fifth.LocalPlayer);
        Assert.Equal(-1, PlayerIndexAssigner.GetIdForPlayer(fifth.LocalPlayer));
    }
}

/// <summary>Writes one stream frame of an observer and counts its values.</summary>
internal sealed class RoomStreamProbe
{
    private readonly RoomStream _stream = new();

    public int Written(IRoomStreamObserver observer)
    {
        _stream.BeginWrite();
        observer.OnRoomSerializeView(_stream, default);
        return _stream.Count;
    }
}
