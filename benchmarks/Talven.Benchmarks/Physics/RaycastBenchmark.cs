/*
 * Times closest-hit queries against a static field of randomly placed and turned boxes. Setup
 * builds the boxes and precomputes the ray arrays, so the benchmark loop holds just the casts and
 * a hit counter. One cast in Setup takes the cost of building the search tree out of the timing.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Talven.Engine;
using Talven.Engine.Testing;

namespace Talven.Benchmarks.Physics;

/// <summary>10,000 first-hit ray casts against 1,000 box colliders scattered in a 100 m cube (goal: under 5 ms).</summary>
[MemoryDiagnoser]
public class RaycastBenchmark
{
    private EngineTestHost? _host;
    private Vector3[] _origins = Array.Empty<Vector3>();
    private Vector3[] _directions = Array.Empty<Vector3>();

    [Params(1_000)]
    public int Boxes;

    public int Rays = 10_000;

    [GlobalSetup]
    public void Setup()
    {
        _host = new EngineTestHost();
        // The fixed seed repeats the same boxes and rays in each run on the same runtime, which
        // keeps results comparable.
        var random = new Random(7);
        for (int i = 0; i < Boxes; i++)
        {
            var so = new SceneObject("Box" + i);
            so.Transform.Position = new Vector3(random.NextSingle() * 100f, random.NextSingle() * 100f, random.NextSingle() * 100f);
            so.Transform.Rotation = Mathx.FromEuler(random.NextSingle() * 360f, random.NextSingle() * 360f, 0f);
            // One number fills all three axes, giving cubes with edges from 1 m up to just under 4
            // m.
            so.AddComponent<BoxCollider>().Size = new Vector3(1f + random.NextSingle() * 3f);
        }
        _origins = new Vector3[Rays];
        _directions = new Vector3[Rays];
        for (int i = 0; i < Rays; i++)
        {
            _origins[i] = new Vector3(random.NextSingle() * 100f, random.NextSingle() * 100f, random.NextSingle() * 100f);
            _directions[i] = Vector3.Normalize(new Vector3(random.NextSingle() - 0.5f, random.NextSingle() - 0.5f, random.NextSingle() - 0.5f));
        }
        Talven.Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitX); // builds the tree
    }

    [Benchmark]
    public int TenThousandRays()
    {
        int hits = 0;
        // The 200 m range exceeds the cube's diagonal of about 173 m, so range does not cut off a
        // box on the ray's path. Returning the count keeps the casts in use.
        for (int i = 0; i < _origins.Length; i++)
            if (Talven.Engine.Physics.Raycast(_origins[i], _directions[i], out _, 200f)) hits++;
        return hits;
    }

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();
}
