/*
 * Checks how long the meshes of an imported model live when several scene objects draw them. Each
 * test signs in, uploads a model and a space that shows it, waits for the load, then destroys
 * objects one by one and asks the storage manager what it still holds. After a destroy it waits
 * for the object to go and steps the host once more before it reads the registry.
 */
using System.Numerics;
using Talven.Content.Spaces;
using Talven.Content.Viewers;
using Talven.Content.Viewers.Model;
using Talven.Engine;
using Talven.Tests.Backend.Queue;
using Talven.Tests.Content.Spaces;
using Branch = Talven.Backend.Records.BackendFileInfo.FileBranch;

namespace Talven.Tests.Content.Viewers.Model;

/// <summary>Two viewers of one model file hold two clones of one import in the loaded-object registry.</summary>
public class ModelViewerRegistryTests : ContentSpaceLoadTestBase
{
    public ModelViewerRegistryTests(BackendServerFixture server) : base(server)
    {
    }

    /// <summary>
    /// Single throws when two viewers share a title, so titles must be unique within a space.
    /// </summary>
    private ViewerRoot Item(string title) => (ViewerRoot)Spaces.ActiveContentSpace!.GetPermanentViewers().Single(v => v.CurrentTitle == title);

    /// <summary>
    /// Includes inactive children and drops filters that have no mesh.
    /// </summary>
    private static List<Mesh> Meshes(SceneObject model) =>
        model.GetComponentsInChildren<MeshFilter>(true).Select(f => f.SharedMesh).OfType<Mesh>().ToList();

    [Fact]
    public void Closing_one_viewer_of_a_shared_import_leaves_the_other_drawing_and_the_last_one_frees_the_import()
    {
        SignIn(null);
        var crate = UploadModel();
        var space = new ContentSpaceSetup { Title = "Two crates", DefaultSpawnPosition = Vector3.Zero };
        space.PermanentContentViewers.Add(Record<ModelViewerSetup>("Left crate", crate, new Vector3(-1f, 0f, 2f)));
        space.PermanentContentViewers.Add(Record<ModelViewerSetup>("Right crate", crate, new Vector3(1f, 0f, 2f)));
        LoadAndWait(UploadSpace(space));
        var storage = Spaces.StorageManager!;
        var left = Item("Left crate");
        var right = Item("Right crate");
        var leftModel = ((ModelViewer)left.Viewer!).ModelObject!;
        var rightModel = ((ModelViewer)right.Viewer!).ModelObject!;
        Assert.NotSame(leftModel, rightModel);
        // Taken from the right model before the left one closes, so the same mesh objects can be
        // checked again after each step.
        var meshes = Meshes(rightModel);
        Assert.NotEmpty(meshes);

        EngineObject.Destroy(left.SceneObject);
        // A destroyed engine object converts to false, although the variable still holds the
        // reference.
        Until(() => !leftModel);
        Host.Step();
        Assert.False(storage.HoldsEngineObject(leftModel));
        Assert.True(storage.HoldsEngineObject(rightModel));
        Assert.All(meshes, m => Assert.True(m, "the other viewer's mesh went with the closed one"));
        // The surviving model must still use the meshes noted earlier, not replacements made when
        // the other closed.
        Assert.All(Meshes(rightModel), m => Assert.Contains(m, meshes));

        EngineObject.Destroy(right.SceneObject);
        Until(() => !rightModel);
        Host.Step();
        Assert.False(storage.HoldsEngineObject(rightModel));
        // With both clones gone the import must be gone too, so asking for the same file would
        // mean loading it afresh.
        Assert.True(storage.WillCauseANewObjectToLoad(crate, Branch.Default, null, false));
        Assert.All(meshes, m => Assert.True(m == null, "the import outlived its last viewer"));
    }

    [Fact]
    public void A_registered_copy_of_a_shown_model_is_dropped_from_the_registry_when_destroyed_and_leaves_the_shown_one_drawing()
    {
        SignIn(null);
        var space = new ContentSpaceSetup { Title = "One crate", DefaultSpawnPosition = Vector3.Zero };
        space.PermanentContentViewers.Add(Record<ModelViewerSetup>("Crate", UploadModel(), new Vector3(0f, 0f, 2f)));
        LoadAndWait(UploadSpace(space));
        var storage = Spaces.StorageManager!;
        var shown = ((ModelViewer)Item("Crate").Viewer!).ModelObject!;
        var meshes = Meshes(shown);

        // The copy is entered in the registry as it is made, which is why the manager reports it
        // before any load of its own.
        var copy = ModelCleaner.RegisteredInstantiate(shown, null, true)!;
        Assert.True(storage.HoldsEngineObject(copy));
        EngineObject.Destroy(copy);
        Until(() => !copy);
        Host.Step();
        Assert.False(storage.HoldsEngineObject(copy));
        Assert.True(storage.HoldsEngineObject(shown));
        Assert.All(meshes, m => Assert.True(m, "the shown model's mesh went with the copy"));
    }
}
