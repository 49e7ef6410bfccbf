/*
 * Builds one layer model in the setup and times two round trips of it, object tree to compressed
 * bytes and back. Both benchmarks read the same _model, so they differ only in the code that
 * writes and reads it. The host made in the setup stays alive until the cleanup.
 */
using System.IO.Compression;
using System.Text;
using BenchmarkDotNet.Attributes;
using Newtonsoft.Json;
using Talven.Common.ContentSystem;
using Talven.Engine;
using Talven.Engine.Testing;
using Talven.UI.Lists;

namespace Talven.Benchmarks.UI;

/// <summary>
/// A 1,000-mesh model's layer visibility written to its stored bytes and read back, against plain Newtonsoft.Json
/// and DeflateStream on the same tree (goal: within 1.3x of the baseline).
/// </summary>
[MemoryDiagnoser]
public class LayerVisibilityBytesBenchmark
{
    private EngineTestHost? _host;
    private ModelLayerModel? _model;

    [GlobalSetup]
    public void Setup()
    {
        _host = new EngineTestHost();
        var root = new SceneObject("Model");
        // Each of the 100 groups carries a renderer of its own besides its 9 child meshes: 100 x
        // (1 + 9) = 1,000 renderers.
        for (int g = 0; g < 100; g++)
        {
            var group = new SceneObject("Group " + g.ToString("D3"));
            group.Transform.SetParent(root.Transform, false);
            group.AddComponent<MeshRenderer>();
            for (int m = 0; m < 9; m++)
            {
                var mesh = new SceneObject("Mesh " + m);
                mesh.Transform.SetParent(group.Transform, false);
                mesh.AddComponent<MeshRenderer>();
            }
        }
        _model = ModelLayerModel.Build(root.Transform);
    }

    [Benchmark]
    public int StoredBytesWrittenAndRead()
    {
        var bytes = ModelLayerUi.ToBytes(_model!);
        // Returning the child count uses the decoded tree, so the read cannot be dropped as dead
        // code.
        return ModelLayerUi.FromBytes(bytes)!.rootLayerEntry.Children.Count;
    }

    [Benchmark(Baseline = true)]
    public int PlainJsonAndDeflate()
    {
        // With Ignore, a reference back to an object still being written is skipped; the default
        // setting would throw.
        var settings = new JsonSerializerSettings { ReferenceLoopHandling = ReferenceLoopHandling.Ignore };
        var output = new MemoryStream();
        // The deflate stream must be disposed before the rewind, since disposing writes its last
        // block; leaveOpen keeps the memory stream usable for reading.
        using (var deflate = new DeflateStream(output, CompressionLevel.Optimal, leaveOpen: true))
            deflate.Write(Encoding.UTF8.GetBytes(JsonConvert.SerializeObject(_model, settings)));
        output.Position = 0;
        using var inflate = new DeflateStream(output, CompressionMode.Decompress);
        using var reader = new StreamReader(inflate, Encoding.UTF8);
        return JsonConvert.DeserializeObject<ModelLayerModel>(reader.ReadToEnd(), settings)!.rootLayerEntry.Children.Count;
    }

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();
}
