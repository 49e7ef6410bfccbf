/*
 * Tests audio actions from loading a clip to the clean-up of its sound: play counts, loops, fades,
 * pause and resume, stopping, volume, guidance and failures. A play registers its handler in the
 * player's AudioHandlers under a key such as "Speaker/snd", and later pause, resume and stop
 * actions find the sound by that key. Loading runs off the main thread, so tests wait for a state
 * with RunUntil before they count frames. A second class covers a file that doesn't decode,
 * because it must spoil the file before the bundles load.
 */
using Talven.Common.Procedures;
using Talven.Engine;
using Talven.Procedures.Player;
using Talven.Procedures.Runtime;
using Play = Talven.Common.Procedures.AudioConfigurationAction.ActionType;

namespace Talven.Tests.Procedures.Runtime.Actions;

public sealed class AudioActionTests : IDisposable
{
    private const float Frame = 1f / 60f;
    // The clip decodes off the main thread, which a busy machine slows far more than frames.
    private static readonly TimeSpan LoadTime = TimeSpan.FromSeconds(30);
    private readonly MediaActionFixture _f = new();

    public AudioActionTests()
    {
        // The sound file and the content entry that refers to it have to exist before LoadBundles,
        // which therefore comes last.
        _f.Sound("beep");
        _f.SoundContent("snd", "beep");
        _f.Target("Speaker");
        _f.LoadBundles();
    }

    public void Dispose() => _f.Dispose();

    private AudioConfigurationHandler Start(AudioConfigurationAction action, CancellationToken quickly = default)
    {
        var handler = _f.Invoke<AudioConfigurationHandler>(action, quickly);
        // Completion ends the wait too, so a failed load shows up at once in the assertion below,
        // with the log as its message, instead of using up the time limit.
        _f.Host.RunUntil(() => handler.Source is { IsPlaying: true } || handler.CompletedTask!.IsCompleted, 600, LoadTime, "the sound to start");
        Assert.True(handler.Source is { IsPlaying: true }, string.Join("\n", _f.Log.Lines));
        return handler;
    }

    /// <summary>
    /// The defaults give the key "Speaker/snd", so two calls with different action types address
    /// the same sound. Without a target the sound has another key.
    /// </summary>
    private static AudioConfigurationAction Action(Play play = Play.Play, bool? loop = null, int? count = null, float? fade = null, string? target = "Speaker") =>
        new() { ClipName = "snd", Target = target, Action = play, Loop = loop, PlayCount = count, FadeDuration = fade };

    [Fact]
    public void A_sound_plays_its_count_then_its_object_goes_and_the_action_completes()
    {
        var handler = Start(Action(count: 3));
        // Kept in a local because the handler drops its Source at clean-up, and the object's
        // destruction is checked after that.
        var holder = handler.Source!.SceneObject;
        Assert.Equal("AudioClip_snd", holder.Name);
        Assert.Equal("Speaker", holder.Transform.Parent!.SceneObject.Name);
        Assert.Equal(1f, handler.Source.SpatialBlend);
        Assert.Same(handler, _f.Player.AudioHandlers["Speaker/snd"]);

        _f.Host.Step(30);
        // PlaysLeft counts the play in progress: half a second into the one-second clip it is
        // still 3, and at 1.5 s it is 2.
        Assert.Equal(3, handler.PlaysLeft);
        _f.Host.Step(60);
        Assert.Equal(2, handler.PlaysLeft);
        Assert.Null(MediaActionFixture.Outcome(handler));

        _f.Host.RunUntil(() => handler.CompletedTask!.IsCompleted, 200);
        Assert.True(MediaActionFixture.Outcome(handler));
        Assert.True(holder.IsDestroyed);
        Assert.Empty(_f.Player.AudioHandlers);
    }

    [Fact]
    public void A_loop_completes_as_it_starts_and_fades_in_over_a_quarter_second()
    {
        var handler = Start(Action(loop: true, target: null));
        // A loop has no end to wait for, so the action is complete once the sound starts, while
        // the handler goes on fading it in.
        Assert.True(MediaActionFixture.Outcome(handler));
        Assert.Equal(_f.Player.ProcedureElementsParent, handler.Source!.SceneObject.Transform.Parent);
        // Without a target the sound hangs under the player's common parent and isn't spatial;
        // with one the blend is 1.
        Assert.Equal(0f, handler.Source.SpatialBlend);

        _f.Host.RunUntil(() => !handler.IsFading, 30);
        Assert.Equal(1f, handler.Source.Volume);
        _f.Host.Step(120);
        Assert.True(handler.Source.IsPlaying); // on past its one-second clip
    }

    [Theory]
    [InlineData(ProcedurePlayer.AutoPlayMode.Off, true)]
    [InlineData(ProcedurePlayer.AutoPlayMode.Quick, false)]
    public void Stop_with_a_fade_falls_linearly_but_not_in_quick_play_and_completes_at_once(ProcedurePlayer.AutoPlayMode mode, bool fades)
    {
        var playing = Start(Action(loop: true));
        // The fade-in has to be over first. Otherwise the fall wouldn't start from full volume,
        // and IsFading below could still mean the rise.
        _f.Host.RunUntil(() => !playing.IsFading, 30);
        _f.Player.IsAutoPlaying = mode;

        var stop = _f.Invoke<AudioConfigurationHandler>(Action(Play.Stop, fade: 2f));
        Assert.True(MediaActionFixture.Outcome(stop));
        if (!fades)
        {
            Assert.Null(playing.Source);
            Assert.Empty(_f.Player.AudioHandlers);
            return;
        }
        // The fade runs on the handler that plays the sound, not on the one that ordered the stop,
        // which has already completed.
        Assert.True(playing.IsFading, string.Join("\n", _f.Log.Lines));
        _f.Host.Step(59);
        // About one second of the two-second fade has passed, so the volume is near 0.5. It drops
        // 1/120 a frame, so the margin of 2/60 allows for four frames.
        Assert.InRange(playing.Source!.Volume, 0.5f - 2 * Frame, 0.5f + 2 * Frame);
        _f.Host.RunUntil(() => playing.Source is null, 70);
        Assert.Empty(_f.Player.AudioHandlers);
    }

    [Fact]
    public void A_quick_non_looping_play_completes_silent()
    {
        _f.Player.IsAutoPlaying = ProcedurePlayer.AutoPlayMode.Quick;
        var handler = _f.Invoke<AudioConfigurationHandler>(Action());
        // No frame is stepped: the action succeeds without waiting for the clip, and nothing is
        // left registered that could start later.
        Assert.True(MediaActionFixture.Outcome(handler));
        Assert.Null(handler.Source);
        Assert.Empty(_f.Player.AudioHandlers);
    }

    [Fact]
    public void Pause_and_resume_go_on_where_the_sound_was_and_keep_the_count()
    {
        var handler = Start(Action(count: 2));
        _f.Host.Step(30);
        _f.Invoke<AudioConfigurationHandler>(Action(Play.Pause));
        float at = handler.Source!.Time;
        // 200 frames are more than three lengths of the clip, so a sound that still ran would have
        // changed both its time and its count.
        _f.Host.Step(200);
        Assert.Equal(at, handler.Source.Time);
        Assert.Equal(2, handler.PlaysLeft);

        var resume = _f.Invoke<AudioConfigurationHandler>(Action(Play.Resume));
        Assert.True(MediaActionFixture.Outcome(resume));
        // Half a second was played before the pause, so 60 more frames reach 1.5 s, past the end
        // of the first play.
        _f.Host.Step(60);
        Assert.Equal(1, handler.PlaysLeft);
        _f.Host.RunUntil(() => handler.CompletedTask!.IsCompleted, 100);
    }

    // A joiner's catch-up runs a step's play, a later step's pause and the next one's resume within a few frames.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_sound_paused_while_its_clip_loads_plays_once_resumed_and_loaded(bool resumedBeforeLoaded)
    {
        var handler = _f.Invoke<AudioConfigurationHandler>(Action(loop: true));
        // The clip is still loading, so there is no source yet. The pause below has to be
        // remembered by the handler and applied once the source exists.
        Assert.Null(handler.Source);
        _f.Invoke<AudioConfigurationHandler>(Action(Play.Pause));
        if (resumedBeforeLoaded) Assert.True(MediaActionFixture.Outcome(_f.Invoke<AudioConfigurationHandler>(Action(Play.Resume))));
        // Waits for the source and not for it to play, which a sound paused during its load
        // wouldn't do until it is resumed.
        _f.Host.RunUntil(() => handler.Source is not null, 600, LoadTime, "the clip to load");
        _f.Host.Step(10);
        Assert.Equal(resumedBeforeLoaded, handler.Source!.IsPlaying);
        if (!resumedBeforeLoaded)
        {
            _f.Invoke<AudioConfigurationHandler>(Action(Play.Resume));
            _f.Host.Step(2);
            Assert.True(handler.Source.IsPlaying);
        }
        _f.Host.Step(120);
        Assert.True(handler.Source.IsPlaying);
        Assert.Same(handler, _f.Player.AudioHandlers["Speaker/snd"]);
    }

    [Fact]
    public void The_players_volume_reaches_a_playing_sound_at_once()
    {
        var action = Action();
        action.Volume = 0.5f;
        var handler = Start(action);
        _f.Player.State.Volume.Set(0.4f);
        _f.Host.Step();
        // The action's volume and the player's are multiplied: 0.5 times 0.4 gives 0.2.
        Assert.Equal(0.2f, handler.Source!.Volume, 4);
    }

    [Fact]
    public void Guidance_is_interrupted_from_a_quarter_second_before_the_sound_until_its_clean_up()
    {
        var action = Action();
        action.InterruptGuidance = true;
        var handler = _f.Invoke<AudioConfigurationHandler>(action);
        // The sound is read and decoded on the pool first: on a busy machine that takes many frames (each further frame
        // lets real time pass), so the bound is the real-time one of other pool work, not a frame count.
        _f.Host.RunUntil(() => _f.Player.State.GuidanceInterrupted.Value, 20000, "the sound loaded and guidance interrupted");
        // Taken in the frame where the interruption is first seen. The sound has to follow a
        // quarter second later, with one frame allowed early and two late.
        double locked = Time.TimeAsDouble;
        _f.Host.RunUntil(() => handler.Source is { IsPlaying: true }, 100);
        Assert.InRange(Time.TimeAsDouble - locked, 0.25 - Frame, 0.25 + 2 * Frame);

        _f.Host.RunUntil(() => handler.CompletedTask!.IsCompleted, 100);
        Assert.False(_f.Player.State.GuidanceInterrupted.Value);
    }

    [Theory]
    [InlineData(Play.Pause, "[AudioConfigurationHandler] No audio Speaker/snd found to execute Pause on ")]
    [InlineData(Play.Stop, "[AudioConfigurationHandler] No audio Speaker/snd found to execute Stop on ")]
    public void Acting_on_a_key_with_no_sound_warns_and_fails(Play play, string warning)
    {
        // Nothing has been played in this test, so the key has no handler to pause or stop.
        var handler = _f.Invoke<AudioConfigurationHandler>(Action(play));
        Assert.False(MediaActionFixture.Outcome(handler));
        Assert.Contains(warning, _f.Log.Warnings);
    }

    [Fact]
    public void An_unknown_sound_fails_with_its_name()
    {
        var handler = _f.Invoke<AudioConfigurationHandler>(new AudioConfigurationAction { ClipName = "nothing" });
        Assert.False(MediaActionFixture.Outcome(handler));
        Assert.Contains("[AudioConfigurationHandler] Could not find audio clip with name: nothing", _f.Log.Errors);
    }

    [Fact]
    public void Hiding_the_target_of_a_sound_cleans_it_up()
    {
        var handler = Start(Action(count: 5));
        _f.Player.ReferenceManager.GetGameObject("Speaker")!.SetActive(false);
        // Five plays would take five seconds. Ending within ten frames shows that hiding the
        // target cut them short, and the action still counts as successful.
        _f.Host.RunUntil(() => handler.CompletedTask!.IsCompleted, 10);
        Assert.True(MediaActionFixture.Outcome(handler));
        Assert.Empty(_f.Player.AudioHandlers);
    }

    [Fact]
    public void A_new_play_of_the_same_key_stops_the_earlier_sound()
    {
        var first = Start(Action(loop: true));
        var second = Start(Action(loop: true));
        // Both plays use the key "Speaker/snd", which holds one handler, so the first has to give
        // up its source before the second takes the entry.
        Assert.Null(first.Source);
        Assert.Same(second, _f.Player.AudioHandlers["Speaker/snd"]);
    }

    [Fact]
    public void Finishing_quickly_ends_a_sound_at_the_next_frame_but_not_a_loop()
    {
        using var quickly = new CancellationTokenSource();
        var once = Start(Action(count: 3), quickly.Token);
        // Started without a target so that its key differs from the first sound's; with the same
        // key it would have stopped that one.
        var loop = Start(Action(loop: true, target: null), quickly.Token);
        quickly.Cancel();
        _f.Host.Step(2);
        Assert.True(MediaActionFixture.Outcome(once));
        Assert.Null(once.Source);
        // The quarter-second fade-in takes about 15 frames, so full volume this early shows that
        // finishing quickly cuts the fade short while the loop plays on.
        Assert.True(loop.Source is { IsPlaying: true, Volume: 1f });
    }
}

/// <summary>
/// Checks that a clip which can't be decoded fails its action and leaves no handler behind for a
/// later resume to find.
/// </summary>
public sealed class AudioActionFailureTests : IDisposable
{
    private readonly MediaActionFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void A_sound_that_does_not_decode_fails_and_does_not_stay_registered()
    {
        // Sound returns the path of the file it made. The text has to replace the content before
        // LoadBundles, so that the spoiled file is what gets loaded.
        string path = _f.Sound("broken");
        File.WriteAllText(path, "not a sound");
        _f.SoundContent("bad", "broken");
        _f.LoadBundles();

        var handler = _f.Invoke<AudioConfigurationHandler>(new AudioConfigurationAction { ClipName = "bad" });
        _f.Host.RunUntil(() => handler.CompletedTask!.IsCompleted, 600, TimeSpan.FromSeconds(30), "the failed load");
        Assert.False(MediaActionFixture.Outcome(handler));
        Assert.Contains("[AudioConfigurationHandler] Could not load audio clip with name: bad", _f.Log.Errors);
        Assert.Empty(_f.Player.AudioHandlers);

        var resume = _f.Invoke<AudioConfigurationHandler>(new AudioConfigurationAction { ClipName = "bad", Action = AudioConfigurationAction.ActionType.Resume });
        // A handler left registered by the failed load would be found here, and the resume would
        // have something to act on.
        Assert.False(MediaActionFixture.Outcome(resume));
    }
}
