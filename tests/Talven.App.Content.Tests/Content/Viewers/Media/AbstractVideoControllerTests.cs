/*
 * Runs one video controller against the engine's player and the plug-in player, and expects the
 * same behaviour except where a test names a difference. A VideoTestRig holds the controller with
 * both back ends; Prepared also loads the colour video and returns once it is ready. Playback and
 * seeks take several frames, so tests start an action and then step the host or run it until a
 * condition holds, with a limit that turns a hang into a failure. Log lines are collected from the
 * constructor onwards, because some results, such as an overridden player choice, are also checked
 * by their message.
 */
using Talven.Content.Viewers;
using Talven.Engine;
using Talven.Engine.Testing;
using Talven.Engine.UI;
using Talven.Platform.Video;
using Talven.Tests.Media;
using Talven.Tests.Platform.Video;

namespace Talven.Tests.Content.Viewers.Media;

/// <summary>The video controller over both back ends, on ffmpeg-made test videos (3 s: red, green, blue).</summary>
public sealed class AbstractVideoControllerTests : IDisposable
{
    private readonly EngineTestHost _host = new();
    /// <summary>
    /// Everything logged since the constructor ran, in order. Tests search it for a line and don't
    /// compare the whole list, so extra messages do no harm.
    /// </summary>
    private readonly List<(LogType Type, string Text)> _lines = new();

    public AbstractVideoControllerTests()
    {
        // Subscribed before any rig is made, so messages from the controller's start-up are caught
        // as well. The event passes the text first and the type last; the tuple turns them round.
        Log.MessageReceived += (text, _, type) => _lines.Add((type, text));
    }

    public void Dispose() => _host.Dispose();

    private static VideoTestRig MakeRig(VideoPlayerOptions option, bool visionOS = false, bool withEngine = true, bool withPlugin = true) =>
        VideoTestRig.Make(option, visionOS, withEngine, withPlugin);

    /// <summary>
    /// Rig with both back ends present and the video loaded. Tests that need a failed load, a
    /// missing player or another platform use MakeRig instead.
    /// </summary>
    private VideoTestRig Prepared(VideoPlayerOptions option) => MakeRig(option).Prepare(_host, TestMedia.ColourVideo);

    public static TheoryData<VideoPlayerOptions> BackEnds => new() { VideoPlayerOptions.EnginePlayer, VideoPlayerOptions.VideoPlayer };

    [Theory]
    [MemberData(nameof(BackEnds))]
    public void A_prepared_video_gives_its_size_length_and_picture_and_plays(VideoPlayerOptions option)
    {
        var rig = Prepared(option);
        var c = rig.Controller;
        Assert.Equal((64, 48), c.GetSize());
        // A tolerance, because the two back ends need not report the same length for the 3 s file.
        Assert.InRange(c.LengthInSeconds, 2.9, 3.1);
        Assert.Equal(10f, c.Framerate, 1);
        Assert.NotNull(c.Texture);
        // The back end not chosen is hidden.
        Assert.False((option == VideoPlayerOptions.VideoPlayer ? rig.Engine.SceneObject : rig.Plugin.SceneObject).ActiveSelf);

        int plays = 0;
        // Subscribed after preparing and before Play, so the count of one covers this call alone.
        c.OnPlay += () => plays++;
        c.Play();
        _host.RunUntil(() => c.CurrentTimeInSeconds > 0.5, 5000, "playback");
        Assert.True(c.IsPlaying);
        Assert.Equal(1, plays);
        c.Pause();
        // Pausing is given two frames to reach the back end before the state is read.
        _host.Step(2);
        Assert.False(c.IsPlaying);

        // Asking again once prepared answers at once.
        int again = 0;
        c.SetPrepareCompleted(() => again++);
        // No step follows this call: the callback must run inside Prepare itself, because the
        // video is already loaded.
        c.Prepare();
        Assert.Equal(1, again);
        Assert.Contains(_lines, l => l.Text == "[Video] Video Pre-Prepared");
    }

    [Theory]
    [MemberData(nameof(BackEnds))]
    public void A_seek_ends_once_with_its_callback_and_a_seek_to_the_current_time_is_ignored(VideoPlayerOptions option)
    {
        var c = Prepared(option).Controller;
        int finished = 0, running = 0;
        c.SetSeekCompleted(() => finished++, () => running++);

        // A seek to where the video already stands starts nothing, so no completion arrives. Code
        // that waits for the callback after such a call would wait in vain.
        c.SetTime(c.CurrentTimeInSeconds);
        _host.Step(5);
        Assert.False(c.IsSeeking);
        Assert.Equal(0, finished);

        // IsSeeking must be true as soon as SetTime returns, before any frame has run.
        c.SetTime(2.3);
        Assert.True(c.IsSeeking);
        _host.RunUntil(() => !c.IsSeeking, 5000, "the seek");
        // Extra frames after the end, so that a second completion would be counted and fail the
        // check below.
        _host.Step(5);
        Assert.Equal(1, finished);
        // The seek may land a little before 2.3, so up to 0.3 s early is accepted. The picture
        // must be blue, the last colour of the video, which shows that the texture moved and not
        // just the clock.
        Assert.InRange(c.CurrentTimeInSeconds, 2.0, 2.4);
        Assert.Equal('B', TestMedia.ColourAt(c.Texture));
        Assert.Contains(_lines, l => l.Text == "[Video] Change IsSeeking to True");
        Assert.Contains(_lines, l => l.Text == "[Video] Change IsSeeking to False");
    }

    [Fact]
    public void A_slow_seek_ends_only_once_its_picture_shows_and_the_video_runs_on_from_there()
    {
        var rig = Prepared(VideoPlayerOptions.VideoPlayer);
        var c = rig.Controller;
        // Makes the plug-in's seek slow enough to be looked at halfway: 0.25 s after SetTime it
        // must still be running.
        rig.Plugin.SeekCost = 0.5;
        int finished = 0;
        c.SetSeekCompleted(() => finished++);
        c.Play();
        _host.RunUntil(() => c.CurrentTimeInSeconds > 0.1, 5000, "playback");

        c.SetTime(2.3);
        double start = Time.TimeAsDouble;
        _host.RunUntil(() => Time.TimeAsDouble - start >= 0.25, 5000, "a while into the seek");
        // The old picture still stands: neither the seek nor the position may claim the target yet.
        Assert.True(c.IsSeeking);
        Assert.Equal(0, finished);
        // Playback had only just passed 0.1 s, so the position has to stay below 1.0 until the new
        // picture is there. Reporting 2.3 early would fail here.
        Assert.True(c.CurrentTimeInSeconds < 1.0, $"position {c.CurrentTimeInSeconds} during the seek");

        _host.RunUntil(() => finished == 1, 5000, "the seek");
        Assert.InRange(c.CurrentTimeInSeconds, 2.3, 2.4);
        Assert.Equal('B', TestMedia.ColourAt(c.Texture));
        // The video was playing before the seek and Play isn't called again, so moving past 2.3
        // shows that the seek kept it running.
        _host.Step(3);
        Assert.True(c.CurrentTimeInSeconds > 2.3, "the video runs on from the target");
    }

    [Fact]
    public void The_plugin_clamps_a_seek_into_its_range_and_the_distance_rule_ends_it()
    {
        var c = Prepared(VideoPlayerOptions.VideoPlayer).Controller;
        int finished = 0;
        c.SetSeekCompleted(() => finished++);
        // Far beyond the 3 s video. The log must show a clamped target next to the original 120.
        // Position 120 can never be reached, so a seek that waited for it would never call back.
        c.SetTime(120);
        Assert.Contains(_lines, l => l.Text.StartsWith("SeekTime 3", StringComparison.Ordinal) && l.Text.EndsWith(" original 120", StringComparison.Ordinal));
        _host.RunUntil(() => finished == 1, 5000, "the clamped seek");
        Assert.InRange(c.CurrentTimeInSeconds, 2.8, 3.1);
    }

    [Fact]
    public void Seek_logs_use_the_invariant_culture()
    {
        var c = Prepared(VideoPlayerOptions.EnginePlayer).Controller;
        // German number format writes 1,5, so a log line built with the current culture would not
        // match. The line must be written during SetTime, as the culture applies only to that
        // call. From position 0, target and delta are both 1.5.
        using (new CultureScope("de-DE"))
            c.SetTime(1.5);
        Assert.Contains(_lines, l => l.Text == "SetTime 1.5 delta at set 1.5");
    }

    [Fact]
    public void The_engine_players_fast_seek_resumes_and_nudges_the_loop_flag_there_and_back()
    {
        var c = Prepared(VideoPlayerOptions.EnginePlayer).Controller;
        // Set before subscribing, so the list holds only the two changes made by the fast seek:
        // off, then on again. The flag must end as the user left it.
        c.LoopState = true;
        var loops = new List<bool>();
        c.OnLoopStateSet += loops.Add;
        c.Play();
        _host.RunUntil(() => c.IsPlaying, 5000);

        c.SeekFastTo(2.0);
        // The two changes aren't expected to be complete when SeekFastTo returns, hence the wait
        // for the second before comparing.
        _host.RunUntil(() => loops.Count == 2, 5000, "both loop toggles");
        Assert.Equal(new[] { false, true }, loops);
        Assert.True(c.LoopState);
        Assert.True(c.IsPlaying);
        Assert.True(c.CurrentTimeInSeconds >= 2.0);
    }

    [Theory]
    [MemberData(nameof(BackEnds))]
    public void A_user_skip_seeks_from_the_current_time_and_asks_for_a_broadcast(VideoPlayerOptions option)
    {
        var c = Prepared(option).Controller;
        int broadcasts = 0;
        c.OnBroadcastUpdate += () => broadcasts++;
        // Starts at 0, so the target is 2, and 1.9 leaves room for an early landing. Each user
        // skip asks for one broadcast, unlike the further seek steps it may cause.
        c.UserSkipSeconds(2);
        _host.RunUntil(() => c.CurrentTimeInSeconds >= 1.9, 5000, "the skip");
        Assert.Equal(1, broadcasts);
        // Back past the start: the back end decides, and lands at the start.
        c.UserSkipSeconds(-10);
        _host.RunUntil(() => c.CurrentTimeInSeconds < 0.1, 5000, "the skip back");
        Assert.Equal(2, broadcasts);
    }

    [Theory]
    [MemberData(nameof(BackEnds))]
    public void Mute_volume_and_loop_go_to_the_back_end_and_raise_their_events(VideoPlayerOptions option)
    {
        var c = Prepared(option).Controller;
        var mutes = new List<bool>();
        var loops = new List<bool>();
        c.OnMute += mutes.Add;
        c.OnLoopStateSet += loops.Add;

        c.Mute(true);
        Assert.True(c.IsMuted);
        c.Mute(false);
        Assert.False(c.IsMuted);
        Assert.Equal(new[] { true, false }, mutes);

        c.Volume = 0.25f;
        Assert.Equal(0.25f, c.Volume);

        // The same value is set twice on purpose, to bring out the difference: the plug-in gives
        // true, false, and the engine player gives true, true, false. Listeners must therefore
        // cope with a repeated value.
        c.LoopState = true;
        c.LoopState = true;
        c.LoopState = false;
        Assert.False(c.LoopState);
        // The plug-in reports only changes; the engine player every set.
        Assert.Equal(option == VideoPlayerOptions.VideoPlayer ? new[] { true, false } : new[] { true, true, false }, loops);
    }

    [Fact]
    public void The_plugin_at_its_end_without_looping_reports_not_playing()
    {
        var c = Prepared(VideoPlayerOptions.VideoPlayer).Controller;
        c.LoopState = false;
        // Leaves about 0.2 s to play, so the end comes quickly.
        c.SetTime(2.8);
        c.Play();
        // Both conditions are needed: IsPlaying alone could be false before playback has begun,
        // and the position alone could be reached while the video still runs.
        _host.RunUntil(() => !c.IsPlaying && c.CurrentTimeInSeconds >= 2.9, 5000, "the end");
        Assert.False(c.IsPlaying);
    }

    [Theory]
    [MemberData(nameof(BackEnds))]
    public void A_file_that_is_no_video_ends_the_load_with_an_error_instead_of_preparing_for_ever(VideoPlayerOptions option)
    {
        var path = Path.Combine(_host.DataFolder, "broken.mp4");
        // The name ends in .mp4 but the content is plain text, so the file exists and the failure
        // has to come from reading it.
        File.WriteAllText(path, "not a video");
        var rig = MakeRig(option);
        string? error = null;
        int prepared = 0;
        rig.Controller.OnError += m => error = m;
        rig.Controller.URL = path;
        // Registered so that a false success would be counted. A failed load must raise OnError,
        // keep the same text in ErrorMessage and leave IsPrepared false.
        rig.Controller.SetPrepareCompleted(() => prepared++);
        rig.Controller.Prepare();
        _host.RunUntil(() => error is not null, 5000, TestMedia.Decoder, "the error");
        Assert.Equal(error, rig.Controller.ErrorMessage);
        Assert.Equal(0, prepared);
        Assert.False(rig.Controller.IsPrepared);
    }

    [Fact]
    public void At_start_up_the_plugin_loses_every_earlier_listener_and_reports_to_its_controller_alone()
    {
        // Holding back the platform keeps the controller from starting up, which leaves a gap in
        // which a listener can be added to the plug-in first.
        var rig = VideoTestRig.Make(VideoPlayerOptions.VideoPlayer, publishPlatform: false);
        int stray = 0;
        // Set before the controller's start-up has taken the player over, as a copied template's listener would be.
        rig.Plugin.Events += (_, _, _) => stray++;
        VideoTestRig.PublishPlatform();
        _host.RunUntil(() => rig.Controller.IsStartedUp, 100, "the controller's start-up");
        // Preparing a real video makes the plug-in report events, so a stray count of zero means
        // the earlier listener was removed and not merely that nothing happened.
        rig.Prepare(_host, TestMedia.ColourVideo);
        Assert.Equal(0, stray);
    }

    [Fact]
    public void On_visionOS_a_plugin_controller_uses_the_engine_player()
    {
        // The plug-in is asked for and present, yet the platform decides: the preference itself
        // changes to the engine player and the plug-in's object is hidden.
        var rig = MakeRig(VideoPlayerOptions.VideoPlayer, visionOS: true);
        Assert.Equal(VideoPlayerOptions.EnginePlayer, rig.Controller.PreferredPlayer);
        Assert.False(rig.Plugin.SceneObject.ActiveSelf);
        Assert.Contains(_lines, l => l.Text == "[Video] Overriding preferred video player to EnginePlayer for platform visionOS");
    }

    [Theory]
    [InlineData(VideoPlayerOptions.EnginePlayer, "[Video] Engine's default video player is selected, but no player is defined")]
    [InlineData(VideoPlayerOptions.VideoPlayer, "[Video] Video video player is selected, but no player is defined")]
    public void A_missing_back_end_is_logged_as_an_error(VideoPlayerOptions option, string message)
    {
        // With neither back end there is nothing to fall back on. Making the rig is enough to get
        // the message, and type and text are compared together, so a mere warning would fail.
        MakeRig(option, withEngine: false, withPlugin: false);
        Assert.Contains((LogType.Error, message), _lines);
    }

    [Fact]
    public void The_ghost_look_flattens_the_back_panel_and_hides_the_pictures()
    {
        var rig = MakeRig(VideoPlayerOptions.VideoPlayer);
        var panel = new SceneObject("BackPanel").AddComponent<MeshRenderer>();
        var thumbnail = new SceneObject("Thumbnail").AddComponent<Image>();
        rig.Controller.BackPanel = panel;
        rig.Controller.ThumbnailImage = thumbnail;
        var ghost = new Material(Shader.Find("Unlit/Texture")!);
        // The panel must get this very material and not a copy, and is flattened to 0.02 in depth.
        // Both back ends are hidden, including the chosen one.
        rig.Controller.SetGhostLook(ghost);
        Assert.Same(ghost, panel.SharedMaterial);
        Assert.Equal(0.02f, panel.Transform.LocalScale.Z);
        Assert.False(thumbnail.SceneObject.ActiveSelf);
        Assert.False(rig.Plugin.SceneObject.ActiveSelf);
        Assert.False(rig.Engine.SceneObject.ActiveSelf);
    }
}
