using Talven.Common.Procedures;
using Talven.Engine;
using Talven.Engine.Gltf;
using Talven.Engine.Testing;
using Talven.Tests.Engine.Gltf;
using Talven.Procedures.Editor;
using Talven.Procedures.Files;
using Talven.Procedures.Player;
using Talven.Procedures.Runtime;
using Talven.Tests.Foundation;
using Talven.Tests.Media;
using Talven.Tests.Procedures.Files;

namespace Talven.Tests.Procedures.Runtime.Actions;

/// <summary>
/// A headless player with a procedure folder of its own: sounds and images written into the common bundle,
/// procedure objects registered by name, content registered by short id.
/// </summary>
public sealed class MediaActionFixture : IDisposable
{
    public readonly EngineTestHost Host = new();
    public readonly LogCapture Log = new();
    public readonly ProcedurePlayer Player;
    private readonly string _folder = FileFixture.NewScratchFolder();
    private readonly ProcedureViewerState _state = new();
    private LocalizedLoader? _loader;

    public MediaActionFixture()
    {
        _state.Publish(false);
        Player = new SceneObject("Player").AddComponent<ProcedurePlayer>();
        Player.ProcedureElementsParent = new SceneObject("Elements").Transform;
        Player.IDSet = new ProcedureIDSet(new Procedure { ID = "media" }, Player);
        Host.Step();
    }

    /// <summary>Whole seconds of silence in the common bundle's sounds (WAV bytes: the decoder reads the kind from them).</summary>
    public string Sound(string name, int seconds = 1)
    {
        string path = Path.Combine(_folder, "data", "common", "Sounds", name + ".ogg");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        MediaFiles.Wav(path, seconds, 8000, 1);
        return path;
    }

    /// <summary>A blank PNG of that size in the common bundle's images.</summary>
    public void ImageFile(string name, int width, int height) =>
        File.WriteAllBytes(Directory.CreateDirectory(Path.Combine(_folder, "data", "common", "Images")).FullName + "/" + name + ".png",
            ProcedureMediaSamples.Png(width, height));

    /// <summary>Registers an image content under its short id.</summary>
    public ImageContentConfiguration ImageContent(string id, string fileName)
    {
        var content = new ImageContentConfiguration { UID = "F#" + id, FileName = fileName };
        Player.IDSet!.RegisterPrefixedId(content.UID, content, "UID");
        return content;
    }

    /// <summary>Registers a sound content under its short id; loads the bundles once all files are written.</summary>
    public AudioContentConfiguration SoundContent(string id, string fileName)
    {
        var content = new AudioContentConfiguration { UID = "F#" + id, FileName = fileName };
        Player.IDSet!.RegisterPrefixedId(content.UID, content, "UID");
        return content;
    }

    public void LoadBundles()
    {
        _state.EditorProcedureFolder.Set(_folder);
        _loader = new LocalizedLoader(_state, Path.Combine(_folder, "cache"));
        _loader.SetLanguage("en_us");
        var (ok, error) = Host.Run(() => _loader.LoadLocalizedModules(false));
        Assert.True(ok, error?.ToString());
        Player.LocalizedLoader = _loader;
    }

    /// <summary>A cube under the elements parent, found by the player's references under its name.</summary>
    public SceneObject Target(string name, int materials = 1)
    {
        var cube = Primitives.Create(PrimitiveType.Cube);
        cube.Name = name;
        if (materials > 1)
        {
            var renderer = cube.GetComponent<Renderer>()!;
            renderer.SharedMaterials = Enumerable.Range(0, materials)
                .Select(i => (Material?)new Material(Shader.Find("Standard")!) { Name = name + " material " + i }).ToArray();
        }
        cube.Transform.SetParent(Player.ProcedureElementsParent, false);
        var behaviour = cube.AddComponent<ContentBehaviour>();
        Player.ReferenceManager.AddInstance(behaviour, new ContentInstance { UID = "I#" + name }, new ContentConfiguration { FileName = name });
        return cube;
    }

    /// <summary>
    /// A target holding the sample model with its two-second glTF clip "Wave", referenced as a spawned model is:
    /// the arm moves to z -2 over the first second, then up to y 4 over the second.
    /// </summary>
    public SceneObject AnimatedTarget(string name)
    {
        var target = Target(name);
        using var import = Host.Wait(GltfImporter.LoadAsync(SampleModels.Glb(SampleModels.Animated())));
        Assert.True(import.Success, import.Error);
        var animation = import.InstantiateScene(target.Transform).Animation!;
        animation.Stop();
        animation.PlayAutomatically = false;
        target.AddComponent<AnimationReference>().Animation = animation;
        return target;
    }

    public static Transform Arm(SceneObject target) => target.Transform.Find("Root/Arm")!;

    /// <summary>Invokes the action's handler and returns it.</summary>
    public T Invoke<T>(ConfigurationAction action, CancellationToken finishQuickly = default, bool useProgress = false) where T : BaseConfigurationActionHandler
    {
        Assert.Null(action.GetActionHandler(out var handler));
        handler!.UseProgress = useProgress;
        // The test runner puts its own context back for the test method; a frame makes the engine's current again.
        Host.Step();
        handler.Invoke(Player, finishQuickly);
        return (T)handler;
    }

    public static bool? Outcome(BaseConfigurationActionHandler handler) =>
        handler.CompletedTask!.IsCompleted ? handler.CompletedTask.Result : null;

    public void Dispose()
    {
        _loader?.Dispose();
        Log.Dispose();
        Host.Dispose();
        Directory.Delete(_folder, true);
    }
}
