/*
 * Prepares spaces for offline use against the local server and checks which records and files are
 * kept, what is reported, and whether the space then loads without the server. A test builds and
 * uploads a space, calls Prepare, and lets WaitForOutcome run until the callbacks have filled the
 * shared outcome and progress lists. Most tests then switch the store to offline mode before they
 * look up records or load the space. One theory leaves the server out and checks how locales are
 * read from a procedure's text.
 */
using System.Numerics;
using System.Text;
using Talven.Backend.Records;
using Talven.Content.Spaces;
using Talven.Content.Storage;
using Talven.ContentSystem.Tags;
using Talven.Engine;
using Talven.Foundation.Serialization;
using Talven.Tests.Backend.Queue;
using Talven.Tests.Content.Spaces;

namespace Talven.Tests.Content.Loading;

/// <summary>Spaces prepared for offline use from the local server, then loaded offline from the cache and the offline store.</summary>
public class OfflinePreparationTests : ContentSpaceLoadTestBase
{
    /// <summary>
    /// Completion and errors share one list, so comparing the whole list also checks their number
    /// and order.
    /// </summary>
    private readonly List<string> _outcome = new();
    private readonly List<float> _progress = new();

    public OfflinePreparationTests(BackendServerFixture server) : base(server)
    {
    }

    private StorageManager Store => Content.StorageManager!;

    private void Prepare(BackendFileInfo spaceFile, string? backupEnv = null)
    {
        Store.StoreSpaceForOfflineUse(spaceFile, backupEnv, () => _outcome.Add("complete"), e => _outcome.Add("error " + e), _progress.Add);
    }

    /// <summary>
    /// Returning only after the extra frames lets a test compare the complete list: a second
    /// completion or a late error would break the equality.
    /// </summary>
    private void WaitForOutcome(int settleFrames = 120)
    {
        Until(() => _outcome.Count > 0, 30000);
        // Later errors or a completion still due.
        Host.Step(settleFrames);
    }

    private BackendFileInfo UploadTagged(string name, byte[] bytes, string container, params string[] tags) => UploadTaggedFile(name, bytes, container, tags);

    private BackendFileInfo? Stored(string? id)
    {
        // An unknown id is answered with a record whose own id is null, not with null, so the id
        // decides whether anything is stored.
        var record = Store.Cache.GetFileInfoById(id);
        return record.id is null ? null : record;
    }

    [Fact]
    public void ASpaceIsPreparedAndThenLoadsOfflineFromTheCacheAndTheOfflineStore()
    {
        SignIn(null);
        var space = DemoSpace(UploadEnvironment("OfflineRoom"));
        // The demo's procedure and note were never saved: only files on the backend can be prepared.
        space.PermanentContentViewers.RemoveAll(v => v.ContentSetups[0].File?.id == ContentSetup.UnsavedViewerId);
        var spaceFile = UploadSpace(space);
        Prepare(spaceFile);
        WaitForOutcome();
        Assert.Equal(new[] { "complete" }, _outcome);
        // Progress has to start at exactly 0 and end at exactly 1; the values between depend on
        // how many downloads the demo space needs and are left open.
        Assert.Equal(0f, _progress[0]);
        Assert.Equal(1f, _progress[^1]);

        Store.SetOfflineMode();
        // The space, the environment index and its bundle, and the model and picture are on record.
        foreach (var file in new[] { spaceFile, space.EnvironmentViewers[0].ContentSetups[0].File!, space.PermanentContentViewers[0].ContentSetups[0].File! })
        {
            var stored = Stored(file.id);
            Assert.NotNull(stored);
            // The signed address is a credential: the record keeps it without its query.
            Assert.DoesNotContain("?", stored!.uri ?? "");
        }
        // The caller's record keeps its working address.
        Assert.Contains("?", spaceFile.uri);

        // Uploading and preparing have already sent requests, so the count is taken here and must
        // not grow during the load.
        int sent = SentRequests.Length;
        LoadAndWait(Stored(spaceFile.id)!);
        Assert.Contains("State Loaded", Events);
        // Nothing went to the server: the cache and the offline store answered.
        Assert.Equal(sent, SentRequests.Length);
        Assert.Equal(2, Spaces.ActiveContentSpace!.GetPermanentViewers().Count(v => v.CurrentTitle is "Crate" or "Picture"));
    }

    [Fact]
    public void ASpaceWhoseRecordsCarryNoDownloadAddressIsPreparedFromTheNewestRecords()
    {
        SignIn(null);
        var space = DemoSpace(UploadEnvironment("OfflineRoom"));
        space.PermanentContentViewers.RemoveAll(v => v.ContentSetups[0].File?.id == ContentSetup.UnsavedViewerId);
        // As a space saved elsewhere holds them: the records without their signed addresses.
        foreach (var viewer in space.EnvironmentViewers.Concat(space.PermanentContentViewers))
            foreach (var content in viewer.ContentSetups)
                if (content.File is { } file) file.uri = null;
        // The addresses are cleared before the upload so that the saved space lacks them too.
        // Preparation can then succeed only by getting fresh records for the ids.
        Prepare(UploadSpace(space, "addressless.space"));
        WaitForOutcome();
        Assert.Equal(new[] { "complete" }, _outcome);
    }

    [Fact]
    public void AnUnreadableSpaceGivesOneBreakingErrorWithoutProgressAndAnUndecodableOneRejectsItsStep()
    {
        SignIn(null);
        // The id is new and the address leads to no blob, so the space file itself cannot be
        // fetched. This fails before a step is counted, which is why no progress is expected.
        Prepare(new BackendFileInfo { id = Guid.NewGuid().ToString(), fileName = "gone.space", fileExtension = "space", uri = Server.Server.BaseAddress + "blobs/none" });
        WaitForOutcome();
        Assert.Equal(new[] { "error breaking ContentSpace" }, _outcome);
        Assert.Empty(_progress);

        _outcome.Clear();
        // This file does arrive, but its JSON stops inside an array. The space step is therefore
        // added (0 of 1, progress 0) and then rejected (1 of 1, progress 1).
        Prepare(UploadUnchecked("broken.space", Encoding.ASCII.GetBytes("{\"Title\": \"half a space\", \"PermanentContentViewers\": [")));
        WaitForOutcome();
        Assert.Equal(new[] { "error breaking ContentSpace" }, _outcome);
        Assert.Equal(new[] { 0f, 1f }, _progress);
    }

    [Fact]
    public void SharedFilesDownloadOnceFileLessViewersGetOnlyTheirRecordsAndPortalsNothing()
    {
        SignIn(null);
        var model = UploadModel();
        var space = new ContentSpaceSetup { Title = "Shared" };
        // Two viewers name the same model file; it must count as one step and appear once among
        // the offline downloads.
        space.PermanentContentViewers.Add(Record<ModelViewerSetup>("A", model, Vector3.Zero));
        space.PermanentContentViewers.Add(Record<ModelViewerSetup>("B", model, Vector3.One));
        var note = Upload("note.text", Encoding.UTF8.GetBytes("hello"));
        space.PermanentContentViewers.Add(Record<TextViewerSetup>("Note", note, Vector3.One));
        var portalTarget = Upload("target.space", Encoding.ASCII.GetBytes("{}"));
        space.PermanentContentViewers.Add(Record<PortalViewerSetup>("Portal", portalTarget, Vector3.One));
        Prepare(UploadSpace(space, "shared.space"));
        WaitForOutcome();

        Assert.Equal(new[] { "complete" }, _outcome);
        // The space step and one download for the model.
        Assert.Equal(new[] { 0f, 0f, 0.5f, 1f }, _progress);
        Assert.Equal(new[] { model.id }, Store.OfflineDownloads);
        Store.SetOfflineMode();
        // The note is kept as a record without being among the downloads, while the portal's
        // target leaves not even a record.
        Assert.NotNull(Stored(note.id));
        Assert.Null(Stored(portalTarget.id));
    }

    [Fact]
    public void AProceduresLanguageArchivesCarryingBothTagsAreKeptAndDownloaded()
    {
        SignIn(null);
        // The archives are found through this text: its ID gives the procedure tag and its Locale
        // one of the language tags, next to "common".
        var procedure = Upload("steps.tvqp", Encoding.ASCII.GetBytes("{\"ID\": \"proc-7\", \"Languages\": [{\"Locale\" : \"de-DE\"}]}"));
        var common = UploadTagged("proc-7_common.langzip", Bytes(64), Containers.procedures,
            TagDefinitions.ProcedurePrefix + "proc-7", TagDefinitions.LanguageSpecificPrefix + "common");
        var german = UploadTagged("proc-7_de-DE.langzip", Bytes(64, 2), Containers.procedures,
            TagDefinitions.ProcedurePrefix + "proc-7", TagDefinitions.LanguageSpecificPrefix + "de-DE");
        // Has the right language but another procedure's tag, so a search by language alone would
        // wrongly keep it.
        var otherProcedure = UploadTagged("proc-8_de-DE.langzip", Bytes(64, 3), Containers.procedures,
            TagDefinitions.ProcedurePrefix + "proc-8", TagDefinitions.LanguageSpecificPrefix + "de-DE");
        var space = new ContentSpaceSetup { Title = "With procedure" };
        space.PermanentContentViewers.Add(Record<ProcedureViewerSetup>("Procedure", procedure, Vector3.Zero));
        Prepare(UploadSpace(space, "procedure.space"));
        WaitForOutcome();

        Assert.Equal(new[] { "complete" }, _outcome);
        Store.SetOfflineMode();
        Assert.NotNull(Stored(common.id));
        Assert.NotNull(Stored(german.id));
        Assert.Null(Stored(otherProcedure.id));
        Assert.Contains(german.id, Store.OfflineDownloads);
    }

    /// <summary>
    /// The rows fix the edge cases: a repeated locale stays repeated, a missing ID gives an empty
    /// string, the first of two IDs wins, and an empty locale is still listed, which leaves
    /// "common," with nothing after the comma.
    /// </summary>
    [Theory]
    [InlineData("{\"ID\": \"p1\", \"a\": {\"Locale\":\"en-US\"}, \"b\": {\"Locale\" :  \"en-US\"}}", "p1", "common,en-US,en-US")]
    [InlineData("{\"Title\": \"no keys\"}", "", "common")]
    [InlineData("{\"ID\":\"first\",\"ID\":\"second\",\"Locale\":\"\"}", "first", "common,")]
    public void ProcedureLocalesAreCommonThenEveryLocaleInOrder(string text, string id, string locales)
    {
        var (procedureId, list) = StorageManager.ProcedureLocales(text);
        Assert.Equal(id, procedureId);
        Assert.Equal(locales, string.Join(",", list));
    }

    [Fact]
    public void AnUndecodableEnvironmentIndexRejectsTheEnvironmentAndTheRestCompletes()
    {
        SignIn(null);
        // The JSON ends right after the key, so no bundle id can be read from it.
        var index = Upload("broken.findex", Encoding.ASCII.GetBytes("{\"PCBundleId\": "));
        var space = new ContentSpaceSetup { Title = "Broken room" };
        var environment = Record<ModelViewerSetup>("Room", index, Vector3.Zero);
        environment.EnvironmentViewer = true;
        space.EnvironmentViewers.Add(environment);
        space.PermanentContentViewers.Add(Record<ModelViewerSetup>("Crate", UploadModel(), Vector3.Zero));
        Prepare(UploadSpace(space, "broken-room.space"));
        WaitForOutcome();
        // The index's step is rejected rather than left open, so the preparation ends.
        Assert.Contains("error breaking Environment", _outcome);
        Store.SetOfflineMode();
        // The index's record is kept even though its content could not be decoded.
        Assert.NotNull(Stored(index.id));
    }
    /// <summary>
    /// Each row joins the piece that is lost, bundle or index, with the form it is lost in: the
    /// cached file or the stored record. The four must end in the same message.
    /// </summary>
    [Theory]
    [InlineData("bundle file")]
    [InlineData("bundle record")]
    [InlineData("index file")]
    [InlineData("index record")]
    public void AnOfflineDownloadThatLostAPieceOfItsEnvironmentSaysWhatIsMissing(string lost)
    {
        SignIn(null);
        // The bundle and its index are uploaded separately here so that the test holds both
        // records and can remove either one.
        var bundle = Upload("OfflineRoom.bundle", EnvironmentBundles.Bundle("Assets/Scenes/OfflineRoom.scene"));
        var index = Upload("OfflineRoom.findex", Encoding.ASCII.GetBytes("{\"PCBundleId\":\"" + bundle.id + "\"}"));
        var space = new ContentSpaceSetup { Title = "Lost room" };
        space.EnvironmentViewers.Add(Record<ModelViewerSetup>("Room", index, Vector3.Zero));
        var spaceFile = UploadSpace(space, "lost-room.space");
        Prepare(spaceFile);
        WaitForOutcome();
        Assert.Equal(new[] { "complete" }, _outcome);
        // As a download stopped part-way leaves it.
        var piece = lost.StartsWith("bundle", StringComparison.Ordinal) ? bundle : index;
        // Losing the file leaves the record in place and losing the record leaves the file, so the
        // load has to notice each on its own.
        if (lost.EndsWith("file", StringComparison.Ordinal)) File.Delete(Store.Cache.GetPathForExternalCaching(piece, false, BackendFileInfo.FileBranch.Default));
        else Store.Cache.RemoveFileInfoOffline(piece.id!);
        Store.SetOfflineMode();
        var failures = new List<string>();
        // Subscribed before the load starts, so a failure raised straight away is not missed.
        Spaces.ContentSpaceLoadFailed += (_, title, message) => failures.Add(title + ": " + message);

        Spaces.LoadContentSpace(Stored(spaceFile.id)!);
        Until(() => failures.Count > 0, 30000);

        Assert.Equal("Load failed: " + ContentSpaceManager.OfflineIncompleteMessage("Room"), failures[0]);
    }
}
