/*
 * Loads environments through the LoadingSystem from files uploaded to the test server. A small
 * index file names a bundle, the bundle holds a scene, and the scene is added to those already
 * loaded. The tests follow that chain to its end, through the backup environment used when the
 * index names no bundle, through a cancel halfway, and into a bundle that cannot be read. Loading
 * goes on over many frames, so each test starts a request and steps until a callback, a state or a
 * log line shows how far it has got.
 */
using System.IO.Compression;
using System.Text;
using Talven.AppState;
using Talven.Backend.Http;
using Talven.Backend.Queue;
using Talven.Backend.Records;
using Talven.Content.Loading;
using Talven.Content.Spaces;
using Talven.Engine;
using Talven.Tests.Backend.Queue;
using Talven.Tests.Engine.Gltf;

namespace Talven.Tests.Content;

public class EnvironmentLoadingTests : BackendServerTestBase
{
    public EnvironmentLoadingTests(BackendServerFixture server) : base(server)
    {
    }

    /// <summary>
    /// The result of Init is dropped, so loading may be requested without waiting for it.
    /// </summary>
    private LoadingSystem MakeLoader()
    {
        var loader = new SceneObject("Loader").AddComponent<LoadingSystem>();
        _ = loader.Init(Storage);
        return loader;
    }

    /// <summary>
    /// Builds an index whose type name cannot be resolved, so reading it must not depend on that
    /// name. A null id is written as an empty string, which is the case that leads to the backup
    /// environment.
    /// </summary>
    private BackendFileInfo Index(string? pcBundleId) =>
        Upload("env.findex", Encoding.ASCII.GetBytes("{\"$type\":\"Nope, Nope\",\"PCBundleId\":" + (pcBundleId is null ? "\"\"" : "\"" + pcBundleId + "\"") + "}"));

    [Fact]
    public void AFileIndexLoadsItsBundleAndTheSceneAdditively()
    {
        var bundle = Upload("hall.bundle", EnvironmentBundles.Bundle());
        var setup = new ContentSetup(Index(bundle.id)) { Title = "Hall" };
        var loader = MakeLoader();
        ContentSetup? done = null;
        loader.GetContent(setup, OperationPriority.LoadFirst, true, s => done = s, e => Assert.Fail(e.ToString()));
        // Already 2 straight after the call, before a frame is stepped here, although only one
        // setup was handed in.
        Assert.Equal(2, loader.RequestedCount);
        Until(() => done is not null, 20000);

        var reference = setup.Model!.GetComponent<BundleModelReference>()!;
        Assert.Equal(LoadingSystem.BundleReferenceName, setup.Model.Name);
        // The setup receives a reference object that carries the scene's name, while the content
        // itself lives in the scene looked up below.
        Assert.Equal("Hall", reference.SceneName);
        var scene = SceneManager.GetSceneByName("Hall")!;
        Assert.True(scene.IsLoaded);
        var hall = EngineObject.FindFirstObjectByType<BundleModelInfo>()!.SceneObject;
        Assert.Equal(3, hall.Layer);
        Assert.True(hall.Transform.ChildCount > 0);
        // The bundle names a component type that is not registered. It is reported in the log, and
        // the rest of the scene still loads.
        Assert.Contains(Texts, t => t.Contains("'System.Diagnostics.Process' is not registered"));
        // The bundle is released once its scene is loaded, and the scene stays usable without it.
        Assert.Empty(EngineBundle.AllLoaded);
        // The loading flag may fall some frames after the callback, so it is awaited instead of
        // checked at once.
        Until(() => !loader.State!.IsLoading.Value);
    }

    [Fact]
    public void AnEmptyPlatformIdTakesTheVersionAnswersEnvironmentOnceForTheRun()
    {
        var bundle = Upload("backup.bundle", EnvironmentBundles.Bundle("Scenes/Backup.scene"));
        var backupIndex = Upload("backup.findex", Encoding.ASCII.GetBytes("{\"PCBundleId\":\"" + bundle.id + "\"}"));
        var user = new TalvenUserState();
        user.VersionResponse.Set(new VersionResponse { quickARAdressable = backupIndex.id });
        // The user state with the backup id is published before the loader exists, so it is there
        // when the empty index is read.
        user.Publish(true);
        var loader = MakeLoader();
        var index = Index(null);
        for (int i = 0; i < 2; i++)
        {
            ContentSetup? done = null;
            // Each pass gets its own copy of the record and its own title, so the second load
            // starts from a fresh setup.
            var setup = new ContentSetup(index.GetCopy()) { Title = "Backup" + i };
            loader.GetContent(setup, OperationPriority.LoadFirst, true, s => done = s, e => Assert.Fail(e.ToString()));
            Until(() => done is not null, 20000);
            Assert.Equal("Backup", setup.Model!.GetComponent<BundleModelReference>()!.SceneName);
        }
        // Two loads must cause a single refresh request for the backup index; the second pass uses
        // what the first one found.
        Assert.Single(SentRequests, r => r.Contains(Uri.EscapeDataString(backupIndex.id!)) && r.Contains("refresh"));
    }

    [Fact]
    public void ACancelWhileTheSceneLoadsUnloadsSceneAndBundleAndCallsNeither()
    {
        var bundle = Upload("gone.bundle", EnvironmentBundles.Bundle("Scenes/Gone.scene"));
        var setup = new ContentSetup(Index(bundle.id)) { Title = "Gone" };
        var loader = MakeLoader();
        // Both callbacks set the same flag, because a cancelled load may report neither success
        // nor failure.
        bool called = false;
        loader.GetContent(setup, OperationPriority.LoadFirst, true, _ => called = true, _ => called = true);
        // Waits until the child setup carries the scene's name but the load has not yet reported
        // back, so the cancel falls in the middle of the scene load.
        Until(() => setup.ChildSetup?.Model?.GetComponent<BundleModelReference>()?.SceneName == "Gone", 20000);
        loader.ClearAllLoadingQueues();
        Until(() => Texts.Contains("[LoadingSystem] Detected need to unload partially loaded scene"), 20000);
        // A few more frames give the unload time to finish and a late callback the chance to show
        // itself.
        Host.Step(5);
        Assert.Null(SceneManager.GetSceneByName("Gone"));
        Assert.Empty(EngineBundle.AllLoaded);
        Assert.False(called);
    }

    [Fact]
    public void AnArchiveWithoutManifestFailsWithItsReason()
    {
        var junk = new MemoryStream();
        // The archive is valid but lacks the manifest. The using must end before the bytes are
        // taken, because closing the archive writes its directory; the last argument keeps the
        // stream open.
        using (var zip = new ZipArchive(junk, ZipArchiveMode.Create, true)) zip.CreateEntry("other.txt");
        var setup = new ContentSetup(Upload("junk.bundle", junk.ToArray()));
        TalvenHttpError? error = null;
        MakeLoader().GetContent(setup, OperationPriority.LoadFirst, true, _ => Assert.Fail("no bundle"), e => error = e);
        Until(() => error is not null, 20000);
        // The error must carry both the status and the reason, so a missing manifest can be told
        // from other unreadable files.
        Assert.Equal(TalvenErrorStatus.CouldNotReadFile, error!.StatusCode);
        Assert.Contains("holds no bundle.json", error.ErrorText);
        // The download it failed on is not kept, so the next try fetches the file again.
        Assert.False(string.IsNullOrEmpty(setup.CachePath));
        Assert.False(File.Exists(setup.CachePath), setup.CachePath);
    }
}
