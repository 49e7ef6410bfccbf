/*
 * Drives VideoViewerPlayback directly, with no viewer, panel or space around it, to check how it
 * applies stored states and how play, pause, stop and seek interact. Make pairs a playback object
 * with the setup record it reaches through a delegate, so a test can watch both the controller and
 * the record. Tests that need a video own an EngineTestHost and advance it with Step, RunUntil or
 * Wait; a check placed before the next step sees what the call did by itself. The tests at the end
 * call static helpers for layout, icon, time text and scale and need no host.
 */
using System.Numerics;
using Talven.Content.Spaces;
using Talven.Content.Viewers;
using Talven.Content.Viewers.Media;
using Talven.Engine.Testing;
using Talven.Tests.Platform.Video;

namespace Talven.Tests.Content.Viewers.Media;

/// <summary>The video viewer's playback side over the plug-in back end, on the 3 s red-green-blue test video.</summary>
public sealed class VideoViewerPlaybackTests
{
    /// <summary>
    /// The delegate hands out the same record instance on each call, so a test sees what the
    /// playback writes into it and can compare it by reference. Callers play and seek straight
    /// after this returns, without a separate wait for the load.
    /// </summary>
    private static (VideoViewerPlayback Playback, VideoViewerSetup Record) Make(EngineTestHost host)
    {
        var rig = VideoTestRig.Make(VideoPlayerOptions.VideoPlayer).Prepare(host, TestMedia.ColourVideo);
        var record = new VideoViewerSetup();
        return (new VideoViewerPlayback(rig.Controller, () => record), record);
    }

    [Fact]
    public void A_state_waits_for_ready_then_seeks_sets_volume_zero_for_mute_and_plays_three_frames_later()
    {
        using var host = new EngineTestHost();
        var (playback, record) = Make(host);
        bool ready = false;
        playback.CanApplyState = () => ready;
        var received = new VideoViewerSetup { PlayState = true, Progress = 1500, MuteState = true, Volume = 0.8f, LoopState = false };
        // Muting the controller beforehand gives the later IsMuted check something to prove: a
        // muted state is carried out as volume 0 (the 0.8 is overridden) while the controller's
        // own mute flag is cleared.
        playback.Controller.Mute(true);

        // With CanApplyState false the call still completes and stores the received progress in
        // the record, but DidApplyState stays false and the player does not start. The second call
        // below passes that record back in once the gate is open.
        host.Wait(playback.ApplyVideoViewerStatesAsync(received));
        Assert.False(playback.DidApplyState);
        Assert.Equal(1500, record.Progress);
        Assert.False(playback.Controller.IsPlaying);

        ready = true;
        // No step separates this call from the next three checks, so volume, loop and mute have to
        // be set before the method first waits.
        var applying = playback.ApplyVideoViewerStatesAsync(record);
        Assert.Equal(0f, playback.Controller.Volume);
        Assert.False(playback.Controller.LoopState);
        Assert.False(playback.Controller.IsMuted);
        // Two steps are one short of the three-frame delay, so play must still be pending here.
        host.Step(2);
        Assert.False(playback.Controller.IsPlaying);
        host.RunUntil(() => applying.IsCompleted, 10);
        host.RunUntil(() => playback.Controller.IsPlaying && !playback.Controller.IsSeeking, 5000);
        // Progress is in milliseconds, so 1500 means 1.5 s; the room up to 2.0 allows for what
        // plays while the loop waits for the seek to settle.
        Assert.InRange(playback.Controller.CurrentTimeInSeconds, 1.5, 2.0);
    }

    [Fact]
    public void A_paused_state_that_reaches_a_playing_video_leaves_it_resting_exactly_where_the_state_says()
    {
        using var host = new EngineTestHost();
        var (playback, _) = Make(host);
        playback.Play();
        host.RunUntil(() => playback.Controller.IsPlaying && playback.Controller.CurrentTimeInSeconds > 0.2, 5000);

        var applying = playback.ApplyVideoViewerStatesAsync(new VideoViewerSetup { PlayState = false, Progress = 1500 });
        host.RunUntil(() => applying.IsCompleted && !playback.Controller.IsSeeking, 5000);
        // Five more steps would expose a video that is still running: the position must equal 1.5
        // s to six decimals, so even one frame of drift fails.
        host.Step(5);
        Assert.False(playback.Controller.IsPlaying);
        Assert.Equal(1.5, playback.Controller.CurrentTimeInSeconds, 6);
    }

    [Fact]
    public void A_pause_that_arrives_while_an_earlier_play_state_waits_is_the_one_that_holds()
    {
        using var host = new EngineTestHost();
        var (playback, _) = Make(host);
        var playing = playback.ApplyVideoViewerStatesAsync(new VideoViewerSetup { PlayState = true, Progress = 500 });
        // A single step leaves the first call inside its delay, so the two calls overlap. The wait
        // below covers both tasks, because the older one must also finish without starting the
        // video or moving it to 0.5 s.
        host.Step(1);
        var paused = playback.ApplyVideoViewerStatesAsync(new VideoViewerSetup { PlayState = false, Progress = 1500 });
        host.RunUntil(() => playing.IsCompleted && paused.IsCompleted && !playback.Controller.IsSeeking, 5000);
        host.Step(5);
        Assert.False(playback.Controller.IsPlaying);
        Assert.Equal(1.5, playback.Controller.CurrentTimeInSeconds, 6);
    }

    // A user's play right after the video came up met the stored paused state still waiting, which then paused it for good.
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void A_play_or_pause_while_a_state_waits_is_the_one_that_holds(bool statePlays, bool userPlays)
    {
        using var host = new EngineTestHost();
        var (playback, _) = Make(host);
        var applying = playback.ApplyVideoViewerStatesAsync(new VideoViewerSetup { PlayState = statePlays });
        host.Step(1);
        Assert.False(applying.IsCompleted);
        if (userPlays) playback.Play();
        else playback.Pause();
        host.RunUntil(() => applying.IsCompleted, 10);
        host.Step(15);
        Assert.Equal(userPlays, playback.Controller.IsPlaying);
        // The position backs up the flag: fifteen steps of play have to pass 0.2 s, while the
        // paused case must not get beyond it.
        Assert.Equal(userPlays, playback.Controller.CurrentTimeInSeconds > 0.2);
    }

    [Fact]
    public void In_procedure_edit_mode_a_state_never_starts_the_video()
    {
        using var host = new EngineTestHost();
        var (playback, _) = Make(host);
        playback.SetProcedureMode(true);
        var applying = playback.ApplyVideoViewerStatesAsync(new VideoViewerSetup { PlayState = true });
        // The task has to complete even though play is refused, so whoever awaits it is not left
        // hanging.
        host.RunUntil(() => applying.IsCompleted, 20);
        host.Step(5);
        Assert.False(playback.Controller.IsPlaying);
    }

    [Fact]
    public void Starting_one_video_pauses_the_others_that_allow_it()
    {
        using var host = new EngineTestHost();
        var (first, _) = Make(host);
        var (second, _) = Make(host);
        var (stubborn, _) = Make(host);
        // The flag is set on the video that should keep running, not on those that start later:
        // this one plays first and must survive both later Play calls.
        stubborn.PauseOtherViewersOnPlay = false;
        foreach (var p in new[] { first, second, stubborn }) p.SetListening(true);
        stubborn.Play();
        first.Play();
        host.RunUntil(() => first.Controller.IsPlaying && stubborn.Controller.IsPlaying, 5000);

        second.Play();
        host.Step(3);
        Assert.False(first.Controller.IsPlaying);
        Assert.True(second.Controller.IsPlaying);
        Assert.True(stubborn.Controller.IsPlaying);
        // Each playback that was told to listen is told to stop, so none stays subscribed after
        // the test.
        foreach (var p in new[] { first, second, stubborn }) p.SetListening(false);
    }

    [Fact]
    public void Stop_at_the_start_pauses_at_once_and_a_later_seek_keeps_playing()
    {
        using var host = new EngineTestHost();
        var (playback, _) = Make(host);
        Assert.Equal(0, playback.Controller.CurrentTimeInSeconds);
        // At time zero there is nothing to seek back to, so Stop finishes inside the call and
        // Stopping is already false without a step.
        playback.Stop();
        Assert.False(playback.Controller.Stopping);
        Assert.False(playback.Controller.IsPlaying);

        playback.Play();
        playback.SetTimeSecs(1.2);
        host.RunUntil(() => !playback.Controller.IsSeeking, 5000);
        host.Step(10);
        // Still playing after the seek shows that the finished stop left no pending pause behind
        // for the next seek to trigger.
        Assert.True(playback.Controller.IsPlaying);
    }

    [Fact]
    public void Stop_while_playing_goes_back_to_the_start_and_pauses_there()
    {
        using var host = new EngineTestHost();
        var (playback, _) = Make(host);
        playback.Play();
        host.RunUntil(() => playback.Controller.CurrentTimeInSeconds > 0.8, 5000);
        playback.Stop();
        // Away from the start, Stop needs a seek back first, and Stopping stays true until that is
        // over and the video rests.
        Assert.True(playback.Controller.Stopping);
        host.RunUntil(() => !playback.Controller.Stopping, 5000, "the stop");
        host.Step(5);
        Assert.False(playback.Controller.IsPlaying);
        Assert.InRange(playback.Controller.CurrentTimeInSeconds, 0, 0.15);
    }

    [Fact]
    public void Seeks_asked_for_during_a_seek_keep_only_the_last()
    {
        using var host = new EngineTestHost();
        var (playback, _) = Make(host);
        playback.SetTimeSecs(1.0);
        playback.SetTimeSecs(2.0);
        // The seek to 1.0 is under way, so the later two only overwrite ReSeekTo: 2.0 is dropped
        // and 2.5 runs afterwards. The wait checks both flags because a finished first seek alone
        // does not mean the last target was reached.
        playback.SetTimeSecs(2.5);
        Assert.True(playback.Controller.ReSeek);
        Assert.Equal(2.5, playback.Controller.ReSeekTo);
        host.RunUntil(() => !playback.Controller.IsSeeking && !playback.Controller.ReSeek, 5000);
        host.Step(3);
        Assert.InRange(playback.Controller.CurrentTimeInSeconds, 2.4, 2.6);
    }

    [Fact]
    public void The_record_reads_the_video_in_whole_milliseconds()
    {
        using var host = new EngineTestHost();
        var (playback, record) = Make(host);
        playback.SetTimeSecs(1.2345);
        host.RunUntil(() => !playback.Controller.IsSeeking, 5000);
        var read = host.Wait(playback.GetVideoViewerStatesAsync(0));
        Assert.Same(record, read);
        // The expectation uses the time the controller reports, not the one requested, since a
        // seek may land elsewhere. Fractions are cut off: 1.2345 s would be stored as 1234.
        Assert.Equal(Math.Truncate(playback.Controller.CurrentTimeInSeconds * 1000), record.Progress);
        Assert.False(record.PlayState);
    }

    [Fact]
    public void A_broken_file_ends_the_load_with_minus_one()
    {
        using var host = new EngineTestHost();
        var rig = VideoTestRig.Make(VideoPlayerOptions.VideoPlayer);
        var playback = new VideoViewerPlayback(rig.Controller, () => new VideoViewerSetup());
        Talven.Backend.Http.TalvenHttpError? error = null;
        // Subscribed before the URL is set, because setting it starts the load that is expected to
        // fail.
        playback.LoadFailed += e => error = e;
        var path = Path.Combine(host.DataFolder, "broken.mp4");
        File.WriteAllText(path, "no video here");
        rig.Controller.URL = path;
        host.RunUntil(() => error is not null, 5000, "the load error");
        Assert.Equal(-1, (int)error!.StatusCode);
    }

    /// <summary>
    /// The limit is exclusive: exactly 350 still gets the small layout.
    /// </summary>
    [Theory]
    [InlineData(350f, false)]
    [InlineData(351f, true)]
    public void The_regular_layout_starts_above_350(float width, bool regular) =>
        Assert.Equal(regular, VideoViewerPlayback.UsesRegularLayout(width));

    [Theory]
    [InlineData(0f, VolumeIcon.Muted)]
    [InlineData(0.49f, VolumeIcon.Low)]
    [InlineData(0.5f, VolumeIcon.Full)]
    public void The_volume_icon_follows_the_slider(float volume, VolumeIcon icon) =>
        Assert.Equal(icon, VideoViewerPlayback.IconFor(volume));

    /// <summary>
    /// Fractions of a second are dropped, not rounded (65.9 gives 1:05), and minutes never roll
    /// over into hours: 3725 is 62 × 60 + 5, so 62:05.
    /// </summary>
    [Theory]
    [InlineData(5, "0:05")]
    [InlineData(65.9, "1:05")]
    [InlineData(600, "10:00")]
    [InlineData(3725, "62:05")]
    public void Time_texts_read_minutes_and_seconds(double seconds, string text) =>
        Assert.Equal(text, VideoViewerPlayback.ConvertTimeToString(seconds));

    /// <summary>
    /// The longer side keeps scale 1 and the other becomes the ratio of the two, 1080 / 1920 =
    /// 0.5625; depth stays 1.
    /// </summary>
    [Fact]
    public void Wide_and_tall_pictures_scale_the_content_to_their_shape()
    {
        Assert.Equal(new Vector3(1f, 0.5625f, 1f), VideoViewerPlayback.ScaleForContent(1920, 1080));
        Assert.Equal(new Vector3(0.5625f, 1f, 1f), VideoViewerPlayback.ScaleForContent(1080, 1920));
    }
}
