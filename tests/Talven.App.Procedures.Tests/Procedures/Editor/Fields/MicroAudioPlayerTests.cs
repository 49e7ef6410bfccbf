using Talven.Assets;
using Talven.Engine;
using Talven.Engine.Testing;
using Talven.Engine.UI;
using Talven.Procedures.Editor;
using Talven.Tests.Foundation;
using Talven.Tests.Media;

namespace Talven.Tests.Procedures.Editor.Fields;

public sealed class MicroAudioPlayerTests : IDisposable
{
    private readonly EngineTestHost _host = new();
    private readonly LogCapture _log = new(reset: false);
    private readonly MicroAudioPlayer _player;

    public MicroAudioPlayerTests()
    {
        var canvas = UIFactory.CreateCanvas();
        _player = ProcedureFieldAssets.CreateMicroAudioPlayer(canvas.Transform);
    }

    public void Dispose()
    {
        _log.Dispose();
        _host.Dispose();
    }

    private string Wav(string name, int seconds)
    {
        string path = Path.Combine(_host.DataFolder, name);
        MediaFiles.Wav(path, seconds, 100, 1);
        return path;
    }

    private AudioClip Load(string path, bool force = false)
    {
        _host.Run(() => _player.SetAudioToPathAsync(path, force));
        return _player.Clip!;
    }

    [Fact]
    public void The_same_path_does_not_reload_unless_forced_and_a_forced_reload_stops_and_frees_the_clip()
    {
        string path = Wav("a.wav", 3);
        var first = Load(path);
        _player.Source!.Play();
        _player.SetAudioToPath(path, false);
        Assert.Same(first, _player.Clip);
        Assert.True(_player.Source.IsPlaying);

        var reload = _player.SetAudioToPathAsync(path, true);
        Assert.False(_player.Source.IsPlaying);
        _host.Wait(reload);
        Assert.True(first.IsDestroyed);
        Assert.NotNull(_player.Clip);
        Assert.NotSame(first, _player.Clip);
    }

    [Fact]
    public void Play_cannot_be_pressed_while_the_clip_loads()
    {
        var load = _player.SetAudioToPathAsync(Wav("b.wav", 2), false);
        Assert.True(_player.IsLoading);
        Assert.False(_player._playButton!.Interactable);
        _host.Wait(load);
        Assert.True(_player._playButton.Interactable);
    }

    [Theory]
    [InlineData(10f, 10f)]
    [InlineData(500f, 125f - 0.001f)]
    public void A_seek_on_a_stopped_clip_is_where_play_starts(float seekTo, float expected)
    {
        Load(Wav("c.wav", 125));
        _player.OnSliderInteractionStart(0f);
        _player.OnSliderInteractionEnd(seekTo);
        _host.Run(() => _player.DoPlay());
        Assert.True(_player.Source!.IsPlaying);
        Assert.Equal(expected, _player.Source.Time, 3);
    }

    [Fact]
    public void A_clip_too_short_to_seek_ignores_the_bar()
    {
        // 0.01 s: one sample at 100 Hz.
        string path = Path.Combine(_host.DataFolder, "short.wav");
        File.WriteAllBytes(path, ShortWav());
        Load(path);
        _player.OnSliderInteractionEnd(0.005f);
        Assert.Equal(0f, _player.Source!.Time);
    }

    [Fact]
    public void The_text_shows_position_and_length_in_minutes_and_seconds()
    {
        Load(Wav("d.wav", 125));
        _host.Step();
        Assert.Equal("0:00 / 2:05", _player._positionOfTotalField!.Text);
        Assert.Equal("1:15", MicroAudioPlayer.MinuteSecondFormat(75.9f));
    }

    [Fact]
    public void A_file_that_does_not_load_logs_and_leaves_the_play_button()
    {
        string path = Path.Combine(_host.DataFolder, "broken.wav");
        File.WriteAllText(path, "not a sound");
        _host.Run(() => _player.SetAudioToPathAsync(path, false));
        Assert.Null(_player.Clip);
        Assert.True(_player._playButton!.SceneObject.ActiveSelf);
        Assert.Contains(_log.Lines, l => l.Type == LogType.Error && l.Text.Contains("Failed to load broken.wav: "));
    }

    [Fact]
    public void The_file_source_hook_runs_before_play_and_can_change_the_file()
    {
        string path = Wav("e.wav", 2);
        int calls = 0;
        _player.OnRefreshFileSource += force =>
        {
            calls++;
            Assert.False(force);
            return _player.SetAudioToPathAsync(path, false);
        };
        _host.Run(() => _player.OnPlayPressedAsync());
        Assert.True(_player.Source!.IsPlaying);
        Assert.Equal(1, calls);
        Assert.Equal(path, _player.AudioPath);
    }

    private static byte[] ShortWav()
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8.ToArray()); w.Write(36 + 2); w.Write("WAVE"u8.ToArray());
        w.Write("fmt "u8.ToArray()); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(100); w.Write(200); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8.ToArray()); w.Write(2); w.Write((short)0);
        w.Flush();
        return ms.ToArray();
    }
}
