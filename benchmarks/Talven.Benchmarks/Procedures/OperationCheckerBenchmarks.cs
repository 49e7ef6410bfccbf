/*
 * Measures an inside-area check and an object collision check in cases where neither should find
 * anything, so no early hit cuts the search short. Setup builds the scene objects once and steps
 * the host before any timing; the benchmarks then only query that scene and never move it.
 * DirectPenetrationTests runs on the same probe and corner colliders as the overlapping case, so
 * those two results can be compared.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Talven.Engine;
using Talven.Engine.Testing;
using Talven.Procedures.Runtime;

namespace Talven.Benchmarks.Procedures;

/// <summary>
/// One frame of the area checker (three body samples against an area of 50 box colliders, all outside) and of the
/// collision checker (50 source against 50 target colliders, the two objects apart), and the collision checker on
/// pairs whose boxes overlap without touching (a sphere among eight at the corners) against the same penetration
/// tests made directly.
/// </summary>
[MemoryDiagnoser]
public class OperationCheckerBenchmarks
{
    private EngineTestHost _host = null!;
    private InsideAreaChecker _area = null!;
    private ObjectCollisionChecker _apart = null!;
    private ObjectCollisionChecker _overlapping = null!;
    private readonly List<Vector3> _points = new() { new(0f, 0f, -5f), new(0f, 0.4f, -5f), new(0f, 0.9f, -5f) };
    private SphereCollider _probe = null!;
    private readonly List<SphereCollider> _corners = new();

    [GlobalSetup]
    public void Setup()
    {
        _host = new EngineTestHost();
        var area = Boxes("area", Vector3.Zero, 50);
        _area = new SceneObject("area checker").AddComponent<InsideAreaChecker>();
        _area.Setup(area, null, false, false, () => _points, () => { }, () => { });
        _apart = new SceneObject("apart").AddComponent<ObjectCollisionChecker>();
        _apart.Setup(Boxes("source", new Vector3(-100f, 0f, 0f), 50), Boxes("target", new Vector3(100f, 0f, 0f), 50), false, _ => { }, () => { });

        var probe = new SceneObject("probe");
        _probe = probe.AddComponent<SphereCollider>();
        var corners = new SceneObject("corners");
        // Each corner is 0.8 from the probe on every axis but about 1.39 away in a straight line
        // (0.8 times the square root of 3). Two spheres whose radii add up to a value between
        // those distances have overlapping bounding boxes yet do not touch, so changing 0.8 or a
        // radius can lose the case.
        foreach (float x in new[] { -0.8f, 0.8f })
            foreach (float y in new[] { -0.8f, 0.8f })
                foreach (float z in new[] { -0.8f, 0.8f })
                {
                    var corner = new SceneObject("corner");
                    corner.Transform.SetParent(corners.Transform, false);
                    corner.Transform.LocalPosition = new Vector3(x, y, z);
                    _corners.Add(corner.AddComponent<SphereCollider>());
                }
        _overlapping = new SceneObject("overlapping").AddComponent<ObjectCollisionChecker>();
        _overlapping.Setup(probe, corners, false, _ => { }, () => { });
        _host.Step(2);
        // A reported contact would make the benchmarks time a hit instead of a full search, so the
        // run stops here.
        if (_overlapping.GetCollidingChild() is not null || _apart.GetCollidingChild() is not null) throw new InvalidOperationException("the set-up touches");
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    /// <summary>
    /// Lays the children out five by five in x and y and starts a new z layer after 25, relying on
    /// integer division. Index 37 gives (2, 2, 1), scaled to (0.6, 0.6, 0.3). Boxes 0.2 wide at a
    /// spacing of 0.3 leave gaps of 0.1.
    /// </summary>
    private static SceneObject Boxes(string name, Vector3 at, int count)
    {
        var root = new SceneObject(name);
        root.Transform.Position = at;
        for (int i = 0; i < count; i++)
        {
            var child = new SceneObject(name + i);
            child.Transform.SetParent(root.Transform, false);
            child.Transform.LocalPosition = new Vector3(i % 5, i / 5 % 5, i / 25) * 0.3f;
            child.AddComponent<BoxCollider>().Size = new Vector3(0.2f);
        }
        return root;
    }

    [Benchmark]
    public bool AreaCheckerFrame()
    {
        _area.Check();
        return _area.IsInsideArea;
    }

    [Benchmark]
    public Collider? CollisionCheckerApart() => _apart.GetCollidingChild();

    [Benchmark]
    public Collider? CollisionCheckerOverlappingBoxes() => _overlapping.GetCollidingChild();

    [Benchmark]
    public int DirectPenetrationTests()
    {
        int found = 0;
        var a = _probe.Transform;
        foreach (var corner in _corners)
        {
            var b = corner.Transform;
            if (Talven.Engine.Physics.ComputePenetration(_probe, a.Position, a.Rotation, corner, b.Position, b.Rotation, out _, out _)) found++;
        }
        return found;
    }
}
