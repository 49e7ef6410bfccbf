using System.Text.Json.Nodes;
using Talven.Engine;
using Talven.Engine.Gltf;
using Talven.Tests.Engine.Core;

namespace Talven.Tests.Engine.Gltf;

/// <summary>Files built to crash or stall the importer: a deep or looped node tree, a mesh of very many primitives.</summary>
public class GltfHostileModelTests : EngineTestBase
{
    private GltfImport Load(byte[] data, IGltfLogger? logger = null) =>
        Host.Wait(GltfImporter.LoadAsync(data, new GltfImportSettings { Logger = logger }));

    /// <summary>The sample hierarchy with a chain of <paramref name="links"/> nodes hung under "Hand".</summary>
    private static byte[] WithChain(int links) => SampleModels.Glb(SampleModels.Hierarchy(), j =>
    {
        var nodes = j["nodes"]!.AsArray();
        int hand = nodes.Select((n, i) => (n, i)).Single(x => (string?)x.n!["name"] == "Hand").i;
        int first = nodes.Count;
        for (int k = 0; k < links; k++)
        {
            var node = new JsonObject { ["name"] = "Link" + k };
            if (k + 1 < links) node["children"] = new JsonArray(first + k + 1);
            nodes.Add(node);
        }
        nodes[hand]!["children"] = new JsonArray(first);
        return j;
    });

    [Fact]
    public void A_node_tree_nested_too_deep_is_refused_with_the_reason()
    {
        var logger = new CollectingGltfLogger();
        using var import = Load(WithChain(200_000), logger);
        Assert.False(import.Success);
        Assert.Contains("levels deep", import.Error);
        Assert.Contains(logger.Items, i => i.Type == LogType.Error && i.Message == import.Error);
    }

    [Fact]
    public void A_node_tree_at_the_depth_bound_loads_and_instantiates()
    {
        // Root, Arm and Hand are three levels; the chain fills the rest.
        using var import = Load(WithChain(GltfNodeTree.MaxDepth - 3));
        Assert.True(import.Success, import.Error);
        var instance = import.InstantiateScene(null);
        Assert.Equal(import.Nodes.Count, instance.NodeObjects.Count);
    }

    public static TheoryData<string, string> BadTrees => new()
    {
        { "cycle", "cycle" },
        { "self", "its own ancestor" },
        { "two parents", "more than one parent" },
        { "missing child", "does not exist" },
    };

    [Theory]
    [MemberData(nameof(BadTrees))]
    public void A_looped_or_broken_node_tree_is_refused(string kind, string expected)
    {
        var data = SampleModels.Glb(SampleModels.Hierarchy(), j =>
        {
            var nodes = j["nodes"]!.AsArray();
            int Index(string name) => nodes.Select((n, i) => (n, i)).Single(x => (string?)x.n!["name"] == name).i;
            int root = Index("Root"), arm = Index("Arm"), hand = Index("Hand"), body = Index("Body");
            switch (kind)
            {
                case "cycle":
                    // Two nodes that name each other and hang under no root.
                    nodes.Add(new JsonObject { ["name"] = "X", ["children"] = new JsonArray(nodes.Count + 1) });
                    nodes.Add(new JsonObject { ["name"] = "Y", ["children"] = new JsonArray(nodes.Count - 1) });
                    break;
                case "self": nodes[hand]!["children"] = new JsonArray(hand); break;
                case "two parents": nodes[body]!["children"] = new JsonArray(arm); break;
                default: nodes[root]!["children"]!.AsArray().Add(nodes.Count + 5); break;
            }
            return j;
        });
        using var import = Load(data);
        Assert.False(import.Success);
        Assert.Contains(expected, import.Error);
    }

    [Fact]
    public void A_mesh_of_many_primitives_keeps_each_as_a_sub_mesh()
    {
        const int count = 20_000;
        var data = SampleModels.Glb(SampleModels.Hierarchy(), j =>
        {
            var tri = j["meshes"]!.AsArray().Single(m => (string?)m!["name"] == "Tri")!;
            var primitive = tri["primitives"]![0]!;
            tri["primitives"] = new JsonArray(Enumerable.Range(0, count).Select(_ => primitive.DeepClone()).ToArray());
            return j;
        });
        using var import = Load(data);
        Assert.True(import.Success, import.Error);
        var mesh = import.Meshes.Single(m => m.Name == "Tri");
        Assert.Equal(count, mesh.SubMeshCount);
        // Primitives over the same accessors share one vertex range.
        Assert.Equal(3, mesh.VertexCount);
        Assert.All(mesh.SubMeshes, s => Assert.Equal(3, s.Indices.Length));
    }

    [Theory]
    [InlineData("draws", 3, null)]
    [InlineData("draws", 2, "3 draws, 2 allowed")]
    [InlineData("triangles", 5, null)]
    [InlineData("triangles", 4, "5 triangles, 4 allowed")]
    [InlineData("texture", 2, null)]
    [InlineData("texture", 1, "2 px, 1 allowed")]
    public void Past_a_bound_a_file_is_refused_with_the_bounds_message(string bound, int max, string? refusal)
    {
        // Body shows two quads and Arm a triangle: three draw calls of five triangles; its texture is 2 x 2.
        var settings = new GltfImportSettings
        {
            DrawCallLimitMessage = "{0} draws, {1} allowed", TriangleLimitMessage = "{0} triangles, {1} allowed", TextureSideLimitMessage = "{0} px, {1} allowed",
        };
        if (bound == "draws") settings.MaxDrawCalls = max;
        else if (bound == "triangles") settings.MaxTriangles = max;
        else settings.MaxTextureSide = max;
        using var import = Host.Wait(GltfImporter.LoadAsync(SampleModels.Glb(SampleModels.Hierarchy()), settings));
        Assert.Equal(refusal is null, import.Success);
        Assert.Equal(refusal, import.Error);
    }
}
