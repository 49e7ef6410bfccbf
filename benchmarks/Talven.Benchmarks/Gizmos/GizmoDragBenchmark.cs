using System.Numerics;
using BenchmarkDotNet.Attributes;
using Talven.Engine;
using Talven.Engine.Testing;
using Talven.Platform.Gizmos;

namespace Talven.Benchmarks.Gizmos;

/// <summary>
/// A slider drag update with its events and no subscribers against computing the same nearest point
/// on the axis and moving a like object directly (goal: within 2x).
/// </summary>
[MemoryDiagnoser]
public class GizmoDragBenchmark
{
    private EngineTestHost? _host;
    private ObjectTransformGizmo? _gizmo;
    private Transform? _direct;
    private Ray _a, _b;
    private bool _flip;
    // Held in fields like the gizmo's drag state, so the direct path is not folded into constants.
    private readonly Vector3 _origin = Vector3.Zero;
    private Vector3 _axis = Vector3.UnitX;
    private float _startParam;

    [GlobalSetup]
    public void Setup()
    {
        _host = new EngineTestHost();
        var camObj = new SceneObject("Main Camera") { Tag = "MainCamera" };
        var camera = camObj.AddComponent<Camera>();
        camObj.Transform.Position = new Vector3(0f, 0f, -10f);
        var cube = Primitives.Create(PrimitiveType.Cube);
        _gizmo = GizmoRegistry.CreateMoveGizmo();
        _gizmo.SetTarget(cube);
        _direct = Primitives.Create(PrimitiveType.Cube).Transform;
        float k = GizmoMath.WorldPerPixel(camera, Vector3.Zero) * _gizmo.ScreenSize;
        _a = new Ray(camObj.Transform.Position, new Vector3(0.6f * k, 0f, 10f));
        _b = new Ray(camObj.Transform.Position, new Vector3(0.6f * k + 1f, 0f, 10f));
        _host.Step();
        if (!_gizmo.BeginDrag(_a)) throw new InvalidOperationException("The slider was not under the ray.");
        GizmoMath.NearestOnAxis(_a, _origin, _axis, out _startParam);
    }

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();

    [Benchmark]
    public void GizmoDragUpdate()
    {
        _flip = !_flip;
        _gizmo!.UpdateDrag(_flip ? _b : _a);
    }

    [Benchmark(Baseline = true)]
    public void DirectRayToAxis()
    {
        _flip = !_flip;
        if (GizmoMath.NearestOnAxis(_flip ? _b : _a, _origin, _axis, out float t)) _direct!.Position = _origin + _axis * (t - _startParam);
    }
}
