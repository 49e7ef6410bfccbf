/*
 * Exercises the video viewer and its control panel as built from MediaViewerAssets, together with
 * the user, space and frame objects they react to. Load publishes the state holders, builds a
 * viewer, gives it a stored record and starts loading; WaitLoaded then steps the host until the
 * load succeeds or fails, and Panel attaches a control panel to the rig's frame where a test needs
 * one. The shared Rig counts callbacks, so tests can check that a load ends once and how many
 * broadcasts a user's action causes. User actions are imitated by calling the viewer, invoking
 * button clicks or sending pointer events to the template's own widgets.
 */
using System.Numerics;
using Talven.AppState;
using Talven.Assets;
using Talven.Backend.Http;
using Talven.Content.Spaces;
using Talven.Content.Viewers;
using Talven.Content.Viewers.Media;
using Talven.Engine;
using Talven.Engine.Testing;
using Talven.Engine.UI;
using Talven.Tests.Platform.Video;

namespace Talven.Tests.Content.Viewers.Media;

/// <summary>The video viewer and its panel from their templates, on the 3 s red-green-blue test video.</summary>
public sealed class VideoViewerTests
{
    /// <summary>
    /// Holds what one test touches, plus results filled in by the viewer's callbacks. Loaded and
    /// Error are the two ways a load can end; Loaded is a count and not a flag, so a repeated
    /// success call would show.
    /// </summary>
    private sealed class Rig
    {
        public VideoViewer Viewer = null!;
        public Transform ContentParent = null!;
        public TalvenUserState User = null!;
        public ContentSpaceManagerState Space = null!;
        public ViewerRoot Frame = null!;
        public int Loaded;
        public TalvenHttpError? Error;
        public int Broadcasts;

        /// <summary>
        /// Read from the viewer on each access, so it does not matter when the viewer obtains its
        /// controller. Until then it yields null in spite of its non-null type.
        /// </summary>
        public AbstractVideoController Controller => Viewer.Controller!;
    }

    /// <summary>Holders as a session has them (unless told otherwise), then the viewer loading the file.</summary>
    private static Rig Load(EngineTestHost host, string path, VideoViewerSetup? stored = null,
        ContentSpaceManagerState.SpaceLoadState spaceState = ContentSpaceManagerState.SpaceLoadState.Loaded, bool insideLoadingBox = false)
    {
        var rig = new Rig();
        // The platform, user and space holders are published before a viewer exists, so the viewer
        // can find them from its first moment.
        new PlatformState(PlatformState.Type.PC, PlatformState.SubState.Virtual, false).Publish(true);
        rig.User = new TalvenUserState();
        rig.User.UserLoadingBoxState.Set(insideLoadingBox ? TalvenUserState.LoadingBoxState.InsideLoadingBox : TalvenUserState.LoadingBoxState.NotInsideLoadingBox);
        rig.User.Publish(true);
        rig.Space = new ContentSpaceManagerState();
        rig.Space.LoadState.Set(spaceState);
        rig.Space.Publish(true);
        rig.Frame = new SceneObject("Frame").AddComponent<ViewerRoot>();
        rig.ContentParent = new SceneObject("Content").Transform;
        rig.Viewer = EngineObject.Instantiate(MediaViewerAssets.BuildVideoViewer(), rig.ContentParent, false).GetComponent<VideoViewer>()!;
        var entry = new ContentSetup { CachePath = path, Title = "Video" };
        rig.Viewer.Setup(rig.ContentParent, null!, entry, out _);
        // The record has to be in place before LoadContent, since a finished load is followed by
        // applying it. A fresh VideoViewerSetup says play, and tests that pass none rely on that
        // when they wait for IsPlaying.
        rig.Viewer.VideoViewerSetup = stored ?? new VideoViewerSetup();
        rig.Viewer.OnBroadcastUpdate += () => rig.Broadcasts++;
        host.Step(2);
        rig.Viewer.LoadContent(entry, () => rig.Loaded++, e => rig.Error = e);
        return rig;
    }

    /// <summary>
    /// An error ends the wait too, so a failed load reaches the test's own checks at once instead
    /// of using up the time limit. Returning therefore does not mean success.
    /// </summary>
    private static void WaitLoaded(EngineTestHost host, Rig rig) => host.RunUntil(() => rig.Loaded == 1 || rig.Error is not null, 5000, TestMedia.Decoder, "the video to load");

    [Fact]
    public void The_template_plays_on_the_plug_in_back_end_scaled_to_the_picture_and_applies_the_stored_state()
    {
        using var host = new EngineTestHost();
        var rig = Load(host, TestMedia.ColourVideo, new VideoViewerSetup { Progress = 1200, LoopState = false, Volume = 0.5f });
        WaitLoaded(host, rig);
        Assert.Null(rig.Error);
        Assert.Equal(VideoPlayerOptions.VideoPlayer, rig.Controller.PreferredPlayer);
        // The engine's own player exists in the template but its object is off, because the
        // plug-in player does the work.
        Assert.False(rig.Controller.EngineVideoPlayer!.SceneObject.ActiveSelf);
        // Width stays 1 and height becomes the picture's height over its width, so 0.75 is what a
        // 4:3 picture gives.
        Assert.Equal(new Vector3(1f, 0.75f, 1f), rig.ContentParent.LocalScale);
        Assert.False(rig.Viewer._thumbnailImage!.SceneObject.ActiveSelf);
        Assert.True(rig.Viewer._backPanel!.ActiveSelf);

        host.RunUntil(() => rig.Controller.IsPlaying && !rig.Controller.IsSeeking, 5000, "the stored state to play");
        Assert.True(rig.Viewer.DidApplyState);
        // The stored 1200 ms is the earliest valid position; the rest of the range covers play
        // during the wait.
        Assert.InRange(rig.Controller.CurrentTimeInSeconds, 1.2, 1.8);
        Assert.False(rig.Controller.LoopState);
        Assert.Equal(0.5f, rig.Controller.Volume);
        // Steps on after the state was applied: seeking and starting must not report the load as
        // finished a second time.
        host.Step(5);
        Assert.Equal(1, rig.Loaded);
    }

    [Fact]
    public void A_state_received_inside_the_loading_box_waits_for_the_user_to_leave_it()
    {
        using var host = new EngineTestHost();
        var rig = Load(host, TestMedia.ColourVideo, insideLoadingBox: true);
        WaitLoaded(host, rig);
        var received = new VideoViewerSetup { PlayState = true, Progress = 2000, MuteState = true, Volume = 0.8f, LoopState = false };
        // Nothing waits for this call, because inside the box it cannot take effect yet. The
        // received values must still land in the viewer's record, from where they are applied
        // later.
        rig.Viewer.ApplyVideoViewerStatesAsync(received);
        host.Step(10);
        Assert.False(rig.Viewer.DidApplyState);
        Assert.False(rig.Controller.IsPlaying);
        Assert.Equal(2000, rig.Viewer.VideoViewerSetup!.Progress);
        Assert.True(rig.Viewer.VideoViewerSetup.MuteState);

        // Hidden while inside the box: left as it is.
        rig.Viewer.contentShown = false;
        Assert.False(rig.Viewer._videoControllerEnvironmentCollider!.Enabled);
        rig.Viewer.contentShown = true;
        Assert.True(rig.Viewer._videoControllerEnvironmentCollider.Enabled);

        // Leaving the box is the only trigger here. Nobody passes the received state again, so the
        // viewer has to take it from its record.
        rig.User.UserLoadingBoxState.Set(TalvenUserState.LoadingBoxState.NotInsideLoadingBox);
        host.RunUntil(() => rig.Controller.IsPlaying && !rig.Controller.IsSeeking, 5000, "the received state");
        Assert.InRange(rig.Controller.CurrentTimeInSeconds, 2.0, 2.6);
        // MuteState outweighs the stored 0.8: the volume is set to 0 and the controller's own mute
        // flag stays off.
        Assert.Equal(0f, rig.Controller.Volume);
        Assert.False(rig.Controller.IsMuted);
    }

    [Fact]
    public void The_space_reaching_loaded_applies_the_record()
    {
        using var host = new EngineTestHost();
        // The space is still loading when the video is ready, so a finished video load alone must
        // not apply the record. The later change of LoadState does it, without any call to the
        // viewer.
        var rig = Load(host, TestMedia.ColourVideo, spaceState: ContentSpaceManagerState.SpaceLoadState.Loading);
        WaitLoaded(host, rig);
        host.Step(10);
        Assert.False(rig.Viewer.DidApplyState);
        rig.Space.LoadState.Set(ContentSpaceManagerState.SpaceLoadState.Loaded);
        host.RunUntil(() => rig.Controller.IsPlaying, 5000, "the record to apply");
    }

    [Fact]
    public void Procedure_edit_mode_pauses_never_starts_and_leaves_the_record()
    {
        using var host = new EngineTestHost();
        var rig = Load(host, TestMedia.ColourVideo);
        // Switched on before the load ends, so the default record, which asks for play, is met by
        // the mode when it would be applied.
        rig.Viewer.SetProcedureMode(true);
        WaitLoaded(host, rig);
        host.Step(20);
        Assert.False(rig.Controller.IsPlaying);
        // Reading the states normally writes the controller's play state into the record. In this
        // mode PlayState must stay true although the video rests, so that editing a procedure does
        // not turn a playing video into a paused one.
        var record = host.Wait(rig.Viewer.GetVideoViewerStatesAsync(0));
        Assert.True(record.PlayState);

        rig.Viewer.SetProcedureMode(false);
        rig.Viewer.Play();
        host.RunUntil(() => rig.Controller.IsPlaying, 5000, "play");
        // The second half covers the other order: entering the mode while the video runs has to
        // pause it, not merely block later starts.
        rig.Viewer.SetProcedureMode(true);
        host.Step(3);
        Assert.False(rig.Controller.IsPlaying);
    }

    [Fact]
    public void Hiding_the_content_pauses_the_video_and_turns_off_its_collider()
    {
        using var host = new EngineTestHost();
        var rig = Load(host, TestMedia.ColourVideo);
        WaitLoaded(host, rig);
        // Play must be reached first; otherwise the paused check below would pass without the
        // hiding having done anything.
        host.RunUntil(() => rig.Controller.IsPlaying, 5000, "play");
        rig.Viewer.contentShown = false;
        host.Step(3);
        Assert.False(rig.Controller.IsPlaying);
        Assert.False(rig.Viewer._videoControllerEnvironmentCollider!.Enabled);
        Assert.False(rig.Viewer.canvas!.Enabled);
    }

    [Fact]
    public void A_broken_file_ends_the_load_with_minus_one()
    {
        using var host = new EngineTestHost();
        var path = Path.Combine(host.DataFolder, "broken.mp4");
        File.WriteAllText(path, "no video here");
        var rig = Load(host, path);
        WaitLoaded(host, rig);
        // A few more steps give a late success callback the chance to appear after the error;
        // Loaded has to stay 0.
        host.Step(5);
        Assert.Equal(0, rig.Loaded);
        Assert.Equal(-1, (int)rig.Error!.StatusCode);
    }

    // A cut-off download, an empty file, a picture under a video's name: the load ends either way, never left waiting.
    [Theory]
    [InlineData("cut in half")]
    [InlineData("cut after its first kilobyte")]
    [InlineData("empty")]
    [InlineData("a picture")]
    public void A_damaged_video_ends_its_load_with_the_video_or_minus_one(string what)
    {
        using var host = new EngineTestHost();
        var whole = File.ReadAllBytes(TestMedia.ColourVideo);
        var path = Path.Combine(host.DataFolder, "damaged.mp4");
        // The last arm serves "a picture": 8 × 8 pixels at four bytes each give 256 bytes, encoded
        // as a well-formed PNG. It is thus an intact file of the wrong kind, unlike the truncated
        // ones.
        File.WriteAllBytes(path, what switch
        {
            "cut in half" => whole[..(whole.Length / 2)],
            "cut after its first kilobyte" => whole[..1024],
            "empty" => Array.Empty<byte>(),
            _ => Talven.Engine.ImageCodec.EncodePng(new byte[8 * 8 * 4], 8, 8),
        });
        var rig = Load(host, path);
        WaitLoaded(host, rig);
        // Either outcome is accepted, since a truncated file may still hold enough to open. What
        // counts is that WaitLoaded returned at all, and that an error comes with -1 and without a
        // success call.
        if (rig.Error is not null)
        {
            Assert.Equal(-1, (int)rig.Error.StatusCode);
            Assert.Equal(0, rig.Loaded);
        }
    }

    [Fact]
    public void An_old_picture_record_becomes_a_paused_video_record()
    {
        var migrated = VideoViewerSetupMigration.Migrate(new MediaViewerSetup { Title = "Old", LockedState = true })!;
        Assert.Equal("Old", migrated.Title);
        Assert.True(migrated.LockedState);
        Assert.False(migrated.PlayState);
        Assert.Equal(1f, migrated.Volume);
        Assert.True(migrated.LoopState);
        // Null and a foreign record are treated differently: null gives a fresh record that plays,
        // whereas a record of another kind, here a PDF's, gives null, which a caller must expect.
        Assert.True(VideoViewerSetupMigration.Migrate(null)!.PlayState);
        Assert.Null(VideoViewerSetupMigration.Migrate(new PdfViewerSetup()));
    }

    [Fact]
    public void Starting_one_viewer_pauses_the_enabled_others_and_replay_starts_again_without_a_panel_event()
    {
        using var host = new EngineTestHost();
        var first = Load(host, TestMedia.ColourVideo);
        WaitLoaded(host, first);
        // Built by hand and not through Load, which would publish a second set of state holders
        // and create another frame. Both viewers here live under the same user and space state.
        var second = EngineObject.Instantiate(MediaViewerAssets.BuildVideoViewer(), first.ContentParent, false).GetComponent<VideoViewer>()!;
        second.Setup(first.ContentParent, null!, new ContentSetup(), out _);
        int loaded = 0;
        second.LoadContent(new ContentSetup { CachePath = TestMedia.ColourVideo }, () => loaded++, _ => { });
        host.RunUntil(() => loaded == 1 && second.Controller!.IsPlaying && !second.Controller.IsSeeking, 5000, "the second to play");

        first.Viewer.Play();
        host.Step(2);
        Assert.True(first.Controller.IsPlaying);
        Assert.False(second.Controller!.IsPlaying);

        // A disabled viewer does not hear the others.
        first.Viewer.Enabled = false;
        second.Play();
        host.Step(2);
        Assert.True(first.Controller.IsPlaying && second.Controller.IsPlaying);
        first.Viewer.Enabled = true;

        // Moves the position well away from zero, so that the drop from above 1.0 to at most 0.6
        // after the click proves a real jump back.
        host.RunUntil(() => first.Controller.CurrentTimeInSeconds > 1.0, 5000, "a second of play");
        var panel = Panel(host, first);
        // Counts the panel's own event, which replay must leave silent, whereas the panel's Play
        // and loop button do raise it.
        int panelBroadcasts = 0;
        panel.OnBroadcastUpdate += () => panelBroadcasts++;
        panel._replayButton!.OnClick.Invoke();
        host.RunUntil(() => !first.Controller.IsSeeking, 5000, "the replay");
        Assert.InRange(first.Controller.CurrentTimeInSeconds, 0, 0.6);
        Assert.True(first.Controller.IsPlaying);
        Assert.Equal(0, panelBroadcasts);
    }

    [Fact]
    public void Fast_forward_plays_at_twice_the_speed_and_stop_pauses_at_the_start()
    {
        using var host = new EngineTestHost();
        var rig = Load(host, TestMedia.ColourVideo, new VideoViewerSetup { PlayState = false });
        WaitLoaded(host, rig);
        // Lets the stored pause take effect first; while it is still pending it could compete with
        // the play that fast forward starts.
        host.RunUntil(() => rig.Viewer.DidApplyState && !rig.Controller.IsSeeking, 5000, "the state");
        host.Step(4);
        // Turning fast forward on also starts a resting video: there is no Play call, yet the
        // position is expected to pass 1.0. The rate changes within the call, to 2 here and back
        // to 1 when it is turned off.
        rig.Viewer.ToggleFastForward(true);
        Assert.True(rig.Controller.IsFastForwarding);
        Assert.Equal(2f, rig.Controller.PluginVideoPlayer!.PlaybackRate);
        host.RunUntil(() => rig.Controller.IsPlaying && rig.Controller.CurrentTimeInSeconds > 1.0, 5000, "fast play");
        rig.Viewer.ToggleFastForward(false);
        Assert.Equal(1f, rig.Controller.PluginVideoPlayer.PlaybackRate);

        rig.Viewer.Stop();
        host.RunUntil(() => !rig.Controller.Stopping, 5000, "the stop");
        host.Step(3);
        Assert.False(rig.Controller.IsPlaying);
        Assert.InRange(rig.Controller.CurrentTimeInSeconds, 0, 0.15);
    }

    /// <summary>
    /// The frame gets its UI root before the panel's Setup receives that frame. Each test calls
    /// this after its load has ended, so the panel meets a controller that already has a video.
    /// </summary>
    private static ContentVideoControlUI Panel(EngineTestHost host, Rig rig)
    {
        var uiRoot = SceneObject.CreateWithTransform<RectTransform>("UI Root");
        rig.Frame.SetUIRoot(uiRoot.Rect());
        var panel = EngineObject.Instantiate(MediaViewerAssets.BuildVideoControlUI(), uiRoot.Transform, false).GetComponent<ContentVideoControlUI>()!;
        panel.Setup(rig.Frame, rig.Frame.SceneObject, rig.Viewer);
        return panel;
    }

    [Fact]
    public void Dragging_the_progress_bar_seeks_and_broadcasts_once_at_the_end()
    {
        using var host = new EngineTestHost();
        var rig = Load(host, TestMedia.ColourVideo, new VideoViewerSetup { PlayState = false });
        WaitLoaded(host, rig);
        var panel = Panel(host, rig);
        host.Step(5);
        // Cleared after the panel has settled, so that only broadcasts caused by the drag are
        // counted.
        rig.Broadcasts = 0;
        var bar = panel._progressBar!;
        // The bar's range is the video's length in seconds, so a bar value is a time: 2.3 below
        // means 2.3 s.
        Assert.Equal((float)rig.Controller.LengthInSeconds, bar.MaxValue);
        var press = new PointerEventData(null) { Button = PointerButton.Left };
        // The press must come before the value change, as it marks the change as a drag. While it
        // is held the panel must not move the bar back to the video's position, and nothing is
        // broadcast until the release.
        bar.OnPointerDown(press);
        bar.Value = 2.3f;
        host.Step(3);
        Assert.Equal(0, rig.Broadcasts);
        Assert.Equal(2.3f, bar.Value);
        bar.OnPointerUp(press);
        Assert.Equal(1, rig.Broadcasts);
        host.RunUntil(() => !rig.Controller.IsSeeking, 5000, "the seek");
        host.Step(3);
        Assert.InRange(rig.Controller.CurrentTimeInSeconds, 2.2, 2.4);
        // The text cuts fractions off, so a position near 2.3 s reads 0:02.
        Assert.Equal("0:02", panel._elapsedTimeText!.Text);
        Assert.Equal("0:03", panel._totalTimeText!.Text);
    }

    [Fact]
    public void Play_at_the_end_of_a_video_that_does_not_loop_starts_again_from_zero()
    {
        using var host = new EngineTestHost();
        var rig = Load(host, TestMedia.ColourVideo, new VideoViewerSetup { PlayState = false, LoopState = false });
        WaitLoaded(host, rig);
        var panel = Panel(host, rig);
        int panelBroadcasts = 0;
        panel.OnBroadcastUpdate += () => panelBroadcasts++;
        host.RunUntil(() => rig.Viewer.DidApplyState && !rig.Controller.IsSeeking, 5000, "the state");
        host.Step(5);
        // The two buttons show the current mode, not the one a click would bring: play-once is
        // visible because looping is off, and clicking it later turns looping on.
        Assert.True(panel._loopButton!.SceneObject.ActiveSelf == false && panel._playOnceButton!.SceneObject.ActiveSelf);
        rig.Viewer.SetTimeSecs(rig.Controller.LengthInSeconds);
        // Being within 0.1 s of the length counts as the end, since the last position reached need
        // not equal the length exactly.
        host.RunUntil(() => !rig.Controller.IsSeeking && rig.Controller.LengthInSeconds - rig.Controller.CurrentTimeInSeconds < 0.1, 5000, "the end");
        // Called on the panel and not on the viewer, because the restart has to raise the panel's
        // event once as well.
        panel.Play();
        Assert.Equal(1, panelBroadcasts);
        host.RunUntil(() => rig.Controller.IsPlaying && !rig.Controller.IsSeeking, 5000, "the restart");
        Assert.InRange(rig.Controller.CurrentTimeInSeconds, 0, 0.6);
        host.Step(2);
        Assert.True(panel._pauseButton!.SceneObject.ActiveSelf && !panel._playButton!.SceneObject.ActiveSelf);

        // The loop button switches to the other mode, and the panel shows it.
        panel._playOnceButton.OnClick.Invoke();
        Assert.True(rig.Controller.LoopState);
        Assert.True(panel._loopButton.SceneObject.ActiveSelf && !panel._playOnceButton.SceneObject.ActiveSelf);
        // One from the play above and one from the loop button.
        Assert.Equal(2, panelBroadcasts);
    }

    [Theory]
    [InlineData(350f, false)]
    [InlineData(351f, true)]
    public void The_layout_and_the_progress_bar_follow_the_frame_width(float width, bool regular)
    {
        using var host = new EngineTestHost();
        var rig = Load(host, TestMedia.ColourVideo);
        WaitLoaded(host, rig);
        var panel = Panel(host, rig);
        rig.Frame.UIRoot!.SizeDelta = new Vector2(width, 300f);
        host.Step(2);
        Assert.Equal(regular, panel._regularUiParent!.ActiveSelf);
        Assert.Equal(!regular, panel._miniautreUiParent!.ActiveSelf);
        // Both layouts share a single progress bar that is moved between two parents. Code that
        // keeps a reference to it stays valid when the width crosses 350.
        Assert.Same(regular ? panel._regularUiProgressBarParent : panel._miniatureUiProgressBarParent, panel._progressBar!.Transform.Parent);
    }

    [Theory]
    [InlineData(0f, "Volume Muted")]
    [InlineData(0.49f, "Volume Low")]
    [InlineData(0.5f, "Volume Full")]
    public void The_volume_slider_sets_the_volume_and_its_icon(float volume, string icon)
    {
        using var host = new EngineTestHost();
        var rig = Load(host, TestMedia.ColourVideo);
        WaitLoaded(host, rig);
        var panel = Panel(host, rig);
        host.Step(3);
        // Drops broadcasts from loading and set-up, so the count of 1 below belongs to the slider
        // alone.
        rig.Broadcasts = 0;
        panel.ToggleVolumeSlider();
        Assert.True(panel._volumeSliderHolder!.ActiveSelf);
        var press = new PointerEventData(null) { Button = PointerButton.Left };
        panel._volumeSlider!.OnPointerDown(press);
        panel._volumeSlider.Value = volume;
        // The volume follows the slider while it is still held, but the broadcast waits for the
        // release, so a drag sends one update and not one per movement.
        Assert.Equal(volume, rig.Controller.Volume);
        panel._volumeSlider.OnPointerUp(press);
        Assert.Equal(1, rig.Broadcasts);
        host.Step(2);
        // The icon needs a step to follow, and it is recognised by its texture's name, for example
        // "Volume Low Icon" for 0.49.
        Assert.Equal(icon + " Icon", panel._volumeIconHolderMain!.Sprite!.Texture!.Name);

        // Reporting the frame as out of view closes everything that can float over it: the volume
        // slider opened above, the sub-panel and the on-screen buttons.
        rig.Frame.BoundsVisibilityUpdated(false);
        Assert.False(panel._volumeSliderHolder.ActiveSelf || panel._subPanel!.ActiveSelf || panel._screenButtonsParent!.ActiveSelf);
    }

    [Fact]
    public void The_on_screen_buttons_show_with_a_pointer_and_hide_half_a_second_after_the_last_leaves()
    {
        using var host = new EngineTestHost();
        var rig = Load(host, TestMedia.ColourVideo, new VideoViewerSetup { PlayState = false });
        WaitLoaded(host, rig);
        var panel = Panel(host, rig);
        var buttons = panel._screenButtonsParent!;
        Assert.False(buttons.ActiveSelf);
        PointerEventData Pointer(int id) => new(null) { PointerId = id };

        // Pointer 7 never entered, so its exit must change nothing. A plain counter would go to -1
        // here, reach only 1 after the two entries, and hide the buttons when pointer 1 leaves
        // although pointer 2 is still there.
        panel.OnPointerExit(Pointer(7));
        panel.OnPointerEnter(Pointer(1));
        panel.OnPointerEnter(Pointer(2));
        Assert.True(buttons.ActiveSelf);
        panel.OnPointerExit(Pointer(1));
        // 0.7 s is longer than the hide delay, so buttons that are still visible prove that no
        // countdown runs while one pointer remains.
        StepSeconds(host, 0.7f);
        Assert.True(buttons.ActiveSelf);
        panel.OnPointerExit(Pointer(2));
        // The countdown starts with the last exit: after 0.3 s the buttons still show, and after a
        // further 0.3 s, 0.6 in all, the half second is over.
        StepSeconds(host, 0.3f);
        Assert.True(buttons.ActiveSelf);
        StepSeconds(host, 0.3f);
        Assert.False(buttons.ActiveSelf);
    }

    /// <summary>
    /// Steps until the engine's clock has moved on by at least the given time, because a number of
    /// frames would not fix how many seconds pass. It can overshoot by the length of the last step.
    /// </summary>
    private static void StepSeconds(EngineTestHost host, float seconds)
    {
        double end = Time.RealtimeSinceStartupAsDouble + seconds;
        while (Time.RealtimeSinceStartupAsDouble < end) host.Step();
    }

    [Fact]
    public void Skips_move_ten_seconds_through_the_controller_and_another_viewer_leaves_the_panel_inert()
    {
        using var host = new EngineTestHost();
        var rig = Load(host, TestMedia.ColourVideo, new VideoViewerSetup { PlayState = false });
        WaitLoaded(host, rig);
        var panel = Panel(host, rig);
        int controllerBroadcasts = 0;
        rig.Controller.OnBroadcastUpdate += () => controllerBroadcasts++;
        // The video lasts 3 s, less than one skip, so the test looks at who reports the skip and
        // not at the position: the event comes from the controller.
        panel._skipForwardButton!.OnClick.Invoke();
        Assert.Equal(1, controllerBroadcasts);

        var lines = new List<string>();
        void Record(string text, object? _, LogType type) => lines.Add(text);
        // The log event is static, so the handler is removed in the finally block; otherwise a
        // failed assertion would leave it collecting lines during later tests.
        Log.MessageReceived += Record;
        try
        {
            var other = EngineObject.Instantiate(MediaViewerAssets.BuildVideoControlUI()).GetComponent<ContentVideoControlUI>()!;
            // A viewer of the wrong type is reported in the log and not by an exception, and the
            // panel is left with no viewer.
            other.Setup(rig.Frame, rig.Frame.SceneObject, new SceneObject("Pdf").AddComponent<Talven.Content.Viewers.Pdf.PdfViewer>());
            Assert.Contains(lines, l => l.Contains("Can't cast type 'PdfViewer' to 'VideoViewer'"));
            Assert.Null(other.Viewer);
        }
        finally
        {
            Log.MessageReceived -= Record;
        }
    }
}
