/*
 * Tests the three ways a procedure leaves the manager: overwriting its backend file, saving to
 * disk and uploading as a new file. The constructor connects a real storage manager to the local
 * server and gives it to the static file utilities and to the manager. CurrentViewer then sets up
 * an edited procedure in the scratch folder, and Call runs each operation to its result. Refusals
 * are checked by their returned reason, since these operations report failure through return
 * values.
 */
using Talven.Backend.Queue;
using Talven.Backend.Records;
using Talven.Common.Procedures;
using Talven.Content.Spaces;
using Talven.Content.Storage;
using Talven.Engine;
using Talven.Foundation.Serialization;
using Talven.Procedures.Editor;
using Talven.Procedures.Files;
using Talven.Procedures.Player;
using Talven.Procedures.Runtime;
using Talven.Tests.Procedures.Files;
using Talven.Tests.Server;

namespace Talven.Tests.Procedures.Editor;

/// <summary>The manager's writes of the current procedure: over its backend file on the local server, to disk, and their refusals.</summary>
public class ProcedureManagerSavingTests : ProcedureBackendTestBase
{
    private readonly StorageManager _storage;
    private readonly ProcedureManager _manager;

    public ProcedureManagerSavingTests(ServerFixture fx) : base(fx)
    {
        _storage = new StorageManager(Containers.main, _ => Task.FromResult(Token));
        _storage.Downloader.SetWorkspace(ServerFixture.Workspace);
        // The file utilities hold the storage statically, so each test has to point them at its
        // own storage manager before a procedure is saved or uploaded.
        ProcedureFileUtils.Init(_storage, Upload);
        _manager = new SceneObject("Procedure Manager").AddComponent<ProcedureManager>();
        _manager.Init(_storage, null);
        _manager.BackendStorage = _storage;
    }

    /// <summary>
    /// Uses the same ID and format count as the procedure set on the player in CurrentViewer, so
    /// the title is what tells the versions apart.
    /// </summary>
    private static byte[] Json(string title) => System.Text.Encoding.UTF8.GetBytes(ProcedureJsonWriter.ToJson(new Procedure { ID = "p", Title = title, InternalFormatCount = 7 }));

    /// <summary>The current viewer of that backend file, editing the file in the scratch folder.</summary>
    private ProcedureViewer CurrentViewer(BackendFileInfo record, string title)
    {
        var so = new SceneObject("Viewer");
        var viewer = so.AddComponent<ProcedureViewer>();
        var player = so.AddComponent<ProcedurePlayer>();
        player.Init(viewer, so.AddComponent<ProcedureNetworkSync>());
        viewer.Setup(so.Transform, null!, new ContentSetup(record), out _);
        string path = Path.Combine(Folder, "Pumps.tvqp");
        File.WriteAllBytes(path, Json(title));
        viewer.State.EditorProcedureFolder.Set(Folder);
        viewer.State.EditorProcedureFilePath.Set(path);
        player.State.Procedure.Set(new Procedure { ID = "p", Title = title, InternalFormatCount = 7 });
        // The viewer is made current directly in the state, without LoadedProcedure, so the side
        // effects of loading stay out of the saving tests.
        _manager.State!.CurrentIProcedureViewer.Set(viewer);
        return viewer;
    }

    [Fact]
    public void Saving_to_the_backend_overwrites_the_file_with_its_thumbnail_and_metadata()
    {
        // The backend starts with the title Old while the edited procedure says Pumps renewed, so
        // finding the new title later proves that the content was replaced.
        var record = UploadFile("Pumps.tvqp", Json("Old"));
        CurrentViewer(record, "Pumps renewed");
        // The thumbnail and the metadata are picked up from the folder of the edited file. The
        // metadata file shares the procedure's base name, while the thumbnail has a fixed name.
        File.WriteAllBytes(Path.Combine(Folder, "thumbnail.png"), new byte[] { 0x89, 0x50, 0x4E, 0x47, 1, 2, 3 });
        File.WriteAllText(Path.Combine(Folder, "Pumps.metadata"), "{\"MemoryUsage\":12}");
        BackendFileInfo? handedOn = null;

        // The callback receives the saved record before the call returns, and its null result
        // means that it has no error to report.
        var (saved, error) = Call(() => _manager.SaveToBackend(file =>
        {
            handedOn = file;
            return Task.FromResult<string?>(null);
        }));

        Assert.Null(error);
        Assert.NotNull(saved);
        Assert.Same(saved, handedOn);
        // The record is fetched again from the server, so the checks cover what was stored and not
        // just what the save returned.
        var (newest, fetchError) = Call(() => _storage.GetNewestFileInfoAsync(record.id!, OperationPriority.High));
        Assert.Null(fetchError);
        Assert.False(string.IsNullOrEmpty(newest!.Thumbnail));
        Assert.False(string.IsNullOrEmpty(newest.ContentMetadataFile));
        string content = Call(() => _storage.ReadFileAsAsciiStringAsync(newest, OperationPriority.High));
        Assert.Contains("Pumps renewed", content);
        // Single requires exactly one upload event, and its action has to say Overwrite because
        // the record already existed.
        var uploadEvent = QueuedEvents.OfType<Talven.Backend.Analytics.CustomAnalyticsEvent>()
            .Single(e => e.CustomEntries!.ContainsKey("PBUploadProcedure")).CustomEntries!["PBUploadProcedure"];
        Assert.Equal("Overwrite", Assert.IsType<Dictionary<string, object?>>(uploadEvent)["Action"]);
    }

    [Fact]
    public void Without_a_viewer_nothing_is_written_and_the_reasons_are_given()
    {
        var (saved, error) = Call(() => _manager.SaveToBackend(null));
        Assert.Null(saved);
        Assert.Equal("No procedure viewer found", error);

        // Each operation reports a missing viewer in its own form: a text, an error object with a
        // status, or a plain string. Callers depend on these forms.
        var (ok, localError) = Call(() => _manager.SaveToLocalFile(false));
        Assert.False(ok);
        Assert.Equal(Talven.Backend.Http.TalvenErrorStatus.BadRequest, localError!.StatusCode);

        Assert.Equal("No procedureViewer found to save bundles from", Call(() => _manager.SaveAllLanguageFiles(null)));
    }

    [Fact]
    public void A_file_the_backend_no_longer_knows_cannot_be_refreshed_before_updating()
    {
        // A fresh GUID in the id keeps it from matching a file that another test uploaded to the
        // same server. The save stops at the refresh, before anything is overwritten.
        CurrentViewer(new BackendFileInfo { id = "missing-" + Guid.NewGuid().ToString("N"), originalFileName = "Pumps.tvqp" }, "Pumps");
        var (saved, error) = Call(() => _manager.SaveToBackend(null));
        Assert.Null(saved);
        Assert.Equal("Could not refresh procedure info before updating", error);
    }

    [Fact]
    public void A_disk_save_writes_the_editor_file_and_a_destroyed_blocker_refuses_quietly()
    {
        var record = UploadFile("Pumps.tvqp", Json("Old"));
        CurrentViewer(record, "Saved locally");

        var (ok, error) = Call(() => _manager.SaveToLocalFile(false));
        Assert.True(ok, error?.ErrorText);
        Assert.Contains("Saved locally", File.ReadAllText(Path.Combine(Folder, "Pumps.tvqp")));

        // Destroying the blocker makes the save return false with a null error. Unlike the missing
        // viewer, this refusal gives the caller nothing to show.
        _manager.LocalSaveBlocker.Destroy();
        Assert.Equal((false, null), Call(() => _manager.SaveToLocalFile(false)));
    }

    [Fact]
    public void A_new_upload_returns_the_new_record()
    {
        string path = Path.Combine(Folder, "Fresh.tvqp");
        File.WriteAllBytes(path, Json("Fresh"));
        // The metadata has to lie beside the procedure under the same base name, here
        // Fresh.metadata, for the new record to refer to a metadata file. No viewer is needed for
        // this path.
        File.WriteAllText(Path.ChangeExtension(path, ".metadata"), "{}");
        var record = Call(() => _manager.UploadProcedure(Json("Fresh"), "Fresh.tvqp", path));
        Assert.NotNull(record);
        Assert.Equal("Fresh.tvqp", record!.originalFileName);
        Assert.False(string.IsNullOrEmpty(record.ContentMetadataFile));
    }
}
