/*
 * Runs glTF import and export end to end against a test engine: sample models are written as files
 * to the host's data folder, loaded through a GltfImportExport component, and the resulting scene
 * objects inspected. Loading is asynchronous and bound to the engine's main thread, so calls go
 * through OnMain, which steps frames until the work is done. Failures come back as the Error part
 * of the result and not as exceptions. A model with material variants also gets a cleanup
 * component that holds the import until it is released.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Talven.Engine;
using Talven.Engine.Gltf;
using Talven.Engine.Testing;
using Talven.Foundation.Models;
using Talven.Tests.Engine.Gltf;

namespace Talven.Tests.Foundation.Models;

public class GltfImportExportTests : IDisposable
{
    private readonly EngineTestHost _host = new();
    private readonly LogCapture _log = new(reset: false);

    public void Dispose()
    {
        // Torn down in the reverse of the order of creation, so the capture is closed while the
        // host still exists.
        _log.Dispose();
        _host.Dispose();
    }

    private static GltfImportExport Wrapper(bool disable = false)
    {
        var so = new SceneObject("ModelImporter");
        // The object stays inactive until both components and the flag are in place, so nothing
        // that runs on activation meets a half-built wrapper.
        so.SetActive(false);
        // Loading needs this component on the same object; without it the load fails, as the frame
        // budget test shows.
        so.AddComponent<GltfFrameBudget>();
        var wrapper = so.AddComponent<GltfImportExport>();
        wrapper._disableGameobjectOnImport = disable;
        so.SetActive(true);
        return wrapper;
    }

    /// <summary>
    /// The default name is reused, so a second call without a name in the same test replaces the
    /// first file.
    /// </summary>
    private string Write(byte[] glb, string name = "model.glb")
    {
        var path = Path.Combine(_host.DataFolder, name);
        File.WriteAllBytes(path, glb);
        return path;
    }

    private (bool Success, SceneObject? Root, Exception? Error) Load(GltfImportExport wrapper, string path, bool prioritizeFrameRate = false) =>
        OnMain(() => wrapper.LoadModelAsync(path, null, prioritizeFrameRate, CancellationToken.None));

    // Runs on the main thread, stepping frames with real pauses while file work runs on the pool.
    private T OnMain<T>(Func<Task<T>> work)
    {
        T result = default!;
        // Wait returns after the inner lambda has finished, so result has been assigned by the
        // time it is returned.
        _host.Wait(EngineLoop.RunOnMainThread(async () => result = await work()));
        return result;
    }

    /// <summary>
    /// Inactive objects are searched too, so a leftover root that was merely switched off would
    /// still be found.
    /// </summary>
    private static IEnumerable<SceneObject> Roots(string name) =>
        EngineObject.FindObjectsByType<Transform>(includeInactive: true).Where(t => t.Parent is null && t.Name == name).Select(t => t.SceneObject);

    [Fact]
    public void A_glb_imports_under_its_root_with_generator_materials()
    {
        var wrapper = Wrapper();
        var (ok, root, error) = Load(wrapper, Write(SampleModels.Glb(SampleModels.Hierarchy())));
        Assert.True(ok, error?.Message);
        Assert.Null(error);
        // The wrapper adds its own root with a fixed name, and the file's top node, called Root,
        // hangs below it.
        Assert.Equal("Gltf Imported Model", root!.Name);
        Assert.True(root.ActiveSelf);
        Assert.Equal("Root", root.Transform.GetChild(0).Name);

        var body = root.Transform.GetChild(0).Find("Body")!.SceneObject.GetComponent<MeshRenderer>()!;
        var red = body.SharedMaterials[0]!;
        var blue = body.SharedMaterials[1]!;
        Assert.Equal("TalvenXR/glTF/Lit", red.Shader.Name);
        Assert.Equal("Red", red.Name);
        // This is the roughness factor stored unchanged, which is the convention of
        // PipelineMaterialGenerator, and not 1 minus it.
        Assert.Equal(0.8f, red.GetFloat("_Smoothness"), 5);
        Assert.Equal(0f, red.GetFloat("_Cull"));
        Assert.Equal(2450, red.RenderQueue);
        Assert.NotNull(red.GetTexture("_BaseMap"));
        Assert.Equal("Fade", blue.GetTag("RenderType", false));
        Assert.Equal(0.5f, blue.GetVector("_BaseColor").W, 5);
        // A model without variants gets neither of these components.
        Assert.Null(root.GetComponent<GltfImporterCleanup>());
        Assert.Null(root.GetComponent<GltfMaterialsVariants>());
        Assert.NotNull(red.GetTexture("_BaseMap")); // the import's resources live on with the model
    }

    [Fact]
    public void A_failed_import_reports_the_importer_error_and_leaves_no_root()
    {
        var wrapper = Wrapper();
        // Five bytes are shorter than the 12-byte GLB header, so the import cannot get past the
        // start of the file.
        var (ok, root, error) = Load(wrapper, Write(new byte[] { 1, 2, 3, 4, 5 }, "broken.glb"));
        Assert.False(ok);
        Assert.Null(root);
        Assert.False(string.IsNullOrWhiteSpace(error!.Message));
        // One frame is stepped first, so that a destruction carried out late in the frame has
        // taken effect before the search.
        _host.Step();
        Assert.Empty(Roots("Gltf Imported Model"));

        var (_, _, missing) = Load(wrapper, Path.Combine(_host.DataFolder, "nothing.glb"));
        Assert.Contains("nothing.glb", missing!.Message);
    }

    [Fact]
    public void Variants_get_their_component_and_a_cleanup_that_releases_them()
    {
        // The sample is edited before packing: it declares one variant, Night, and maps the first
        // primitive of mesh 0 to material 1 when variant 0 is active.
        var glb = SampleModels.Glb(SampleModels.Hierarchy(), j =>
        {
            j["extensionsUsed"]!.AsArray().Add("KHR_materials_variants");
            j["extensions"] = new JsonObject { ["KHR_materials_variants"] = new JsonObject { ["variants"] = new JsonArray(new JsonObject { ["name"] = "Night" }) } };
            j["meshes"]![0]!["primitives"]![0]!.AsObject()["extensions"] = new JsonObject
            {
                ["KHR_materials_variants"] = new JsonObject { ["mappings"] = new JsonArray(new JsonObject { ["material"] = 1, ["variants"] = new JsonArray(0) }) },
            };
            return j;
        });
        var (ok, root, error) = Load(Wrapper(), Write(glb));
        Assert.True(ok, error?.Message);
        Assert.Equal(1, root!.GetComponent<GltfMaterialsVariants>()!.VariantCount);
        // The sample's body has two materials, one per primitive, so slot 0 belongs to the
        // primitive that was given the mapping.
        var renderer = root.GetComponentsInChildren<MeshRenderer>().First(r => r.SharedMaterials.Length == 2);
        var variants = root.GetComponent<GltfMaterialsVariants>()!;
        // One frame is enough for the routine to apply the first variant. It is stopped afterwards
        // so that it does not keep running into the cleanup checks.
        var cycling = Routines.Run(GltfImportExport.AutoChangeVariant(variants));
        _host.Step();
        Assert.Equal("Blue", renderer.SharedMaterials[0]!.Name); // the one variant maps the first primitive to "Blue"
        cycling.Stop();

        var cleanup = root.GetComponent<GltfImporterCleanup>()!;
        // The import is taken before Cleanup runs so that its state can be checked afterwards. It
        // must stay undisposed while the variants are in use, because Cleanup is what releases it.
        var import = cleanup.Importer!;
        Assert.False(import.IsDisposed);
        cleanup.Cleanup();
        Assert.True(import.IsDisposed);
        Assert.Contains("[GltfImporterCleanup] Cleaned up variants", _log.Infos);

        var empty = new SceneObject("E").AddComponent<GltfImporterCleanup>();
        // Without an importer the call logs an error and returns normally.
        empty.Cleanup();
        Assert.Contains("[GltfImporterCleanup] Importer was null!", _log.Errors);
    }

    [Fact]
    public void Disabled_on_import_and_frame_budget()
    {
        var wrapper = Wrapper(disable: true);
        var (ok, root, _) = Load(wrapper, Write(SampleModels.Glb(SampleModels.Hierarchy())), prioritizeFrameRate: true);
        Assert.True(ok);
        Assert.False(root!.ActiveSelf);
        // Asking for frame rate priority is what sets the budget to 0.2 here.
        Assert.Equal(0.2f, wrapper.GetComponent<GltfFrameBudget>()!.FrameBudget);

        // This object has no GltfFrameBudget, so a valid file still fails, with a message and
        // without an exception.
        var noBudget = new SceneObject("Bare").AddComponent<GltfImportExport>();
        var (fail, _, error) = Load(noBudget, Write(SampleModels.Glb(SampleModels.Hierarchy()), "b.glb"));
        Assert.False(fail);
        Assert.Contains("frame budget", error!.Message);
    }

    [Fact]
    public void A_hierarchy_exports_to_glb_and_imports_back_overwriting_the_file()
    {
        var wrapper = Wrapper();
        var (_, root, _) = Load(wrapper, Write(SampleModels.Glb(SampleModels.Hierarchy())));
        var path = Path.Combine(_host.DataFolder, "out.glb");
        // The target already exists, so the export has to replace it; the glTF signature in the
        // first four bytes proves that the old text is gone.
        File.WriteAllText(path, "old");

        Assert.True(OnMain(() => wrapper.ExportModelAsync(root!, path, null, CancellationToken.None)));
        var bytes = File.ReadAllBytes(path);
        Assert.Equal("glTF", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));

        var (ok, again, error) = Load(wrapper, path);
        Assert.True(ok, error?.Message);
        var names = again!.GetComponentsInChildren<Transform>().Select(t => t.Name).ToList();
        Assert.Contains("Body", names);
        Assert.Contains("Hand", names);
        var renderer = again.GetComponentsInChildren<MeshRenderer>().First(r => r.SharedMaterials.Length == 2);
        Assert.Equal("TalvenXR/glTF/Lit", renderer.SharedMaterials[0]!.Shader.Name);
        Assert.Equal(0.8f, renderer.SharedMaterials[0]!.GetFloat("_Smoothness"), 4); // the roughness survives the round trip
    }

    [Fact]
    public void The_base_operations_and_the_exporter_are_not_implemented()
    {
        var singleton = ModelImportExportSingleton.Instance;
        Assert.Null(singleton.Importer);
        Assert.Throws<NotImplementedException>(() => singleton.Exporter);
        var plain = new SceneObject("P").AddComponent<PlainImporter>();
        Assert.Throws<NotImplementedException>(() => _host.Wait(plain.LoadModelAsync("x", null, false, default)));
    }

    /// <summary>
    /// Overrides nothing, so that the call above reaches the base class's own LoadModelAsync.
    /// </summary>
    private sealed class PlainImporter : AbstractModelImportExport { }
}
