/*
 * Generates performance reports for content spaces loaded from the local server and checks their
 * figures, their order, their analytics events and the window that shows them. Files are uploaded
 * with or without a stored metadata file, which decides whether a report entry uses that metadata
 * or is built from the file record. Generation needs the main thread to be stepped, so a test
 * starts the task, runs frames through Until and only then reads Result. The report manager is a
 * shared instance that works through requests in turn, and its IsGeneratingReport flag must be
 * false again once a run has succeeded or failed.
 */
using System.Numerics;
using Talven.Backend.Analytics;
using Talven.Backend.Records;
using Talven.Common.PerformanceReport;
using Talven.Common.PerformanceReport.UI;
using Talven.Content.Spaces;
using Talven.ContentProcessingModule.Analyzer;
using Talven.ContentProcessingModule.ContentMetadata;
using Talven.ContentProcessingModule.Types;
using Talven.Engine;
using Talven.Foundation.Serialization;
using Talven.Tests.Backend.Queue;
using Talven.Tests.Content.Spaces;

namespace Talven.Tests.Content.Reports;

// The generations complete on the stepped main thread: each result is read after the frames that finish it.
#pragma warning disable xUnit1031

/// <summary>The report of a space loaded from the local server: stored metadata where there is some, the file record where not.</summary>
public class SpaceReportManagerTests : ContentSpaceLoadTestBase
{
    public SpaceReportManagerTests(BackendServerFixture server) : base(server)
    {
    }

    /// <summary>A file with its stored metadata side file and the custom metadata of its record, as the builder uploads them.</summary>
    private BackendFileInfo UploadWith(string name, byte[] bytes, Metadata? metadata, long memoryUsage) => Host.Wait(Task.Run(async () =>
    {
        // Runs on a worker thread through Task.Run while Host.Wait holds the test until the upload
        // has ended, so callers get the finished record back.
        using var client = Server.AuthorizedClient();
        // The memory usage goes into the record's custom metadata, separate from the metadata
        // file, so it is available even when no such file is sent.
        using var form = new MultipartFormDataContent
        {
            { new ByteArrayContent(bytes), "File", name },
            { new StringContent("{\"MemoryUsage\":" + memoryUsage + "}"), "CustomMetaData" },
        };
        // A null metadata leaves this part out, which is how a test gets a file that has only its
        // record. The part is named after the file, so crate.glb would give crate.metadata.
        if (metadata is not null)
            form.Add(new ByteArrayContent(global::System.Text.Encoding.UTF8.GetBytes(MetadataUtil.ToJson(metadata))), "ContentMetadataFile", Path.ChangeExtension(name, ".metadata"));
        using var response = await client.PostAsync("api/v3/Files/upload", form);
        // Read before the status check so that a failed upload reports the server's answer in the
        // assertion message.
        var body = await response.Content.ReadAsStringAsync();
        Assert.True(response.IsSuccessStatusCode, body);
        return JsonHelper.FromJson<BackendFileInfo>(body)!;
    }));

    /// <summary>
    /// Starts a report for the active space and steps frames until it is done; blocking on the task
    /// straight away would stop the very thread that has to finish it.
    /// </summary>
    private SpaceReport? Generate()
    {
        var task = SpaceReportManager.Instance.GenerateReport(Spaces.ActiveContentSpace);
        Until(() => task.IsCompleted, 30000);
        return task.Result;
    }

    /// <summary>
    /// Takes the latest queued custom event that has an entry of this name, so earlier events do
    /// not hide the newest one. The result is null when there is no such event or when its value is
    /// not a dictionary.
    /// </summary>
    private static Dictionary<string, object?>? Event(string name) =>
        QueuedEvents.OfType<CustomAnalyticsEvent>().Select(e => e.CustomEntries!).LastOrDefault(e => e.ContainsKey(name))?[name] as Dictionary<string, object?>;

    [Fact]
    public void A_model_in_three_viewers_counts_once_and_without_stored_metadata_is_made_from_its_file_record()
    {
        SignIn(null);
        var space = new ContentSpaceSetup { Title = "Report space", DefaultSpawnPosition = Vector3.Zero };
        space.EnvironmentViewers.Add(Record<ModelViewerSetup>("Room", UploadEnvironment("Room"), Vector3.Zero));
        var crate = UploadWith("crate.glb", Talven.Tests.Engine.Gltf.SampleModels.Glb(Talven.Tests.Engine.Gltf.SampleModels.Hierarchy()), null, 12345);
        // Three viewers share one file record, and the report is expected to hold a single model
        // entry for them.
        for (int i = 0; i < 3; i++) space.PermanentContentViewers.Add(Record<ModelViewerSetup>("Crate " + i, crate, new Vector3(i, 0f, 2f)));
        // The stored name, stored.png, differs on purpose from the uploaded picture.png: the name
        // found in the report then tells which source was used.
        var stored = new ImageMetadata { ContentType = TypesContentType.Image, ContentName = "stored.png", Width = 4, Height = 2, MemoryUsage = 64, DownloadSize = 99 };
        var picture = UploadWith("picture.png", new Texture2D(4, 2).EncodeToPNG(), stored, 1);
        space.PermanentContentViewers.Add(Record<MediaViewerSetup>("Picture", picture, new Vector3(1.5f, 1.5f, 2f)));
        LoadAndWait(UploadSpace(space));

        SpaceReport? report;
        using (var log = new Talven.Tests.Foundation.LogCapture(reset: false))
        {
            report = Generate();
            // Files without a stored record are the usual case: nothing about them is a warning.
            Assert.DoesNotContain(log.Warnings, w => w.Contains("metadata", StringComparison.OrdinalIgnoreCase));
        }

        Assert.NotNull(report);
        var model = Assert.Single(report!.ModelReports).Metadata!;
        // Version -1 marks an entry made from the file record; the picture, which has stored
        // metadata, carries the current version instead.
        Assert.Equal(-1, model.Version);
        Assert.Equal(crate.fileSize, model.DownloadSize);
        // This figure can only come from the custom metadata sent with the upload, since the crate
        // has no metadata file.
        Assert.Equal(12345, model.MemoryUsage);
        // A file record knows nothing of draw calls or triangles, so the summary has to say that
        // these totals are incomplete.
        Assert.Contains(report.Summary.DrawcallsEntry!.Issues, i => i.Description == "Some content has missing drawcalls information.");
        Assert.Contains(report.Summary.TrisEntry!.Issues, i => i.Description == "Some content has missing triangles information.");
        var image = Assert.Single(report.ImageReports).Metadata!;
        Assert.Equal("stored.png", image.ContentName);
        Assert.Equal(Metadata.CurrentVersion, image.Version);
        var environment = report.EnvironmentReport!.Metadata!;
        Assert.Equal("Room", environment.ContentName);
        // The room's index file names its bundle: the size that counts is the bundle's.
        var roomSetup = Spaces.ActiveContentSpace!.GetEnvironmentViewers()[0].GetContentSetups()[0];
        Assert.NotNull(roomSetup.ChildSetup?.File);
        Assert.Equal(roomSetup.ChildSetup!.File!.fileSize, environment.DownloadSize);
        // Guards the check above: if both files had the same size, it could not tell the bundle
        // from its index file.
        Assert.NotEqual(roomSetup.File!.fileSize, environment.DownloadSize);
        Assert.Equal(-1, environment.Version);
        Assert.Empty(report.ProcedureReports);
        Assert.Empty(report.AudioReports);

        var sent = Event("SpaceReportGenerated")!;
        // The order of the keys is checked along with their names.
        Assert.Equal(["Reason", "Type", "HasErrors", "HasWarnings", "Report"], sent.Keys);
        Assert.Equal("SpaceReportRequested", sent["Reason"]);
        Assert.Equal("SpaceReport", sent["Type"]);
        Assert.False(SpaceReportManager.Instance.IsGeneratingReport);
    }

    [Fact]
    public void Two_generations_run_in_turn_and_each_returns_its_own_report()
    {
        SignIn(null);
        LoadAndWait(UploadSpace(DemoSpace(null)));
        var manager = SpaceReportManager.Instance;

        var order = new List<string>();
        // Both requests are made before a frame is stepped, so the second arrives while the first
        // is still unfinished.
        var first = manager.GenerateReport(Spaces.ActiveContentSpace);
        var second = manager.GenerateReport(Spaces.ActiveContentSpace);
        // ExecuteSynchronously asks for the continuation to run on the completing thread as the
        // task ends, so the list records the order of completion rather than that of the thread
        // pool.
        first.ContinueWith(_ => order.Add("first"), TaskContinuationOptions.ExecuteSynchronously);
        second.ContinueWith(_ => order.Add("second"), TaskContinuationOptions.ExecuteSynchronously);
        Assert.True(manager.IsGeneratingReport);
        Until(() => first.IsCompleted && second.IsCompleted, 30000);

        Assert.Equal(["first", "second"], order);

        Assert.NotNull(first.Result);
        Assert.NotNull(second.Result);
        Assert.NotSame(first.Result, second.Result);
        // The demo space has no environment and holds one model and one procedure, so these counts
        // show that the first report was filled in and not merely returned.
        Assert.Null(first.Result!.EnvironmentReport);
        Assert.Single(first.Result.ModelReports);
        Assert.Single(first.Result.ProcedureReports);
    }

    [Fact]
    public void Without_a_space_the_generation_fails_with_its_event()
    {
        var task = SpaceReportManager.Instance.GenerateReport(null);
        Until(() => task.IsCompleted, 30000);
        // The failure is reported by a null result and an event. The task itself must not fault,
        // since reading Result would then throw.
        Assert.Null(task.Result);
        Assert.False(string.IsNullOrEmpty((string?)Event("SpaceReportGenerationError")!["ErrorMessage"]));
        Assert.False(SpaceReportManager.Instance.IsGeneratingReport);
    }

    /// <summary>
    /// Finds all live popups, not just spinners; the callers pick the spinner by its message text.
    /// </summary>
    private static List<Talven.UI.PopupSystem.TalvenPopup> Spinners() =>
        Talven.Engine.EngineObject.FindObjectsByType<Talven.UI.PopupSystem.TalvenPopup>().Where(p => !p.IsDestroyed).ToList();

    [Fact]
    public void The_window_follows_the_space_and_warns_when_an_added_model_makes_it_poor()
    {
        // The managers are created only where none exists yet, so one that is already running is
        // reused.
        if (Talven.UI.DUZ.StylesheetManager.Instance is null) Talven.Assets.StyleAssets.CreateManager();
        var popups = Talven.UI.PopupSystem.PopupManager.ExistingInstance ?? Talven.Assets.PopupAssets.CreateManager();
        SignIn(null);
        LoadAndWait(UploadSpace(DemoSpace(null)));
        var window = Talven.Assets.SpaceReportAssets.BuildWindow(Talven.Engine.UI.UIFactory.CreateCanvas("Report Canvas").Transform);
        // The window has to know the space manager before it is told of the activation, which
        // starts the first report.
        window.Follow(Spaces, null);
        window.ContentSpaceActivated();
        // Opened while the first report is being made: a spinner until it is there, then the three sections.
        window.ShowWindow();
        Assert.True(SpaceReportManager.Instance.IsGeneratingReport);
        Assert.Contains(Spinners(), p => p.MessageText?.Text == "Generating report");
        Until(() => window.CurrentSpaceReport is not null && window.SectionObjects.Count == 3, 30000);
        // Two more frames let the spinner close after the sections have appeared.
        Host.Step(2);
        Assert.DoesNotContain(Spinners(), p => p.MessageText?.Text == "Generating report");
        // Kept for comparison by reference: a later report is recognised as a new object, not by
        // its values.
        var first = window.CurrentSpaceReport!;
        Assert.Equal("Good", first.Summary.PerformanceEvaluationEntry!.FormattedValue);

        // Two million triangles with a single draw call: the triangle count is the figure meant to
        // pull the rating down from Good. It is stored as metadata because the uploaded sample
        // model itself is small.
        var heavy = new ModelMetadata { ContentType = TypesContentType.Model, ContentName = "heavy.glb", TriangleCount = 2_000_000, DrawCallCount = 1 };
        var file = UploadWith("heavy.glb", Talven.Tests.Engine.Gltf.SampleModels.Glb(Talven.Tests.Engine.Gltf.SampleModels.Hierarchy()), heavy, 1);
        var space = Spaces.ActiveContentSpace!;
        var spawned = System.GetComponent<Talven.Content.Viewers.ContentViewerSpawner>()!.SpawnContentViewerFromSetup(
            Record<ModelViewerSetup>("Heavy", file, new Vector3(0f, 0f, 3f)), space.GetPermanentViewersParent(), space, true);
        // Spawning alone does not register the viewer; adding it to the space is the change the
        // window reacts to.
        space.AddContentViewer(spawned!.GetComponent<Talven.Content.Viewers.IContentViewer>(), ViewerCategory.Permanent, false);
        // Waits for both, because the new report and the popup about it need not appear in the
        // same frame.
        Until(() => !ReferenceEquals(window.CurrentSpaceReport, first) && window.ReportIssuesPopup is not null, 30000);
        Assert.Equal(SpaceReportWindow.PoorHeader, window.ReportIssuesPopup!.HeaderText!.Text);
        // The demo space has a model of its own, so the highest count is taken rather than that of
        // a single entry.
        Assert.Equal(2_000_000, window.CurrentSpaceReport!.ModelReports.Max(r => r.Metadata!.TriangleCount));

        // Removing content never warns, whatever the level does.
        window.ReportIssuesPopup.ClosePopup();
        // The old popup must be gone first, or the null check after the removal would find this
        // one.
        Until(() => window.ReportIssuesPopup is null, 30000);
        var poor = window.CurrentSpaceReport;
        spawned.GetComponent<Talven.Content.Viewers.IContentViewer>()!.DestroyViewer(true);
        // The new report proves that the window has handled the removal, so the missing popup is a
        // decision and not a delay.
        Until(() => !ReferenceEquals(window.CurrentSpaceReport, poor), 30000);
        Assert.Null(window.ReportIssuesPopup);

        window.ContentSpaceDeactivated();
        Assert.Null(window.CurrentSpaceReport);
        Assert.NotNull(popups);
    }
}
