using System.Numerics;
using System.Text.Json.Nodes;
using Talven.Engine;
using Talven.Engine.Gltf;
using Talven.Tests.Engine.Core;

namespace Talven.Tests.Engine.Gltf;

public class GltfImporterTests : EngineTestBase
{
    private GltfImport Load(byte[] data, GltfImportSettings? settings = null)
    {
        settings ??= new GltfImportSettings { TexturesReadable = true };
        return Host.Wait(GltfImporter.LoadAsync(data, settings));
    }

    private static SceneObject Child(SceneObject parent, string name) =>
        parent.Transform.Children.Select(c => c.SceneObject).Single(c => c.Name == name);

    [Fact]
    public void Sample_model_gives_its_hierarchy_meshes_materials_and_texture()
    {
        using var import = Load(SampleModels.Glb(SampleModels.Hierarchy()));
        Assert.True(import.Success, import.Error);

        var parent = new SceneObject("Import Root");
        var instance = import.InstantiateScene(parent.Transform);

        var root = Assert.Single(instance.RootObjects);
        Assert.Equal("Root", root.Name);
        Assert.Same(parent.Transform, root.Transform.Parent);
        Assert.Equal(new[] { "Body", "Arm" }, root.Transform.Children.Select(c => c.SceneObject.Name));
        var arm = Child(root, "Arm");
        Assert.Equal("Hand", Assert.Single(arm.Transform.Children).SceneObject.Name);
        Assert.Equal(4, instance.NodeObjects.Count);

        Assert.Equal(new[] { "Box", "Tri" }, import.Meshes.Select(m => m.Name));
        var body = Child(root, "Body");
        var boxMesh = body.GetComponent<MeshFilter>()!.SharedMesh!;
        Assert.Equal(2, boxMesh.SubMeshCount);
        Assert.Equal(8, boxMesh.VertexCount);
        Assert.Equal(new[] { "Red", "Blue" }, body.GetComponent<MeshRenderer>()!.SharedMaterials.Select(m => m!.Name));
        Assert.Equal(1, arm.GetComponent<MeshFilter>()!.SharedMesh!.SubMeshCount);
        Assert.Same(import.DefaultMaterial, arm.GetComponent<MeshRenderer>()!.SharedMaterial);
        Assert.Null(Child(arm, "Hand").GetComponent<MeshRenderer>());

        var texture = Assert.Single(import.Textures)!;
        Assert.Equal((2, 2), (texture.Width, texture.Height));
        Assert.Equal(Talven.Engine.TextureWrapMode.Clamp, texture.WrapModeU);
        Assert.Equal(Talven.Engine.TextureWrapMode.Repeat, texture.WrapModeV);
        Assert.Equal(FilterMode.Point, texture.FilterMode);
        // Rows are bottom-up in the engine: the image's top-left red pixel sits at (0, 1).
        Assert.Equal(new Color32(255, 0, 0, 255), texture.GetPixel32(0, 1));
        Assert.Equal(new Color32(0, 0, 255, 255), texture.GetPixel32(0, 0));
    }

    [Fact]
    public void Coordinates_are_mirrored_into_the_left_handed_frame()
    {
        using var import = Load(SampleModels.Glb(SampleModels.Hierarchy()));
        var root = import.InstantiateScene(null).RootObjects[0];

        MathAssert.Near(new Vector3(1, 2, -3), root.Transform.LocalPosition);
        var q = SampleModels.RootRotation;
        MathAssert.SameRotation(new Quaternion(-q.X, -q.Y, q.Z, q.W), root.Transform.LocalRotation);
        MathAssert.Near(new Vector3(2, 2, 2), root.Transform.LocalScale);
        // A glTF point p seen through the mirror: world positions mirror too (z of a child at +5 in glTF).
        var body = Child(root, "Body");
        var gltfWorld = Vector3.Transform(new Vector3(0, 0, 5), Matrix4x4.CreateScale(2) * Matrix4x4.CreateFromQuaternion(q) * Matrix4x4.CreateTranslation(1, 2, 3));
        MathAssert.Near(new Vector3(gltfWorld.X, gltfWorld.Y, -gltfWorld.Z), body.Transform.Position, 1e-3f);

        var mesh = import.Meshes[0];
        var quad = SampleModels.Quad(0);
        MathAssert.Near(new Vector3(1, 1, 0), mesh.Vertices[2]);
        // The quad faced +Z in glTF, so it faces -Z here: the winding must agree with the stored normals.
        var stored = mesh.Normals;
        MathAssert.Near(-Vector3.UnitZ, stored[0]);
        var copy = mesh.Clone();
        copy.RecalculateNormals();
        for (int i = 0; i < 4; i++) MathAssert.Near(stored[i], copy.Normals[i], 1e-4f);
        // V is turned: glTF (0, 1) at the bottom-left becomes (0, 0).
        MathAssert.Near(new Vector2(0, 0), mesh.Uv[0]);
        MathAssert.Near(new Vector2(1, 1), mesh.Uv[2]);
        // Tangents agree with what the engine derives from the converted normals and UVs.
        copy.RecalculateTangents();
        for (int i = 0; i < 4; i++) Assert.Equal(copy.Tangents[i], mesh.Tangents[i]);
        Assert.Equal(quad.Indices.Length, mesh.GetIndices(0).Length);
    }

    [Fact]
    public void Material_generator_is_pluggable_and_reads_the_file_data()
    {
        var generator = new RecordingGenerator();
        using var import = Load(SampleModels.Glb(SampleModels.Hierarchy()), new GltfImportSettings { MaterialGenerator = generator });
        Assert.True(import.Success, import.Error);

        Assert.Equal(new[] { "Red", "Blue" }, generator.Seen.Select(m => m.Name));
        var red = generator.Seen[0];
        Assert.Equal(GltfAlphaMode.Mask, red.AlphaMode);
        Assert.Equal(0.3f, red.AlphaCutoff, 1e-6f);
        Assert.True(red.DoubleSided);
        Assert.Equal(0.8f, red.PbrMetallicRoughness!.RoughnessFactor, 1e-6f);
        var transform = red.PbrMetallicRoughness.BaseColorTexture!.Transform!;
        Assert.Equal(new[] { 0.25f, 0.5f }, transform.Offset);
        Assert.Equal(new[] { 2f, 2f }, transform.Scale);
        Assert.Equal(GltfAlphaMode.Blend, generator.Seen[1].AlphaMode);
        Assert.True(generator.TextureWasLoaded);
        Assert.False(generator.TextureFlipped);
        Assert.Equal(1, generator.DefaultCalls);
        Assert.All(import.Materials, m => Assert.Equal("Custom", m!.Shader.Name));
    }

    [Fact]
    public void Default_generator_maps_colours_alpha_modes_and_texture_transform()
    {
        using var import = Load(SampleModels.Glb(SampleModels.Hierarchy()));
        var red = import.Materials[0]!;
        Assert.Equal(DefaultGltfMaterialGenerator.LitShader, red.Shader.Name);
        Assert.Equal(0f, red.GetFloat("_Cull"));
        Assert.Equal(SurfaceType.Cutout, SurfaceResolver.Resolve(red).Surface);
        Assert.Equal(0.3f, red.GetFloat("_Cutoff"), 1e-6f);
        Assert.Same(import.Textures[0], red.GetTexture("_BaseMap"));
        // glTF offset (0.25, 0.5) and scale 2 in a V-turned space: offset y = 1 - 0.5 - 2.
        MathAssert.Near(new Vector2(0.25f, -1.5f), red.GetTextureOffset("_BaseMap"));
        MathAssert.Near(new Vector2(2, 2), red.GetTextureScale("_BaseMap"));
        MathAssert.Near(0.2f, red.GetFloat("_Smoothness"), 1e-5f);

        var blue = import.Materials[1]!;
        Assert.Equal(SurfaceType.Transparent, SurfaceResolver.Resolve(blue).Surface);
        Assert.Equal(0.5f, blue.GetColor("_BaseColor").A, 1e-6f);
        Assert.Equal(2f, blue.GetFloat("_Cull"));
    }

    [Fact]
    public void Texture_transform_of_a_flipped_texture_turns_it_back()
    {
        var (offset, scale) = DefaultGltfMaterialGenerator.UvTransform(null, flipY: true);
        MathAssert.Near(new Vector2(0, 1), offset);
        MathAssert.Near(new Vector2(1, -1), scale);
    }

    [Fact]
    public void External_buffers_and_images_are_read_from_the_models_folder()
    {
        var dir = Directory.CreateTempSubdirectory("gltf-ext-").FullName;
        try
        {
            var path = Path.Combine(dir, "model.gltf");
            SampleModels.Hierarchy().SaveGLTF(path);
            Assert.NotEmpty(Directory.GetFiles(dir, "*.bin"));
            Assert.NotEmpty(Directory.GetFiles(dir, "*.png"));

            using var import = Host.Wait(GltfImporter.LoadAsync(path));
            Assert.True(import.Success, import.Error);
            Assert.Equal(2, import.Meshes.Count);
            Assert.NotNull(import.Textures[0]);

            using var fromBytes = Host.Wait(GltfImporter.LoadAsync(File.ReadAllBytes(path)));
            Assert.False(fromBytes.Success);
            Assert.Contains("external file", fromBytes.Error);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void External_files_outside_the_models_folder_are_refused()
    {
        var dir = Directory.CreateTempSubdirectory("gltf-ext-").FullName;
        try
        {
            var sub = Directory.CreateDirectory(Path.Combine(dir, "model")).FullName;
            var path = Path.Combine(sub, "model.gltf");
            SampleModels.Hierarchy().SaveGLTF(path);
            var bin = Directory.GetFiles(sub, "*.bin").Single();
            File.Move(bin, Path.Combine(dir, Path.GetFileName(bin)));
            var json = JsonNode.Parse(File.ReadAllText(path))!;
            json["buffers"]![0]!["uri"] = "../" + Path.GetFileName(bin);
            File.WriteAllText(path, json.ToJsonString());

            using var import = Host.Wait(GltfImporter.LoadAsync(path));
            Assert.False(import.Success);
            Assert.Contains("outside the model's folder", import.Error);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    public static TheoryData<string, string> BadFiles => new()
    {
        { "empty", "empty" },
        { "garbage", "neither a binary glTF" },
        { "truncated", "truncated" },
        { "not json", "cannot be parsed" },
        { "required unknown", "EXT_made_up" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void Files_that_cannot_be_imported_give_a_failed_result_with_the_reason(string kind, string expected)
    {
        var glb = SampleModels.Glb(SampleModels.Hierarchy());
        byte[] data = kind switch
        {
            "empty" => Array.Empty<byte>(),
            "garbage" => new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13 },
            "truncated" => glb[..30],
            "not json" => "{ this is not json"u8.ToArray(),
            _ => SampleModels.Glb(SampleModels.Hierarchy(), j => { j["extensionsUsed"] = new JsonArray("EXT_made_up"); j["extensionsRequired"] = new JsonArray("EXT_made_up"); return j; }),
        };
        var logger = new CollectingGltfLogger();
        using var import = Load(data, new GltfImportSettings { Logger = logger });
        Assert.False(import.Success);
        Assert.Contains(expected, import.Error, StringComparison.OrdinalIgnoreCase);
        Assert.Contains(logger.Items, i => i.Type == LogType.Error && i.Message == import.Error);
        Assert.Throws<InvalidOperationException>(() => import.InstantiateScene(null));
    }

    [Fact]
    public void Optional_draco_compression_without_a_decoder_falls_back_to_the_uncompressed_data_with_a_warning()
    {
        // Every primitive names Draco data (never read) and keeps its plain accessors, as the extension's fallback allows.
        var glb = SampleModels.Glb(SampleModels.Hierarchy(), j =>
        {
            j["extensionsUsed"]!.AsArray().Add("KHR_draco_mesh_compression");
            foreach (var p in j["meshes"]!.AsArray().SelectMany(m => m!["primitives"]!.AsArray()))
                p!["extensions"] = new JsonObject { ["KHR_draco_mesh_compression"] = new JsonObject { ["bufferView"] = 0, ["attributes"] = new JsonObject { ["POSITION"] = 0 } } };
            return j;
        });
        var logger = new CollectingGltfLogger();
        var missing = Path.Combine(Path.GetTempPath(), "no-such-folder-" + Guid.NewGuid().ToString("N"), "draco_decoder");
        using var import = Load(glb, new GltfImportSettings { Logger = logger, DracoDecoder = missing });
        Assert.True(import.Success, import.Error);
        Assert.Equal(8, import.Meshes[0].VertexCount);
        Assert.Contains(logger.Items, i => i.Type == LogType.Warning && i.Message.Contains("install the draco package") && i.Message.Contains("fallback"));
    }

    [Fact]
    public void Ktx2_textures_are_refused_without_a_decoder_and_decoded_with_one()
    {
        var model = SampleModels.Hierarchy();
        // A KTX2 file starts with this identifier; the pixels are the decoder's business.
        var ktx2 = new byte[80];
        new byte[] { 0xAB, 0x4B, 0x54, 0x58, 0x20, 0x32, 0x30, 0xBB, 0x0D, 0x0A, 0x1A, 0x0A }.CopyTo(ktx2, 0);
        model.LogicalImages[0].Content = new SharpGLTF.Memory.MemoryImage(ktx2);
        var glb = SampleModels.Glb(model);

        using var refused = Load(glb);
        Assert.False(refused.Success);
        Assert.Contains("KTX2", refused.Error);

        var decoder = new FakeKtx2Decoder();
        using var decoded = Load(glb, new GltfImportSettings { Ktx2Decoder = decoder, TexturesReadable = true });
        Assert.True(decoded.Success, decoded.Error);
        Assert.Equal(1, decoder.Calls);
        Assert.Equal(3, decoded.Textures[0]!.Width);
        Assert.True(decoded.IsTextureYFlipped(0));
    }

    [Fact]
    public void Material_variants_are_kept_and_switch_renderer_materials()
    {
        var glb = SampleModels.Glb(SampleModels.Hierarchy(), j =>
        {
            j["extensionsUsed"]!.AsArray().Add("KHR_materials_variants");
            j["extensions"] = new JsonObject { ["KHR_materials_variants"] = new JsonObject { ["variants"] = new JsonArray(new JsonObject { ["name"] = "Night" }, new JsonObject { ["name"] = "Day" }) } };
            var prim = j["meshes"]![0]!["primitives"]![0]!.AsObject();
            prim["extensions"] = new JsonObject
            {
                ["KHR_materials_variants"] = new JsonObject { ["mappings"] = new JsonArray(new JsonObject { ["material"] = 1, ["variants"] = new JsonArray(0) }) },
            };
            return j;
        });
        using var import = Load(glb);
        Assert.True(import.Success, import.Error);
        Assert.Equal(new[] { "Night", "Day" }, import.MaterialVariants);

        var instance = import.InstantiateScene(null);
        var control = instance.MaterialsVariantsControl!;
        Assert.Equal(2, control.VariantCount);
        var renderer = instance.NodeObjects[1].GetComponent<MeshRenderer>()!;
        control.ApplyVariant(0);
        Assert.Equal(new[] { "Blue", "Blue" }, renderer.SharedMaterials.Select(m => m!.Name));
        control.ApplyVariant(1);
        Assert.Equal(new[] { "Red", "Blue" }, renderer.SharedMaterials.Select(m => m!.Name));
        Assert.Throws<ArgumentOutOfRangeException>(() => control.ApplyVariant(2));
        control.ApplyDefaults();
        Assert.Equal(new[] { "Red", "Blue" }, renderer.SharedMaterials.Select(m => m!.Name));

        // The component form, for callers that find the control on the model's root.
        var holder = new SceneObject("Root").AddComponent<GltfMaterialsVariants>();
        Assert.Throws<InvalidOperationException>(() => holder.ApplyVariant(0));
        holder.Control = control;
        holder.ApplyVariant(0);
        Assert.Equal("Blue", renderer.SharedMaterials[0]!.Name);

        using var plain = Load(SampleModels.Glb(SampleModels.Hierarchy()));
        Assert.Null(plain.InstantiateScene(null).MaterialsVariantsControl);
    }

    [Fact]
    public void Cameras_and_lights_are_made_only_when_asked_for()
    {
        var model = SampleModels.Hierarchy();
        var root = model.LogicalNodes.Single(n => n.Name == "Root");
        var camNode = root.CreateNode("Cam");
        camNode.Camera = model.CreateCamera("Cam");
        camNode.Camera.SetPerspectiveMode(null, MathF.PI / 3, 0.1f, 100f);
        var lampNode = root.CreateNode("Lamp");
        var lamp = model.CreatePunctualLight("Lamp", SharpGLTF.Schema2.PunctualLightType.Spot);
        lamp.SetSpotCone(0.2f, MathF.PI / 8);
        lamp.SetColor(new Vector3(1, 0.5f, 0), 3f, 7f);
        lampNode.PunctualLight = lamp;
        using var import = Load(SampleModels.Glb(model));

        var plain = import.InstantiateScene(null).RootObjects[0];
        Assert.Null(Child(plain, "Cam").GetComponent<Camera>());
        Assert.Null(Child(plain, "Lamp").GetComponent<Light>());

        var all = import.InstantiateScene(null, settings: new GltfInstantiationSettings { Mask = GltfComponentTypes.All }).RootObjects[0];
        var camera = Child(all, "Cam").GetComponent<Camera>()!;
        MathAssert.Near(60f, camera.FieldOfView, 1e-3f);
        MathAssert.Near(0.1f, camera.NearClipPlane);
        MathAssert.Near(100f, camera.FarClipPlane);
        var light = Child(all, "Lamp").GetComponent<Light>()!;
        Assert.Equal(LightType.Spot, light.Type);
        MathAssert.Near(45f, light.SpotAngle, 1e-3f);
        MathAssert.Near(7f, light.Range);
        MathAssert.Near(3f, light.Intensity);
    }

    [Fact]
    public void Gltf_json_with_embedded_data_loads_from_bytes()
    {
        using var first = Load(SampleModels.Glb(SampleModels.Hierarchy()));
        var root = first.InstantiateScene(null).RootObjects[0];
        using var exporter = new GltfExporter(new GltfExportSettings { Format = GltfExportFormat.Json });
        exporter.AddScene("s", root);
        var json = Host.Wait(exporter.SaveToBytesAsync());
        Assert.Equal((byte)'{', json[0]);

        using var second = Load(json);
        Assert.True(second.Success, second.Error);
        Assert.Equal(2, second.Meshes.Count);
        Assert.Equal(first.Textures[0]!.GetPixels32(), second.Textures[0]!.GetPixels32());
    }

    [Fact]
    public void Dispose_destroys_what_the_import_made_and_release_keeps_it()
    {
        var import = Load(SampleModels.Glb(SampleModels.Hierarchy()));
        Assert.False(import.HoldsImportData);
        var mesh = import.Meshes[0];
        var material = import.Materials[0];
        var texture = import.Textures[0];
        Assert.True(mesh && material && texture);

        import.Dispose();
        Assert.False(mesh);
        Assert.False(material);
        Assert.False(texture);
        Assert.Throws<ObjectDisposedException>(() => import.InstantiateScene(null));
    }

    [Fact]
    public void Cancellation_stops_the_import()
    {
        using var cts = new CancellationTokenSource();
        cts.Cancel();
        var task = GltfImporter.LoadAsync(SampleModels.Glb(SampleModels.Hierarchy()), null, cts.Token);
        Assert.ThrowsAny<OperationCanceledException>(() => Host.Wait(task));
    }

    [Fact]
    public void Frame_budget_spreads_the_work_over_frames()
    {
        var agent = new SceneObject("Budget").AddComponent<GltfFrameBudget>();
        agent.FrameBudget = 0f;
        int before = Time.FrameCount;
        using var import = Load(SampleModels.Glb(SampleModels.Hierarchy()), new GltfImportSettings { FrameBudget = agent });
        Assert.True(import.Success, import.Error);
        // One texture, two materials and two meshes, each after a break point.
        Assert.True(Time.FrameCount - before >= 5, $"took {Time.FrameCount - before} frames");
    }

    private sealed class RecordingGenerator : GltfMaterialGenerator
    {
        private static readonly Shader CustomShader = new("Custom", ShaderKind.Lit, Array.Empty<ShaderProperty>());
        public readonly List<GltfMaterial> Seen = new();
        public bool TextureWasLoaded;
        public bool TextureFlipped = true;
        public int DefaultCalls;

        public override Material GenerateDefaultMaterial(bool pointsSupport = false)
        {
            DefaultCalls++;
            return new Material(CustomShader) { Name = "Default" };
        }

        public override Material? GenerateMaterial(GltfMaterial gltfMaterial, IGltfReadable gltf, bool pointsSupport = false)
        {
            Seen.Add(gltfMaterial);
            if (gltfMaterial.PbrMetallicRoughness?.BaseColorTexture is { } t)
            {
                TextureWasLoaded = gltf.GetTexture(t.Index) is not null && gltf.SourceTextures.Count == 1;
                TextureFlipped = gltf.IsTextureYFlipped(t.Index);
            }
            return new Material(CustomShader) { Name = gltfMaterial.Name };
        }
    }

    private sealed class FakeKtx2Decoder : IGltfTextureDecoder
    {
        public int Calls;

        public GltfDecodedImage Decode(ReadOnlyMemory<byte> data)
        {
            Calls++;
            return new GltfDecodedImage(3, 1, new byte[12], YFlipped: true);
        }
    }
}
