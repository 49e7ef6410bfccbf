/*
 * Follows one publish from the edit session to the end, with real file storage on the local server
 * and recorded language bundles. The constructor sets up popups, storage, manager and editor, and
 * Current makes an uploaded procedure with three bundle folders the current one. The test starts
 * SaveToBackend and steps the host until the placement question appears, collecting progress
 * messages on the way. It then checks the messages, the bundles and the stored file before
 * answering the question so that the publish can finish.
 */
using Talven.AppState;
using Talven.Assets;
using Talven.Backend.Calls;
using Talven.Backend.Http;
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
using Talven.UI.PopupSystem;

namespace Talven.Tests.Procedures.Editor;

/// <summary>Publishing from the edit session against the local server: progress, the backend file, the bundles and the placement question.</summary>
public class ProcedurePublishTests : ProcedureBackendTestBase
{
    /// <summary>
    /// Frame budget handed to RunUntil for waits that include server requests.
    /// </summary>
    private const int ServerWorkFrames = 20_000;
    private readonly StorageManager _storage;
    private readonly ProcedureManager _manager;
    private readonly ProcedureEditor _editor;
    private readonly RecordingBundles _bundles = new();

    /// <summary>Takes the bundles and reports an upload's progress as the backend would.</summary>
    private sealed class RecordingBundles : IProcedureLanguageFiles
    {
        public readonly List<string> Uploaded = new();
        public readonly List<string?> Shown = new();
        /// <summary>
        /// Set once the editor exists, which is after this object is created. Until then the
        /// recorded messages would be null.
        /// </summary>
        public ProcedureEditor? Editor;

        /// <summary>
        /// Answers every request with a 404, so no language file ever comes from the backend in
        /// this test.
        /// </summary>
        public Task<(string? Path, TalvenHttpError? Error)> DownloadLanguageFile(string procedureId, string languageCode, CancellationToken token) =>
            Task.FromResult<(string?, TalvenHttpError?)>((null, new TalvenHttpError(404, "none", false)));

        public Task<bool> UploadLanguageFile(string procedureId, string languageCode, string filePath, Action<FileUpload.UploadStatus, float>? progress,
            CancellationToken token)
        {
            lock (Uploaded) Uploaded.Add(Path.GetFileName(filePath));
            progress?.Invoke(FileUpload.UploadStatus.Uploading, 0.42f);
            // The editor's message is read straight after each report, while the upload is still
            // running, because a later reading could miss the intermediate steps.
            Shown.Add(Editor?.PublishProgressMessage);
            progress?.Invoke(FileUpload.UploadStatus.Publishing, 1f);
            Shown.Add(Editor?.PublishProgressMessage);
            return Task.FromResult(true);
        }
    }

    public ProcedurePublishTests(ServerFixture fx) : base(fx)
    {
        // The platform state and the style and popup managers are set up before the editor,
        // because publishing opens popups that build on them.
        new PlatformState(PlatformState.Type.PC, PlatformState.SubState.Virtual, false).Publish(true);
        StyleAssets.CreateManager();
        PopupAssets.CreateManager();
        _storage = new StorageManager(Containers.main, _ => Task.FromResult(Token));
        _storage.Downloader.SetWorkspace(ServerFixture.Workspace);
        ProcedureFileUtils.Init(_storage, Upload);
        _manager = new SceneObject("Procedure Manager").AddComponent<ProcedureManager>();
        _manager.Init(_storage, null);
        _manager.BackendStorage = _storage;
        // The manager is put into Edit before the editor receives its state, so the editor starts
        // inside an edit session.
        _manager.State!.ProcedureMode.Set(ProcedureManagerState.Mode.Edit);
        _editor = new SceneObject("Procedure Editor").AddComponent<ProcedureEditor>();
        _editor.Init(_manager.State);
        _bundles.Editor = _editor;
        Host.Step(2);
    }

    private static byte[] Json(string title) => System.Text.Encoding.UTF8.GetBytes(ProcedureJsonWriter.ToJson(new Procedure { ID = "p", Title = title, InternalFormatCount = 7 }));

    private BackendFileInfo Current(string title)
    {
        var record = UploadFile("Pumps.tvqp", Json("Old"));
        // Each folder under data becomes one bundle, so these three lead to common.langzip,
        // en_us.langzip and de_de.langzip. One touched file keeps each of them from being empty.
        foreach (var bundle in new[] { "common", "en_us", "de_de" })
            FileFixture.Touch(Path.Combine(Folder, "data", bundle), "Images/a.png");
        var so = new SceneObject("Viewer");
        var viewer = so.AddComponent<ProcedureViewer>();
        var player = so.AddComponent<ProcedurePlayer>();
        player.Init(viewer, so.AddComponent<ProcedureNetworkSync>());
        viewer.Setup(so.Transform, null!, new ContentSetup(record), out _);
        viewer.State.ProcedureViewer.Set(viewer);
        viewer.State.EditorProcedureFolder.Set(Folder);
        viewer.State.EditorProcedureFilePath.Set(Path.Combine(Folder, "Pumps.tvqp"));
        // Bundles go to the recorder instead of the server, while the procedure file itself still
        // takes the real upload path.
        viewer.LanguageFiles = _bundles;
        player.State.Procedure.Set(new Procedure { ID = "p", Title = title, InternalFormatCount = 7 });
        player.LocalizedLoader = new LocalizedLoader(viewer.State, Path.Combine(Folder, "cache"));
        _manager.State!.CurrentIProcedureViewer.Set(viewer);
        return record;
    }

    private List<TalvenPopup> Popups() => EngineObject.FindObjectsByType<TalvenPopup>();

    [Fact]
    public void A_publish_shows_its_progress_stores_file_and_bundles_and_then_asks_about_the_placement()
    {
        var record = Current("Published pumps");
        // Marks the procedure as moved, which is what leads to the placement question at the end
        // of the publish.
        _manager.State!.ProcedurePosChangedInPB.Set(true);
        var seen = new HashSet<string?>();

        var publish = _editor.SaveToBackend(true, true);
        Host.RunUntil(() =>
        {
            // The wait condition doubles as a sampler: it records the message each time it is
            // evaluated. The set absorbs repeats over many frames.
            seen.Add(_editor.PublishProgressMessage);
            return Popups().Any(p => p.HeaderText?.Text == "Save placement");
        }, ServerWorkFrames, "the placement question");

        Assert.Contains("Processing", seen);
        // The three bundles report through one aggregate: the popup shows the combined share.
        Assert.Equal(new[] { "Processing", "Uploading (33%)", "Uploading (67%)" }, _bundles.Shown.Distinct());
        // The names are sorted before comparing, so the order in which the bundles were uploaded
        // does not matter.
        Assert.Equal(new[] { "common.langzip", "de_de.langzip", "en_us.langzip" }, _bundles.Uploaded.Order());
        Assert.DoesNotContain(Popups(), p => p.HeaderText?.Text == "Save error");
        // Storage is checked while the question is still open, which shows that the file is
        // written before the user answers about the placement.
        var (newest, _) = Call(() => _storage.GetNewestFileInfoAsync(record.id!, OperationPriority.High));
        Assert.Contains("Published pumps", Call(() => _storage.ReadFileAsAsciiStringAsync(newest!, OperationPriority.High)));

        var question = Popups().Single(p => p.HeaderText?.Text == "Save placement");
        Assert.Equal("You have changed the position of the procedure in this space." + Environment.NewLine + "Do you want to save this position to the space?",
            question.MessageText!.Text);
        // The publish is still waiting for this answer, so the test presses a button and steps on
        // until the task ends instead of leaving it running into teardown.
        question.ButtonSlots[0].Press();
        Host.RunUntil(() => publish.IsCompleted, ServerWorkFrames, "the publish");
    }
}
