/*
 * Checks how the storage layer keeps loaded engine objects keyed by file, counts their holders and
 * destroys them when the last one lets go. Tests load through Get, whose unpack functions build a
 * small object in memory and raise _unpacks, so the count shows whether a load was served from the
 * registry or unpacked anew. WillCauseANewObjectToLoad then tells from outside whether an entry
 * still exists. Releases are followed by Host.Step() before the object is checked, because the
 * tests expect destruction once the host has stepped. A destroyed object compares equal to null
 * although the C# reference is still set, hence Assert.True(x == null) instead of Assert.Null.
 */
using Talven.Backend.Connection;
using Talven.Backend.Http;
using Talven.Backend.Queue;
using Talven.Backend.Records;
using Talven.Engine;
using Talven.Tests.Backend.Queue;
using Branch = Talven.Backend.Records.BackendFileInfo.FileBranch;

namespace Talven.Tests.Backend.Cache;

public class LoadedObjectRegistryTests : BackendServerTestBase
{
    public LoadedObjectRegistryTests(BackendServerFixture server) : base(server)
    {
    }

    /// <summary>
    /// Starts at zero in each test, because xUnit builds a new instance of the class for each one.
    /// </summary>
    private int _unpacks;

    /// <summary>
    /// Builds a new object on each call, so a second unpack would show both in the count and as a
    /// different template.
    /// </summary>
    private Task<(EngineObject?, TalvenHttpError?)> UnpackModel(string path)
    {
        _unpacks++;
        var root = new SceneObject("Model " + Path.GetFileName(path));
        return Task.FromResult<(EngineObject?, TalvenHttpError?)>((root, null));
    }

    private Task<(EngineObject?, TalvenHttpError?)> UnpackImage(string path)
    {
        _unpacks++;
        return Task.FromResult<(EngineObject?, TalvenHttpError?)>((new Texture2D(2, 2) { Name = "Image" }, null));
    }

    /// <summary>
    /// Loads one file through the registry and waits for the result. With a preloaded path the
    /// tests pass a blank BackendFileInfo, so there the path alone has to identify the entry;
    /// without one the uploaded record does.
    /// </summary>
    private (EngineObject? Instance, TalvenHttpError? Error) Get(BackendFileInfo info, BackendConnection.InnerUnpackFunc unpack, string? preloaded = null) =>
        Do(() => Storage.GetEngineObject(preloaded, info, OperationPriority.Medium, null, unpack, Branch.Default));

    [Fact]
    public void AModelIsUnpackedOnceAndHandedOutAsInactiveClones()
    {
        var info = Upload("robot.glb", Bytes(50));
        var (first, e1) = Get(info, UnpackModel);
        var (second, e2) = Get(info, UnpackModel);
        Assert.Null(e1);
        Assert.Null(e2);
        Assert.Equal(1, _unpacks);
        var a = Assert.IsType<SceneObject>(first);
        var b = Assert.IsType<SceneObject>(second);
        // Models are cloned for each holder, unlike images, which are shared (see
        // AnImageIsSharedUntilItsLastHolderReleasesIt). Both clones come from the single unpack
        // counted above.
        Assert.NotSame(a, b);
        // Clones arrive inactive, so a caller has to activate its own before it shows.
        Assert.False(a.ActiveSelf);
        Assert.False(b.ActiveSelf);
        Assert.False(Storage.WillCauseANewObjectToLoad(info, Branch.Default, null, false));
        // With the last argument true the answer is true even though the entry exists, so that
        // flag overrides the registry's content.
        Assert.True(Storage.WillCauseANewObjectToLoad(info, Branch.Default, null, true));

        Storage.ReleaseEngineObject(a);
        Host.Step();
        Assert.True(a == null);
        // Clone b still holds the entry: two holders less one leaves one, so the template stays
        // loaded.
        Assert.False(Storage.WillCauseANewObjectToLoad(info, Branch.Default, null, false));
        Storage.ReleaseEngineObject(b);
        Host.Step();
        // The last release takes the holders from one to zero and drops the entry, so the next get
        // would unpack again.
        Assert.True(Storage.WillCauseANewObjectToLoad(info, Branch.Default, null, false));
    }

    [Fact]
    public void OverlappingGetsOfAStaleRecordRefreshItOnceAndUnpackOnce()
    {
        var info = Upload("stale.glb", Bytes(400));

        // Both gets start before either is awaited, so the second meets the first still in
        // progress and has to join its work instead of starting its own.
        var results = Do(() => Task.WhenAll(
            Storage.GetEngineObject(null, info, OperationPriority.Medium, null, UnpackModel, Branch.Default),
            Storage.GetEngineObject(null, info, OperationPriority.Medium, null, UnpackModel, Branch.Default)));

        Assert.All(results, r => Assert.Null(r.Error));
        Assert.All(results, r => Assert.IsType<SceneObject>(r.Instance));
        Assert.NotSame(results[0].Instance, results[1].Instance);
        // One refresh request for two gets shows that the record's refresh is shared too, not only
        // the unpack.
        Assert.Equal(1, SentRequests.Count(r => r.Contains(BackendConnection.FilesRefreshEndpoint + "?id=")));
        Assert.Equal(1, _unpacks);
    }

    [Fact]
    public void AnImageIsSharedUntilItsLastHolderReleasesIt()
    {
        var path = Path.Combine(Host.DataFolder, "pic.png");
        File.WriteAllBytes(path, new byte[] { 1 });
        // The blank record carries no identity of its own; the entry is found by path.
        var info = new BackendFileInfo();
        var (first, _) = Get(info, UnpackImage, path);
        var (second, _) = Get(info, UnpackImage, path);
        // An image is handed out as the same instance, so a change made by one holder is seen by
        // the other.
        Assert.Same(first, second);
        Assert.Equal(1, _unpacks);
        // first and second are one reference, so only the number of releases matters: two gets
        // need two releases, and after this one the picture must still live.
        Storage.ReleaseEngineObject(first);
        Host.Step();
        Assert.True(second != null);
        Storage.ReleaseEngineObject(second);
        Host.Step();
        Assert.True(second == null);
        Assert.True(Storage.WillCauseANewObjectToLoad(info, Branch.Default, path, false));
    }

    [Fact]
    public void AFileWhoseTemplateWasDestroyedElsewhereIsUnpackedAnewOnTheNextGet()
    {
        var path = Path.Combine(Host.DataFolder, "sign.png");
        File.WriteAllBytes(path, new byte[] { 1 });
        var (first, _) = Get(new BackendFileInfo(), UnpackImage, path);
        // This destroys the shared picture behind the registry's back: no release is made, so the
        // entry still counts a holder for a dead object.
        EngineObject.DestroyImmediate(first!);

        var (again, error) = Get(new BackendFileInfo(), UnpackImage, path);
        Assert.Null(error);
        Assert.True(again != null, "the second get handed out no live picture");
        // One unpack for the first get and one for the second: the dead entry was noticed and
        // replaced, not handed out.
        Assert.Equal(2, _unpacks);
        // The new picture is the key's own: releasing it is its last holder's release.
        Storage.ReleaseEngineObject(again);
        Host.Step();
        // A single release destroys the new picture, so the holder count of the dead one was not
        // carried over. Otherwise one holder would remain and the picture would live on.
        Assert.True(again == null);
    }

    [Fact]
    public void ANewEntityTagGetsItsOwnEntryAndClearingDestroysEverything()
    {
        var path = Path.Combine(Host.DataFolder, "m.glb");
        File.WriteAllBytes(path, new byte[] { 1 });
        var (a, _) = Get(new BackendFileInfo(), UnpackModel, path);
        var (b, _) = Get(new BackendFileInfo(), UnpackModel, path);
        // Clearing ignores the holders: a and b are both destroyed though neither was released, so
        // code that still holds a clone must expect it to turn null.
        Storage.ClearCachedEngineObject(null, Branch.Default, null, path);
        Host.Step();
        Assert.True(a == null && b == null);
        Assert.True(Storage.WillCauseANewObjectToLoad(new BackendFileInfo(), Branch.Default, path, false));

        var info = Upload("v.glb", Bytes(20));
        var (old, _) = Get(info, UnpackModel);
        // The tag is changed on a copy, because info must keep its own tag for the comparison
        // below.
        var changed = info.GetCopy();
        changed.eTag = "\"other\"";
        // Same file with another tag counts as not loaded, so a new version on the server is not
        // answered with the old object.
        Assert.True(Storage.WillCauseANewObjectToLoad(changed, Branch.Default, null, false));
        Assert.False(Storage.WillCauseANewObjectToLoad(info, Branch.Default, null, false));
        // Asking about the changed record leaves the object of the old tag alive.
        Assert.True(old != null);
    }

    [Fact]
    public void RenamingMovesTheKeyAndNamesEveryObjectButNeverOverwritesAnEntry()
    {
        var template = new SceneObject("t");
        // Insert returns the stored template on success and null when the key is taken; the first
        // template then stays in place.
        Assert.Same(template, Storage.InsertEngineObjectIntoCache("C:/data/pic.png", template));
        Assert.Null(Storage.InsertEngineObjectIntoCache("C:/data/pic.png", new SceneObject("u")));
        Assert.Contains(Lines, l => l.Type == LogType.Error && l.Text == "Erro: Trying to insert an existing object into the backend cache" + "C:/data/pic.png");
        var instance = Storage.AddNewInstance("C:/data/pic.png", out var error)!;
        Assert.Null(error);

        // Renaming through an instance reaches its entry: the template takes the name too, and the
        // key moves from C:/data/pic.png to C:/data/photo.png, keeping folder and extension.
        Storage.RenameEngineObject(instance, "photo");
        Assert.Equal("photo", instance.Name);
        Assert.Equal("photo", template.Name);
        Assert.False(Storage.WillCauseANewObjectToLoad(new BackendFileInfo(), Branch.Default, "C:/data/photo.png", false));
        Assert.True(Storage.WillCauseANewObjectToLoad(new BackendFileInfo(), Branch.Default, "C:/data/pic.png", false));

        Storage.InsertEngineObjectIntoCache("C:/data/taken.png", new SceneObject("taken"));
        // The target key is occupied, so the rename is refused with false and the entry stays
        // under photo.png, as the next check shows.
        Assert.False(Storage.RenameEngineObjectKeyAndName("C:/data/photo.png", "C:/data/taken.png", "taken"));
        Assert.False(Storage.WillCauseANewObjectToLoad(new BackendFileInfo(), Branch.Default, "C:/data/photo.png", false));
    }

    [Fact]
    public void UnknownAndDestroyedTemplatesAreReported()
    {
        // An unknown key gives NotFound, while a key whose template has died gives
        // FileContentInconsistent below, so callers can tell the two apart.
        Assert.Null(Storage.AddNewInstance("nothing", out var missing));
        Assert.Equal(TalvenErrorStatus.NotFound, missing!.StatusCode);

        var template = new SceneObject("gone");
        Storage.InsertEngineObjectIntoCache("k", template);
        EngineObject.DestroyImmediate(template);
        Assert.Null(Storage.AddNewInstance("k", out var broken));
        Assert.Equal(TalvenErrorStatus.FileContentInconsistent, broken!.StatusCode);
        Assert.Equal("File k did not load as an object", broken.ErrorText);
        // The failed AddNewInstance also leaves no usable entry behind, so the next get loads the
        // file again.
        Assert.True(Storage.WillCauseANewObjectToLoad(new BackendFileInfo(), Branch.Default, "k", false));

        // Releasing null is logged as an error and does not throw.
        Storage.ReleaseEngineObject(null);
        Assert.Contains(Lines, l => l.Type == LogType.Error);
        var stranger = new SceneObject("stranger");
        // An object the registry has no entry for is still destroyed on release, so ownership
        // passes to the registry with this call.
        Storage.ReleaseEngineObject(stranger);
        Host.Step();
        Assert.True(stranger == null);
    }

    [Fact]
    public void AFailedUnpackRegistersNothing()
    {
        var path = Path.Combine(Host.DataFolder, "bad.glb");
        File.WriteAllBytes(path, new byte[] { 1 });
        // The unpack reports failure through its returned error, not by throwing, and the caller
        // receives it as CouldNotReadFile.
        var (instance, error) = Get(new BackendFileInfo(), _ => Task.FromResult<(EngineObject?, TalvenHttpError?)>((null, new TalvenHttpError(-1, "bad", false))), path);
        Assert.Null(instance);
        Assert.Equal(TalvenErrorStatus.CouldNotReadFile, error!.StatusCode);
        // No entry is left for the failed file, so a later get tries again instead of finding a
        // broken object.
        Assert.True(Storage.WillCauseANewObjectToLoad(new BackendFileInfo(), Branch.Default, path, false));
    }
}
