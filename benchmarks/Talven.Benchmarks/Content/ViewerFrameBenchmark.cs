using System.Numerics;
using BenchmarkDotNet.Attributes;
using Talven.Assets;
using Talven.Content.Spaces;
using Talven.Content.Viewers;
using Talven.Content.Viewers.Frame;
using Talven.Engine;
using Talven.Engine.Testing;

namespace Talven.Benchmarks.Content;

/// <summary>
/// The viewer frame: the UI placement of 200 whiteboard items (one frame's worth, after the first), and one
/// image item initialised with its UI (viewer chosen, UI root and objects built, picture shown) and destroyed.
/// </summary>
[MemoryDiagnoser]
public class ViewerFrameBenchmark
{
    private EngineTestHost _host = null!;
    private ContentViewerSpawner _spawner = null!;
    private SceneObject _template = null!;
    private Texture2D _picture = null!;
    private readonly List<ViewerRoot> _frames = new();

    [GlobalSetup]
    public void Setup()
    {
        _host = new EngineTestHost();
        _spawner = BenchContentSystem.FrameSpawner();
        _template = ContentSystemAssets.BuildGeneralViewer();
        _picture = new Texture2D(64, 36);
        for (int i = 0; i < 200; i++)
        {
            var frame = EngineObject.Instantiate(_template).GetComponent<ViewerRoot>()!;
            frame.Transform.Position = new Vector3(i % 20 * 1.5f, 1f + i / 20 * 0.2f, i / 20 * 1.5f);
            frame.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, i * 0.3f);
            frame.Initialize(Record<EmptyViewerSetup>(ContentType.EmptyViewer, null), _spawner, null!);
            _frames.Add(frame);
        }
        PlaceAll();
    }

    private static T Record<T>(ContentType type, Texture2D? image) where T : ContentViewerSetup, new()
    {
        var record = new T { Title = "Item" };
        record.ContentSetups.Add(new ContentSetup { ContentType = type, Image = image });
        return record;
    }

    [Benchmark]
    public void PlaceAll()
    {
        for (int i = 0; i < _frames.Count; i++) _frames[i].PlaceUI();
    }

    [Benchmark]
    public void InitializeImageItem()
    {
        var frame = EngineObject.Instantiate(_template).GetComponent<ViewerRoot>()!;
        frame.Initialize(Record<MediaViewerSetup>(ContentType.Image, _picture), _spawner, null!);
        // The texture is the benchmark's: the viewer must not give it back. No frame runs, so the UI root goes at once.
        ((Talven.Content.Viewers.Flat.ImageViewer)frame.Viewer!)._imagePlane!.Texture = null;
        EngineObject.DestroyImmediate(frame.UIRoot!.SceneObject);
        EngineObject.DestroyImmediate(frame.SceneObject);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();
}
