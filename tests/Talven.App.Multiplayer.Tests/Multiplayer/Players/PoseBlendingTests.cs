using System.Numerics;
using Talven.Engine;
using Talven.Engine.Testing;
using Talven.Multiplayer.Players;
using Talven.Platform.Rooms;

namespace Talven.Tests.Multiplayer.Players;

public sealed class PoseBlendingTests : IDisposable
{
    private readonly EngineTestHost _host = new();

    public void Dispose() => _host.Dispose();

    private static (NetworkedPlayer Player, RecordingAvatar Avatar) Remote()
    {
        var so = new SceneObject("Remote player");
        var player = so.AddComponent<NetworkedPlayer>();
        var avatar = new SceneObject("Avatar").AddComponent<RecordingAvatar>();
        player.SetTrackedPlayer(avatar);
        return (player, avatar);
    }

    private static TransformPackage At(float x, float handX = 0, float yawDegrees = 0)
    {
        var p = TransformPackage.CreateNew(false);
        p.HeadPosition = new Vector3(x, 1.6f, 0);
        p.HeadRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDegrees * MathF.PI / 180);
        p.LeftHandPosition = new Vector3(handX, 1, 0);
        p.RightHandPosition = new Vector3(handX, 1, 1);
        return p;
    }

    [Fact]
    public void A_new_package_starts_all_invalid_and_set_valid_clears_and_sets_bits()
    {
        Assert.Equal(-1, (int)TransformPackage.CreateNew(true).InvalidFlags);
        var p = TransformPackage.CreateNew(false);
        Assert.Equal(0, (int)p.InvalidFlags);
        Assert.Equal((1f, Quaternion.Identity), (p.LeftHandScale, p.RightHandRotation));
        p.SetValid(InvalidFlagsEnum.LeftHand | InvalidFlagsEnum.Head, false);
        p.SetValid(InvalidFlagsEnum.Head, true);
        Assert.Equal(InvalidFlagsEnum.LeftHand, p.InvalidFlags);
    }

    [Fact]
    public void The_first_package_shows_at_once_and_the_next_blends_one_interval_behind_never_beyond()
    {
        var (player, avatar) = Remote();
        player.UpdateToAndFromValues(At(0, 0, 0), 10f);
        player.Blend(player.ValueLerper.GetScalar(10.05f));
        Assert.Equal(At(0).HeadPosition, avatar.Shown[^1].HeadPosition);

        player.UpdateToAndFromValues(At(1, 1, 90), 10.1f);
        player.Blend(1);
        player.UpdateToAndFromValues(At(2, 2, 90), 10.2f);
        // Half an interval after the arrival: half-way from what was shown to the latest.
        player.Blend(player.ValueLerper.GetScalar(10.25f));
        var shown = avatar.Shown[^1];
        Assert.Equal(1.5f, shown.HeadPosition.X, 3);
        Assert.Equal(1.5f, shown.LeftHandPosition.X, 3);
        // Late: the latest pose holds, nothing is extrapolated.
        player.Blend(player.ValueLerper.GetScalar(11f));
        Assert.Equal(2f, avatar.Shown[^1].HeadPosition.X, 3);
    }

    [Fact]
    public void A_participant_standing_still_is_shown_at_exactly_the_same_pose_at_every_blend()
    {
        var (player, avatar) = Remote();
        // Values whose blend with themselves comes out a rounding error off for some t.
        var still = At(0.3f, 0.7f, 37);
        still.HeadPosition = new Vector3(0.3f, 1.7f, -2.9f);
        still.RightHandRotation = Quaternion.Normalize(new Quaternion(0.1f, 0.7f, -0.2f, 0.6f));
        player.UpdateToAndFromValues(still, 10f);
        player.Blend(1);
        player.UpdateToAndFromValues(still, 10.1f);
        for (int step = 1; step < 100; step++)
        {
            float t = step / 100f;
            player.Blend(t);
            var shown = avatar.Shown[^1];
            Assert.Equal(still.HeadPosition, shown.HeadPosition);
            Assert.Equal(still.LeftHandPosition, shown.LeftHandPosition);
            Assert.Equal(still.HeadRotation, shown.HeadRotation);
            Assert.Equal(still.RightHandRotation, shown.RightHandRotation);
        }
    }

    [Fact]
    public void Rotations_blend_as_a_normalised_linear_mix_and_flags_and_scales_are_copied()
    {
        var (player, avatar) = Remote();
        player.UpdateToAndFromValues(At(0, 0, 0), 1f);
        player.Blend(1);
        var next = At(0, 0, 90);
        next.HeadScale = 3;
        player.UpdateToAndFromValues(next, 1.1f);
        player.Blend(0.5f);
        var shown = avatar.Shown[^1];
        var expected = Quaternion.Normalize(Quaternion.Lerp(Quaternion.Identity, next.HeadRotation, 0.5f));
        Assert.True(Quaternion.Dot(expected, shown.HeadRotation) > 0.99999f, shown.HeadRotation.ToString());
        Assert.Equal(3f, shown.HeadScale);
    }

    [Fact]
    public void A_hand_that_turns_invalid_jumps_while_its_rotation_still_blends()
    {
        var (player, avatar) = Remote();
        player.UpdateToAndFromValues(At(0, 0, 0), 1f);
        player.Blend(1);
        var next = At(1, 5, 0);
        next.LeftHandRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
        next.SetValid(InvalidFlagsEnum.LeftHand, false);
        player.UpdateToAndFromValues(next, 1.1f);
        player.Blend(0.5f);
        var shown = avatar.Shown[^1];
        Assert.Equal(5f, shown.LeftHandPosition.X);
        Assert.Equal(2.5f, shown.RightHandPosition.X, 3);
        Assert.Equal(0.5f, shown.HeadPosition.X, 3);
        Assert.NotEqual(next.LeftHandRotation, shown.LeftHandRotation);
    }

    [Theory]
    [InlineData(InterpolationType.None, 2f, 90f)]
    [InlineData(InterpolationType.Positions, 1f, 90f)]
    [InlineData(InterpolationType.Rotations, 2f, 45f)]
    [InlineData(InterpolationType.Both, 1f, 45f)]
    public void The_interpolation_setting_picks_what_blends(InterpolationType mode, float x, float yaw)
    {
        var (player, avatar) = Remote();
        player.Interpolation = mode;
        player.UpdateToAndFromValues(At(0, 0, 0), 1f);
        player.Blend(1);
        player.UpdateToAndFromValues(At(2, 0, 90), 1.1f);
        player.Blend(0.5f);
        var shown = avatar.Shown[^1];
        Assert.Equal(x, shown.HeadPosition.X, 3);
        Assert.Equal(yaw, 2 * MathF.Acos(Math.Clamp(shown.HeadRotation.W, -1, 1)) * 180 / MathF.PI, 1);
    }

    [Fact]
    public void With_zero_vectors_avoided_a_hand_at_the_origin_jumps_there_and_back()
    {
        var (player, avatar) = Remote();
        player._avoidZeroVectors = true;
        player.UpdateToAndFromValues(At(0, 4), 1f);
        player.Blend(1);
        var atOrigin = At(0, 4);
        atOrigin.LeftHandPosition = Vector3.Zero;
        player.UpdateToAndFromValues(atOrigin, 1.1f);
        player.Blend(0.5f);
        Assert.Equal(Vector3.Zero, avatar.Shown[^1].LeftHandPosition);
        player.UpdateToAndFromValues(At(0, 4), 1.2f);
        player.Blend(0.5f);
        Assert.Equal(4f, avatar.Shown[^1].LeftHandPosition.X);
    }

    [Fact]
    public void The_head_snap_stops_blending_and_the_next_frame_blends_from_there()
    {
        var (player, avatar) = Remote();
        player.UpdateToAndFromValues(At(0), 1f);
        player.UpdateToAndFromValues(At(2), 1.1f);
        player.RPCSetOthersAtPositionAndRotation(new Vector3(10, 0, 0), Quaternion.Identity);
        player.Blend(0.5f);
        Assert.Equal(10f, avatar.Shown[^1].HeadPosition.X);
        player.UpdateToAndFromValues(At(12), 1.3f);
        player.Blend(0.5f);
        Assert.Equal(11f, avatar.Shown[^1].HeadPosition.X, 3);
    }

    [Fact]
    public void The_estimator_skips_at_most_two_long_gaps_while_filling_then_takes_every_interval()
    {
        var lerp = new LerpCalculator();
        Assert.Equal(1f, lerp.GetScalar(0.5f));
        lerp.UpdateInterval(5f);      // from 0: skipped
        lerp.UpdateInterval(5.1f);
        lerp.UpdateInterval(8f);      // skipped, the second
        lerp.UpdateInterval(10f);     // stored: no skips left
        Assert.Equal(2, lerp.StoredIntervals);
        Assert.Equal((0.1f + 2f) / 2, lerp.AverageInterval, 4);
        for (int i = 1; i <= 8; i++) lerp.UpdateInterval(10f + i * 0.1f);
        Assert.Equal(10, lerp.StoredIntervals);
        lerp.UpdateInterval(10.8f + 5f); // a full window takes even a long gap, dropping the oldest
        Assert.Equal((2f + 8 * 0.1f + 5f) / 10, lerp.AverageInterval, 3);
        Assert.Equal(0.5f, lerp.GetScalar(15.8f + lerp.AverageInterval / 2), 3);
        Assert.Equal(1f, lerp.GetScalar(100f));
    }

    [Theory]
    [InlineData(1, 0.15, 0.3)]
    [InlineData(2, 0.15, 0.3)]
    [InlineData(3, 1 / 60.0, 1 / 60.0)]
    public void A_slow_uneven_sender_is_drawn_moving_and_late_at_most_one_interval(int seed, double shortestFrame, double longestFrame)
    {
        var (player, avatar) = Remote();
        var stream = new RoomStream();
        var walk = SlowWalker.Walk(seed, shortestFrame, longestFrame, (x, info) =>
        {
            stream.BeginWrite();
            stream.SendNext(true);
            NetworkedPlayer.WritePackage(stream, At(x));
            stream.BeginRead(stream.Values.ToArray());
            player.OnRoomSerializeView(stream, info);
        }, () => avatar.Shown.Count == 0 ? null : avatar.Shown[^1].HeadPosition.X);
        SlowWalker.AssertDrawnMoving(walk, longestFrame);
    }
}
