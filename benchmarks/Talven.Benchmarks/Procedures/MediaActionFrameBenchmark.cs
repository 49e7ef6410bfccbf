/*
 * Times one engine frame while media actions run on 20 cubes. Setup makes a sound and a video in a
 * temporary folder, loads the folder, and gives every cube a material, an animation and a video
 * child, whatever the Kind. Kind only decides which actions are invoked, so "none" shows the cost
 * of the same scene at rest. Setup returns once the awaited media play and ten more frames have
 * passed, and the benchmark then does nothing but step the loop.
 */
using System.Text;
using BenchmarkDotNet.Attributes;
using Talven.AppState;
using Talven.Common.Procedures;
using Talven.Content.Viewers;
using Talven.Engine.UI;
using Talven.Foundation.State;
using Talven.Platform.Processes;
using Talven.Platform.Video;
using Talven.Engine;
using Talven.Engine.Testing;
using Talven.Procedures.Files;
using Talven.Procedures.Player;
using Talven.Procedures.Runtime;

namespace Talven.Benchmarks.Procedures;

/// <summary>
/// One headless frame with 20 running media actions: 5 looping sounds, 5 looping animations, 5 ping-pong material
/// changes and 5 looping videos, each on its own object. The goal is under 0.2 ms a frame and no allocation once running.
/// </summary>
[MemoryDiagnoser]
public class MediaActionFrameBenchmark
{
    private EngineTestHost _host = null!;
    private ProcedurePlayer _player = null!;
    private LocalizedLoader _loader = null!;
    private string _folder = null!;
    private readonly List<BaseConfigurationActionHandler> _handlers = new();

    /// <summary>All three kinds, or 20 actions of one kind, or none running (the frame's own cost).</summary>
    [Params("mixed", "audio", "animation", "material", "video", "none")]
    public string Kind { get; set; } = "mixed";

    [GlobalSetup]
    public void Setup()
    {
        Log.Enabled = false;
        // The codecs are installed before the host starts and before any sound or video is loaded.
        Talven.Engine.RaylibBackend.RaylibCodecs.Install();
        _host = new EngineTestHost();
        _folder = Path.Combine(Path.GetTempPath(), "talven-media-bench-" + Guid.NewGuid().ToString("N"));
        string sounds = Directory.CreateDirectory(Path.Combine(_folder, "data", "common", "Sounds")).FullName;
        // One second of silence, stored as WAV data under the file name that the sound
        // configuration below refers to as "hum".
        File.WriteAllBytes(Path.Combine(sounds, "hum.ogg"), SilentWav(1, 8000));
        string video = MakeVideo(Path.Combine(_folder, "loop.mp4"));
        // Publishes a platform state only if there is none yet, so an existing one is kept.
        if (TalvenStateManager.GetSingleton<PlatformState>(true) is null)
            new PlatformState(PlatformState.Type.PC, PlatformState.SubState.Virtual, false).Publish(true);

        var state = new ProcedureViewerState();
        state.Publish(false);
        state.EditorProcedureFolder.Set(_folder);
        _loader = new LocalizedLoader(state, Path.Combine(_folder, "cache"));
        // The folder and the language are both set before loading, since they determine which
        // modules are loaded.
        _loader.SetLanguage("en_us");
        _host.Run(async () => await _loader.LoadLocalizedModules(false));

        _player = new SceneObject("Player").AddComponent<ProcedurePlayer>();
        _player.ProcedureElementsParent = new SceneObject("Elements").Transform;
        _player.LocalizedLoader = _loader;
        _player.IDSet = new ProcedureIDSet(new Procedure { ID = "bench" }, _player);
        var sound = new AudioContentConfiguration { UID = "F#hum", FileName = "hum" };
        _player.IDSet.RegisterPrefixedId(sound.UID, sound, "UID");

        for (int i = 0; i < 20; i++)
        {
            var target = Primitives.Create(PrimitiveType.Cube);
            target.Name = "T" + i;
            target.Transform.SetParent(_player.ProcedureElementsParent, false);
            var behaviour = target.AddComponent<ContentBehaviour>();
            // The name ties things together: cube 3 is registered with the file name "T3", and the
            // actions below name "T3" as their target.
            _player.ReferenceManager.AddInstance(behaviour, new ContentInstance { UID = "I#T" + i }, new ContentConfiguration { FileName = "T" + i });
            // Each cube gets a material of its own, so one material action does not change another
            // cube's look.
            target.GetComponent<Renderer>()!.SharedMaterial = new Material(Shader.Find("Universal Render Pipeline/Lit")!);
            var animation = target.AddComponent<Animation>();
            var clip = new AnimationClip("Turn");
            // Moves the cube along local x from 0 to 1 over two seconds; the animation action asks
            // for a duration of 1.5.
            clip.SetCurve("", typeof(Transform), "localPosition.x", AnimationCurve.Linear(0, 0, 2, 1));
            animation.AddClip(clip, "Turn");
            // Without this the clips could start by themselves and add to the frames of kinds that
            // are meant to have no animation.
            animation.PlayAutomatically = false;
            target.AddComponent<AnimationReference>().Animation = animation;
            AddVideo(target, video);
        }
        // One frame lets the new components start before any action is invoked on them.
        _host.Step();

        // The inner switch turns the kind into a number and the outer one picks the action by
        // range. "audio" is always 0 and so gives 20 sounds, while "mixed" uses i itself: 7 gives
        // an animation and 17 a video, five of each of the four types. "none" also falls through
        // to i, but the guarded first arm catches it and returns null. The target still follows i,
        // so each action has its own cube.
        ConfigurationAction? Action(int i) => (Kind switch { "audio" => 0, "animation" => 5, "material" => 10, "video" => 15, _ => i }) switch
        {
            _ when Kind == "none" => null,
            < 5 => new AudioConfigurationAction { ClipName = "hum", Target = "T" + i, Loop = true },
            < 10 => new AnimationConfigurationAction { Target = "T" + i, AnimationName = "Turn", Mode = ConfigurationAction.WrapMode.Loop, Duration = 1.5f },
            < 15 => new MaterialConfigurationAction
            {
                Target = "T" + i, BaseColor = new Color32(0, 200, 0, 255), Metallic = 0.5f, Mode = ConfigurationAction.WrapMode.PingPong, Duration = 1.5f,
            },
            _ => new PlayVideoConfigurationAction { Target = "T" + i, Loop = true },
        };
        for (int i = 0; i < 20; i++)
        {
            if (Action(i) is not { } action) continue;
            action.GetActionHandler(out var handler);
            // The token never cancels, so the looping actions keep running through the measured
            // frames.
            handler!.Invoke(_player, CancellationToken.None);
            _handlers.Add(handler);
        }
        // All is true for an empty collection, so this wait ends at once when no audio handler
        // exists.
        _host.RunUntil(() => _player.AudioHandlers.Values.All(h => h.Source is { IsPlaying: true }), 600);
        // Five is the number of videos that "mixed" starts; "video" goes on at the same count. The
        // other kinds start none and would wait in vain, hence the condition.
        if (Kind is "mixed" or "video")
            _host.RunUntil(() => _videos.Count(v => v.IsPlaying) >= 5, 3000, "the videos to play");
        // Past the first frames everything runs in its steady state.
        _host.Step(10);
    }

    private readonly List<AbstractVideoController> _videos = new();

    // A video object below the target with the engine's player as its back end, as the viewer template builds it.
    private void AddVideo(SceneObject target, string path)
    {
        var root = new SceneObject("Video");
        // The object stays inactive while it is put together, so the controller does not wake
        // before its player and URL are set; activating it comes last.
        root.SetActive(false);
        root.Transform.SetParent(target.Transform, false);
        root.AddComponent<AudioSource>();
        var engineObject = new SceneObject("EnginePlayer");
        engineObject.Transform.SetParent(root.Transform, false);
        engineObject.AddComponent<RawImage>();
        var controller = root.AddComponent<AbstractVideoController>();
        controller.PreferredPlayer = VideoPlayerOptions.EnginePlayer;
        controller.EngineVideoPlayer = engineObject.AddComponent<VideoPlayer>();
        controller.URL = path;
        root.SetActive(true);
        _videos.Add(controller);
    }

    // Two seconds at 10 fps and 64 x 48 with a tone, as the media tests make theirs.
    private static string MakeVideo(string path)
    {
        // Blocks until ffmpeg ends, as Setup is synchronous. With -g 10 at ten frames a second,
        // key frames are at most one second apart, and -y replaces an existing file.
        var result = ProcessRunner.RunAsync(new ProcessRequest(ExternalProgram.Ffmpeg, [
            "-nostdin", "-hide_banner", "-loglevel", "error", "-y", "-f", "lavfi", "-i", "testsrc=s=64x48:r=10:d=2", "-f", "lavfi", "-i",
            "sine=frequency=440:duration=2", "-c:v", "mpeg4", "-q:v", "2", "-g", "10", "-c:a", "aac", "-shortest", path,
        ]) { Timeout = TimeSpan.FromSeconds(60) }).GetAwaiter().GetResult();
        // Stops here with ffmpeg's own message; otherwise the failure would only show up later as
        // videos that do not play.
        if (!result.Succeeded) throw new InvalidOperationException("ffmpeg could not make the video: " + result.Stderr);
        return path;
    }

    /// <summary>
    /// Builds a 16-bit mono PCM WAV in memory: a 44-byte header and two bytes per sample. One
    /// second at 8000 Hz gives 16,000 data bytes and 16,044 in all.
    /// </summary>
    private static byte[] SilentWav(int seconds, int rate)
    {
        int data = seconds * rate * 2;
        using var memory = new MemoryStream();
        using var w = new BinaryWriter(memory);
        w.Write(Encoding.ASCII.GetBytes("RIFF"));
        // The RIFF size leaves out its own first 8 bytes: 36 bytes of remaining header plus the
        // samples, 16,036 in the example. BinaryWriter writes little-endian, as the format
        // requires.
        w.Write(36 + data);
        w.Write(Encoding.ASCII.GetBytes("WAVEfmt "));
        w.Write(16);
        // The casts decide the field width: a plain int would write four bytes and shift all that
        // follows. The fields are PCM, one channel, sample rate, bytes per second, bytes per
        // sample frame and bits per sample.
        w.Write((short)1);
        w.Write((short)1);
        w.Write(rate);
        w.Write(rate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write(Encoding.ASCII.GetBytes("data"));
        w.Write(data);
        // A new array is all zeros, which is silence in signed 16-bit samples.
        w.Write(new byte[data]);
        w.Flush();
        return memory.ToArray();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The loader and the host go first, so that they no longer use the files when the folder
        // is deleted.
        _loader.Dispose();
        _host.Dispose();
        Directory.Delete(_folder, true);
    }

    [Benchmark]
    public void FrameWithTwentyMediaActions() => EngineLoop.Step();
}
