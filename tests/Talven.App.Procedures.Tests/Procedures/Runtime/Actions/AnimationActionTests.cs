/*
 * Tests how an animation action plays a clip on a target: frame range, duration, wrap modes,
 * progress, stopping, failures and silent execution. xUnit builds a new instance of the class for
 * a test case, so the constructor makes a fresh fixture with its own Pump and Dispose releases it.
 * A test shapes an action with Wave, runs it through Play, steps the fixture's host and compares
 * the arm with the pose PoseAt computes. For timed plays the expected clip time counts one frame
 * more than the steps taken since the start.
 */
using Talven.Common.Procedures;
using Talven.Engine;
using Talven.Procedures.Player;
using Talven.Procedures.Runtime;
using WrapMode = Talven.Common.Procedures.ConfigurationAction.WrapMode;

namespace Talven.Tests.Procedures.Runtime.Actions;

public sealed class AnimationActionTests : IDisposable
{
    /// <summary>
    /// Seconds in one host frame. Expected poses are worked out from step counts with it, so it has
    /// to match the frame length the host steps by.
    /// </summary>
    private const float Frame = 1f / 60f;
    private readonly MediaActionFixture _f = new();
    private readonly SceneObject _pump;
    private readonly Transform _arm;

    public AnimationActionTests()
    {
        _pump = _f.AnimatedTarget("Pump");
        _arm = MediaActionFixture.Arm(_pump);
    }

    public void Dispose() => _f.Dispose();

    // The arm's pose at a time of the two-second clip.
    private static (float Y, float Z) PoseAt(float seconds) => (4f * Math.Clamp(seconds - 1f, 0f, 1f), -2f * Math.Clamp(seconds, 0f, 1f));

    private void AtPose(float seconds)
    {
        // The arm moves along Z in the first second and along Y in the second, so the pair tells
        // times apart over the whole clip: 1.5 s gives Y 2 and Z -2. The last argument below is a
        // number of decimals, not a tolerance.
        var (y, z) = PoseAt(seconds);
        Assert.Equal(y, _arm.LocalPosition.Y, 2);
        Assert.Equal(z, _arm.LocalPosition.Z, 2);
    }

    private AnimationConfigurationHandler Play(AnimationConfigurationAction action, bool useProgress = false, CancellationToken quickly = default) =>
        _f.Invoke<AnimationConfigurationHandler>(action, quickly, useProgress);

    /// <summary>
    /// Arguments left out stay null on the action, which is how the tests reach the handler's own
    /// defaults for range, mode, duration and speed.
    /// </summary>
    private static AnimationConfigurationAction Wave(int? start = null, int? end = null, WrapMode? mode = null, float? duration = null, float? speed = null) =>
        new() { Target = "Pump", AnimationName = "Wave", StartFrame = start, EndFrame = end, Mode = mode, Duration = duration, Speed = speed };

    /// <summary>
    /// A start past the end is pulled down to it, so 30 to 10 plays 10 to 10, and a missing end
    /// stands for frame 48. A negative start becomes 0 without a message.
    /// </summary>
    [Theory]
    [InlineData(null, 60, 0, 48, "End frame should not be higher than the last frame (48) in the animation")]
    [InlineData(30, 10, 10, 10, "Start frame should not be higher than end frame. If you want to play backwards, enable the Play backwards option instead")]
    [InlineData(60, null, 48, 48, "Start frame should not be higher than the last frame (48) in the animation ")]
    [InlineData(-5, 20, 0, 20, null)]
    public void The_range_is_corrected_against_the_clips_last_frame_with_its_message(int? start, int? end, int validStart, int validEnd, string? message)
    {
        var handler = Play(Wave(start, end));
        var controller = handler.Controller!;
        Assert.Equal(48, controller.LastFrame);
        Assert.Equal((validStart, validEnd), (controller.StartFrame, controller.EndFrame));
        if (message is null) Assert.Empty(_f.Log.Errors);
        else Assert.Contains(message, _f.Log.Errors);
    }

    [Theory]
    [InlineData(null, null, 2f * 48 / 49)]
    [InlineData(null, 2f, 2f * 48 / 49 / 2)]
    [InlineData(3f, 2f, 3f)] // a set duration wins over the speed
    public void The_duration_follows_the_range_and_the_speed_unless_set(float? duration, float? speed, float expected)
    {
        // Frames 0 to 47 are 48 of the clip's 49 frames, both ends counted, so at normal speed
        // they take 48/49 of two seconds, about 1.96 s. Speed 2 halves that.
        var handler = Play(Wave(0, 47, duration: duration, speed: speed));
        Assert.Equal(expected, handler.Controller!.Duration, 5);
    }

    [Fact]
    public void A_once_play_runs_its_duration_ends_on_the_last_pose_and_removes_its_controller()
    {
        var handler = Play(Wave(duration: 1f));
        _f.Host.Step(30);
        // A duration of 1 s squeezes the two-second clip, so clip time runs at double speed: 31
        // frames give about 1.03 s, just after the arm has begun to rise.
        AtPose(31 * Frame * 2f);
        Assert.Null(MediaActionFixture.Outcome(handler));
        _f.Host.RunUntil(() => handler.CompletedTask!.IsCompleted, 40);
        Assert.True(MediaActionFixture.Outcome(handler));
        AtPose(2f);
        // The controller outlives the completion by up to a frame, so its removal can be checked
        // after one more step.
        _f.Host.Step();
        Assert.Null(_pump.GetComponent<AnimationController>());
    }

    [Theory]
    [InlineData(WrapMode.Once, true)]
    [InlineData(WrapMode.Loop, false)]
    public void Quick_autoplay_ends_a_once_play_at_once_but_a_loop_still_plays(WrapMode mode, bool ends)
    {
        _f.Player.IsAutoPlaying = ProcedurePlayer.AutoPlayMode.Quick;
        var handler = Play(Wave(mode: mode, duration: 1f));
        if (ends)
        {
            // No frame has been stepped yet: the once play is already complete and in its final
            // pose when Play returns.
            Assert.True(MediaActionFixture.Outcome(handler));
            AtPose(2f);
            return;
        }
        Assert.True(handler.Controller!.IsLerping);
        _f.Host.Step(10);
        AtPose(11 * Frame * 2f);
    }

    // Passes that wrap add their frame times up in floats: the poses are compared to within two frames.
    private void NearPose(float seconds)
    {
        // Two frames at double speed are 0.067 s of clip, which moves Y by 0.27 at its 4 units a
        // second, so 0.3 just covers them.
        var (y, z) = PoseAt(seconds);
        Assert.Equal(y, _arm.LocalPosition.Y, 0.3);
        Assert.Equal(z, _arm.LocalPosition.Z, 0.3);
    }

    [Fact]
    public void Ping_pong_turns_at_each_end_and_loop_starts_again_at_the_start()
    {
        var pingPong = Play(Wave(mode: WrapMode.PingPong, duration: 1f));
        _f.Host.Step(40);
        NearPose(41 / 30f);
        // 101 frames are 1.68 passes, so the way back is 0.68 done and the clip time is 2 - 41/30,
        // about 0.63 s.
        _f.Host.Step(60);
        NearPose(2f - 41 / 30f); // on the way back
        Assert.Null(MediaActionFixture.Outcome(pingPong));

        var loop = Play(Wave(mode: WrapMode.Loop, duration: 1f));
        Assert.True(MediaActionFixture.Outcome(pingPong)); // the new play ended the earlier one
        _f.Host.Step(40);
        NearPose(41 / 30f);
        _f.Host.Step(60);
        NearPose(41 / 30f); // the same pose one pass later
        Assert.Null(MediaActionFixture.Outcome(loop));
    }

    [Fact]
    public void A_stop_ends_the_earlier_play_on_its_final_pose_and_the_controller_goes_at_the_frames_end()
    {
        var playing = Play(Wave(mode: WrapMode.Loop, duration: 1f));
        _f.Host.Step(10);
        // The stop names the target but no clip. It ends the looping play, which jumps from
        // mid-clip to the final pose before another frame runs.
        var stop = Play(new AnimationConfigurationAction { Target = "Pump", Action = AnimationConfigurationAction.ActionType.Stop });
        Assert.True(MediaActionFixture.Outcome(playing));
        AtPose(2f);
        _f.Host.Step();
        Assert.True(MediaActionFixture.Outcome(stop));
        Assert.Null(_pump.GetComponent<AnimationController>());
    }

    [Fact]
    public void A_fire_value_starts_the_timed_play_once_when_progress_reaches_it()
    {
        var action = Wave(duration: 1f);
        action.OnProgressFireValue = 0.5f;
        var handler = Play(action, useProgress: true);
        handler.UpdateProgress(0.2f, false);
        Assert.False(handler.Controller!.IsLerping);
        handler.UpdateProgress(0.6f, false);
        Assert.True(handler.Controller.IsLerping);
        _f.Host.Step(10);
        // Progress is still past the fire value here. A second start would set the clip back to
        // its beginning, while 12 frames of one unbroken play give 0.4 s.
        handler.UpdateProgress(0.9f, false);
        _f.Host.Step();
        AtPose(12 * Frame * 2f); // not started again
    }

    [Fact]
    public void Progress_without_a_fire_value_drives_the_pose_and_completing_instantly_ends_it()
    {
        var handler = Play(Wave(), useProgress: true);
        handler.UpdateProgress(0.25f, false);
        _f.Host.Step();
        AtPose(0.5f);
        // Completing instantly overrides the progress passed with it: the arm goes to the clip's
        // end, not to 0.3 of it.
        handler.UpdateProgress(0.3f, true);
        Assert.True(MediaActionFixture.Outcome(handler));
        AtPose(2f);
    }

    [Fact]
    public void An_inactive_target_completes_at_once_on_the_final_pose()
    {
        var other = _f.AnimatedTarget("Idle");
        var arm = MediaActionFixture.Arm(other);
        // Switched off before the play, and no frame is stepped afterwards, so both the result and
        // the pose have to come from the call itself.
        other.SetActive(false);
        var handler = Play(new AnimationConfigurationAction { Target = "Idle", AnimationName = "Wave", Duration = 1f });
        Assert.True(MediaActionFixture.Outcome(handler));
        Assert.Equal(4f, arm.LocalPosition.Y, 2);
    }

    [Theory]
    [InlineData("Nobody", "Wave", "[AnimationConfigurationHandler] No target object Nobody")]
    [InlineData("Plain", "Wave", "[AnimationConfigurationHandler] Failed to find AnimationReference")]
    [InlineData("Pump", "Run", "[AnimationConfigurationHandler] Failed to find AnimationName")]
    public void A_missing_target_reference_or_clip_fails_with_its_text(string target, string clip, string error)
    {
        _f.Target("Plain");
        var handler = Play(new AnimationConfigurationAction { Target = target, AnimationName = clip });
        Assert.False(MediaActionFixture.Outcome(handler));
        Assert.Contains(error, _f.Log.Errors);
    }

    [Fact]
    public void Silent_execution_sets_the_pose_and_its_record_puts_the_hierarchy_back()
    {
        var record = new RevertRecord(_f.Player);
        var action = Wave();
        action.PlayBackwards = true;
        Assert.Null(action.GetActionHandler(out var handler));
        // Null means success, otherwise the return value is the error text. Played backwards,
        // progress 0.75 leaves a quarter of the clip, 0.5 s; the record then holds what Rollback
        // needs to return the arm to its starting pose.
        Assert.Null(handler!.SilentExecute(_f.Player, record, 0.75f));
        AtPose(0.5f);
        record.Rollback();
        AtPose(0f);

        Assert.Equal("Target not valid", new AnimationConfigurationHandler(new AnimationConfigurationAction { Target = "x" }).SilentExecute(_f.Player, record, 1f));
    }
}
