using BenchmarkDotNet.Attributes;
using Talven.Engine;
using Talven.Engine.Testing;
using Talven.Platform.Processes;
using Talven.Platform.Video;

namespace Talven.Benchmarks.Media;

/// <summary>
/// Plays 5 s of a 1280x720 30 fps file headless, one 1/30 s step per frame, so every picture is
/// decoded and uploaded (real-time factor = 5 s / mean). Also one picture's upload into its texture.
/// </summary>
public class VideoDecodeBenchmark
{
    private const double Seconds = 5;
    private string _file = "";
    private EngineTestHost? _host;
    private Texture2D? _texture;
    private byte[] _frame = [];

    [GlobalSetup]
    public void Setup()
    {
        _file = Path.Combine(Path.GetTempPath(), "talven-bench-720p30.mp4");
        if (!File.Exists(_file))
        {
            var r = ProcessRunner.RunAsync(new ProcessRequest(ExternalProgram.Ffmpeg, [
                "-nostdin", "-y", "-loglevel", "error", "-f", "lavfi", "-i", "testsrc2=s=1280x720:r=30:d=6",
                "-f", "lavfi", "-i", "sine=frequency=440:duration=6", "-c:v", "libx264", "-preset", "veryfast", "-c:a", "aac", "-shortest", _file,
            ]) { Timeout = TimeSpan.FromMinutes(2) }).GetAwaiter().GetResult();
            if (!r.Succeeded) throw new InvalidOperationException(r.Stderr);
        }
        _host = new EngineTestHost(new EngineOptions { Headless = true, FixedFrameDelta = 1f / 30f });
        _texture = new Texture2D(1280, 720, TextureFormat.RGBA32, false);
        _frame = new byte[1280 * 720 * 4];
    }

    [Benchmark]
    public int PlayFiveSeconds()
    {
        var go = new SceneObject("Video");
        go.AddComponent<AudioSource>().PlayOnAwake = false;
        var player = go.AddComponent<VideoPlayer>();
        player.Url = _file;
        player.Play();
        _host!.RunUntil(() => player.IsPrepared, 100000);
        int frames = 0;
        while (player.Time < Seconds) { _host.Step(); frames++; }
        EngineObject.Destroy(go);
        _host.Step();
        return frames;
    }

    /// <summary>The main thread's share of showing one picture: the copy into the texture and the upload call.</summary>
    [Benchmark]
    public void UploadOnePicture()
    {
        _texture!.LoadRawTextureData(_frame.AsSpan());
        _texture.Apply(false);
    }

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();
}
