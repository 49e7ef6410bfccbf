/*
 * Runs favouring, renaming, copying and deleting of space files against a backend server, then
 * compares the record held locally with what the server stores. Each test signs in first and gets
 * its record either by uploading a file or by inventing one with a random id that the server does
 * not know, which forces the failure path. The operations on Spaces answer through callbacks, so a
 * test waits with Until for a flag, an error or a changed server record. StorageCalls wraps the
 * storage manager the same way and returns plain values.
 */
using System.Numerics;
using System.Text;
using Talven.Backend.Http;
using Talven.Backend.Queue;
using Talven.Backend.Records;
using Talven.Content.Spaces;
using Talven.Content.Storage;
using Talven.Content.Viewers;
using Talven.ContentSystem.Tags;
using Talven.Tests.Backend.Queue;
using Talven.Tests.Content.Spaces;

namespace Talven.Tests.Content.Saving;

public class SpaceFileOperationsTests : ContentSpaceLoadTestBase
{
    public SpaceFileOperationsTests(BackendServerFixture server) : base(server)
    {
    }

    private StorageCalls Calls => new(this);

    /// <summary>
    /// The three passes share one file: the first adds the tag, the second must leave exactly one
    /// copy of it, and the third must leave an empty list.
    /// </summary>
    [Fact]
    public void FavouringAddsTheTagOnceAndUnfavouringALoneFavouriteLeavesNoTags()
    {
        SignIn(null);
        var file = UploadSpace(new ContentSpaceSetup { Title = "Plain" });
        foreach (var favorite in new[] { true, true, false })
        {
            // Declared inside the loop so that each pass waits for its own callback and not for an
            // earlier one.
            bool done = false;
            Spaces.SetSpaceAsFavorite(file, favorite, () => done = true, e => Assert.Fail(e.ErrorText));
            Until(() => done);
            var expected = favorite ? new[] { TagDefinitions.WorkspaceFeatured } : Array.Empty<string>();
            Assert.Equal(expected, file.tags);
            // A null tag list from the server counts as empty here, while the local list just
            // above must be empty and not null.
            Assert.Equal(expected, Calls.Newest(file).tags ?? new List<string>());
        }
    }

    /// <summary>
    /// The record starts with a tag of its own, so a rollback that merely cleared the list would
    /// fail as surely as one that kept the new tag.
    /// </summary>
    [Fact]
    public void AFailedFavourRestoresTheTags()
    {
        SignIn(null);
        var missing = new BackendFileInfo { id = Guid.NewGuid().ToString(), tags = new List<string> { "Plant" }, fileExtension = "space" };
        TalvenHttpError? error = null;
        Spaces.SetSpaceAsFavorite(missing, true, () => Assert.Fail("no success"), e => error = e);
        Until(() => error is not null);
        Assert.Equal(new[] { "Plant" }, missing.tags);
    }

    [Fact]
    public void ARenameTheServerRefusesPutsTheOldTitleBackAndSaysWhy()
    {
        SignIn(null);
        var missing = new BackendFileInfo { id = Guid.NewGuid().ToString(), fileExtension = "space", fileName = "old.space" };
        missing.MetaData = new CustomMetaData { Title = "Old" };
        TalvenHttpError? error = null;
        // The error callback is what ends the wait, so the title is read only once the refusal has
        // come back.
        Spaces.RenameContentSpaceFile(missing, "New", e => error = e);
        Until(() => error is not null);
        Assert.Equal("Old", missing.MetaData.Title);
    }

    [Fact]
    public void ARenameTheServerTakesKeepsTheNewTitle()
    {
        SignIn(null);
        var file = UploadSpace(new ContentSpaceSetup { Title = "Old" });
        Spaces.RenameContentSpaceFile(file, "New", e => Assert.Fail(e.ErrorText));
        // The rename is given no success callback, so the server is polled instead. Each check of
        // the condition is itself a blocking lookup with its own inner wait.
        Until(() => Calls.Newest(file).MetaData.Title == "New");
        Assert.Equal("New", file.MetaData.Title);
    }

    [Fact]
    public void DeletingASpaceWhoseSubFilesAreGoneStillDeletesTheSpace()
    {
        SignIn(null);
        var gone = new BackendFileInfo { id = Guid.NewGuid().ToString(), fileExtension = "draw", fileName = "x" };
        var space = new ContentSpaceSetup { Title = "Old" };
        var viewer = new DrawingViewerSetup();
        // The drawing's id was never uploaded, so the space points at a sub-file the server cannot
        // find when the delete comes to it.
        viewer.ContentSetups.Add(new ContentSetup(gone) { ContentType = ContentType.Drawing });
        space.PermanentContentViewers.Add(viewer);
        var file = UploadSpace(space);
        bool deleted = false;
        Spaces.DeleteContentSpace(file, () => deleted = true, e => Assert.Fail(e.ErrorText));
        Until(() => deleted);
        Assert.False(Calls.Exists(file));
    }

    /// <summary>
    /// The JSON breaks off inside the title string, so neither operation can decode the record.
    /// Both start before the wait and add to one list, which must reach two errors, and the space
    /// file must still be there afterwards.
    /// </summary>
    [Fact]
    public void CopyingOrDeletingATruncatedSpaceFileFails()
    {
        SignIn(null);
        var file = UploadUnchecked("broken.space", Encoding.ASCII.GetBytes("{\"Title\":\"Bro"));
        var errors = new List<TalvenHttpError>();
        Spaces.CopyContentSpaceFile(file, "Copy", _ => Assert.Fail("no copy"), errors.Add);
        Spaces.DeleteContentSpace(file, () => Assert.Fail("no delete"), errors.Add);
        Until(() => errors.Count == 2);
        Assert.All(errors, e => Assert.Equal(TalvenErrorStatus.JsonDecodeFail, e.StatusCode));
        Assert.True(Calls.Exists(file));
    }

    /// <summary>Blocking forms of the storage calls the tests check the backend with.</summary>
    private sealed class StorageCalls(SpaceFileOperationsTests test)
    {
        /// <summary>
        /// Starts a call and waits until either callback has run. A separate flag marks the end
        /// because null can be a valid result, as for a thumbnail. An error fails the test with its
        /// text.
        /// </summary>
        private T Run<T>(Action<Action<T>, Action<TalvenHttpError>> start)
        {
            T? result = default;
            TalvenHttpError? error = null;
            bool done = false;
            start(r => { result = r; done = true; }, e => { error = e; done = true; });
            test.Until(() => done);
            Assert.True(error is null, error?.ErrorText);
            return result!;
        }

        private StorageManager Storage => test.Spaces.StorageManager!;

        public string ReadAscii(BackendFileInfo file) =>
            Run<string>((ok, fail) => Storage.ReadFileAsAsciiString(file, OperationPriority.High, ok, fail));

        public byte[] ReadBytes(BackendFileInfo file) =>
            Run<byte[]>((ok, fail) => Storage.ReadFileAsBytes(file, OperationPriority.High, ok, fail));

        public byte[]? Thumbnail(BackendFileInfo file) => Run<byte[]?>((ok, fail) => Storage.GetThumbnail(file, ok, fail));

        public BackendFileInfo Newest(BackendFileInfo file) =>
            Run<BackendFileInfo?>((ok, fail) => Storage.GetNewestFileInfo(file.id!, OperationPriority.High, ok, fail))!;

        /// <summary>
        /// Reads an error of whatever kind as absence. It does not go through Run, which would fail
        /// the test on that error.
        /// </summary>
        public bool Exists(BackendFileInfo file)
        {
            bool? found = null;
            Storage.GetNewestFileInfo(file.id!, OperationPriority.High, _ => found = true, _ => found = false);
            test.Until(() => found is not null);
            return found!.Value;
        }

        public BackendFileInfo Modify(BackendFileInfo file, List<string>? tags, byte[]? thumbnail = null) =>
            Run<BackendFileInfo?>((ok, fail) => Storage.ModifyFileFullCall(tags, null, file, "", null, thumbnail, null, null, null,
                OperationPriority.High, ok, fail))!;
    }

}
