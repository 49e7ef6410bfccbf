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
    // 2 x 2 pixels of 4 bytes with their mipmaps: about 21 bytes.
    [InlineData("texture memory", 22, null)]
    [InlineData("texture memory", 21, "textures past the memory bound")]
    public void Past_a_bound_a_file_is_refused_with_the_bounds_message(string bound, int max, string? refusal)
    {
        // Body shows two quads and Arm a triangle: three draw calls of five triangles; its texture is 2 x 2.
        var settings = new GltfImportSettings
        {
            DrawCallLimitMessage = "{0} draws, {1} allowed", TriangleLimitMessage = "{0} triangles, {1} allowed", TextureSideLimitMessage = "{0} px, {1} allowed",
            TextureMemoryLimitMessage = "textures past the memory bound",
        };
        if (bound == "draws") settings.MaxDrawCalls = max;
        else if (bound == "triangles") settings.MaxTriangles = max;
        else if (bound == "texture") settings.MaxTextureSide = max;
        else settings.MaxTextureBytes = max;
        using var import = Host.Wait(GltfImporter.LoadAsync(SampleModels.Glb(SampleModels.Hierarchy()), settings));
        Assert.Equal(refusal is null, import.Success);
        Assert.Equal(refusal, import.Error);
    }

    /// <summary>A file of a few hundred bytes whose animation names accessors of <paramref name="keys"/> keys that no buffer backs.</summary>
    private static byte[] UnbackedAnimation(int keys) => System.Text.Encoding.UTF8.GetBytes($$$$"""
        {"asset":{"version":"2.0"},"scene":0,"scenes":[{"nodes":[0]}],"nodes":[{"name":"n"}],
         "accessors":[{"componentType":5126,"count":{{{{keys}}}},"type":"SCALAR","min":[0],"max":[1]},{"componentType":5126,"count":{{{{keys}}}},"type":"VEC3"}],
         "animations":[{"channels":[{"sampler":0,"target":{"node":0,"path":"translation"}}],"samplers":[{"input":0,"output":1}]}]}
        """);

    [Fact]
    public void An_animation_of_more_keys_than_allowed_is_refused_before_anything_is_read()
    {
        using var import = Load(UnbackedAnimation(100_000_000));
        Assert.False(import.Success);
        Assert.Equal("The model's animations have 200000000 keys; at most 2000000 are allowed.", import.Error);
    }

    [Theory]
    // One triangle over 1,000 vertices: the vertices decide, not the three indices.
    [InlineData(4, true, "vertices", 1000, null)]
    [InlineData(4, true, "vertices", 999, "1000 vertices, 999 allowed")]
    // Of the 1,000 vertices the file holds data for one (the sparse value): the rest are zeros it only names.
    [InlineData(4, true, "unbacked", 999, null)]
    [InlineData(4, true, "unbacked", 998, "999 vertices without data, 998 allowed")]
    // Points and line segments count against the triangle bound as one each.
    [InlineData(0, false, "triangles", 1000, null)]
    [InlineData(0, false, "triangles", 999, "1000 triangles, 999 allowed")]
    [InlineData(1, false, "triangles", 500, null)]
    [InlineData(1, false, "triangles", 499, "500 triangles, 499 allowed")]
    [InlineData(3, false, "triangles", 998, "999 triangles, 998 allowed")]
    public void Vertices_points_and_lines_are_counted_from_the_accessors_against_the_bounds(int mode, bool indexed, string bound, int max, string? refusal)
    {
        var settings = new GltfImportSettings
        {
            TriangleLimitMessage = "{0} triangles, {1} allowed", VertexLimitMessage = "{0} vertices, {1} allowed",
            UnbackedVertexLimitMessage = "{0} vertices without data, {1} allowed",
        };
        if (bound == "vertices") settings.MaxVertices = max;
        else if (bound == "unbacked") settings.MaxUnbackedVertices = max;
        else settings.MaxTriangles = max;
        using var import = Host.Wait(GltfImporter.LoadAsync(SampleModels.SparsePositions(1000, mode, indexed), settings));
        Assert.Equal(refusal, import.Error);
        if (refusal is null) Assert.Equal(1000, import.Meshes.Single().VertexCount);
    }

    [Fact]
    public void A_file_of_a_few_hundred_bytes_naming_millions_of_vertices_is_refused_by_default()
    {
        using var import = Load(SampleModels.SparsePositions(1_000_000, 4, true));
        Assert.Equal("The model's meshes name 999999 vertices the file holds no data for; at most 250000 are allowed.", import.Error);
    }

    [Fact]
    public void A_mesh_no_node_shows_still_counts_its_vertices()
    {
        var data = System.Text.Encoding.UTF8.GetString(SampleModels.SparsePositions(1000, 4, true)).Replace("\"nodes\":[{\"mesh\":0}]", "\"nodes\":[{}]");
        var settings = new GltfImportSettings { MaxVertices = 999 };
        using var import = Host.Wait(GltfImporter.LoadAsync(System.Text.Encoding.UTF8.GetBytes(data), settings));
        Assert.Equal("The model has 1000 vertices; at most 999 are allowed.", import.Error);
    }

    /// <summary>A PNG of that size by its header chunk, with no pixel data after it.</summary>
    private static byte[] PngHeader(int side)
    {
        var png = new List<byte> { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A };
        var ihdr = new byte[13];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(ihdr, side);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), side);
        ihdr[8] = 8;
        ihdr[9] = 6;
        Chunk(png, "IHDR", ihdr);
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    private static void Chunk(List<byte> png, string type, byte[] data)
    {
        var length = new byte[4];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(length, data.Length);
        png.AddRange(length);
        var body = System.Text.Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        png.AddRange(body);
        uint crc = 0xFFFFFFFF;
        foreach (byte b in body)
        {
            crc ^= b;
            for (int k = 0; k < 8; k++) crc = (crc & 1) != 0 ? 0xEDB88320 ^ (crc >> 1) : crc >> 1;
        }
        var tail = new byte[4];
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(tail, ~crc);
        png.AddRange(tail);
    }

    /// <summary>A small file of <paramref name="count"/> textures, each a picture 4,096 px on a side by its header.</summary>
    private static byte[] LargeTextures(int count)
    {
        string uri = "data:image/png;base64," + Convert.ToBase64String(PngHeader(4096));
        var images = string.Join(",", Enumerable.Range(0, count).Select(_ => $$"""{"uri":"{{uri}}"}"""));
        var textures = string.Join(",", Enumerable.Range(0, count).Select(i => $$"""{"source":{{i}}}"""));
        return System.Text.Encoding.UTF8.GetBytes($$"""{"asset":{"version":"2.0"},"scene":0,"scenes":[{"nodes":[0]}],"nodes":[{"name":"n"}],"images":[{{images}}],"textures":[{{textures}}]}""");
    }

    [Theory]
    // Each picture with its mipmaps needs about 85 MB once loaded; 500 MB hold five.
    [InlineData(5, true)]
    [InlineData(6, false)]
    public void Textures_that_together_need_more_memory_than_allowed_are_refused_before_any_is_decoded(int count, bool loads)
    {
        // The pictures are headers without pixels, far past any unpacking ratio.
        var settings = new GltfImportSettings { MaxTextureBytes = 500L * 1024 * 1024, MaxTextureUnpackRatio = null };
        using var import = Host.Wait(GltfImporter.LoadAsync(LargeTextures(count), settings));
        Assert.Equal(loads, import.Success);
        if (!loads) Assert.Equal("The model's textures need about 512 MB of memory; at most 500 MB are allowed.", import.Error);
    }

    /// <summary>A grey PNG of one shade, <paramref name="bits"/> to a pixel, deflated as tightly as the library can.</summary>
    private static byte[] FlatPng(int side, int bits)
    {
        var png = new List<byte> { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A };
        var ihdr = new byte[13];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(ihdr, side);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), side);
        ihdr[8] = (byte)bits;
        Chunk(png, "IHDR", ihdr);
        var row = new byte[1 + side * bits / 8];
        row.AsSpan(1).Fill(0x80);
        var packed = new MemoryStream();
        using (var deflate = new System.IO.Compression.ZLibStream(packed, System.IO.Compression.CompressionLevel.SmallestSize, leaveOpen: true))
            for (int y = 0; y < side; y++) deflate.Write(row);
        Chunk(png, "IDAT", packed.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    [Theory]
    // A 4096 x 4096 picture of one shade at one bit a pixel is a file of a few KB and 64 MB of pixels; at eight bits it
    // stays within the ratio, at any size.
    [InlineData(4096, 1, "The texture 'flat' unpacks from 7 KB to 64 MB; at most 5000 times its stored size are allowed.")]
    [InlineData(1024, 1, "The texture 'flat' unpacks from 1 KB to 4 MB; at most 5000 times its stored size are allowed.")]
    [InlineData(1024, 8, null)]
    [InlineData(4096, 8, null)]
    public void A_texture_that_unpacks_far_past_its_stored_size_is_refused_before_it_is_decoded(int side, int bits, string? refusal)
    {
        string uri = "data:image/png;base64," + Convert.ToBase64String(FlatPng(side, bits));
        var file = System.Text.Encoding.UTF8.GetBytes($$"""
            {"asset":{"version":"2.0"},"scene":0,"scenes":[{"nodes":[0]}],"nodes":[{"name":"n"}],"images":[{"uri":"{{uri}}","name":"flat"}],"textures":[{"source":0}]}
            """);
        using var import = Load(file);
        Assert.Equal(refusal, import.Error);
        if (refusal is null) Assert.Equal(side, Assert.Single(import.Textures)!.Width);
    }

    // The last texture of a picture takes the decoded pixels; an earlier one copies them, so a change to one shows in no other.
    [Fact]
    public void Two_textures_of_one_picture_keep_pixels_of_their_own()
    {
        string uri = "data:image/png;base64," + Convert.ToBase64String(FlatPng(4, 8));
        var file = System.Text.Encoding.UTF8.GetBytes($$"""
            {"asset":{"version":"2.0"},"scene":0,"scenes":[{"nodes":[0]}],"nodes":[{"name":"n"}],"images":[{"uri":"{{uri}}"}],"textures":[{"source":0},{"source":0}]}
            """);
        using var import = Host.Wait(GltfImporter.LoadAsync(file, new GltfImportSettings { TexturesReadable = true }));
        var (first, second) = (import.Textures[0]!, import.Textures[1]!);
        first.SetPixel(1, 1, Color.Red);
        second.SetPixel(2, 2, Color.Blue);
        Assert.Equal((new Color32(255, 0, 0, 255), new Color32(128, 128, 128, 255)), (first.GetPixel32(1, 1), first.GetPixel32(2, 2)));
        Assert.Equal((new Color32(128, 128, 128, 255), new Color32(0, 0, 255, 255)), (second.GetPixel32(1, 1), second.GetPixel32(2, 2)));
    }
}
