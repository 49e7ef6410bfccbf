using Talven.Backend.Calls;
using Talven.Backend.Http;
using Talven.Common.Procedures;
using Talven.Engine;
using Talven.Procedures.Editor;
using Talven.Procedures.Files;
using Talven.Procedures.Player;
using Talven.Tests.Backend.Queue;
using Group = Talven.Procedures.Files.LocalizedBundle.ContentGroupId;

namespace Talven.Tests.Procedures.Files;

/// <summary>Language bundles travel through the real local server: packed and uploaded by the editor, fetched by a player.</summary>
public class LocalizedLoaderBackendTests : BackendServerTestBase
{
    private readonly string _folder = FileFixture.NewScratchFolder();

    private readonly FileUpload _upload;

    public LocalizedLoaderBackendTests(BackendServerFixture server) : base(server)
    {
        _upload = new FileUpload(Storage);
        ProcedureFileUtils.Init(Storage, _upload);
    }

    public override void Dispose()
    {
        _upload.Dispose();
        base.Dispose();
        Directory.Delete(_folder, true);
    }

    private ProcedureViewer MakeViewer(string procedureId)
    {
        var so = new SceneObject("Procedure viewer");
        var viewer = so.AddComponent<ProcedureViewer>();
        viewer.procedurePlayer = so.AddComponent<ProcedurePlayer>();
        viewer.procedurePlayer.CurrentProcedure = new Procedure { ID = procedureId };
        viewer.LanguageFiles = new BackendProcedureLanguageFiles("pump");
        viewer.State.ProcedureViewer.Set(viewer);
        return viewer;
    }

    private string Cache => Path.Combine(_folder, "cache");

    private void UploadBundles(string procedureId, params string[] bundles)
    {
        string procedureFolder = Path.Combine(_folder, "edit-" + procedureId);
        foreach (var bundle in bundles)
            FileFixture.Touch(Path.Combine(procedureFolder, "data", bundle), "Models/Pump.glb", "glb of " + bundle);
        FileFixture.Touch(Path.Combine(procedureFolder, "data", "common"), "common.tvqv", "{\"k\":\"shared speech\"}");
        var manager = new ProcedureManagerState();
        manager.Publish(true);
        manager.ProcedureMode.Set(ProcedureManagerState.Mode.Edit);
        var viewer = MakeViewer(procedureId);
        viewer.State.EditorProcedureFolder.Set(procedureFolder);
        using var editor = new LocalizedLoader(viewer.State, Path.Combine(_folder, "editor-cache"));
        var fractions = new List<float>();
        string? result = Do(() => editor.SaveAllLanguageFiles((_, f) => { lock (fractions) fractions.Add(f); }));
        Assert.Null(result);
        Assert.Contains(Texts, t => t == "[LocalizedLoader] Done building and uploading all bundles.");
        lock (fractions) Assert.Equal(1f, fractions[^1]);
        manager.UnPublish();
    }

    [Fact]
    public void A_player_loads_the_language_and_common_bundles_from_the_backend_into_the_procedure_cache()
    {
        UploadBundles("proc-42", "en_us", "common");
        var viewer = MakeViewer("proc-42");
        // A stale folder from an earlier run is replaced.
        FileFixture.Touch(Path.Combine(Cache, "ProcedureCache", "proc-42"), "stale.txt");
        using var loader = new LocalizedLoader(viewer.State, Cache);
        loader.SetLanguage("en_US");

        var (ok, error) = Do(() => loader.LoadLocalizedModules(false));

        Assert.True(ok);
        Assert.Null(error);
        string root = Path.Combine(Cache, "ProcedureCache", "proc-42");
        Assert.False(File.Exists(Path.Combine(root, "stale.txt")));
        var (found, path) = loader.GetContentPath("Pump", Group.Model);
        Assert.True(found);
        Assert.Equal(Path.Combine(root, "en_us", "Models", "Pump.glb"), path);
        Assert.Equal("glb of en_us", File.ReadAllText(path!));
        Assert.Equal("shared speech", loader.GetTextForPrefixedID("F#k"));
        Assert.Equal(new[] { "en_us", "common" }, loader.AllLocales);
    }

    [Fact]
    public void A_missing_language_bundle_alone_does_not_fail_the_load()
    {
        UploadBundles("proc-43", "common");
        var viewer = MakeViewer("proc-43");
        using var loader = new LocalizedLoader(viewer.State, Cache);
        loader.SetLanguage("fr_fr");

        var (ok, _) = Do(() => loader.LoadLocalizedModules(false));

        Assert.True(ok);
        Assert.Equal(new[] { "common" }, loader.AllLocales);
        Assert.Contains("[LocalizedLoader] Could not load bundle with language: fr_fr", Texts);
        Assert.Equal("glb of common", File.ReadAllText(loader.GetContentPath("Pump", Group.Model).Path!));
    }

    [Fact]
    public void Without_common_on_the_backend_the_load_fails_with_the_download_error()
    {
        var viewer = MakeViewer("proc-none");
        using var loader = new LocalizedLoader(viewer.State, Cache);
        loader.SetLanguage(null);

        var (ok, error) = Do(() => loader.LoadLocalizedModules(false));

        Assert.False(ok);
        Assert.NotNull(error);
        Assert.Contains("[LocalizedLoader] Zip download of common failed", Texts);
    }

    [Fact]
    public void A_bundle_past_the_unpacking_limits_fails_the_load_with_the_reason_and_leaves_nothing()
    {
        UploadBundles("proc-44", "common");
        var viewer = MakeViewer("proc-44");
        using var loader = new LocalizedLoader(viewer.State, Cache);
        loader.SetLanguage(null);
        loader.ExtractionLimits = loader.ExtractionLimits with { MaxEntries = 1 };

        var (ok, error) = Do(() => loader.LoadLocalizedModules(false));

        Assert.False(ok);
        Assert.Equal(TalvenErrorStatus.FileContentInconsistent, error!.StatusCode);
        Assert.Contains("at most 1 are unpacked", error.ErrorText);
        Assert.Contains(Lines, l => l.Type == LogType.Error && l.Text.StartsWith("[LocalizedLoader] Could not unpack the bundle common"));
        string root = Path.Combine(Cache, "ProcedureCache", "proc-44");
        Assert.False(Directory.Exists(Path.Combine(root, "common")));
    }

    [Theory]
    [InlineData("..")]
    [InlineData("../../outside")]
    [InlineData("a/b")]
    public void A_procedure_id_that_is_no_folder_name_never_reaches_the_cache_delete(string id)
    {
        string outside = FileFixture.Touch(_folder, "outside/keep.txt");
        var viewer = MakeViewer(id);
        using var loader = new LocalizedLoader(viewer.State, Path.Combine(_folder, "c1", "c2"));

        var thrown = Assert.ThrowsAny<ArgumentException>(() => Do(() => loader.LoadLocalizedModules(false)));

        Assert.Contains("procedure id", thrown.Message);
        Assert.True(File.Exists(outside));
    }
}
