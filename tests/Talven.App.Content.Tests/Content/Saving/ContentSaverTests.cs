/*
 * Runs ContentSaver against a test server to check how a content space is stored. A save uploads
 * changed entries first, then the space record that refers to their ids, and deletes orphaned
 * files last, so a failure midway leaves the orphans in place. Progress up to 0.3 belongs to the
 * entries and the rest to the record. What has been saved is remembered in the setup objects
 * through their revisions, so the tests pass the same objects to successive saves. Tag order,
 * title escaping and temporary saves are checked too.
 */
using System.Text;
using Talven.Backend.Http;
using Talven.Backend.Queue;
using Talven.Backend.Records;
using Talven.Content.Loading;
using Talven.Content.Spaces;
using Talven.Tests.Backend.Queue;

namespace Talven.Tests.Content.Saving;

public class ContentSaverTests : BackendServerTestBase
{
    public ContentSaverTests(BackendServerFixture server) : base(server)
    {
    }

    /// <summary>
    /// Every access builds a new saver, so whatever carries over between two saves has to live in
    /// the setups or in storage.
    /// </summary>
    private ContentSaver Saver => new(Storage);

    /// <summary>
    /// SavedRevision is left at its default of 0, below the unsaved revision, which is what makes
    /// the entry due for upload. The file starts with the shared unsaved id until a save replaces
    /// it.
    /// </summary>
    private static ContentSetup UnsavedDrawing(byte[] bytes, long revision = 1) => new()
    {
        File = ContentSpaceManager.GetUnsavedFileInfo("draw"),
        ContentType = ContentType.Drawing,
        UnsavedRevision = revision,
        UnsavedBytes = bytes,
    };

    /// <summary>
    /// Entries alternate between the outer viewer (even index) and its nested child (odd index), so
    /// two entries are enough to show that a save also reaches child viewers.
    /// </summary>
    private static ContentSpaceSetup SpaceWith(params ContentSetup[] entries)
    {
        var viewer = new DrawingViewerSetup { UniqueId = "v1" };
        var nested = new DrawingViewerSetup { UniqueId = "v2" };
        for (int i = 0; i < entries.Length; i++) (i % 2 == 0 ? viewer : nested).ContentSetups.Add(entries[i]);
        viewer.ChildViewerSetups.Add(nested);
        return new ContentSpaceSetup { Title = "Main hall", PermanentContentViewers = { viewer } };
    }

    /// <summary>
    /// Turns the callback API into a blocking call. Success and error both end the wait, so the
    /// caller must look at which of the two is set.
    /// </summary>
    private (BackendFileInfo? Saved, TalvenHttpError? Error, List<float> Progress) Save(ContentSpaceSetup space, BackendFileInfo? existing,
        List<string>? tags = null)
    {
        BackendFileInfo? saved = null;
        TalvenHttpError? error = null;
        bool done = false;
        var progress = new List<float>();
        Saver.SaveContentSpace(space, existing, s => { saved = s; done = true; }, null, null, e => { error = e; done = true; }, progress.Add, tags);
        Until(() => done);
        return (saved, error, progress);
    }

    private string ReadAscii(BackendFileInfo file)
    {
        string? text = null;
        Storage.ReadFileAsAsciiString(file, OperationPriority.High, t => text = t, e => Assert.Fail(e.ErrorText));
        Until(() => text is not null);
        return text!;
    }

    /// <summary>
    /// Any error from the lookup counts as absent, not just a missing file.
    /// </summary>
    private bool Exists(BackendFileInfo file)
    {
        bool? found = null;
        Storage.GetNewestFileInfo(file.id!, OperationPriority.High, _ => found = true, _ => found = false);
        Until(() => found is not null);
        return found!.Value;
    }

    [Fact]
    public void ANewSpaceUploadsItsUnsavedContentUnderGuidNamesThenItsRecordThenDeletesTheOrphans()
    {
        var drawing = UnsavedDrawing(Bytes(40, 2));
        var nestedDrawing = UnsavedDrawing(Bytes(30, 3), 4);
        var space = SpaceWith(drawing, nestedDrawing);
        space.IsQuickAR = true;
        var orphan = Upload("old.draw", Bytes(8));
        space.OrphanedFiles.Add(orphan);

        var (saved, error, progress) = Save(space, null, new List<string> { "Plant" });

        Assert.Null(error);
        Assert.Equal("Main%20hall.space", saved!.originalFileName);
        // The quick AR flag alone yields both AR tags, and they come before the caller's own.
        Assert.Equal(new[] { ContentSaver.PhysicalSpaceTag, ContentSaver.ArWithoutScanTag, "Plant" }, saved.tags);
        foreach (var (entry, revision) in new[] { (drawing, 1L), (nestedDrawing, 4L) })
        {
            Assert.Equal(revision, entry.SavedRevision);
            Assert.NotEqual(ContentSetup.UnsavedViewerId, entry.File!.id);
            Assert.Matches("^[0-9a-f-]{36}\\.draw$", entry.File.originalFileName);
        }
        // The highest report within the entry share must be its upper end, 0.3, before the record
        // takes progress on to 1. Sorting the reports must change nothing, so progress never steps
        // back.
        Assert.Equal(0.3f, progress.Where(p => p <= 0.3f).Max(), 3);
        Assert.Equal(1f, progress[^1], 3);
        Assert.Equal(progress.OrderBy(p => p), progress);
        Assert.False(Exists(orphan));
        Assert.Empty(space.OrphanedFiles);

        var reread = ContentSpaceSetup.DecodeFromJson(ReadAscii(saved));
        // The stored record has to carry the ids given by the uploads and not the unsaved
        // placeholder, which is why entries go up before the record is written.
        Assert.Equal(drawing.File!.id, reread.PermanentContentViewers[0].ContentSetups[0].File!.id);
        Assert.Equal(nestedDrawing.File!.id, reread.PermanentContentViewers[0].ChildViewerSetups[0].ContentSetups[0].File!.id);
        // The orphan was still listed when the save began, yet the stored record must not list it,
        // or a later load would bring back a deleted file.
        Assert.Empty(reread.OrphanedFiles);
    }

    [Fact]
    public void SavingOverARecordKeepsItsIdMergesItsTagsAndReplacesChangedContentInPlace()
    {
        var first = Save(SpaceWith(), null, new List<string> { "A", "B" }).Saved!;
        var drawing = UnsavedDrawing(Bytes(20, 5));
        var space = SpaceWith(drawing);
        Save(space, first);
        var drawingId = drawing.File!.id;

        // Raising the revision above the saved one marks the entry as changed. It already has a
        // real file id, so the upload replaces that file instead of creating another.
        drawing.UnsavedRevision = 2;
        drawing.UnsavedBytes = Bytes(22, 6);
        space.Title = "Grüße hall";
        var (second, error, progress) = Save(space, first, new List<string> { "B", "C" });

        Assert.Null(error);
        Assert.Equal(first.id, second!.id);
        Assert.NotEqual(first.eTag, second.eTag);
        // The caller's B and C lead, then the record adds A. Its B is dropped because it is
        // already present.
        Assert.Equal(new[] { "B", "C", "A" }, second.tags);
        Assert.Equal(drawingId, drawing.File.id);
        Assert.Equal(2, drawing.SavedRevision);
        Assert.Equal("Gr%C3%BC%C3%9Fe%20hall.space", second.originalFileName);
        Assert.Equal("Grüße hall", ContentSpaceSetup.DecodeFromJson(ReadAscii(second)).Title);
        Assert.True(progress.Count > 0);
    }

    [Fact]
    public void ASavedSpaceNeverHoldsTwoItemsOfOneId()
    {
        var space = SpaceWith();
        space.PermanentContentViewers.Add(new DrawingViewerSetup { UniqueId = "v1" });
        var (file, _, _) = Save(space, null);
        var ids = ContentSpaceSetup.DecodeFromJson(ReadAscii(file!)).PermanentContentViewers
            .SelectMany(v => new[] { v }.Concat(v.ChildViewerSetups)).Select(v => v.UniqueId).ToArray();
        // Ids are read parent first, then children, then the next viewer. The later v1 gets a
        // suffix while the first keeps its id.
        Assert.Equal(new[] { "v1", "v2", "v1-2" }, ids);
    }

    [Fact]
    public void ASpaceWithNothingUnsavedReportsProgressOnlyInTheUploadShare()
    {
        var saved = UnsavedDrawing(Bytes(4));
        // Saved and unsaved revisions are now equal, so the entry is skipped and still has its
        // placeholder id after the save.
        saved.SavedRevision = 1;
        var (file, _, progress) = Save(SpaceWith(saved), null);
        Assert.NotNull(file);
        Assert.All(progress, p => Assert.InRange(p, 0.3f, 1f));
        Assert.Equal(ContentSetup.UnsavedViewerId, saved.File!.id);
    }

    [Fact]
    public void OrphansWhoseDeleteFailsStayForTheNextSave()
    {
        // This id was never uploaded, so its delete fails on the server. That must not fail the
        // save, and the file stays listed for another attempt.
        var gone = new BackendFileInfo { id = Guid.NewGuid().ToString(), fileName = "gone.draw", fileExtension = "draw" };
        var present = Upload("old.draw", Bytes(8));
        var space = SpaceWith();
        space.OrphanedFiles.AddRange(new[] { gone, present });

        var (saved, error, _) = Save(space, null);

        Assert.Null(error);
        Assert.NotNull(saved);
        Assert.Equal(new[] { gone }, space.OrphanedFiles);
        Assert.False(Exists(present));
    }

    [Fact]
    public void AFailedSpaceUploadRestoresTheOrphansAndKeepsTheSubFilesThatSaved()
    {
        var drawing = UnsavedDrawing(Bytes(12));
        var space = SpaceWith(drawing);
        var orphan = Upload("old.draw", Bytes(8));
        space.OrphanedFiles.Add(orphan);
        // The id is unknown to the server, so replacing this record fails with NotFound after the
        // drawing has already been uploaded.
        var missing = new BackendFileInfo { id = Guid.NewGuid().ToString(), originalFileName = "x.space", fileExtension = "space" };

        var (saved, error, _) = Save(space, missing);

        Assert.Null(saved);
        Assert.Equal(TalvenErrorStatus.NotFound, error!.StatusCode);
        Assert.Equal(new[] { orphan }, space.OrphanedFiles);
        Assert.True(Exists(orphan));
        // The drawing keeps its saved revision although the record failed, so a retry need not
        // upload it again.
        Assert.Equal(1, drawing.SavedRevision);
    }

    [Fact]
    public void ATemporarySaveMarksTheContentOnceAndANormalSaveClearsTheMarks()
    {
        var drawing = UnsavedDrawing(Bytes(16), 3);
        var space = SpaceWith(drawing);

        void TempSave()
        {
            var tracker = new ProgressTracker(null);
            bool done = false;
            Saver.SaveUnsavedSubFiles(space, tracker, true);
            // The callback is registered after the save has added its operations. On a still empty
            // tracker it would fire at once, before any upload had finished.
            tracker.CallbackWhenComplete((_, failures) => { Assert.Empty(failures); done = true; });
            Until(() => done);
        }

        TempSave();
        Assert.Equal(3, drawing.TempCacheRevision);
        var uri = drawing.TempCacheURI;
        Assert.False(string.IsNullOrEmpty(uri));
        // A temporary save leaves the saved revision at 0, so the normal save further down still
        // treats the drawing as unsaved.
        Assert.Equal(0, drawing.SavedRevision);
        TempSave();
        // The cached revision already equals the unsaved one, so the second run keeps the existing
        // URI.
        Assert.Equal(uri, drawing.TempCacheURI);

        Save(space, null);
        Assert.Equal(0, drawing.TempCacheRevision);
        Assert.Null(drawing.TempCacheURI);
        Assert.Equal(3, drawing.SavedRevision);
    }

    /// <summary>
    /// Columns are the AR flag, the additional tags, the record's tags and the expected result. The
    /// second row shows that duplicates among the additional tags are kept. Only the record's tags
    /// are checked against those already listed, as the last two rows show.
    /// </summary>
    public static TheoryData<bool, string[]?, string[]?, string[]> TagCases => new()
    {
        { true, null, null, new[] { ContentSaver.PhysicalSpaceTag, ContentSaver.ArWithoutScanTag } },
        { false, new[] { "A", "A" }, null, new[] { "A", "A" } },
        { false, new[] { "B" }, new[] { "A", "B", "C" }, new[] { "B", "A", "C" } },
        { true, new[] { "X" }, new[] { ContentSaver.PhysicalSpaceTag }, new[] { ContentSaver.PhysicalSpaceTag, ContentSaver.ArWithoutScanTag, "X" } },
    };

    [Theory]
    [MemberData(nameof(TagCases))]
    public void TagsAreArTagsThenAdditionalThenTheRecordsOthers(bool ar, string[]? additional, string[]? existing, string[] expected)
    {
        var space = new ContentSpaceSetup { IsLargeScaleAR = ar };
        var file = existing is null ? null : new BackendFileInfo { id = "1", tags = existing.ToList() };
        Assert.Equal(expected, ContentSaver.BuildTags(space, file, additional?.ToList()));
    }

    /// <summary>
    /// Reserved characters such as / ? = &amp; # pass through, but a percent sign becomes %25, so
    /// escaping a text twice changes it again. The emoji is a surrogate pair and must be encoded as
    /// one four-byte UTF-8 sequence.
    /// </summary>
    [Theory]
    [InlineData("Main hall", "Main%20hall")]
    [InlineData("a/b?c=d&e#f", "a/b?c=d&e#f")]
    [InlineData("50% ü", "50%25%20%C3%BC")]
    [InlineData("😀", "%F0%9F%98%80")]
    [InlineData("", "")]
    public void UriEscapingKeepsUriCharactersAndEncodesTheRest(string text, string expected) =>
        Assert.Equal(expected, UriText.Escape(text));

    [Fact]
    public void SpaceJsonKeepsNonAsciiTitlesThroughTheAsciiFile()
    {
        var json = ContentSpaceSetup.EncodeToJson(new ContentSpaceSetup { Title = "Grüße" });
        // ASCII encoding turns any other character into a question mark, so the title survives
        // only if the JSON already holds it as escape sequences.
        var ascii = Encoding.ASCII.GetString(Encoding.ASCII.GetBytes(json));
        Assert.Equal("Grüße", ContentSpaceSetup.DecodeFromJson(ascii).Title);
    }
}
