using System.Text;
using Talven.Engine;
using Talven.Engine.Testing;
using Talven.Procedures.Files;
using Talven.Procedures.Player;
using Talven.Tests.Engine;
using Talven.Tests.Foundation;
using Talven.Tests.Procedures.Files;
using static Talven.Procedures.Player.ProcedurePlayer;
using GuidanceState = Talven.Procedures.Player.VoiceGuidancePlayer.VoiceGuidanceState;

namespace Talven.Tests.Procedures.Player;

/// <summary>The guidance player over a real language bundle: texts, clips, stops, interruption and the guidance switch.</summary>
public sealed class VoiceGuidancePlayerTests : IDisposable
{
    private readonly EngineTestHost _host = new();
    private readonly LogCapture _log = new(reset: false);
    private readonly string _folder = FileFixture.NewScratchFolder();
    private readonly ProcedureViewerState _viewer = new();
    private readonly LocalizedLoader _loader;
    private readonly ProcedurePlayer _player;
    private readonly VoiceGuidancePlayer _guidance;
    private readonly List<string> _shown = new();

    public VoiceGuidancePlayerTests()
    {
        string language = Path.Combine(_folder, "proc", "data", "en_us");
        Directory.CreateDirectory(Path.Combine(language, "Voice"));
        File.WriteAllText(Path.Combine(language, "en_us.tvqv"), "{\"s1\":\"Open the valve\",\"s2\":\"Close it\",\"silent\":\"No clip here\",\"long\":\"A long explanation\"}", Encoding.UTF8);
        File.WriteAllBytes(Path.Combine(language, "Voice", "s1.ogg"), TestSounds.Wav(1f));
        File.WriteAllBytes(Path.Combine(language, "Voice", "s2.ogg"), TestSounds.Wav(0.2f));
        // Long enough that it still plays when the real-time polls notice a stop, however fast frames run.
        File.WriteAllBytes(Path.Combine(language, "Voice", "long.ogg"), TestSounds.Wav(30f));
        _viewer.Publish(false);
        _viewer.EditorProcedureFolder.Set(Path.Combine(_folder, "proc"));
        _loader = new LocalizedLoader(_viewer, Path.Combine(_folder, "cache"));
        _loader.SetLanguage("en_us");
        var (ok, _) = _host.Run(() => _loader.LoadLocalizedModules(false));
        Assert.True(ok);
        _player = new SceneObject("Player").AddComponent<ProcedurePlayer>();
        _guidance = _player.SceneObject.AddComponent<VoiceGuidancePlayer>();
        _player.State.GuidanceEnabled.Set(true);
        _guidance.Init(_loader, _player);
        _guidance.VoiceGuidanceSpeechUpdated += _shown.Add;
    }

    public void Dispose()
    {
        _loader.Dispose();
        _log.Dispose();
        _host.Dispose();
        Directory.Delete(_folder, true);
    }

    private AudioSource Source => _guidance._audioSource!;

    private Task Speak(string key, AutoPlayMode mode = AutoPlayMode.Off, CancellationToken finishQuickly = default, bool silent = false)
    {
        string? path = _host.Run(() => _guidance.StopPreviousSpeak(key, mode, finishQuickly, silent));
        Assert.False(string.IsNullOrEmpty(path));
        return EngineLoop.RunOnMainThread(() => _guidance.Play(path!, key, finishQuickly, silent));
    }

    // A clip's load, a cancelled load and a stop's real-time polls run on other threads, which a busy machine slows far
    // more than frames: their frame bounds count only once this much real time has passed.
    private static readonly TimeSpan OtherThreadsAtLeast = TimeSpan.FromSeconds(30);

    private void UntilPlaying() => _host.RunUntil(() => _guidance.State == GuidanceState.Playing && Source.IsPlaying, 300, OtherThreadsAtLeast, "the clip playing");

    [Theory]
    [InlineData("")]
    [InlineData("unknown")]
    public void A_key_without_text_gives_null_and_the_playing_clip_plays_on(string key)
    {
        _ = Speak("long");
        UntilPlaying();
        Assert.Null(_host.Run(() => _guidance.StopPreviousSpeak(key, AutoPlayMode.Off, default, false)));
        Assert.True(Source.IsPlaying);
        Assert.Equal(new[] { "A long explanation" }, _shown);
    }

    [Fact]
    public void A_text_without_a_voice_file_is_shown_stops_the_old_clip_and_gives_empty()
    {
        _ = Speak("long");
        UntilPlaying();
        Assert.Equal("", _host.Run(() => _guidance.StopPreviousSpeak("silent", AutoPlayMode.Off, default, false)));
        Assert.Equal("No clip here", _guidance.CurrentText);
        Assert.False(Source.IsPlaying);
        Assert.Equal(GuidanceState.Idle, _guidance.State);
    }

    [Fact]
    public void Quick_mode_shows_the_text_only_and_a_silent_load_waits_and_succeeds_without_sound()
    {
        Assert.Equal("", _host.Run(() => _guidance.StopPreviousSpeak("s2", AutoPlayMode.Quick, default, false)));
        Assert.Equal("Close it", _guidance.CurrentText);
        var started = System.Diagnostics.Stopwatch.StartNew();
        var play = Speak("s2", AutoPlayMode.Quick, default, silent: true);
        var completer = new VoiceGuidancePlayer.VoiceCompleter(_guidance);
        var wait = EngineLoop.RunOnMainThread(() => completer.DoWaitAsync(default));
        _host.RunUntil(() => play.IsCompleted && wait.IsCompleted, 600, OtherThreadsAtLeast, "the silent load");
        Assert.True(started.ElapsedMilliseconds >= 100);
        Assert.False(Source.IsPlaying);
        Assert.Equal("s2", Source.Clip!.Name);
        Assert.False(_player.State.GuidanceSpeakPlaying.Value);
    }

    [Fact]
    public void Cancelling_the_hurry_while_loading_fails_the_run_and_while_playing_forces_the_stop()
    {
        using (var hurry = new CancellationTokenSource())
        {
            var play = Speak("s1", finishQuickly: hurry.Token);
            hurry.Cancel();
            _host.RunUntil(() => play.IsCompleted, 300, OtherThreadsAtLeast, "the cancelled run");
            Assert.False(Source.IsPlaying);
            Assert.Equal(GuidanceState.Idle, _guidance.State);
        }
        using (var hurry = new CancellationTokenSource())
        {
            var play = Speak("long", finishQuickly: hurry.Token);
            UntilPlaying();
            hurry.Cancel();
            _host.RunUntil(() => play.IsCompleted, 300, OtherThreadsAtLeast, "the cancelled run");
            Assert.False(Source.IsPlaying);
            Assert.Contains(_log.Lines, l => l.Text == "[VoiceGuidance] Playback didn't stop normally. Forcing stop.");
        }
    }

    [Fact]
    public void An_interruption_fades_and_pauses_and_the_resume_starts_again_while_waiters_wait()
    {
        _ = Speak("long");
        UntilPlaying();
        var completer = new VoiceGuidancePlayer.VoiceCompleter(_guidance);
        var wait = EngineLoop.RunOnMainThread(() => completer.DoWaitAsync(default));
        _player.State.GuidanceInterrupted.LockForKey(this);
        _host.Step(3);
        Assert.True(Source.Volume < 1f);
        _host.RunUntil(() => !Source.IsPlaying, 60, "the pause");
        Assert.Equal(1f, Source.Volume);
        _host.Step(30);
        Assert.False(wait.IsCompleted);
        _player.State.GuidanceInterrupted.UnlockForKey(this);
        Assert.True(Source.IsPlaying);
        Assert.True(Source.Time < 0.05f);
        _host.Step(5);
        Assert.False(wait.IsCompleted);
        _ = EngineLoop.RunOnMainThread(() => _guidance.Stop(false));
        _host.RunUntil(() => wait.IsCompleted, 300, "the clip's end");
    }

    [Fact]
    public void Disabled_guidance_plays_at_volume_zero_shows_no_text_and_a_volume_change_keeps_it_silent()
    {
        _player.State.GuidanceEnabled.Set(false);
        _ = Speak("long");
        UntilPlaying();
        Assert.Equal(0f, Source.Volume);
        Assert.Equal("", _shown[^1]);
        _player.State.Volume.Set(0.7f);
        Assert.Equal(0f, Source.Volume);
        _player.State.GuidanceEnabled.Set(true);
        _guidance.UpdateGuidance();
        Assert.Equal((0.7f, "A long explanation"), (Source.Volume, _shown[^1]));
    }

    [Fact]
    public void Repeat_while_playing_does_nothing_and_a_second_stop_returns_at_once()
    {
        _ = Speak("long");
        UntilPlaying();
        float at = Source.Time;
        _guidance.RepeatLast();
        Assert.Equal(GuidanceState.Playing, _guidance.State);
        Assert.True(Source.Time >= at);
        Task first = null!, second = null!;
        _host.Run(() =>
        {
            first = _guidance.Stop(false);
            second = _guidance.Stop(false);
            Assert.True(second.IsCompleted);
            return Task.CompletedTask;
        });
        _host.RunUntil(() => first.IsCompleted, 120, OtherThreadsAtLeast, "the first stop");
        Assert.Null(Source.Clip);
        _guidance.RepeatLast();
        Assert.Equal(GuidanceState.Idle, _guidance.State);
    }

    [Fact]
    public void A_completer_made_while_idle_completes_at_once_and_none_is_made_unless_the_voice_must_complete()
    {
        Assert.True(new VoiceGuidancePlayer.VoiceCompleter(_guidance).DoWaitAsync(default).IsCompleted);
        Assert.Null(_guidance.PrepareWaitIfPlaying(null));
        Assert.Null(_guidance.PrepareWaitIfPlaying(false));
        Assert.NotNull(_guidance.PrepareWaitIfPlaying(true));
    }
    [Fact]
    public void A_device_change_restarts_a_playing_clip_from_its_beginning_and_the_wait_goes_on()
    {
        _ = Speak("long");
        UntilPlaying();
        var clip = Source.Clip;
        var completer = new VoiceGuidancePlayer.VoiceCompleter(_guidance);
        var wait = EngineLoop.RunOnMainThread(() => completer.DoWaitAsync(default));
        _host.RunUntil(() => Source.Time > 0.1f, 300, "the clip advancing");
        _player.State.Volume.Set(0.6f);

        AudioSystem.RaiseConfigurationChanged(false);
        Assert.True(Source.Time > 0.1f);
        Assert.DoesNotContain("[VoiceGuidance] Audio device was changed. Resetting AudioSource.", _log.Infos);

        AudioSystem.RaiseConfigurationChanged(true);
        Assert.Contains("[VoiceGuidance] Audio device was changed. Resetting AudioSource.", _log.Infos);
        Assert.Contains("[VoiceGuidance] Restarting playback after device change.", _log.Infos);
        Assert.True(Source.IsPlaying);
        Assert.True(Source.Time < 0.05f);
        Assert.Same(clip, Source.Clip);
        Assert.Equal(0.6f, Source.Volume);
        _host.Step(5);
        Assert.Equal(GuidanceState.Playing, _guidance.State);
        Assert.False(wait.IsCompleted);
        _ = EngineLoop.RunOnMainThread(() => _guidance.Stop(false));
        _host.RunUntil(() => wait.IsCompleted, 300, "the clip's end");
    }

    [Fact]
    public void A_device_change_keeps_a_paused_clip_paused_and_disabled_guidance_silent()
    {
        _ = Speak("long");
        UntilPlaying();
        _player.State.GuidanceInterrupted.LockForKey(this);
        _host.RunUntil(() => !Source.IsPlaying, 60, "the pause");
        _player.State.Volume.Set(0.8f);

        AudioSystem.RaiseConfigurationChanged(true);
        Assert.DoesNotContain("[VoiceGuidance] Restarting playback after device change.", _log.Infos);
        Assert.False(Source.IsPlaying);
        Assert.NotNull(Source.Clip);
        Assert.Equal(0.8f, Source.Volume);
        _player.State.GuidanceEnabled.Set(false);
        AudioSystem.RaiseConfigurationChanged(true);
        Assert.Equal(0f, Source.Volume);
        _player.State.GuidanceInterrupted.UnlockForKey(this);
        Assert.True(Source.IsPlaying);
        _ = EngineLoop.RunOnMainThread(() => _guidance.Stop(false));
        _host.RunUntil(() => _guidance.State == GuidanceState.Idle, 300, "the stop");
    }

    [Fact]
    public void A_disabled_player_no_longer_hears_of_device_changes()
    {
        _ = Speak("long");
        UntilPlaying();
        _host.RunUntil(() => Source.Time > 0.1f, 300, "the clip advancing");
        _guidance.Enabled = false;
        AudioSystem.RaiseConfigurationChanged(true);
        Assert.DoesNotContain("[VoiceGuidance] Audio device was changed. Resetting AudioSource.", _log.Infos);
        Assert.True(Source.Time > 0.1f);
        _guidance.Enabled = true;
        _ = EngineLoop.RunOnMainThread(() => _guidance.Stop(false));
        _host.RunUntil(() => _guidance.State == GuidanceState.Idle, 300, "the stop");
    }
}
