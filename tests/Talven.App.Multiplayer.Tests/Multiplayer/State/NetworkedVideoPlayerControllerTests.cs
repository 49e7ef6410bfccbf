/*
 * Checks that a video's volume, loop, play state and position stay in step between participants.
 * Video loads a paused clip with a ProbeVideo and waits until the controller is bound and the
 * player prepared. Tests then change the player and read the echoed record through Last, or feed a
 * record to SetVideoPlayerState as a peer would. The timing tests slow the player's seeks through
 * SeekCost and compare its position with where the sender should stand by the clock.
 */
using Talven.Common.Multiplayer;
using Talven.Content.Spaces;
using Talven.Content.Viewers;
using Talven.Content.Viewers.Media;
using Talven.Engine;
using Talven.Foundation.Serialization;
using Talven.Platform.Video;
using Talven.Tests.Platform.Rooms;
using Talven.Tests.Platform.Video;

namespace Talven.Tests.Multiplayer.State;

/// <summary>A video's playback on the real relay; one video object stands for the shared one.</summary>
public sealed class NetworkedVideoPlayerControllerTests : ViewerControllerTestBase
{
    /// <summary>
    /// xUnit builds the class anew for each test case, so the publishing is done before any session
    /// is opened.
    /// </summary>
    public NetworkedVideoPlayerControllerTests(RoomServerFixture fixture) : base(fixture) => PublishVideoStates();

    private static string Room() => Room("video");

    public sealed class ProbeVideo : NetworkedVideoPlayerController
    {
        public readonly List<byte[]> Arrived = new();
        public int Requests;
        /// <summary>Runs as a state arrives, before it is applied.</summary>
        public Action? OnArrival;

        /// <summary>
        /// Parses the newest payload on each use and throws while nothing has arrived, so wait for
        /// an arrival first.
        /// </summary>
        public VideoViewerSetup Last => JsonHelper.FromJsonBytes<VideoViewerSetup>(Arrived[^1]);

        /// <summary>
        /// Records, then runs the hook, then applies. The hook therefore sees the player as it was
        /// before the state touched it.
        /// </summary>
        public override void SetVideoPlayerState(byte[] videoViewerState)
        {
            Arrived.Add(videoViewerState);
            OnArrival?.Invoke();
            base.SetVideoPlayerState(videoViewerState);
        }

        public override void OnRequestVideoViewerState()
        {
            Requests++;
            base.OnRequestVideoViewerState();
        }
    }

    private (VideoViewer Viewer, ProbeVideo Controller) Video(Participant on, Action<VideoViewerSetup>? stored = null)
    {
        var record = Record<VideoViewerSetup>(ContentType.Video, "Clip", c => c.CachePath = TestMedia.ColourVideo);
        // Paused by default so that the position stands still; the stored callback runs afterwards
        // and can override this.
        record.PlayState = false;
        stored?.Invoke(record);
        var frame = LoadedFrame(on, "video-" + on.Label, record, so => so.AddComponent<ProbeVideo>());
        var viewer = (VideoViewer)frame.Viewer!;
        var controller = frame.GetComponent<ProbeVideo>()!;
        // Both conditions matter: an unbound controller would miss the test's change, and an
        // unprepared player has no state to read back.
        Until(() => controller.IsBound && viewer.Controller is { IsPrepared: true }, "the video");
        return (viewer, controller);
    }

    [Fact]
    public void A_user_change_sends_the_record_read_back_from_the_player_and_the_arrival_is_applied()
    {
        var people = Session(Room(), 2);
        var (viewer, controller) = Video(people[0]);
        Settle(people);
        // Loading alone sends nothing on the host, so the one arrival below belongs to the volume
        // change.
        Assert.Empty(controller.Arrived);

        viewer.SetVolume(0.25f, broadcastUpdate: true);
        Until(() => controller.Arrived.Count == 1, "the video state");
        Assert.Equal(0.25f, controller.Last.Volume);
        Assert.False(controller.Last.PlayState);

        controller.SetVideoPlayerState(JsonHelper.ToJsonBytes(new VideoViewerSetup { PlayState = false, Volume = 0.75f, LoopState = false }));
        Until(() => viewer.Controller!.Volume == 0.75f, "the received volume");
        Assert.False(viewer.Controller!.LoopState);
    }

    [Theory]
    [InlineData(0.6)]
    [InlineData(1.5)]
    public void A_received_playing_state_is_caught_up_with_after_a_slow_seek(double seekCost)
    {
        var people = Session(Room(), 2);
        var (viewer, controller) = Video(people[0]);
        var player = viewer.GetComponentInChildren<MediaPlayer>(true)!;
        player.SeekCost = seekCost;

        controller.SetVideoPlayerState(JsonHelper.ToJsonBytes(new VideoViewerSetup { PlayState = true, Progress = 500, LoopState = true }));
        // Start of the clock for the sender's assumed position, which was 0.5 s (Progress 500 is
        // in milliseconds) at this moment.
        double received = Time.TimeAsDouble;
        // Only the received state's seek is slow; the sender's loop back to the start costs nothing either.
        Until(() => player.IsSeeking, "the seek");
        // The seek has to be seen starting first, or this wait could pass before it had begun.
        Until(() => !player.IsSeeking, "the slow seek");
        player.SeekCost = 0;
        // The sender's video ran on from 0.5 s meanwhile; within a few seconds this one stands where it does.
        Until(() => Time.TimeAsDouble - received >= seekCost + 3, "a while of playing");
        double length = viewer.Controller!.LengthInSeconds;
        // After a 1.5 s seek at least 4.5 s have gone by, which puts the sender at 5.0 s or later,
        // wrapped round at the clip's length because it loops.
        double senderAt = (0.5 + Time.TimeAsDouble - received) % length;
        double gap = Math.Abs(senderAt - viewer.Controller.CurrentTimeInSeconds);
        // Measures the shorter way round the loop. In a 10 s clip, 9.9 s and 0.1 s differ by 9.8 s
        // one way but only by 0.2 s in truth.
        gap = Math.Min(gap, length - gap);
        Assert.True(gap <= 0.25, $"{gap:0.000} s from the sender after a {seekCost} s seek");
        Assert.True(viewer.Controller.IsPlaying);
        // Catching up must not leave the video running visibly fast or slow: at most a tenth off
        // normal speed is accepted.
        Assert.True(player.PlaybackRate is >= 0.9f and <= 1.1f, $"rate {player.PlaybackRate} with {gap:0.000} s from the sender");
    }

    [Fact]
    public void A_playing_state_that_travelled_a_while_is_taken_as_where_the_sender_stands_by_now()
    {
        var people = Session(Room(), 2);
        var (viewer, controller) = Video(people[0]);
        // The state was at 0.5 s and is 1.0 s old, so playback should be taken up from 1.5 s.
        controller.SetVideoPlayerState(JsonHelper.ToJsonBytes(new VideoViewerSetup { PlayState = true, Progress = 500, LoopState = true }), age: 1.0);
        double received = Time.RealtimeSinceStartupAsDouble;
        // Waits out the settling as well, since the position is only compared once the player has
        // stopped adjusting it.
        Until(() => viewer.Controller!.IsPlaying && !viewer.Controller.IsSettling, "playing");
        double senderAt = 1.5 + Time.RealtimeSinceStartupAsDouble - received;
        Assert.InRange(viewer.Controller!.CurrentTimeInSeconds, senderAt - 0.1, senderAt + 0.1);
    }

    [Fact]
    public void A_seek_is_sent_once_the_senders_video_runs_again_from_where_it_then_stands()
    {
        var people = Session(Room(), 2);
        var (viewer, controller) = Video(people[0]);
        var player = viewer.GetComponentInChildren<MediaPlayer>(true)!;
        Settle(people);
        viewer.Play();
        Until(() => viewer.Controller!.CurrentTimeInSeconds > 0.2, "playback");
        // Lets the state sent by Play arrive, so that after the clearing only the seek's state can
        // be counted.
        Settle(people);
        controller.Arrived.Clear();
        player.SeekCost = 1.0;

        // Starting values that fail the assertions below, should the hook not have run.
        bool seekingAtArrival = true;
        double shownAtArrival = -1;
        controller.OnArrival = () =>
        {
            seekingAtArrival = player.IsSeeking;
            shownAtArrival = viewer.Controller!.CurrentTimeInSeconds;
        };
        viewer.UserSetFrame(2.0f);
        // What the sender showed each frame: the trip through the server takes as many frames as the machine's load
        // makes it, so the state is matched with the frame it was read in, not with the time it arrived.
        var shown = new List<(bool Seeking, double At)>();
        Until(() =>
        {
            // Noted before the arrival is checked, so the frame that ends the wait is in the list
            // too.
            shown.Add((player.IsSeeking, viewer.Controller!.CurrentTimeInSeconds));
            return controller.Arrived.Count > 0;
        }, "the seek's state");
        Assert.False(seekingAtArrival, "the state was read while the sender's seek still stood");
        Assert.True(controller.Last.PlayState);
        double sent = controller.Last.Progress / 1000.0;
        // The state may not lie before the seek's target, nor after what the sender showed when it
        // arrived.
        Assert.InRange(sent, 2.0, shownAtArrival);
        // A sent Progress of 2040 needs a frame, with no seek under way, that showed 2.04 s to
        // within 2 ms.
        Assert.Contains(shown, s => !s.Seeking && s.At >= 2.0 && Math.Abs(s.At - sent) < 0.002);
    }

    [Fact]
    public void A_joiner_asks_the_host_on_load_and_the_host_answers_with_the_players_state()
    {
        var people = Session(Room(), 2);
        var (_, controller) = Video(people[1], r => r.Volume = 0.5f);
        Until(() => controller.Requests == 1 && controller.Arrived.Count == 1, "the request and the answer");
        // The volume stored in the record went into the player on load and was read from there for
        // the answer.
        Assert.Equal(0.5f, controller.Last.Volume);
    }

    [Fact]
    public void A_record_with_child_items_travels_without_them_and_keeps_its_own()
    {
        var record = new VideoViewerSetup { Volume = 0.5f };
        record.ChildViewerSetups.Add(new TextViewerSetup { Title = "Caption" });
        var sent = JsonHelper.FromJsonBytes<VideoViewerSetup>(NetworkedVideoPlayerController.ToPayload(record));
        Assert.Empty(sent.ChildViewerSetups);
        Assert.Equal(0.5f, sent.Volume);
        // The payload is made without emptying the caller's record, which is still in use by its
        // viewer.
        Assert.Single(record.ChildViewerSetups);
    }

    /// <summary>
    /// The first payload cannot be parsed at all; the second is valid JSON whose volume is no
    /// usable number. Both must leave the player at 0.5.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("{\"Volume\":\"NaN\"}")]
    public void A_peers_state_that_is_not_one_is_logged_and_dropped(string payload)
    {
        var people = Session(Room(), 2);
        var (viewer, controller) = Video(people[0], r => r.Volume = 0.5f);
        controller.SetVideoPlayerState(System.Text.Encoding.UTF8.GetBytes(payload));
        Settle(people);
        Assert.Equal(0.5f, viewer.Controller!.Volume);
        Assert.Contains(Logs.Lines, l => l.Text.Contains("[Video] dropped"));
    }

    [Fact]
    public void A_controller_on_an_item_that_is_no_video_disables_itself()
    {
        var people = Session(Room(), 2);
        // Loads the frame directly, because Video casts the viewer to a VideoViewer and waits for
        // a player.
        var frame = LoadedFrame(people[0], "note-" + people[0].Label, Record<TextViewerSetup>(ContentType.Text, "Note"),
            so => so.AddComponent<ProbeVideo>());
        Until(() => !frame.GetComponent<ProbeVideo>()!.Enabled, "the controller to stand down");
    }
}
