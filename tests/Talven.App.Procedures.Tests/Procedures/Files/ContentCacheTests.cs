/*
 * Exercises the content cache from request to unload. A request loads the file behind each
 * configuration as a template and places one clone per instance under a common root; the tests
 * look templates up by configuration UID and clones by configuration and instance UID, and read
 * the log for steps that leave no other trace. The constructor wires importer, loading system,
 * cache and viewer together and writes the sample files. Loader then opens that folder in one
 * language, and Request runs the cache against it on the engine host. Files that a test adds must
 * be on disk before the loader is made.
 */
using System.Numerics;
using Talven.Assets;
using Talven.Backend.Http;
using Talven.Common.Procedures;
using Talven.Content.Loading;
using Talven.Content.Spaces;
using Talven.Content.Viewers;
using Talven.Engine;
using Talven.Engine.Gltf;
using Talven.Engine.UI;
using Talven.Foundation.Models;
using Talven.Procedures.Files;
using Talven.Procedures.Player;
using Talven.Procedures.Runtime;
using Talven.Tests.Backend.Queue;
using Talven.Tests.Engine.Gltf;
using State = Talven.Procedures.Files.ContentCache.LoadState;

namespace Talven.Tests.Procedures.Files;

/// <summary>The content cache with the real loading system, on a local procedure folder of a model, a video and per-language images.</summary>
public class ContentCacheTests : BackendServerTestBase
{
    private const long MiB = 1024 * 1024;
    private readonly string _folder = FileFixture.NewScratchFolder();
    private readonly ProcedureViewer _viewer;
    private readonly ContentCache _cache = new();
    private readonly LoadingSystem _loading;
    private readonly Transform _root = new SceneObject("Instances").Transform;
    /// <summary>
    /// The loader in use. It is null until the first request and is disposed when another takes its
    /// place or the test ends.
    /// </summary>
    private LocalizedLoader? _loader;

    public ContentCacheTests(BackendServerFixture server) : base(server)
    {
        var importer = new SceneObject("ModelImporter");
        // The importer stays inactive until its frame budget and import component are attached and
        // the singleton refers to it.
        importer.SetActive(false);
        importer.AddComponent<GltfFrameBudget>();
        ModelImportExportSingleton.Instance._modelImporter = importer.AddComponent<GltfImportExport>();
        importer.SetActive(true);

        _loading = new SceneObject("Loader").AddComponent<LoadingSystem>();
        // The result of Init is dropped, so the constructor does not wait for it.
        _ = _loading.Init(Storage);
        var owner = new SceneObject("ProcedureManager");
        _cache.Init(Storage, _loading, owner.Transform);
        var player = new SceneObject("Player").AddComponent<ProcedurePlayer>();
        player.Prefabs = ProcedurePrefabAssets.Create();
        _viewer = player.SceneObject.AddComponent<ProcedureViewer>();
        _viewer.procedurePlayer = player;
        _viewer.State.ProcedureViewer.Set(_viewer);

        ProcedureMediaSamples.WriteDemoFiles(_folder);
    }

    public override void Dispose()
    {
        // The loader goes first and the folder last, because the loader's cache directory lies
        // inside that folder.
        _loader?.Dispose();
        base.Dispose();
        Directory.Delete(_folder, true);
    }

    private static byte[] Png(int width, int height) => ProcedureMediaSamples.Png(width, height);

    private string Write(string relative, byte[] bytes) => ProcedureMediaSamples.Write(_folder, relative, bytes);

    private static ContentInstance Instance(string uid, string alias, float x = 0) => ProcedureMediaSamples.Instance(uid, alias, x);

    private static Procedure DemoProcedure() => ProcedureMediaSamples.DemoProcedure();

    /// <summary>
    /// Replaces the current loader. The editor folder and the language are set before the modules
    /// are loaded, and the player gets the new loader too, since image panels find their files
    /// through the player.
    /// </summary>
    private LocalizedLoader Loader(string language)
    {
        _loader?.Dispose();
        _viewer.State.EditorProcedureFolder.Set(_folder);
        _loader = new LocalizedLoader(_viewer.State, Path.Combine(_folder, "cache"));
        _loader.SetLanguage(language);
        _viewer.procedurePlayer!.LocalizedLoader = _loader;
        Do(() => _loader.LoadLocalizedModules(false));
        return _loader;
    }

    private (bool Success, TalvenHttpError? Error) Request(Procedure procedure, string language = "en_us", bool replace = false, CancellationToken token = default)
    {
        _viewer.procedurePlayer!.CurrentProcedure = procedure;
        // A loader is reused while the language stays the same. Before the first request the
        // current language is null, so one is made; going from en_us to de_de makes another.
        var loader = language == _loader?.CurrentLanguage ? _loader : Loader(language);
        return Do(() => _cache.RequestAndLoad(procedure, _viewer, _root, loader!, token, replace));
    }

    /// <summary>
    /// Sorted by ordinal so that the order of the children does not matter. Duplicates stay in the
    /// list, so a clone spawned twice would show.
    /// </summary>
    private string[] CloneNames() => _root.Children.Select(c => c.SceneObject.Name).OrderBy(n => n, StringComparer.Ordinal).ToArray();

    [Fact]
    public void A_procedure_loads_each_medium_once_and_clones_it_per_instance_by_alias()
    {
        var procedure = DemoProcedure();
        Assert.Equal((true, (TalvenHttpError?)null), Request(procedure));

        Assert.Contains("[ContentCache] Ready to prebookContent for 3 setups", Texts);
        // Three setups yield only two delegates, for the model and the image; the video starts no
        // load of its own.
        Assert.Equal(2, _cache.loadDelegates.Count);
        Assert.Equal(new[] { "Pump A", "Pump B", "Screen", "Sign A", "Sign B" }, CloneNames());
        Assert.All(new[] { "F#pump", "F#clip", "F#sign" }, uid => Assert.Equal(State.Loaded, _cache.GetCacheEntry(uid)!.State));
        // The inactive parent keeps the templates below it out of the scene, while the clones live
        // under the separate root.
        Assert.False(_cache.CacheParent!.SceneObject.ActiveSelf);

        var pump = _cache.GetPrefabObject("F#pump")!;
        Assert.Equal("pump-F#pump", pump.Name);
        Assert.Same(_cache.CacheParent, pump.Transform.Parent);
        var clone = _cache.GetBehaviour("F#pump", "I#p2")!;
        // The second pump instance is placed at x = 2, so the clone has taken its instance's
        // position.
        Assert.Equal(new Vector3(2, 0, 0), clone.Transform.LocalPosition);
        Assert.Equal(ContentBehaviour.ModelRootName, clone.Transform.GetChild(0).SceneObject.Name);
        // This overload goes the other way, from a clone back to its template.
        Assert.Same(pump, _cache.GetPrefabObject(clone.SceneObject));
        Assert.Equal(ModelCleaner.CleanupMode.None, clone.GetComponent<ModelCleaner>()!._mode);

        // The image panel is a deactivated object at the top level, its clones show its texture.
        var sign = _cache.GetPrefabObject("F#sign")!;
        Assert.Null(sign.Transform.Parent);
        Assert.False(sign.ActiveSelf);
        // The width tells which language was loaded: the English sample image is 8 pixels wide,
        // the German one 6.
        Assert.Equal(8, _cache.GetBehaviour("F#sign", "I#s1")!.GetComponent<MeshRenderer>()!.SharedMaterial!.MainTexture!.Width);
        Assert.Equal("clip", _cache.GetPrefabObject("F#clip")!.Name);
        // Five clones and three templates.
        Assert.Equal(5 + 3, _cache.GetCache().Count);
    }

    [Fact]
    public void Switching_language_keeps_the_shared_model_and_video_and_reloads_the_image()
    {
        var procedure = DemoProcedure();
        Request(procedure);
        // The clones are kept so that the second request can be judged by identity: the same
        // object means kept, a destroyed one means replaced.
        var pumpClone = _cache.GetBehaviour("F#pump", "I#p1");
        var signClone = _cache.GetBehaviour("F#sign", "I#s1");

        Assert.Equal((true, (TalvenHttpError?)null), Request(procedure, "de_de", replace: true));

        // Model and video resolve to the same path in both languages, so even a replacing request
        // keeps them.
        Assert.Contains(Texts, t => t.StartsWith("Found matching FilePath ") && t.Contains("pump"));
        Assert.Contains(Texts, t => t.StartsWith("Found matching FilePath ") && t.Contains("clip"));
        Assert.Same(pumpClone, _cache.GetBehaviour("F#pump", "I#p1"));
        Assert.False(signClone);
        var german = _cache.GetBehaviour("F#sign", "I#s1")!;
        Assert.Equal(6, german.GetComponent<MeshRenderer>()!.SharedMaterial!.MainTexture!.Width);
        Assert.Equal(new[] { "Pump A", "Pump B", "Screen", "Sign A", "Sign B" }, CloneNames());
    }

    [Fact]
    public void A_missing_file_fails_its_entry_while_nameless_and_other_kinds_get_none()
    {
        var procedure = DemoProcedure();
        // Three entries that cannot load: one with no file behind it, one without a name, and a
        // document whose file name does exist.
        procedure.ContentConfigurations.Add(new ContentConfiguration { UID = "F#ghost", FileName = "ghost", Instances = { Instance("I#g", "Ghost") } });
        procedure.ContentConfigurations.Add(new ContentConfiguration { UID = "F#nameless" });
        procedure.ContentConfigurations.Add(new ContentConfiguration { UID = "F#doc", FileName = "pump", ContentType = ContentType.Document });

        // A missing file fails its own entry only; the request as a whole still succeeds.
        Assert.True(Request(procedure).Success);

        Assert.Equal(State.Failed, _cache.GetCacheEntry("F#ghost")!.State);
        Assert.Contains("[ContentCache] No content found with name ghost", Texts);
        Assert.Null(_cache.GetCacheEntry("F#nameless"));
        Assert.Contains("$Cannot load contentConfiguration 3 without filename. Maybe find by old backendfileInfo NULL", Texts);
        // The document shares the name of an existing model, so its kind alone keeps it out of the
        // cache.
        Assert.Null(_cache.GetCacheEntry("F#doc"));
        Assert.DoesNotContain("Ghost", CloneNames());
    }

    [Fact]
    public void Not_enough_memory_for_one_item_unloads_the_whole_request()
    {
        // A reader of 10 MiB with nothing in use, against a single item that claims 20 MiB.
        MemoryManager.SetMemoryReader(new DefaultMemoryReader(10 * MiB, () => 0));
        var procedure = DemoProcedure();
        procedure.ContentConfigurations[0].MemoryUsage = 20 * MiB;

        var (success, error) = Request(procedure);

        Assert.False(success);
        Assert.Equal(TalvenErrorStatus.NotEnoughMemory, error!.ErrorStatus);
        // One item over the limit is enough to take back the others too, so no entry or clone
        // remains.
        Assert.All(new[] { "F#pump", "F#clip", "F#sign" }, uid => Assert.Null(_cache.GetCacheEntry(uid)));
        Assert.Empty(CloneNames());
    }

    [Fact]
    public void An_image_without_instances_loads_at_its_first_added_instance()
    {
        var procedure = DemoProcedure();
        var image = procedure.Images[0];
        image.Instances.Clear();
        Request(procedure);
        // Without instances the image's load is put off: its entry waits in Loading, and the only
        // delegate belongs to the model.
        Assert.Equal(State.Loading, _cache.GetCacheEntry("F#sign")!.State);
        Assert.Single(_cache.loadDelegates);

        var added = Instance("I#s9", "Late sign", 3);
        // The instance joins the configuration first, then the cache is told to spawn it, which
        // starts the load that was put off.
        image.Instances.Add(added);
        _cache.AddInstance(image, added, _viewer, _root);

        Assert.Equal(State.Loaded, _cache.GetCacheEntry("F#sign")!.State);
        var clone = _cache.GetBehaviour("F#sign", "I#s9")!;
        Assert.Equal("Late sign", clone.SceneObject.Name);
        var panel = _cache.GetPrefabObject("F#sign")!.GetComponent<ImageController>()!;
        // The template's panel finds its file through the viewer's player.
        Assert.Same(_viewer.procedurePlayer, panel.Player);
        // The entry is Loaded as soon as AddInstance returns, but the panel's picture may arrive
        // in a later frame.
        Until(() => panel.Image is not null);
        Assert.Equal(8, panel.Image!.Width);
    }

    [Fact]
    public void Added_instances_of_a_model_take_their_pose_and_replace_a_clone_of_the_same_uid()
    {
        var procedure = DemoProcedure();
        Request(procedure);
        var pump = procedure.ContentConfigurations[0];
        var first = _cache.GetBehaviour("F#pump", "I#p1");

        // Uses the UID of an existing instance with a new pose, so the cache has to replace the
        // clone and not add one.
        var moved = Instance("I#p1", "Pump A", 5);
        moved.Rotation = new Vector3(0, 90, 0);
        moved.Scale = new Vector3(2, 2, 2);
        _cache.AddInstance(pump, moved, _viewer, _root);
        // The old clone may outlast the call, so the test waits until the engine reports it as
        // destroyed.
        Until(() => !first);

        var again = _cache.GetBehaviour("F#pump", "I#p1")!;
        Assert.Equal(new Vector3(5, 0, 0), again.Transform.LocalPosition);
        Assert.Equal(new Vector3(2, 2, 2), again.Transform.LocalScale);
        Assert.Same(_cache.GetCacheEntry("F#pump")!.LoadedPrefab, again.Prefab);
        // Still two instances, because the new clone took over the old one's key.
        Assert.Equal(2, _cache.GetInstanceDict("F#pump")!.Count);
    }

    [Fact]
    public void Cancelling_a_request_unloads_its_list_and_ends_cancelled()
    {
        var procedure = DemoProcedure();
        _viewer.procedurePlayer!.CurrentProcedure = procedure;
        var loader = Loader("en_us");
        using var cancel = new CancellationTokenSource();
        Exception? thrown = null;
        Do(async () =>
        {
            // The request is started but not awaited, so the cancellation reaches it while it is
            // under way. The exception is caught inside the callback so that the test can examine
            // its type.
            var request = _cache.RequestAndLoad(procedure, _viewer, _root, loader, cancel.Token, false);
            cancel.Cancel();
            try { await request; }
            catch (Exception e) { thrown = e; }
        });

        Assert.IsAssignableFrom<OperationCanceledException>(thrown);
        Assert.Contains("[ContentCache] Loading cancelled", Texts);
        Assert.All(new[] { "F#pump", "F#clip", "F#sign" }, uid => Assert.Null(_cache.GetCacheEntry(uid)));
        // Clean-up goes on after the request has ended, so the test waits until no template is
        // left and the loading system has no open request.
        Until(() => _cache.CacheParent!.ChildCount == 0 && _loading.RequestedCount == 0);
        Assert.Empty(CloneNames());
    }

    [Fact]
    public void A_second_request_without_replacement_skips_what_is_loaded()
    {
        var procedure = DemoProcedure();
        Request(procedure);
        var clone = _cache.GetBehaviour("F#pump", "I#p1");

        // Only the model is requested again. With replacement off it is skipped with a log line,
        // and its clone stays the same object.
        var list = new List<ContentConfiguration> { procedure.ContentConfigurations[0] };
        var result = Do(() => _cache.RequestAndLoadList(list, _viewer, _root, _loader!, default, false));

        Assert.True(result.Success);
        Assert.Contains("[ContentCache] pump-F#pump is loaded already; not requested again", Texts);
        Assert.Same(clone, _cache.GetBehaviour("F#pump", "I#p1"));
        Assert.Equal(5, CloneNames().Length);
    }

    [Fact]
    public void A_replacement_that_starts_no_load_spawns_the_rebuilt_video_and_releases_the_reservation()
    {
        var procedure = DemoProcedure();
        Request(procedure);
        // The first request used the shared clip. This German file is written before the German
        // loader is made, so the same video now resolves to another path.
        Write("de_de/Videos/clip.mp4", new byte[] { 1, 2, 3 });
        _viewer.SpaceViewer = new SceneObject("SpaceViewer").AddComponent<InterimViewer>();
        var videos = new List<ContentConfiguration>(procedure.Videos);
        var loader = Loader("de_de");

        var result = Do(() => _cache.RequestAndLoadList(videos, _viewer, _root, loader, default, true));

        Assert.True(result.Success);
        var screen = _cache.GetBehaviour("F#clip", "I#v1")!;
        Assert.EndsWith(Path.Combine("de_de", "Videos", "clip.mp4"), screen.GetComponentInChildren<AbstractVideoController>(true)!.URL);
        // No load starts that could settle the memory reserved for the request, so the log must
        // show the release.
        Assert.Contains(Texts, t => t.Contains("NestedContent Tried to release reserved memory"));
    }

    /// <summary>
    /// Each row holds width, height, whether a thumbnail supplies them, the expected panel height
    /// and the memory in MiB. The panel is always 1.6 wide: 1920 x 1080 gives 1.6 * 1080 / 1920 =
    /// 0.9, a square gives 1.6, and an unknown size falls back to 0.9.
    /// </summary>
    public static TheoryData<int, int, bool, float, long> VideoSizes => new()
    {
        { 1920, 1080, true, 0.9f, 84 },
        { 0, 0, false, 0.9f, 67 },
        { 1000, 1000, false, 1.6f, 68 },
    };

    [Theory]
    [MemberData(nameof(VideoSizes))]
    public void A_video_panel_follows_its_thumbnail_or_metadata_and_estimates_its_memory(int width, int height, bool thumbnail, float panelHeight, long megabytes)
    {
        string video = Path.Combine(_folder, "data", "common", "Videos", "clip.mp4");
        // The size comes from a file beside the video, either a thumbnail or metadata. With a
        // width of 0 and no thumbnail neither is written, which tests the fallback. This has to
        // happen before the request reads the folder.
        if (thumbnail) File.WriteAllBytes(Path.ChangeExtension(video, ".thumbnail"), Png(width, height));
        else if (width > 0)
            File.WriteAllText(Path.ChangeExtension(video, ".metadata"), "{\"ContentType\":\"Video\",\"Width\":" + width + ",\"Height\":" + height + "}");
        var procedure = DemoProcedure();

        Request(procedure);

        var panel = _cache.GetPrefabObject("F#clip")!;
        var rect = (RectTransform)panel.GetComponentInChildren<AbstractVideoController>(true)!.Transform;
        Assert.Equal(1.6f, rect.SizeDelta.X, 4);
        Assert.Equal(panelHeight, rect.SizeDelta.Y, 4);
        // The frame's scale is a thousandth of the panel's size, so 1.6 by 0.9 gives 0.0016 by
        // 0.0009, with a fixed depth.
        var frame = panel.Transform.GetChild(1).LocalScale;
        Assert.Equal(0.0016f, frame.X, 6);
        Assert.Equal(panelHeight / 1000f, frame.Y, 6);
        Assert.Equal(0.001f, frame.Z, 6);
        Assert.Equal(megabytes * MiB, procedure.Videos[0].MemoryUsage);
        // Metadata gives a size but no picture, so only a thumbnail fills the sprite.
        Assert.Equal(thumbnail, panel.GetComponentInChildren<AbstractVideoController>(true)!.ThumbnailImage!.Sprite is not null);
    }

    [Fact]
    public void Deleting_and_unloading_remove_clones_and_entries()
    {
        var procedure = DemoProcedure();
        Request(procedure);
        var pump = procedure.ContentConfigurations[0];

        _cache.DeleteInstance("I#p1", pump);
        // Neither the configuration nor the instance is known to the cache; the call must only log
        // this and remove nothing.
        _cache.DeleteInstance("I#none", new ContentConfiguration { UID = "F#other", FileName = "other" });
        _cache.UnloadModel(procedure.Images[0]);
        // Of the five clones, one pump was deleted and both signs went with their image, which
        // leaves two.
        Until(() => CloneNames().Length == 2);

        Assert.Equal(new[] { "Pump B", "Screen" }, CloneNames());
        Assert.Contains("[ContentCache] Could not find instancedict for config UID F#other Assume some loading will happen asynchronously", Texts);
        Assert.Contains("[ContentCache] CONTENTCACHE I#none not found in instancedict", Texts);
        Assert.Null(_cache.GetCacheEntry("F#sign"));
        Assert.Contains("[ContentCache] Destroying LoadedPrefab sign-F#sign", Texts);
    }

    [Fact]
    public void An_unloaded_model_leaves_the_registry_with_its_import_and_loads_whole_again()
    {
        var procedure = DemoProcedure();
        Request(procedure);
        var pump = procedure.ContentConfigurations[0];
        var loaded = _cache.GetPrefabObject(pump.UID)!;
        // OfType drops null references, so the list holds only meshes that exist at this point.
        var meshes = loaded.GetComponentsInChildren<MeshFilter>(true).Select(f => f.SharedMesh).OfType<Mesh>().ToList();
        Assert.NotEmpty(meshes);
        Assert.True(Storage.HoldsEngineObject(loaded));

        _cache.UnloadModel(pump);
        Until(() => !loaded);
        // One more frame passes after the template is destroyed before the registry is asked about
        // it.
        Host.Step();
        Assert.False(Storage.HoldsEngineObject(loaded));
        // The references themselves are not null, so this equality holds only through the engine's
        // own comparison, which treats a destroyed object as null.
        Assert.All(meshes, m => Assert.True(m == null, "the import outlived its last clone"));

        // The entry is gone, so a request without replacement loads the model anew and does not
        // skip it.
        Request(procedure);
        var again = _cache.GetPrefabObject(pump.UID)!;
        Assert.NotSame(loaded, again);
        Assert.All(again.GetComponentsInChildren<MeshFilter>(true), f => Assert.True(f.SharedMesh, "the model came back without its mesh"));
    }

    [Fact]
    public void Renaming_a_configuration_follows_the_file_name_in_the_loaded_objects()
    {
        var procedure = DemoProcedure();
        Request(procedure);
        var video = procedure.Videos[0];
        var pump = procedure.ContentConfigurations[0];

        // The configuration's own name is changed before the cache is told, for both items.
        video.FileName = "intro";
        _cache.RenameConfig(video, "intro");
        pump.FileName = "valve";
        _cache.RenameConfig(pump, "valve");

        var panel = _cache.GetPrefabObject("F#clip")!;
        // The video template was plain "clip" after loading; a rename gives it the name and UID
        // form that the model already had.
        Assert.Equal("intro-F#clip", panel.Name);
        // No file called intro.mp4 is written here; only the path in the controller changes.
        Assert.EndsWith(Path.Combine("Videos", "intro.mp4"), panel.GetComponentInChildren<AbstractVideoController>(true)!.URL);
        Assert.Equal("valve-F#pump", _cache.GetPrefabObject("F#pump")!.Name);
    }
}
