using System.Numerics;
using BenchmarkDotNet.Attributes;
using Talven.Engine;
using Talven.Engine.Testing;
using Talven.Procedures.Inspector;

namespace Talven.Benchmarks.Procedures;

/// <summary>
/// One picking click over 100 placed instances of three parts each, on the null back end (the drawing itself left
/// out): recording the coloured draws, running the list and reading the pixel back. Goal: under 0.5 ms.
/// </summary>
[MemoryDiagnoser]
public class SceneObjectPickingBenchmark
{
    private EngineTestHost _host = null!;
    private Camera _camera = null!;
    private readonly List<SceneObject> _candidates = new();
    private readonly HashSet<Component> _ignored = new();
    private readonly HashSet<string> _names = new();
    private SceneObjectRaycasting _picker = null!;

    [GlobalSetup]
    public void Setup()
    {
        Log.Enabled = false;
        _host = new EngineTestHost();
        _camera = new SceneObject("Camera").AddComponent<Camera>();
        _camera.Transform.Position = new Vector3(0f, 0f, -30f);
        var material = new Material(Shader.Find("Standard")!);
        for (int i = 0; i < 100; i++)
        {
            var instance = new SceneObject("Instance" + i);
            instance.Transform.Position = new Vector3(i % 10 - 5f, i / 10 - 5f, 0f);
            for (int p = 0; p < 3; p++)
            {
                var part = Primitives.Create(PrimitiveType.Cube);
                part.Transform.SetParent(instance.Transform, false);
                part.Transform.LocalPosition = new Vector3(0f, 0f, p * 0.5f);
                part.GetComponent<MeshRenderer>()!.SharedMaterial = material;
            }
            _candidates.Add(instance);
        }
        _picker = SceneObjectRaycasting.Instance;
        Click();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public bool Click()
    {
        // The null back end keeps every pass of a frame for tests; no frame runs here to let them go.
        ((NullRenderBackend)RenderSystem.Backend).Passes.Clear();
        return _picker.RaycastSceneObject(_camera, new Vector3(640f, 360f, 0f), _candidates, _ignored, _names, true, out _, out _);
    }
}
