using System.Numerics;
using BenchmarkDotNet.Attributes;
using Talven.Drawing;
using Talven.Engine;
using Talven.Engine.Testing;

namespace Talven.Benchmarks.Drawing;

/// <summary>
/// A pen frame on a 10,000-point stroke: the headless step, <see cref="PointExtruder.UpdatePoints"/> of the last
/// point and the upload, against the same step with the same arrays set on a mesh directly. Goals: under 0.3 ms,
/// no allocation after the first frame, the upload within 1.2x of setting the arrays directly.
/// </summary>
[MemoryDiagnoser]
public class PenFrameBenchmark
{
    private const int Points = 10_000;

    private EngineTestHost? _host;
    private PointExtruder? _extruder;
    private Mesh? _direct;
    private readonly List<Vector3> _vertices = new();
    private readonly List<Vector3> _normals = new();
    private readonly List<Vector2> _uvs = new();
    private readonly List<int> _triangles = new();

    [GlobalSetup]
    public void Setup()
    {
        _host = new EngineTestHost();
        var shape = ExtrudeShape.GetShape(DrawingItem.DefaultShapeType, DrawingItem.DefaultThickness);
        _extruder = new PointExtruder(shape, Color.White, null, false, 0, false);
        var points = new List<OrientedPoint>(Points);
        for (int i = 0; i < Points; i++) points.Add(new OrientedPoint(new Vector3(i * 0.001f, MathF.Sin(i * 0.01f), 0), Quaternion.Identity, true));
        _extruder.AddPoints(points);
        _extruder.Draw();

        // The same geometry, set on a mesh of its own without the extruder.
        var mesh = _extruder.GetCurrentMeshObject()!.GetComponent<MeshFilter>()!.SharedMesh!;
        _vertices.AddRange(mesh.Vertices);
        _normals.AddRange(mesh.Normals);
        _uvs.AddRange(mesh.Uv);
        _triangles.AddRange(mesh.Triangles);
        _direct = new Mesh("Direct");
        _direct.MarkDynamic();
        SetDirect();
        _host.Step(3);
    }

    [Benchmark(Baseline = true)]
    public void DirectArrays()
    {
        _host!.Step();
        _vertices[^1] += new Vector3(0, 0, 1e-6f);
        SetDirect();
    }

    /// <summary>The step alone, so the upload's own share can be told from the frame's.</summary>
    [Benchmark]
    public void StepOnly() => _host!.Step();

    [Benchmark]
    public void PenFrame()
    {
        _host!.Step();
        _extruder!.UpdatePoints(1);
        _extruder.Draw();
    }

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();

    private void SetDirect()
    {
        _direct!.SetVertices(_vertices);
        _direct.SetNormals(_normals);
        _direct.SetUVs(0, _uvs);
        _direct.SetTriangles(_triangles, 0);
    }
}
