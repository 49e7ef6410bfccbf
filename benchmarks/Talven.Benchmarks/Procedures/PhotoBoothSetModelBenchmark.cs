/*
 * Times SetModelObject of the photo booth against GetMaxBounds on the same model, so the ratio
 * shows what staging adds to measuring. Setup builds the model once and both cases use it. Nothing
 * takes the model off the stage between calls, so each call after the first hands the booth an
 * object it has been given before.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Talven.Engine;
using Talven.Engine.Testing;
using Talven.Foundation.Util;
using Talven.Procedures.Editor;

namespace Talven.Benchmarks.Procedures;

/// <summary>
/// Putting a model of 200,000 vertices (20 meshes) on the photo booth's stage, against measuring its bounds alone.
/// Goal: within 1.2 times the bounds.
/// </summary>
[MemoryDiagnoser]
public class PhotoBoothSetModelBenchmark
{
    private EngineTestHost _host = null!;
    private ModelPhotoBoothController _booth = null!;
    private SceneObject _model = null!;

    [GlobalSetup]
    public void Setup()
    {
        Log.Enabled = false;
        _host = new EngineTestHost();
        _booth = new SceneObject("Booth").AddComponent<ModelPhotoBoothController>();
        // The fixed seed keeps the vertices the same from run to run. Coordinates lie between 0
        // and 1 and part m sits at x = m, so the whole model spans about 20 by 1 by 1.
        var random = new Random(3);
        _model = new SceneObject("Model");
        for (int m = 0; m < 20; m++)
        {
            var part = new SceneObject("Mesh" + m);
            part.Transform.SetParent(_model.Transform, false);
            part.Transform.LocalPosition = new Vector3(m, 0f, 0f);
            var mesh = new Mesh { Vertices = Enumerable.Range(0, 10_000).Select(_ => new Vector3(random.NextSingle(), random.NextSingle(), random.NextSingle())).ToArray() };
            part.AddComponent<MeshFilter>().SharedMesh = mesh;
            part.AddComponent<MeshRenderer>();
        }
        _host.Step();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Baseline = true)]
    public Bounds BoundsAlone() => _model.GetMaxBounds(false);

    [Benchmark]
    public void SetModelObject() => _booth.SetModelObject(_model, false, false);
}
