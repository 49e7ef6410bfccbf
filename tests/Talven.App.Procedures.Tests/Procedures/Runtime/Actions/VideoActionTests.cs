/*
 * Runs the play-video handler against a real video controller whose rig hangs under the fixture's
 * "Screen" target, while the tests step the engine frame by frame. Run starts an action and hands
 * back its handler without waiting for it to end, so a test then steps until the video plays, the
 * handler completes or a log line appears. Handler outcome and video position are checked
 * separately, because a handler can complete while the seek it asked for is still running. An
 * outcome of null means the action is still going on.
 */
using Talven.Common.Procedures;
using Talven.Content.Viewers;
using Talven.Engine;
using Talven.Platform.Video;
using Talven.Procedures.Player;
using Talven.Procedures.Runtime;
using Talven.Tests.Content.Viewers.Media;
using Talven.Tests.Platform.Video;
using VideoAction = Talven.Common.Procedures.PlayVideoConfigurationAction.ActionType;

namespace Talven.Tests.Procedures.Runtime.Actions;

/// <summary>The play-video action on the three-second ffmpeg test video.</summary>
public sealed class VideoActionTests : IDisposable
{
    private readonly MediaActionFixture _f = new();
    private readonly VideoTestRig _rig;

    public VideoActionTests()
    {
        // The name has to match the Target that Run passes. The video sits in the rig below this
        // cube, not on the cube itself, so the handler has to look further than the target object.
        var screen = _f.Target("Screen");
        _rig = VideoTestRig.Make(VideoPlayerOptions.EnginePlayer);
        _rig.Root.Transform.SetParent(screen.Transform, false);
        _rig.Controller.URL = TestMedia.ColourVideo;
    }

    public void Dispose() => _f.Dispose();

    private AbstractVideoController Video => _rig.Controller;

    private PlayVideoConfigurationHandler Run(float? start, float? end, bool? loop = null, VideoAction action = VideoAction.Play,
        CancellationToken quickly = default, float? volume = null) =>
        _f.Invoke<PlayVideoConfigurationHandler>(new PlayVideoConfigurationAction
        {
            Target = "Screen", StartTime = start, EndTime = end, Loop = loop, Action = action, Volume = volume,
        }, quickly);

    /// <summary>
    /// Playback starts some frames after Run, once the video is prepared. Tests that cancel, stop
    /// or read the position midway wait here first, so that they act on a running stretch.
    /// </summary>
    private void UntilPlaying() => _f.Host.RunUntil(() => Video.IsPlaying, 5000, TestMedia.Decoder, "the video to play");

    [Fact]
    public void A_stretch_plays_from_its_start_to_its_end_then_pauses_there_and_completes()
    {
        var handler = Run(1f, 1.6f);
        UntilPlaying();
        // The lower bound allows a seek landing just short of 1 s, the upper one the time played
        // before the wait noticed.
        Assert.InRange(Video.CurrentTimeInSeconds, 0.95, 1.3);
        _f.Host.RunUntil(() => handler.CompletedTask!.IsCompleted, 5000, "the stretch to end");
        Assert.True(MediaActionFixture.Outcome(handler));
        _f.Host.Step(3);
        Assert.False(Video.IsPlaying);
        Assert.InRange(Video.CurrentTimeInSeconds, 1.5, 1.7);
        _f.Host.Step();
        // The controller component that ran the stretch must be gone from the target once the
        // action is over.
        Assert.Null(_rig.Root.Transform.Parent!.SceneObject.GetComponent<ProcedureVideoController>());
    }

    [Fact]
    public void Quick_autoplay_pauses_a_stretch_where_it_is_and_completes_without_preparing()
    {
        // Set before Run, because the outcome is read with no frame in between: the handler has to
        // complete inside Invoke. Assert.True also fails on null, so it proves completion as well
        // as success.
        _f.Player.IsAutoPlaying = ProcedurePlayer.AutoPlayMode.Quick;
        var handler = Run(1f, 2f);
        Assert.True(MediaActionFixture.Outcome(handler));
        Assert.False(Video.IsPrepared);
    }

    [Fact]
    public void A_loop_seeks_back_to_its_start_and_finishing_quickly_does_not_stop_it()
    {
        using var quickly = new CancellationTokenSource();
        var handler = Run(0.2f, 0.8f, loop: true, quickly: quickly.Token);
        UntilPlaying();
        quickly.Cancel();
        // The log line marks the seek back. The 30 frames after it give the cancelled token time
        // to act, and the null outcome then shows that a loop ignores it.
        _f.Host.RunUntil(() => _f.Log.Infos.Any(l => l.StartsWith("[ProcedureVideoController] Resetting progress to start")), 5000, "the loop to seek back");
        _f.Host.Step(30);
        Assert.Null(MediaActionFixture.Outcome(handler));
        Assert.True(Video.CurrentTimeInSeconds < 0.9);
    }

    [Fact]
    public void Finishing_quickly_during_a_stretch_leaves_at_the_next_frame_at_its_end()
    {
        using var quickly = new CancellationTokenSource();
        var handler = Run(0f, 2.5f, quickly: quickly.Token);
        UntilPlaying();
        quickly.Cancel();
        // Two frames are far less than the 2.5 s stretch, so completion can only come from the
        // token. The jump to the end may still be seeking, hence the wait before the position is
        // read.
        _f.Host.Step(2);
        Assert.True(MediaActionFixture.Outcome(handler));
        _f.Host.RunUntil(() => !Video.IsSeeking, 600);
        Assert.InRange(Video.CurrentTimeInSeconds, 2.4, 2.6);
        Assert.False(Video.IsPlaying);
    }

    [Fact]
    public void Stop_ends_the_playing_stretch_at_its_end_and_completes_at_once()
    {
        // As a loop this would not end by itself. The stop action carries no times, so the 2.5 s
        // reached below is the end of the stretch it interrupts.
        var playing = Run(0f, 2.5f, loop: true);
        UntilPlaying();
        var stop = Run(null, null, action: VideoAction.Stop);
        Assert.True(MediaActionFixture.Outcome(stop));
        Assert.True(MediaActionFixture.Outcome(playing));
        _f.Host.RunUntil(() => !Video.IsSeeking, 600);
        Assert.False(Video.IsPlaying);
        Assert.InRange(Video.CurrentTimeInSeconds, 2.4, 2.6);
    }

    /// <summary>
    /// The expected values are products: 0.8 player times 0.5 action gives 0.4, and 0.25 once the
    /// player goes to 0.5. The platform's 50 % halves both, to 0.2 and 0.125.
    /// </summary>
    [Theory]
    [InlineData(false, 0.4f, 0.25f)]
    [InlineData(true, 0.2f, 0.125f)] // a platform factor of 50 %
    public void The_volume_is_the_platforms_times_the_players_times_the_actions_and_follows_the_player(bool platformHalf, float first, float afterChange)
    {
        if (platformHalf) _rig.Root.AddComponent<PlatformVideoVolumeChanger>().pcVolume = 50f;
        _f.Player.State.Volume.Set(0.8f);
        var handler = Run(0f, 2f, volume: 0.5f);
        UntilPlaying();
        Assert.Equal(first, Video.Volume, 3);
        _f.Player.State.Volume.Set(0.5f);
        _f.Host.Step();
        Assert.Equal(afterChange, Video.Volume, 3);
        // Still running, so the new volume reached the action already playing and not a fresh one.
        Assert.Null(MediaActionFixture.Outcome(handler));
    }

    /// <summary>
    /// Missing times give the whole video, and times outside it are clamped to 0 and 3. A start
    /// after the end is returned unchanged, 2 and 1, and only reported through the text.
    /// </summary>
    [Theory]
    [InlineData(null, null, 0, 3, false)]
    [InlineData(-1f, 9f, 0, 3, false)]
    [InlineData(2f, 1f, 2, 1, true)]
    public void The_stretch_is_held_within_the_video(float? start, float? end, double validStart, double validEnd, bool error)
    {
        _rig.Prepare(_f.Host, TestMedia.ColourVideo);
        var text = ProcedureVideoController.GetValidStartAndEndTime(Video, new PlayVideoConfigurationAction { StartTime = start, EndTime = end }, out var s, out var e);
        Assert.Equal(validStart, s, 1);
        Assert.Equal(validEnd, e, 1);
        Assert.Equal(error, text == "PlayVideoConfigurationAction] Video system expects start time to be lower than end time.");
    }

    [Fact]
    public void A_target_without_a_video_fails_with_its_text()
    {
        _f.Target("Plain");
        var handler = _f.Invoke<PlayVideoConfigurationHandler>(new PlayVideoConfigurationAction { Target = "Plain" });
        Assert.False(MediaActionFixture.Outcome(handler));
        Assert.Contains("[PlayVideoConfigurationHandler] Failed to find AbstractVideoController. Target is not a video.", _f.Log.Errors);
    }

    [Fact]
    public void Silent_execution_moves_the_video_to_the_stretchs_end_and_its_record_moves_it_back()
    {
        var record = new RevertRecord(_f.Player);
        var handler = new PlayVideoConfigurationHandler(new PlayVideoConfigurationAction { Target = "Screen", EndTime = 2f });
        Assert.Null(handler.SilentExecute(_f.Player, record, 1f));
        // SilentExecute returns before the video is prepared. The rollback entry appears only
        // later, so rolling back before this wait would undo nothing.
        _f.Host.RunUntil(() => record.RollbackActions.Count == 1, 5000, TestMedia.Decoder, "the video to prepare");
        _f.Host.RunUntil(() => !Video.IsSeeking, 600);
        Assert.Equal(2.0, Video.CurrentTimeInSeconds, 1);
        record.Rollback();
        _f.Host.RunUntil(() => !Video.IsSeeking, 600);
        Assert.Equal(0.0, Video.CurrentTimeInSeconds, 1);
    }
}
