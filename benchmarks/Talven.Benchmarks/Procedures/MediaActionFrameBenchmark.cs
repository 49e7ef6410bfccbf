using System.Text;
using BenchmarkDotNet.Attributes;
using Talven.Common.Procedures;
using Talven.Engine;
using Talven.Engine.Testing;
using Talven.Procedures.Files;
using Talven.Procedures.Player;
using Talven.Procedures.Runtime;

namespace Talven.Benchmarks.Procedures;

/// <summary>
/// One headless frame with 20 running media actions: 7 looping sounds, 7 looping animations and 6 ping-pong
/// material changes, each on its own object. The goal is under 0.2 ms a frame and no allocation once running.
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
    [Params("mixed", "audio", "animation", "material", "none")]
    public string Kind { get; set; } = "mixed";

    [GlobalSetup]
    public void Setup()
    {
        Log.Enabled = false;
        Talven.Engine.RaylibBackend.RaylibCodecs.Install();
        _host = new EngineTestHost();
        _folder = Path.Combine(Path.GetTempPath(), "talven-media-bench-" + Guid.NewGuid().ToString("N"));
        string sounds = Directory.CreateDirectory(Path.Combine(_folder, "data", "common", "Sounds")).FullName;
        File.WriteAllBytes(Path.Combine(sounds, "hum.ogg"), SilentWav(1, 8000));

        var state = new ProcedureViewerState();
        state.Publish(false);
        state.EditorProcedureFolder.Set(_folder);
        _loader = new LocalizedLoader(state, Path.Combine(_folder, "cache"));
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
            _player.ReferenceManager.AddInstance(behaviour, new ContentInstance { UID = "I#T" + i }, new ContentConfiguration { FileName = "T" + i });
            target.GetComponent<Renderer>()!.SharedMaterial = new Material(Shader.Find("Universal Render Pipeline/Lit")!);
            var animation = target.AddComponent<Animation>();
            var clip = new AnimationClip("Turn");
            clip.SetCurve("", typeof(Transform), "localPosition.x", AnimationCurve.Linear(0, 0, 2, 1));
            animation.AddClip(clip, "Turn");
            animation.PlayAutomatically = false;
            target.AddComponent<AnimationReference>().Animation = animation;
        }
        _host.Step();

        ConfigurationAction? Action(int i) => (Kind switch { "audio" => 0, "animation" => 7, "material" => 14, _ => i }) switch
        {
            _ when Kind == "none" => null,
            < 7 => new AudioConfigurationAction { ClipName = "hum", Target = "T" + i, Loop = true },
            < 14 => new AnimationConfigurationAction { Target = "T" + i, AnimationName = "Turn", Mode = ConfigurationAction.WrapMode.Loop, Duration = 1.5f },
            _ => new MaterialConfigurationAction
            {
                Target = "T" + i, BaseColor = new Color32(0, 200, 0, 255), Metallic = 0.5f, Mode = ConfigurationAction.WrapMode.PingPong, Duration = 1.5f,
            },
        };
        for (int i = 0; i < 20; i++)
        {
            if (Action(i) is not { } action) continue;
            action.GetActionHandler(out var handler);
            handler!.Invoke(_player, CancellationToken.None);
            _handlers.Add(handler);
        }
        _host.RunUntil(() => _player.AudioHandlers.Values.All(h => h.Source is { IsPlaying: true }), 600);
        // Past the first frames everything runs in its steady state.
        _host.Step(10);
    }

    private static byte[] SilentWav(int seconds, int rate)
    {
        int data = seconds * rate * 2;
        using var memory = new MemoryStream();
        using var w = new BinaryWriter(memory);
        w.Write(Encoding.ASCII.GetBytes("RIFF"));
        w.Write(36 + data);
        w.Write(Encoding.ASCII.GetBytes("WAVEfmt "));
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(rate);
        w.Write(rate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write(Encoding.ASCII.GetBytes("data"));
        w.Write(data);
        w.Write(new byte[data]);
        w.Flush();
        return memory.ToArray();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _loader.Dispose();
        _host.Dispose();
        Directory.Delete(_folder, true);
    }

    [Benchmark]
    public void FrameWithTwentyMediaActions() => EngineLoop.Step();
}
