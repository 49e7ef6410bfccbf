using System.Numerics;
using BenchmarkDotNet.Attributes;
using Talven.Engine;
using Talven.Engine.Testing;
using Talven.Platform.Gizmos;

namespace Talven.Benchmarks.Gizmos;

/// <summary>
/// One frame of five gizmos (three universal, one move, one box collider) with the mouse over none of
/// them: the hover pass and the draw submission (goal: under 50 µs, 0 B after the first frame).
/// </summary>
[MemoryDiagnoser]
public class GizmoFrameBenchmark
{
    private EngineTestHost? _host;
    private Camera? _camera;

    [GlobalSetup]
    public void Setup()
    {
        _host = new EngineTestHost();
        var camObj = new SceneObject("Main Camera") { Tag = "MainCamera" };
        _camera = camObj.AddComponent<Camera>();
        camObj.Transform.Position = new Vector3(0f, 1f, -8f);
        for (int i = 0; i < 4; i++)
        {
            var cube = Primitives.Create(PrimitiveType.Cube);
            cube.Transform.SetPositionAndRotation(new Vector3(-3f + i * 2f, 0f, 0f), Mathx.FromEuler(0f, 20f * i, 0f));
            var gizmo = i == 3 ? GizmoRegistry.CreateMoveGizmo() : GizmoRegistry.CreateUniversalGizmo();
            gizmo.SetTarget(cube);
        }
        var box = new SceneObject("Box").AddComponent<BoxCollider>();
        box.Transform.Position = new Vector3(0f, 2f, 1f);
        GizmoRegistry.CreatePlainGizmo().AddBehaviour<BoxColliderGizmoBehaviour>().Target = box;
        // A corner of the screen, far from every handle.
        Input.MoveMouse(new Vector2(5f, 5f));
        _host.Step(2);
    }

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();

    [Benchmark]
    public void FiveGizmosMouseOverNone()
    {
        GizmoRegistry.Process();
        GizmoRegistry.OnPreRender(_camera!);
        Graphics.EndFrame();
        DebugDraw.Expire();
    }
}
