using System.Text;
using BenchmarkDotNet.Attributes;
using Talven.Engine.Gltf;
using Talven.Engine.Testing;

namespace Talven.Benchmarks.Engine;

/// <summary>
/// The node-tree check beside the import it guards, on a small model of the tests' size (a dozen nodes, a few
/// primitives): the check should cost under 2 % of the import.
/// </summary>
[MemoryDiagnoser]
public class GltfNodeTreeBenchmark
{
    private EngineTestHost _host = null!;
    private byte[] _model = null!;
    private IReadOnlyList<int[]> _children = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new EngineTestHost();
        _model = SmallModel();
        _children = GltfDocument.Parse(Encoding.UTF8.GetString(_model)).NodeChildren;
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Baseline = true)]
    public int Import()
    {
        using var import = _host.Wait(GltfImporter.LoadAsync(_model));
        return import.Nodes.Count;
    }

    [Benchmark]
    public int Check()
    {
        GltfNodeTree.Check(_children, "model");
        return _children.Count;
    }

    /// <summary>The many-primitives model's mesh (four primitives) under a tree of twelve nodes, two levels deep.</summary>
    private static byte[] SmallModel()
    {
        var json = System.Text.Json.Nodes.JsonNode.Parse(GltfPrimitivesBenchmark.ManyPrimitives(4))!.AsObject();
        var nodes = new System.Text.Json.Nodes.JsonArray();
        for (int i = 0; i < 12; i++)
        {
            var node = new System.Text.Json.Nodes.JsonObject { ["name"] = "Node" + i, ["mesh"] = 0 };
            if (i < 3) node["children"] = new System.Text.Json.Nodes.JsonArray(3 + i * 3, 4 + i * 3, 5 + i * 3);
            nodes.Add(node);
        }
        json["nodes"] = nodes;
        json["scenes"] = new System.Text.Json.Nodes.JsonArray(new System.Text.Json.Nodes.JsonObject { ["nodes"] = new System.Text.Json.Nodes.JsonArray(0, 1, 2) });
        return Encoding.UTF8.GetBytes(json.ToJsonString());
    }
}
