/*
 * Checks the restyling of imported meshes and the release of a model's meshes, materials and
 * textures. Most tests build a model whose two parts share one mesh and one material, then restyle
 * or destroy it and look at which resources survive. Release follows one of three paths: directly
 * through ModelViewerUtility, through the storage registry for clones, or through the model's own
 * ModelCleaner. Where destruction may be deferred, the host is stepped before the result is read.
 */
using System.Numerics;
using Talven.Content.Viewers;
using Talven.Engine;
using Talven.Engine.Testing;

namespace Talven.Tests.Content.Viewers;

public sealed class ModelCleanupTests : IDisposable
{
    /// <summary>
    /// The test framework makes a new instance of this class for each test, so each one gets its
    /// own host and Dispose ends it.
    /// </summary>
    private readonly EngineTestHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The triangles share the edge between vertices 1 and 2, so four vertices serve six indices.
    /// Flattening has to duplicate the shared ones, which gives six.
    /// </summary>
    private static Mesh TwoTriangles()
    {
        var mesh = new Mesh { Vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY, Vector3.One] };
        mesh.SetTriangles([0, 1, 2, 2, 1, 3], 0);
        return mesh;
    }

    /// <summary>
    /// Both parts point to the same mesh and material, so a release that goes part by part meets
    /// each resource twice.
    /// </summary>
    private static SceneObject Model(Material shared, out Mesh mesh)
    {
        var root = new SceneObject("Model");
        mesh = TwoTriangles();
        for (int i = 0; i < 2; i++)
        {
            var part = new SceneObject("Part " + i);
            part.Transform.SetParent(root.Transform, false);
            part.AddComponent<MeshFilter>().SharedMesh = mesh;
            part.AddComponent<MeshRenderer>().SharedMaterial = shared;
        }
        return root;
    }

    [Fact]
    public void A_mesh_of_nine_indices_gets_nine_positions_renumbered_triangles_and_eighteen_line_indices()
    {
        var vertices = new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY };
        // Each index gets a position of its own, even in the last triangle, which repeats vertex
        // 1. The lines hold three edges per triangle with two indices each: 3 x 3 x 2 = 18.
        var (positions, triangles, lines) = MeshTransmogrifier.Split(vertices, [0, 1, 2, 2, 1, 0, 1, 1, 2]);
        Assert.Equal(9, positions.Length);
        Assert.Equal(Enumerable.Range(0, 9), triangles);
        Assert.Equal(18, lines.Length);
        Assert.Equal([0, 1, 1, 2, 2, 0, 3, 4, 4, 5, 5, 3], lines[..12]);
        // The fourth index is 2, so the fourth position is a copy of the third vertex.
        Assert.Equal(Vector3.UnitY, positions[3]);
    }

    [Fact]
    public void Restyling_flattens_faces_adds_wire_copies_and_makes_one_scan_material_per_source()
    {
        var texture = new Texture2D(2, 2);
        var shared = new Material(Shader.Find("Standard")!) { MainTexture = texture };
        var model = Model(shared, out var mesh);
        var scan = new Material(Shader.Find("Standard")!) { Name = "Scan" };
        var wire = new Material(Shader.Find("Standard")!) { Name = "Wire" };
        var restyler = model.AddComponent<MeshTransmogrifier>();
        restyler.Modify(scan, wire, true, true);

        Assert.All(restyler.CreatedMeshes, w => Assert.Equal(6, w.VertexCount));
        Assert.False(mesh.IsReadable, "the flattened mesh is uploaded and its CPU copy dropped");
        Assert.Equal(2, restyler.CreatedObjects.Count);
        Assert.All(restyler.CreatedObjects, o => Assert.Equal(MeshTransmogrifier.LineMeshName, o.Name));
        var renderers = model.GetComponentsInChildren<MeshRenderer>(true);
        // The wire copies are left out, and Distinct then reduces both parts to one material,
        // because they had the same source.
        var faces = renderers.Where(r => r.SceneObject.Name != "linecopy").Select(r => r.SharedMaterial).Distinct().ToList();
        var replacement = Assert.Single(faces);
        // A material made from the scan one, not the scan one itself, since it must carry the
        // texture of the source it replaces.
        Assert.NotSame(scan, replacement);
        Assert.Same(texture, replacement!.MainTexture);
        Assert.Equal(TextureWrapMode.Clamp, texture.WrapMode);
        Assert.All(renderers.Where(r => r.SceneObject.Name == "linecopy"), r => Assert.Same(wire, r.SharedMaterial));

        // Copied into a list of its own, because the next Modify call replaces the meshes the
        // restyler keeps.
        var firstWires = restyler.CreatedMeshes.ToList();
        restyler.Modify(scan, wire, false, true);
        _host.Step();
        Assert.All(firstWires, m => Assert.True(m.IsDestroyed, "wire meshes of an earlier call are destroyed"));
    }

    [Fact]
    public void Destroying_a_model_releases_each_mesh_material_and_texture_once_and_clears_the_reference()
    {
        var texture = new Texture2D(2, 2);
        var shared = new Material(Shader.Find("Standard")!) { MainTexture = texture };
        SceneObject? model = Model(shared, out var mesh);
        // Capturing starts before the release, so an error logged over the shared mesh or material
        // would be noticed.
        var errors = new Talven.Tests.Foundation.LogCapture();
        ModelViewerUtility.DestroyModelObject(ref model, true);
        Assert.Null(model);
        Assert.True(mesh.IsDestroyed && shared.IsDestroyed && texture.IsDestroyed);
        Assert.Empty(errors.Errors);
        // A null reference is accepted and stays null, so callers need not check first.
        SceneObject? none = null;
        ModelViewerUtility.DestroyModelObject(ref none, true);
        Assert.Null(none);
    }

    [Fact]
    public void Releasing_registered_clones_keeps_the_import_s_resources_until_the_last_one_and_an_unregistered_model_cleans_itself()
    {
        var storage = new Talven.Content.Storage.StorageManager("main", null);
        var texture = new Texture2D(2, 2);
        var shared = new Material(Shader.Find("Standard")!) { MainTexture = texture };
        var template = Model(shared, out var mesh);
        // The cleaner is set up on the template before it is cached, so the clones are made from a
        // model that already has it.
        template.AddComponent<ModelCleaner>().SetCleanMode(ModelCleaner.CleanupMode.Destroy);
        storage.InsertEngineObjectIntoCache("C:/models/pump.glb", template);
        var first = (SceneObject)storage.AddNewInstance("C:/models/pump.glb", out _)!;
        var second = (SceneObject)storage.AddNewInstance("C:/models/pump.glb", out _)!;
        // Only clones count as handed out; the template stays with the storage and is not an
        // instance to release.
        Assert.True(storage.IsHandedOutInstance(first));
        Assert.False(storage.IsHandedOutInstance(template));

        ModelCleaner.RegisteredRelease(storage, first);
        _host.Step();
        Assert.True(first.IsDestroyed);
        // The second clone still draws with these shared resources, so releasing the first may
        // remove only its own scene object.
        Assert.False(mesh.IsDestroyed || shared.IsDestroyed || texture.IsDestroyed);
        Assert.True(storage.HoldsEngineObject(template));

        ModelCleaner.RegisteredRelease(storage, second);
        _host.Step();
        // No clone is left, so the template goes as well, and the mesh, material and texture with
        // it.
        Assert.True(template.IsDestroyed && mesh.IsDestroyed && shared.IsDestroyed && texture.IsDestroyed);

        // Never entered in the storage, so there are no other users to count and its own cleaner
        // frees the mesh at once.
        var loose = Model(new Material(Shader.Find("Standard")!), out var looseMesh);
        loose.AddComponent<ModelCleaner>().SetCleanMode(ModelCleaner.CleanupMode.Destroy);
        ModelCleaner.RegisteredRelease(storage, loose);
        _host.Step();
        Assert.True(loose.IsDestroyed && looseMesh.IsDestroyed);
    }

    /// <summary>
    /// Only slashes are replaced. Blank, empty and null names come back unchanged, so a caller can
    /// still receive null.
    /// </summary>
    [Theory]
    [InlineData("a/b/c", "a_b_c")]
    [InlineData("   ", "   ")]
    [InlineData("", "")]
    [InlineData(null, null)]
    public void Clean_names_replace_every_slash(string? name, string? clean) => Assert.Equal(clean, ModelCleaner.GetCleanName(name));

    [Fact]
    public void Unloading_a_scene_that_is_not_loaded_only_logs_its_name()
    {
        var logs = new Talven.Tests.Foundation.LogCapture();
        ModelViewerUtility.UnloadScene("Nowhere", null);
        ModelViewerUtility.UnloadScene(" ", null);
        // Comparing the whole list shows that each call logs one line and nothing more. The blank
        // name is logged as it is, hence the two spaces at the end.
        Assert.Equal(["[ModelViewerUtility] UnloadScene scene Nowhere", "[ModelViewerUtility] UnloadScene scene  "], logs.Infos);
    }

    [Fact]
    public void A_cleaner_destroyed_while_the_application_quits_releases_nothing()
    {
        // The first half is the control: with the application running, destroying the model frees
        // its mesh. The surviving mesh in the second half can then only be due to the quit.
        var shared = new Material(Shader.Find("Standard")!);
        var other = Model(shared, out var second);
        other.AddComponent<ModelCleaner>().SetCleanMode(ModelCleaner.CleanupMode.Destroy);
        EngineObject.DestroyImmediate(other);
        _host.Step();
        Assert.True(second.IsDestroyed);
        var model = Model(new Material(Shader.Find("Standard")!), out var mesh);
        model.AddComponent<ModelCleaner>().SetCleanMode(ModelCleaner.CleanupMode.Destroy);
        // The flag is reset with the engine host's statics.
        Talven.AppState.PlatformState.Quit();
        EngineObject.DestroyImmediate(model);
        // The model itself is destroyed, but its cleaner sees that the application is quitting and
        // leaves the mesh alone.
        Assert.False(mesh.IsDestroyed);
    }
}
