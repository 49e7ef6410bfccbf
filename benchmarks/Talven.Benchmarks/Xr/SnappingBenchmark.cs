using System.Numerics;
using BenchmarkDotNet.Attributes;
using Talven.Content.Viewers.Model;
using Talven.Engine;
using Talven.Engine.Testing;
using Talven.Platform.InputToolkit;
using Talven.Xr.Interaction.Manipulation;

namespace Talven.Benchmarks.Xr;

/// <summary>
/// A rotation-handle drag update through the full snapper (its box overlap among 200 colliders and the 45° step)
/// against the same overlap made directly (goal: under 0.05 ms, 0 B after the first, within 1.3x); and a growing
/// corner's obstacle ray through the snapper.
/// </summary>
[MemoryDiagnoser]
public class SnappingBenchmark
{
    private const int ObstacleLayer = 7;
    private EngineTestHost? _host;
    private XrKit_RotationAndScaleSnapper? _snapper;
    private BoundsControlOverride? _box;
    private LinePointer? _pointer;
    private readonly Collider[] _overlap = new Collider[1];
    private bool _flip;

    [GlobalSetup]
    public void Setup()
    {
        _host = new EngineTestHost();
        var random = new Random(7);
        for (int i = 0; i < 200; i++)
        {
            var so = new SceneObject("Obstacle") { Layer = ObstacleLayer };
            so.Transform.Position = new Vector3(random.NextSingle() * 20f - 10f, random.NextSingle() * 3f, random.NextSingle() * 20f + 3f);
            so.AddComponent<BoxCollider>().Size = new Vector3(0.1f + random.NextSingle() * 0.3f);
        }
        var frame = new SceneObject("Frame");
        frame.SetActive(false);
        frame.AddComponent<BoxCollider>();
        frame.AddComponent<ObjectManipulatorOverride>();
        _box = frame.AddComponent<BoundsControlOverride>();
        _box.rotationCollisionLayerMask = 1 << ObstacleLayer;
        _snapper = frame.AddComponent<XrKit_RotationAndScaleSnapper>();
        _snapper._rotationValueSnapper = new MultipleOfValueSnapper { value = 45f, LoweSnapPercentage = 0.1f, UpperSnapPercentage = 0.9f };
        frame.SetActive(true);
        var handle = new SceneObject("Handle").AddComponent<HandleCursorInfo>();
        handle.Action = HandleAction.Rotate;
        handle.Axis = HandleAxis.Y;
        _snapper.OnHandleGrabbed(handle);
        _pointer = new SceneObject("Ray").AddComponent<LinePointer>();
        // The program always has its device manager, which takes the rumbles.
        new SceneObject("Devices").AddComponent<Talven.XRCore.BaseXRDeviceManager>();
        _host.Step(2);
    }

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();

    [Benchmark]
    public bool SnappedRotationUpdate()
    {
        _flip = !_flip;
        _snapper!.RotationSnapping(Vector3.Zero, Vector3.UnitY, _flip ? 30f : 43f, _pointer!);
        return _snapper.IsSnapped;
    }

    [Benchmark(Baseline = true)]
    public bool DirectOverlap()
    {
        _flip = !_flip;
        var q = Mathx.AngleAxis(_flip ? 30f : 43f, Vector3.UnitY);
        return Talven.Engine.Physics.OverlapBoxNonAlloc(Vector3.Zero, new Vector3(0.5f), _overlap, q, 1 << ObstacleLayer) > 0;
    }
}
