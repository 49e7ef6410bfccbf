/*
 * Follows a model file through the metadata generator and the content tool to the finished
 * ModelMetadata record. The models are built in code, so each expected count can be worked out by
 * hand from their meshes, nodes and animation. The error tests compare the generator's exceptions
 * with the exit codes of ContentToolCommands, which they also call directly.
 */
using System.Numerics;
using SharpGLTF.Schema2;
using Talven.Common.PerformanceReport;
using Talven.ContentProcessingModule.ContentMetadata;
using Talven.ContentTool;
using Talven.Tests.Engine.Gltf;

namespace Talven.Tests.Media;

/// <summary>The content tool's "analyze", run as the shipped program, read back by the model generator.</summary>
public class ContentToolTests : TempFolder
{
    /// <summary>
    /// xUnit creates the class anew for each test, so the constants are set before every one of
    /// them.
    /// </summary>
    public ContentToolTests() => ContentReportUtil.InitializeConstants();

    /// <summary>
    /// The sample hierarchy (mesh "Box": two quads on Body, "Tri" on Arm, one PNG, animation "Wave") with a
    /// second node using "Box" and vertex colours on the triangle.
    /// </summary>
    private string SharedMeshModel()
    {
        var model = SampleModels.Animated();
        var root = model.LogicalNodes.Single(n => n.Name == "Root");
        // A second node on the same mesh raises the instance, triangle and draw call counts, but
        // not the mesh or vertex count.
        root.CreateNode("Body2").Mesh = model.LogicalMeshes.Single(m => m.Name == "Box");
        var tri = model.LogicalMeshes.Single(m => m.Name == "Tri").Primitives[0];
        tri.SetVertexAccessor("COLOR_0", SampleModels.Vertex(model, Enumerable.Repeat(new Vector4(1, 0, 0, 1), 3).ToArray(), DimensionType.VEC4));
        // The space in the name makes the run depend on the path being quoted on the tool's
        // command line.
        var path = PathOf("shared mesh.glb");
        File.WriteAllBytes(path, SampleModels.Glb(model));
        return path;
    }

    [Fact]
    public async Task Analyze_gives_the_counts_of_a_model_with_a_shared_mesh()
    {
        var path = SharedMeshModel();
        var record = Assert.IsType<ModelMetadata>(await MetadataGenerator.Generate(path, ContentProcessingModule.Types.TypesContentType.Model));

        Assert.Equal("shared mesh.glb", record.ContentName);
        Assert.Equal(new FileInfo(path).Length, record.DownloadSize);
        Assert.Equal("model/gltf-binary", record.MimeType);
        Assert.Equal(2, record.MeshCount);
        Assert.Equal(3, record.InstanceCount); // Box twice, Tri once
        // Box has two quads, so 4 triangles, drawn by two nodes: 8, plus 1 for Tri gives 9.
        Assert.Equal(2 * 4 + 1, record.TriangleCount);
        // Each quad is a primitive of its own, so Box costs 2 draw calls per node: 4, plus 1 for
        // Tri gives 5.
        Assert.Equal(2 * 2 + 1, record.DrawCallCount);
        // Vertices count once per mesh, however many nodes use it: two quads of 4 and a triangle
        // of 3 give 11.
        Assert.Equal(4 + 4 + 3, record.VertexCount);
        Assert.Equal(2, record.MaterialCount);
        Assert.Equal(1, record.AnimationCount);
        Assert.Equal(0, record.MorphTargetCount);

        var texture = Assert.Single(record.Textures);
        Assert.Equal("Checker", texture.ContentName);
        Assert.Equal("image/png", texture.MimeType);
        Assert.Equal((2, 2), (texture.Width, texture.Height));
        Assert.Equal("rgba", texture.Format);

        var animation = Assert.Single(record.Animations);
        Assert.Equal("Wave", animation.ContentName);
        Assert.Equal(3, animation.Channels);
        Assert.Equal(3, animation.Samplers);
        // The sum over the three samplers, 7 in all, not the length of the longest.
        Assert.Equal(3 + 2 + 2, animation.Keyframes);
        Assert.Equal(2f, animation.Duration);

        // Vertex colours are reported as an extension the model uses, but a reader can do without
        // it, so it must not be listed as required.
        Assert.Contains("TVQ_VertexColors", record.ExtensionsUsed);
        Assert.DoesNotContain("TVQ_VertexColors", record.ExtensionsRequired);
        Assert.NotNull(record.Bounds);
        // Only a lower bound: the total has to include at least the texture and the animation.
        Assert.True(record.MemoryUsage >= texture.MemoryUsage + animation.MemoryUsage);
    }

    [Fact]
    public async Task Bounds_are_the_scene_box_in_metres()
    {
        var model = ModelRoot.CreateModel();
        var node = model.UseScene("S").CreateNode("N");
        // The shift sits on the node, not in the vertices, so the centre below is right only if
        // node transforms enter the bounds.
        node.LocalTransform = new SharpGLTF.Transforms.AffineTransform(Vector3.One, Quaternion.Identity, new Vector3(0, 0, 2));
        var mesh = model.CreateMesh("Tri");
        SampleModels.AddPrimitive(model, mesh, SampleModels.Triangle(), null);
        node.Mesh = mesh;
        var path = PathOf("tri.glb");
        File.WriteAllBytes(path, SampleModels.Glb(model));

        var record = (ModelMetadata)await MetadataGenerator.Generate(path, ContentProcessingModule.Types.TypesContentType.Model);
        Assert.Equal(1, record.TriangleCount);
        Assert.Empty(record.Textures);
        Assert.Equal(1f, record.Bounds!.Size!.X);
        // The triangle is flat, so its depth is exactly 0 while width and height are 1.
        Assert.Equal(1f, record.Bounds.Size.Y);
        Assert.Equal(0f, record.Bounds.Size.Z);
        Assert.Equal(3f, record.Bounds.Center!.Z); // the triangle lies at z = 1, the node two further
        Assert.Equal(0.5f, record.Bounds.Center.X);
    }

    [Fact]
    public async Task An_unreadable_file_fails_with_the_tool_error_and_exit_code_1()
    {
        var path = PathOf("broken.glb");
        File.WriteAllText(path, "not a model");
        // The generator turns the tool's failure into an exception whose message starts with the
        // tool's own error line.
        var error = await Assert.ThrowsAsync<InvalidOperationException>(() => ModelMetadataGenerator.RunNodeContentProcessing(path));
        Assert.StartsWith("ERROR: ", error.Message);

        // Called directly, the command returns its code instead of throwing; an unreadable file, a
        // missing file and an unknown command all give 1.
        var output = new StringWriter();
        Assert.Equal(1, ContentToolCommands.Run(new[] { "analyze", path }, output));
        Assert.StartsWith("ERROR: ", output.ToString());
        Assert.Equal(1, ContentToolCommands.Run(new[] { "analyze", PathOf("missing.glb") }, new StringWriter()));
        Assert.Equal(1, ContentToolCommands.Run(new[] { "explode" }, new StringWriter()));
    }

    [Fact]
    public async Task A_path_with_a_double_quote_is_refused_before_the_run()
    {
        // A quote in the path would close the quoted argument and let --evil through as an option,
        // so the path is rejected before a command line is run.
        var error = await Assert.ThrowsAsync<ArgumentException>(() => ModelMetadataGenerator.RunNodeContentProcessing(PathOf("a\" --evil \"b.glb")));
        Assert.Contains("double quote", error.Message);
        // One level up the same kind of path gives null, not an exception, so callers of
        // GenerateMetadata have to check the result.
        Assert.Null(await MetadataUtil.GenerateMetadata(PathOf("x\".glb"), ContentProcessingModule.Types.TypesContentType.Model,
            MetadataUtil.MetadataGenerationReason.ContentImported, true));
    }

    [Fact]
    public void The_tool_ships_in_streaming_assets()
    {
        Assert.Equal(Path.Combine(AppContext.BaseDirectory, "StreamingAssets", "tvq-node-content-processing"), MetadataGenerator.NodeContentProcessingExecutablePath);
        // Comparing the path is not enough: the build must also have copied the program there.
        Assert.True(File.Exists(MetadataGenerator.NodeContentProcessingExecutablePath));
        // ffprobe does not ship here: it comes from PATH.
        Assert.Equal("/usr/bin/ffprobe", MetadataGenerator.FfprobeExecutablePath);
    }
}
