using Talven.AppState;
using Talven.Assets;
using Talven.Backend.Http;
using Talven.Common.Procedures;
using Talven.Content.Loading;
using Talven.Content.Viewers;
using Talven.Engine;
using Talven.Engine.Gltf;
using Talven.Foundation.Models;
using Talven.Foundation.State;
using Talven.Procedures.Editor;
using Talven.Procedures.Files;
using Talven.Procedures.Player;
using Talven.Procedures.Runtime;
using Talven.Tests.Backend.Queue;
using Talven.Tests.Procedures.Files;
using static Talven.Tests.Procedures.Files.ProcedureMediaSamples;

namespace Talven.Tests.Procedures.Player;

/// <summary>The procedure manager's one cache as a player uses it: set-up, language change, the builder's loads and deletions.</summary>
public class ProcedurePlayerContentTests : BackendServerTestBase
{
    private readonly string _folder = FileFixture.NewScratchFolder();
    private readonly ProcedureManager _manager;
    private readonly ProcedurePlayer _player;
    private readonly LocalizedLoader _loader;
    private readonly LoadingSystem _loading;

    public ProcedurePlayerContentTests(BackendServerFixture server) : base(server)
    {
        var importer = new SceneObject("ModelImporter");
        importer.SetActive(false);
        importer.AddComponent<GltfFrameBudget>();
        ModelImportExportSingleton.Instance._modelImporter = importer.AddComponent<GltfImportExport>();
        importer.SetActive(true);

        _loading = new SceneObject("Loader").AddComponent<LoadingSystem>();
        _ = _loading.Init(Storage);
        _manager = new SceneObject("Procedure Manager").AddComponent<ProcedureManager>();
        _manager.Init(Storage, _loading);

        _player = new SceneObject("Player").AddComponent<ProcedurePlayer>();
        _player.Prefabs = ProcedurePrefabAssets.Create();
        var viewer = _player.SceneObject.AddComponent<ProcedureViewer>();
        viewer.procedurePlayer = _player;
        viewer.State.ProcedureViewer.Set(viewer);
        viewer.State.EditorProcedureFolder.Set(_folder);
        WriteDemoFiles(_folder);
        _loader = new LocalizedLoader(viewer.State, Path.Combine(_folder, "cache"));
        _loader.SetLanguage("en_us");
        _player.LocalizedLoader = _loader;
    }

    public override void Dispose()
    {
        _loader.Dispose();
        base.Dispose();
        Directory.Delete(_folder, true);
    }

    private Procedure SetUp(Procedure? procedure = null)
    {
        procedure ??= DemoProcedure();
        Assert.Equal((true, (TalvenHttpError?)null), Do(() => _player.SetupAsync(procedure, default)));
        return procedure;
    }

    private SceneObject? Referenced(string reference) => _player.ReferenceManager.GetGameObject(reference, true);

    [Fact]
    public void The_player_takes_the_managers_published_cache_and_sets_the_procedure_up_with_its_references()
    {
        var published = TalvenStateManager.GetSingleton<InternalProcedureManagerState>(true)!.ContentCache.Value;
        Assert.Same(_manager.Cache, published);
        Assert.Same(_manager.Transform, published!.CacheParent!.Parent);

        SetUp();

        // Starting after the composition root's set-up keeps the cache it made.
        Assert.Same(published, _manager.Cache);
        Assert.Same(published, _player.Cache);
        Assert.Equal(ProcedurePlayerMode.ReadyToPlay, _player.State.Mode.Value);
        // A procedure that lists no languages keeps the candidate (none here); the bundles load as English.
        Assert.Null(_player.State.ActiveLanguage.Value);
        Assert.Equal("en_us", _player.LocalizedLoader!.CurrentLanguage);
        var elements = _player.ProcedureElementsParent!;
        Assert.Same(_player.Transform, elements.Parent);
        Assert.Equal(5, elements.ChildCount);
        foreach (var (reference, config, instance) in new[] { ("p1", "F#pump", "I#p1"), ("p2", "F#pump", "I#p2"), ("v1", "F#clip", "I#v1"), ("s2", "F#sign", "I#s2") })
            Assert.Same(published.GetBehaviour(config, instance)!.SceneObject, Referenced(reference));
    }

    [Fact]
    public void Without_a_published_cache_the_set_up_fails()
    {
        EngineObject.Destroy(_manager.SceneObject);
        Host.Step();
        var player = new SceneObject("Lone player").AddComponent<ProcedurePlayer>();
        player.LocalizedLoader = _loader;

        var (success, error) = Do(() => player.SetupAsync(DemoProcedure(), default));

        Assert.False(success);
        Assert.Equal(TalvenErrorStatus.FileContentInconsistent, error!.ErrorStatus);

        // A manager no composition root set up makes and publishes its cache when it starts.
        var started = new SceneObject("Started manager").AddComponent<ProcedureManager>();
        Host.Step();
        Assert.NotNull(started.Cache);
        Assert.Same(started.Cache, player.Cache);
        Assert.Contains("[ProcedureManager] no loading system yet: the content cache loads nothing", Texts);
    }

    [Fact]
    public void A_language_change_reloads_the_image_and_points_its_references_at_the_new_clones()
    {
        SetUp();
        var pump = Referenced("p1");
        var englishSign = Referenced("s1");

        Do(() =>
        {
            _player.ChangeLanguage("de_de");
            return Task.CompletedTask;
        });
        Until(() => _player.State.Mode.Value == ProcedurePlayerMode.ReadyToPlay);

        Assert.Equal("de_de", _player.State.ActiveLanguage.Value);
        Assert.Same(pump, Referenced("p1"));
        Assert.False(englishSign);
        Assert.Equal(6, Referenced("s1")!.GetComponent<MeshRenderer>()!.SharedMaterial!.MainTexture!.Width);
    }

    [Fact]
    public void In_the_builder_a_language_change_ends_in_editing_where_it_was_and_refreshes_the_sessions_metadata_and_selection()
    {
        var state = _manager.State!;
        state.ProcedureMode.Set(ProcedureManagerState.Mode.Edit);
        state.ProcedureEditMode.Set(ProcedureManagerState.EditMode.EditOnly);
        var session = new RecordingEditSession();
        state.EditSession = session;
        SetUp();
        Do(() => _player.ProgressToDetailed(new DetailedStateTarget { StepGroupIndex = 0, StepIndex = 1 }, PlatformState.Type.Unknown, default, false));
        var before = new DetailedStateTarget(_player.State.DetailedIndexTarget);

        Do(() =>
        {
            _player.ChangeLanguage("de_de");
            return Task.CompletedTask;
        });
        Until(() => session.Calls.Count == 2);

        Assert.Equal(new[] { "metadata", "selection" }, session.Calls);
        Assert.Equal(ProcedurePlayerMode.Editing, _player.State.Mode.Value);
        Assert.Equal("de_de", _player.State.ActiveLanguage.Value);
        var after = _player.State.DetailedIndexTarget;
        Assert.Equal((before.StepGroupIndex, before.StepIndex), (after.StepGroupIndex, after.StepIndex));
    }

    private sealed class RecordingEditSession : IProcedureEditSession
    {
        public List<string> Calls { get; } = new();

        public Task ProcedureFailedLoad()
        {
            Calls.Add("failed");
            return Task.CompletedTask;
        }

        public Task RefreshMetadata()
        {
            Calls.Add("metadata");
            return Task.CompletedTask;
        }

        public void RefreshEditViewSelections() => Calls.Add("selection");
    }

    [Fact]
    public void Content_the_builder_adds_is_loaded_and_referenced_and_a_missing_file_gets_no_references()
    {
        var procedure = SetUp();
        var valve = new ContentConfiguration { UID = "F#valve", FileName = "pump", Instances = { Instance("I#va", "Valve", 3) } };
        procedure.ContentConfigurations.Add(valve);

        Assert.Null(Do(() => _player.LoadExtraContent(new[] { valve })));
        Assert.Same(_player.Cache!.GetBehaviour("F#valve", "I#va")!.SceneObject, Referenced("va"));
        Assert.Equal(ProcedurePlayerMode.Editing, _player.State.Mode.Value);

        var ghost = new ContentConfiguration { UID = "F#ghost", FileName = "ghost", Instances = { Instance("I#g", "Ghost") } };
        procedure.ContentConfigurations.Add(ghost);
        // Nothing to load is no failure of the request: the entry fails and takes no references.
        Assert.Null(Do(() => _player.LoadExtraContent(new[] { ghost })));
        Assert.Equal(ContentCache.LoadState.Failed, _player.Cache.GetCacheEntry("F#ghost")!.State);
        Assert.Equal(ProcedurePlayerMode.Editing, _player.State.Mode.Value);
        Assert.Null(Referenced("g"));
        Assert.Contains("[ProcedurePlayer] Not adding contentbehaviours for unloaded confiugration ghost-F#ghost", Texts);
        Assert.NotNull(Referenced("va"));
    }

    [Fact]
    public void Changed_content_is_loaded_again_and_deleted_content_loses_its_references()
    {
        var procedure = SetUp();
        var pump = procedure.ContentConfigurations[0];
        var before = Referenced("p2");

        Assert.Null(Do(() => _player.LoadChangedContent(pump)));
        var after = Referenced("p2");
        Assert.NotNull(after);
        Assert.False(before);
        Assert.Same(_player.Cache!.GetBehaviour("F#pump", "I#p2")!.SceneObject, after);

        _player.DeleteSingleContent(pump);
        Assert.Null(_player.Cache.GetCacheEntry("F#pump"));
        Assert.Null(Referenced("p1"));
        Assert.Null(Referenced("p2"));
        Assert.NotNull(Referenced("s1"));
    }

    [Fact]
    public void An_instance_without_a_clone_is_reported_and_the_others_still_register()
    {
        var procedure = SetUp();
        var sign = procedure.Images[0];
        sign.Instances.Add(Instance("I#s3", "Sign C"));

        _player.SetupReferences();

        Assert.Contains("[ProcedurePlayer] Failed to find content behaviour for configuration: sign: F#sign. I#s3 Did model fail to load?", Texts);
        Assert.NotNull(Referenced("s1"));
        Assert.Null(Referenced("s3"));

        _player.ApplyModelChangesToInstances(sign);
        Assert.NotNull(Referenced("s3"));
    }

    [Fact]
    public void Bundles_that_do_not_load_give_back_the_viewers_reservation_and_leave_the_player_loading()
    {
        // The procedure file itself keeps its memory booked under the space viewer until its media are in.
        var space = new SceneObject("Space viewer").AddComponent<InterimViewer>();
        _player.Viewer!.SpaceViewer = space;
        var record = Upload("steps.tvqp", System.Text.Encoding.UTF8.GetBytes("{}"));
        record.MetaData = new Talven.Backend.Records.CustomMetaData { MemoryUsage = 5 * 1024 * 1024 };
        var setup = new Talven.Content.Spaces.ContentSetup(record) { Title = "steps", HasNestedContent = true, Viewer = space };
        bool loaded = false;
        _loading.GetContent(setup, Talven.Backend.Queue.OperationPriority.Higher, true, _ => loaded = true, e => Assert.Fail(e.ToString()));
        Until(() => loaded);
        Host.Step(15);
        Assert.True(_loading.EstimatedSizeOfCurrentlyLoading >= 5 * 1024 * 1024);

        // No folder of its own and nothing on the backend: the bundles cannot load.
        _player.Viewer.State.EditorProcedureFolder.Set(null);
        var (success, error) = Do(() => _player.SetupAsync(DemoProcedure(), default));

        Assert.False(success);
        Assert.NotNull(error);
        Assert.Equal(0, _loading.EstimatedSizeOfCurrentlyLoading);
        Assert.Equal(ProcedurePlayerMode.Loading, _player.State.Mode.Value);
        Assert.Contains("[ProcedurePlayer] Procedure loading failed with err " + error!.ErrorText, Texts);
        Assert.Null(_player.ProcedureElementsParent);
    }

    [Fact]
    public void Content_that_does_not_load_fails_the_set_up_as_inconsistent_content()
    {
        // A folder of the one bad model: the set-up's info update would add the demo's good files as content.
        string folder = Path.Combine(_folder, "broken");
        Write(folder, "common/Models/broken.glb", new byte[] { 1, 2, 3, 4, 5, 6, 7, 8 });
        _player.Viewer!.State.EditorProcedureFolder.Set(folder);
        var procedure = new Procedure
        {
            ID = "demo",
            ContentConfigurations = { new ContentConfiguration { UID = "F#broken", FileName = "broken", Instances = { Instance("I#b1", "Broken") } } },
        };

        var (success, error) = Do(() => _player.SetupAsync(procedure, default));

        Assert.False(success);
        Assert.Equal(TalvenErrorStatus.FileContentInconsistent, error!.ErrorStatus);
        Assert.Equal(-3, (int)error.StatusCode);
        Assert.Equal(ContentCache.LoadState.Failed, _player.Cache!.GetCacheEntry("F#broken")!.State);
        Assert.NotEqual(ProcedurePlayerMode.ReadyToPlay, _player.State.Mode.Value);
        Assert.Null(_player.ReferenceManager.GetGameObject("b1", true));
    }
}
