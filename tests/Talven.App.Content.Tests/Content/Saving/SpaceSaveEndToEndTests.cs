/*
 * Checks saving by reading back what the server stored as well as the record a save returns.
 * SavedSpace builds a space without unsaved viewers, UploadSpace stores it and LoadAndWait makes
 * it the active space, which must happen before a drawing can be added or a save can succeed.
 * Save, Read and Newest turn the callback calls into blocking ones, so each test runs as a
 * straight sequence. Copy and delete work on file records instead of the active space.
 */
using System.Numerics;
using System.Text;
using Talven.Backend.Records;
using Talven.Content.Spaces;
using Talven.Content.Storage;
using Talven.Tests.Backend.Queue;
using Talven.Tests.Content.Spaces;

namespace Talven.Tests.Content.Saving;

/// <summary>The loaded demo space gains a drawing and is saved, reloaded, renamed, copied and deleted on the local server.</summary>
public class SpaceSaveEndToEndTests : ContentSpaceLoadTestBase
{
    public SpaceSaveEndToEndTests(BackendServerFixture server) : base(server)
    {
    }

    /// <summary>
    /// Drops the demo viewers whose first content is still unsaved, so the drawing a test adds is
    /// the unsaved one. Indexing the first entry requires each permanent viewer to have at least
    /// one content.
    /// </summary>
    private ContentSpaceSetup SavedSpace()
    {
        var space = DemoSpace(UploadEnvironment("SaveRoom"));
        space.PermanentContentViewers.RemoveAll(v => v.ContentSetups[0].File?.id == ContentSetup.UnsavedViewerId);
        return space;
    }

    /// <summary>A new drawing viewer carrying an unsaved drawing of that many strokes.</summary>
    private static DrawingViewerSetup Drawing(int strokes)
    {
        // Each stroke is an upright line of two points, one unit tall, at x equal to its index:
        // two strokes stand at x = 0 and x = 1, and zero strokes give an empty list.
        var items = Enumerable.Range(0, strokes).Select(i => new Talven.Drawing.DrawingItem
        {
            SimpleRootViewerId = "sketch",
            AccumulatedPoints = new List<Talven.Drawing.OrientedPoint> { new(new Vector3(i, 0, 0), Quaternion.Identity, true), new(new Vector3(i, 1, 0), Quaternion.Identity, true) },
        }).ToList();
        var bytes = Talven.Drawing.SavedDrawingState.Serialize(items, 1);
        var drawing = new DrawingViewerSetup { Title = "Sketch" };
        // The entry carries its bytes along with an unsaved revision of 1 and leaves the saved
        // revision at its default, and the spawn test relies on the first being the greater.
        drawing.ContentSetups.Add(new ContentSetup
        {
            File = ContentSpaceManager.GetUnsavedFileInfo(FileUtilities.GetExtension(FileType.DrawingViewer)),
            ContentType = ContentType.Drawing,
            UnsavedRevision = 1,
            UnsavedBytes = bytes,
        });
        return drawing;
    }

    [Fact]
    public void ASpawnedDrawingJoinsThePermanentViewers()
    {
        SignIn(null);
        LoadAndWait(UploadSpace(SavedSpace(), "save-a.space"));
        var space = Spaces.ActiveContentSpace!;
        var result = space.IntroduceNewContentViewerWorldPos(Drawing(1), new Vector3(0f, 1f, 1f), Quaternion.Identity);
        Assert.True(result!.WasSpawned);
        Assert.Contains(space.GetPermanentViewers(), v => v.CurrentTitle == "Sketch");
        // The live space is turned back into a record to show that the viewer, its title and its
        // pending revision all carry over into what a save would work from.
        var record = space.GetContentSpaceSetup();
        var entry = record.PermanentContentViewers.Single(v => v.Title == "Sketch").ContentSetups.Single();
        Assert.True(entry.UnsavedRevision > entry.SavedRevision);
    }

    /// <summary>
    /// Hands the three callbacks to the given operation and waits for either success or failure. A
    /// failure also ends the wait, so it shows up as a failed assertion and not as a timeout.
    /// Progress values are kept in the order they were reported.
    /// </summary>
    private (BackendFileInfo? Saved, List<float> Progress) Save(Action<Action<BackendFileInfo?>, Action<float>, Action<Talven.Backend.Http.TalvenHttpError>> start)
    {
        BackendFileInfo? saved = null;
        Talven.Backend.Http.TalvenHttpError? failure = null;
        bool done = false;
        var progress = new List<float>();
        start(s => { saved = s; done = true; }, progress.Add, e => { failure = e; done = true; });
        Until(() => done, 30000);
        Assert.Null(failure);
        return (saved, progress);
    }

    /// <summary>
    /// Decodes the stored space file itself, so titles and viewers come from the saved JSON and not
    /// from the file record's metadata.
    /// </summary>
    private ContentSpaceSetup Read(BackendFileInfo file)
    {
        string? text = null;
        Content.StorageManager!.ReadFileAsAsciiString(file, Talven.Backend.Queue.OperationPriority.High, t => text = t, e => Assert.Fail(e.ToString()));
        Until(() => text is not null, 30000);
        return ContentSpaceSetup.DecodeFromJson(text!);
    }

    private BackendFileInfo Newest(BackendFileInfo file)
    {
        BackendFileInfo? newest = null;
        Content.StorageManager!.GetNewestFileInfo(file.id!, Talven.Backend.Queue.OperationPriority.High, f => newest = f, e => Assert.Fail(e.ToString()));
        Until(() => newest is not null, 30000);
        return newest!;
    }

    [Fact]
    public void ARenamedSpaceIsSavedUnderItsNewNameThoughItsRecordStillHasTheOldOne()
    {
        SignIn(null);
        LoadAndWait(UploadSpace(SavedSpace(), "save-d.space"));
        // Read before the rename, so the prefixed title is sure to differ from the one the space
        // was loaded with.
        string oldTitle = Spaces.ActiveContentSpace!.GetContentSpaceSetup().Title!;
        Spaces.RenameContentSpaceFile(Spaces.LoadedSpaceFile, "Renamed room " + oldTitle);

        var (saved, _) = Save((done, step, fail) => Spaces.SaveContentSpace(null, null, false, done, step, null, fail));
        Assert.Equal("Renamed room " + oldTitle, Read(Newest(saved!)).Title);
    }

    /// <summary>
    /// The same id with a different eTag shows that the existing file was overwritten and no second
    /// one was made.
    /// </summary>
    [Fact]
    public void SavingUploadsTheDrawingUpdatesTheSpaceFileInPlaceAndAReloadGivesTheSameRecords()
    {
        SignIn(null);
        var spaceFile = UploadSpace(SavedSpace(), "save-b.space");
        LoadAndWait(spaceFile);
        Spaces.ActiveContentSpace!.IntroduceNewContentViewerWorldPos(Drawing(2), new Vector3(0f, 1f, 1f), Quaternion.Identity);

        var (saved, progress) = Save((done, step, fail) => Spaces.SaveContentSpace(null, null, false, done, step, null, fail));
        Assert.Equal(spaceFile.id, saved!.id);
        Assert.NotEqual(spaceFile.eTag, saved.eTag);
        // At least one report must fall above 0 and up to 0.3: 0.15 would count, while 0 or 0.5
        // would not. The last report must be exactly 1.
        Assert.Contains(progress, p => p > 0f && p <= 0.3f);
        Assert.Equal(1f, progress[^1]);

        // Read back through the newest record, as a reload finds it.
        var newest = Newest(saved);
        var record = Read(newest);
        var drawing = record.PermanentContentViewers.Single(v => v.Title == "Sketch").ContentSetups.Single().File!;
        // After the save the drawing has a server id in place of the unsaved marker, and its file
        // name without the extension must parse as a GUID.
        Assert.NotEqual(ContentSetup.UnsavedViewerId, drawing.id);
        Assert.True(Guid.TryParse(Path.GetFileNameWithoutExtension(drawing.originalFileName), out _), drawing.originalFileName);
        // Both sides are in sorted order, so this checks which viewers were saved and not their
        // sequence. The new sketch is the fourth title.
        Assert.Equal(new[] { "Crate", "Picture", "Procedure", "Sketch" }, record.PermanentContentViewers.Select(v => v.Title).Order());

        LoadAndWait(newest);
        Assert.Equal(new[] { "Crate", "Picture", "Procedure", "Sketch" }, Spaces.ActiveContentSpace!.GetContentSpaceSetup().PermanentContentViewers.Select(v => v.Title).Order());
    }

    /// <summary>
    /// The copy must own a drawing with an id of its own, because deleting the copy also deletes
    /// its drawing and would otherwise take the one that the second space still uses.
    /// </summary>
    [Fact]
    public void SaveAsNewMakesASecondFileAndCopyThenDeleteTakeTheSubFilesAlong()
    {
        SignIn(null);
        LoadAndWait(UploadSpace(SavedSpace(), "save-c.space"));
        Spaces.ActiveContentSpace!.IntroduceNewContentViewerWorldPos(Drawing(1), Vector3.One, Quaternion.Identity);
        var (asNew, _) = Save((done, step, fail) => Spaces.SaveContentSpaceAsNew("Second space", done, step, null, fail));
        // The file name is the escaped title.
        Assert.Equal("Second%20space.space", asNew!.originalFileName);

        // A copy takes no progress callback, so the step argument is ignored and the progress list
        // stays empty.
        var (copy, _) = Save((done, _, fail) => Spaces.CopyContentSpaceFile(asNew, "Third space", done, fail));
        var copied = Read(copy!).PermanentContentViewers.Single(v => v.Title == "Sketch").ContentSetups.Single().File!;
        var original = Read(asNew).PermanentContentViewers.Single(v => v.Title == "Sketch").ContentSetups.Single().File!;
        Assert.NotEqual(original.id, copied.id);

        bool deleted = false;
        Spaces.DeleteContentSpace(copy!, () => deleted = true, e => Assert.Fail(e.ToString()));
        Until(() => deleted, 30000);
        Talven.Backend.Http.TalvenHttpError? gone = null;
        // Here the error is the wanted outcome. A lookup that succeeds is ignored, so a drawing
        // that was still stored would keep the wait going until it ran out.
        Content.StorageManager!.GetNewestFileInfo(copied.id!, Talven.Backend.Queue.OperationPriority.High, _ => { }, e => gone = e);
        Until(() => gone is not null, 30000);
    }

    /// <summary>
    /// Nothing is loaded after signing in, so the save has no space to work on and must answer
    /// through the error callback with this exact code and text.
    /// </summary>
    [Fact]
    public void SavingWithoutAnActiveSpaceReportsTheError()
    {
        SignIn(null);
        Talven.Backend.Http.TalvenHttpError? failure = null;
        Spaces.SaveContentSpace(null, null, false, _ => Assert.Fail("saved"), null, null, e => failure = e);
        Until(() => failure is not null, 5000);
        Assert.Equal(-6, (int)failure!.StatusCode);
        Assert.Equal("No content space active to save.", failure.ErrorText);
    }
}
