using Talven.Assets;
using Talven.Common.Procedures;
using Talven.Content.Viewers;
using Talven.Engine;
using Talven.Procedures.Files;
using Talven.Procedures.Player;
using Talven.Procedures.Runtime;
using Talven.Tests.Content.Viewers.Media;
using Talven.Tests.Media;
using Talven.Tests.Platform.Video;
using Sound = Talven.Common.Procedures.AudioConfigurationAction.ActionType;
using Video = Talven.Common.Procedures.PlayVideoConfigurationAction.ActionType;

namespace Talven.Tests.Procedures.Player;

/// <summary>
/// A procedure whose steps play, stop and seek a video and a sound, played by participants of one room: each
/// plays its own copy of the media, and every one shows the same clip in the same state as the master's.
/// </summary>
public sealed class PlayerMediaRoomTests : IDisposable
{
    // A minute, small and silent: long enough that no stretch ends while the test looks at it.
    private static readonly Lazy<string> Clip = new(() => TestMedia.Make("procedure-room-minute.mp4",
        ["-f", "lavfi", "-i", "color=c=gray:s=32x24:r=10:d=60", "-c:v", "mpeg4", "-g", "10", "-an"]));

    // Real time: each participant's player decodes on its own clock, and a busy machine slows it.
    private static readonly TimeSpan MediaTime = TimeSpan.FromSeconds(30);

    // Participants that start a stretch on the same relayed call show positions this close, once the time each one's
    // own copy of the video took to prepare is discounted.
    private const double PositionBound = 0.75;

    private readonly PlayerRoom _room = new(3);

    // Each participant's current stretch: its controller, when it began and how long its video then took to prepare, on
    // the clock the videos play by. A copy prepares on other threads for as long as a busy machine makes it, while
    // that clock goes on.
    private readonly Dictionary<ProcedurePlayer, (ProcedureVideoController Controller, double Began, double? Preparing)> _stretches = new();

    public PlayerMediaRoomTests()
    {
        VideoTestRig.PublishPlatform();
        EngineLoop.FrameEnded += WatchStretches;
    }

    public void Dispose()
    {
        EngineLoop.FrameEnded -= WatchStretches;
        _room.Dispose();
    }

    private void WatchStretches()
    {
        double now = Time.RealtimeSinceStartupAsDouble;
        foreach (var player in _room.Players)
        {
            var screen = player.ReferenceManager?.GetGameObject("screen", true);
            var controller = screen ? screen!.GetComponent<ProcedureVideoController>() : null;
            if (!controller) continue;
            if (!_stretches.TryGetValue(player, out var stretch) || !ReferenceEquals(stretch.Controller, controller))
                _stretches[player] = stretch = (controller!, now, null);
            if (stretch.Preparing is null && VideoOf(player).IsPrepared)
                _stretches[player] = stretch with { Preparing = now - stretch.Began };
        }
    }

    private double Preparing(ProcedurePlayer player) =>
        _stretches.TryGetValue(player, out var stretch) && stretch.Preparing is { } preparing
            ? preparing
            : throw new Xunit.Sdk.XunitException(player.SceneObject.Name + " has no stretch whose video prepared");

    // G0: S00 plays the video from its start and a looping sound; S01 stops the video and pauses the sound;
    // G1: S10 plays the video from 10 s to its end and resumes the sound. Each step waits for one operation.
    private static Procedure Sample()
    {
        var procedure = ProcedureFactory.Make(new[] { 1, 1 }, new[] { 1 });
        procedure.Videos.Add(new VideoContentConfiguration
        {
            UID = "F#clip", FileName = "clip", Instances = { new ContentInstance { UID = "I#screen", Alias = "Screen" } },
        });
        procedure.Sounds.Add(new AudioContentConfiguration { UID = "F#tone", FileName = "tone" });
        Enter(procedure, 0, 0, new PlayVideoConfigurationAction { Target = "screen", StartTime = 0f, EndTime = 20f },
            new AudioConfigurationAction { ClipName = "tone", Loop = true });
        Enter(procedure, 0, 1, new PlayVideoConfigurationAction { Target = "screen", Action = Video.Stop },
            new AudioConfigurationAction { ClipName = "tone", Action = Sound.Pause });
        Enter(procedure, 1, 0, new PlayVideoConfigurationAction { Target = "screen", StartTime = 10f },
            new AudioConfigurationAction { ClipName = "tone", Action = Sound.Resume });
        return procedure;
    }

    private static void Enter(Procedure procedure, int group, int step, params ConfigurationAction[] actions) =>
        procedure.StepGroups[group]!.Steps[step]!.Operations[0]!.OnEnterActions.AddRange(actions);

    // Every participant is a program of its own: its own files and its own cache of the procedure's media.
    private static void OwnMedia(ProcedurePlayer player, string folder)
    {
        var videos = Directory.CreateDirectory(Path.Combine(folder, "data", "common", "Videos"));
        File.Copy(Clip.Value, Path.Combine(videos.FullName, "clip.mp4"));
        var sounds = Directory.CreateDirectory(Path.Combine(folder, "data", "common", "Sounds"));
        MediaFiles.Wav(Path.Combine(sounds.FullName, "tone.ogg"), 1, 8000, 1);
        player.Prefabs = ProcedurePrefabAssets.Create();
        var cache = new ContentCache();
        cache.Init(null, null, player.Transform);
        player.Cache = cache;
    }

    private ProcedurePlayer Join(Procedure procedure, int client) => _room.Join(procedure, _room.Clients[client], prepare: OwnMedia);

    private static AbstractVideoController VideoOf(ProcedurePlayer player)
    {
        var screen = player.ReferenceManager.GetGameObject("screen", true);
        Assert.True(screen, "the player has no screen");
        return screen!.Transform.GetChild(0).SceneObject.GetComponent<AbstractVideoController>()!;
    }

    private static AudioSource? SoundOf(ProcedurePlayer player) =>
        player.AudioHandlers.TryGetValue("/tone", out var handler) ? handler.Source : null;

    private void Until(Func<bool> condition, string what) => _room.Host.RunUntil(condition, 600, MediaTime, what);

    // Everyone's video plays within the stretch, past its start, and began it when the master's did: its position and
    // its preparation add up to the master's.
    private void AllPlaying(double from, string what)
    {
        Until(() => _room.Players.All(p => VideoOf(p) is { IsPlaying: true, IsSeeking: false } v && v.CurrentTimeInSeconds > from + 0.1), what);
        var master = VideoOf(_room.Master);
        double masterPreparing = Preparing(_room.Master);
        foreach (var player in _room.Players)
        {
            var video = VideoOf(player);
            Assert.EndsWith(Path.Combine("common", "Videos", "clip.mp4"), video.URL);
            Assert.InRange(video.CurrentTimeInSeconds, from, 60);
            double preparing = Preparing(player);
            Assert.True(Math.Abs(video.CurrentTimeInSeconds + preparing - master.CurrentTimeInSeconds - masterPreparing) < PositionBound,
                $"{player.SceneObject.Name} at {video.CurrentTimeInSeconds:0.00} s after {preparing:0.00} s preparing, " +
                $"the master at {master.CurrentTimeInSeconds:0.00} s after {masterPreparing:0.00} s");
        }
    }

    private void AllAt(int group, int step)
    {
        foreach (var player in _room.Players)
            Assert.Equal((group, step), (player.State.IndexTarget.StepGroup, player.State.IndexTarget.Step));
    }

    /// <summary>Both play to the first step; the joiner finishes it, the master the second one.</summary>
    private Procedure PlayTogether()
    {
        var procedure = Sample();
        Join(procedure, 0);
        Join(procedure, 1);
        _room.Settle("the joiner catching up with the master");
        _room.Master.UserPlayProcedure();
        _room.Settle("the play transition");
        AllAt(0, 0);
        return procedure;
    }

    [Fact]
    public void The_joiner_plays_the_masters_step_media_and_follows_the_stop_and_the_seek_of_the_next_steps()
    {
        PlayTogether();
        AllPlaying(0, "every participant's video to play the first step's stretch");
        Until(() => _room.Players.All(p => SoundOf(p) is { IsPlaying: true }), "every participant's sound to play");

        // A participant who is not the master completes the step: the master moves everyone on, and the step's stop
        // and pause reach every participant's media.
        _room.Handlers(_room.Players[1])[0].Ready();
        _room.Settle("the joiner's completion");
        AllAt(0, 1);
        Until(() => _room.Players.All(p => !VideoOf(p).IsPlaying && !VideoOf(p).IsSettling), "every video to stop");
        double stoppedAt = VideoOf(_room.Master).CurrentTimeInSeconds;
        Assert.All(_room.Players, p => Assert.Equal(stoppedAt, VideoOf(p).CurrentTimeInSeconds, 1));
        Assert.All(_room.Players, p => Assert.False(SoundOf(p)!.IsPlaying));
        // Stopped means stopped: it does not start again by itself.
        _room.Host.Step(30);
        Assert.All(_room.Players, p => Assert.False(VideoOf(p).IsPlaying));

        _room.Handlers(_room.Master)[0].Ready();
        _room.Settle("the master's completion");
        AllAt(1, 0);
        AllPlaying(10, "every video to seek to 10 s and play");
        Assert.All(_room.Players, p => Assert.True(SoundOf(p)!.IsPlaying));
    }

    [Theory]
    [InlineData(1, false)]
    [InlineData(2, true)]
    public void A_late_joiner_arrives_with_the_media_of_the_step_the_others_stand_at(int completedSteps, bool playing)
    {
        var procedure = PlayTogether();
        AllPlaying(0, "the first step's stretch");
        for (int i = 0; i < completedSteps; i++)
        {
            _room.Handlers(_room.Players[1])[0].Ready();
            _room.Settle("step " + (i + 1));
        }

        var late = Join(procedure, 2);
        _room.Settle("the late joiner catching up");
        AllAt(completedSteps == 1 ? 0 : 1, completedSteps == 1 ? 1 : 0);
        if (playing)
        {
            Until(() => VideoOf(late) is { IsPlaying: true, IsSeeking: false } v && v.CurrentTimeInSeconds > 10.1, "the late joiner's video to play");
            var video = VideoOf(late);
            Assert.EndsWith(Path.Combine("common", "Videos", "clip.mp4"), video.URL);
            // It starts the step's stretch when it arrives, later than the others, but within that stretch.
            Assert.InRange(video.CurrentTimeInSeconds, 10, VideoOf(_room.Master).CurrentTimeInSeconds + PositionBound);
            Until(() => SoundOf(late) is { IsPlaying: true }, "the late joiner's sound to play");
        }
        else
        {
            _room.Host.Step(60);
            Assert.False(VideoOf(late).IsPlaying);
            Assert.False(SoundOf(late) is { IsPlaying: true });
        }
        Assert.All(_room.Players.Take(2), p => Assert.Equal(playing, VideoOf(p).IsPlaying));
    }
}
