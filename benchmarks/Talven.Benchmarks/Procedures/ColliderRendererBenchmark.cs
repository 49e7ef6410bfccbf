/*
 * Times a single DrawColliders call against a scene built once in Setup. The renderer hands its
 * meshes to the static Graphics.FrameMeshes list, which Draw counts and empties itself because no
 * engine frame is stepped here.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Talven.Engine;
using Talven.Engine.Testing;
using Talven.Procedures.Player;

namespace Talven.Benchmarks.Procedures;

/// <summary>One frame of the collider view over 1,000 colliders (a third each boxes, spheres and capsules); goal under 0.3 ms, 0 B.</summary>
[MemoryDiagnoser]
public class ColliderRendererBenchmark
{
    private EngineTestHost _host = null!;
    private ColliderRenderer _renderer = null!;

    [GlobalSetup]
    public void Setup()
    {
        Log.Enabled = false;
        _host = new EngineTestHost();
        var model = new SceneObject("Model");
        for (int i = 0; i < 1000; i++)
        {
            var part = new SceneObject("Part" + i);
            part.Transform.SetParent(model.Transform, false);
            // Gives each part its own cell of a 10 by 10 by 10 grid: i = 357 lands at x 7, y 3, z
            // 5.
            part.Transform.LocalPosition = new Vector3(i % 10, i / 100, i / 10 % 10);
            switch (i % 3)
            {
                case 0: part.AddComponent<BoxCollider>(); break;
                case 1: part.AddComponent<SphereCollider>(); break;
                default: part.AddComponent<CapsuleCollider>().Height = 3f; break;
            }
        }
        var view = new SceneObject("Collider view");
        // The view stays inactive until TrackObject and Material are set, so the renderer is never
        // active without them.
        view.SetActive(false);
        _renderer = view.AddComponent<ColliderRenderer>();
        _renderer.TrackObject = model.Transform;
        _renderer.Material = Material.DefaultUnlit;
        view.SetActive(true);
        ColliderRenderer.ShowColliders = true;
        // One draw here keeps first-call work out of the measured calls.
        Draw();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public int Draw()
    {
        _renderer.DrawColliders();
        int count = Graphics.FrameMeshes.Count;
        // Without this the list would grow from call to call and the count would include earlier
        // draws.
        Graphics.FrameMeshes.Clear();
        return count;
    }
}
