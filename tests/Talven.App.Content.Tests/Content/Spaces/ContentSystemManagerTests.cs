/*
 * Tests ContentSystemManager together with the space and error managers that sit on the same scene
 * object. SignedIn is the usual start: it sets up references and storage and returns the user
 * state, and setting that state to HasAppSettings then completes the initialisation and raises its
 * events. From there the tests check when handlers run, which errors are shown, the watermark, the
 * tag collection, pauses and garbage collection. The last test uses a bare space manager that has
 * no storage.
 */
using Talven.AppState;
using Talven.Assets;
using Talven.Backend.Http;
using Talven.Backend.Records;
using Talven.Content.Loading;
using Talven.Content.Spaces;
using Talven.Content.Storage;
using Talven.Engine;
using Talven.Tests.Backend.Http;

namespace Talven.Tests.Content.Spaces;

public class ContentSystemManagerTests : BackendTestBase
{
    private readonly SpaceHolders _holders;
    private readonly SceneObject _system;

    public ContentSystemManagerTests()
    {
        _holders = new SpaceHolders();
        _system = ContentSystemAssets.Create(false);
    }

    private ContentSystemManager Content => _system.GetComponent<ContentSystemManager>()!;
    private ContentSpaceManager Spaces => _system.GetComponent<ContentSpaceManager>()!;
    private ContentErrorUIManager Errors => _system.GetComponent<ContentErrorUIManager>()!;

    /// <summary>
    /// Brings the system to the point where storage exists but the app settings are still missing.
    /// Tests that need the finished state set HasAppSettings on the returned user themselves.
    /// </summary>
    private TalvenUserState SignedIn()
    {
        var user = _holders.User;
        Spaces.Init();
        Content.InitReferences(_ => Task.FromResult("token"));
        Content.InitializeContentSystem();
        Host.Step(2);
        return user;
    }

    [Fact]
    public void AHandlerAddedAfterInitialisationIsCalledOnceAtOnce()
    {
        var user = SignedIn();
        user.UserLoginState.Set(TalvenUserState.LoginState.HasAppSettings);
        Assert.True(Content.IsInitialized);
        int calls = 0;
        // The handler is added after the event was raised, so adding it has to call it at once; a
        // late subscriber would otherwise wait for good.
        Content.ContentSystemInitialized += (storage, _) => { Assert.Same(Content.StorageManager, storage); calls++; };
        Assert.Equal(1, calls);
    }

    [Fact]
    public void TheSpaceManagersStorageHandlerRunsWhenAddedAndAgainAtInitialisation()
    {
        var user = SignedIn();
        int calls = 0;
        Spaces.StorageManagerInitialized += () => calls++;
        // SignedIn has already set up the storage, so adding the handler calls it right away. The
        // initialisation then calls it again, so a handler has to stand being run twice.
        Assert.Equal(1, calls);
        user.UserLoginState.Set(TalvenUserState.LoginState.HasAppSettings);
        Assert.Equal(2, calls);
    }

    [Fact]
    public void AWorkspaceChangeDoesNotSubscribeTheErrorDisplayTwice()
    {
        var user = SignedIn();
        int shown = 0;
        Errors.OnDisplayError += _ => shown++;
        // Leaving and re-entering HasAppSettings runs the initialisation a second time. If the
        // error display subscribed on both runs, the single error below would be shown twice.
        foreach (var state in new[] { TalvenUserState.LoginState.HasAppSettings, TalvenUserState.LoginState.None, TalvenUserState.LoginState.HasAppSettings })
            user.UserLoginState.Set(state);
        Content.StorageManager!.OnContentError!(new TalvenHttpError(TalvenErrorStatus.InternalServerError, "boom", false));
        Assert.Equal(1, shown);
    }

    /// <summary>
    /// Of the named statuses listed here only NotFound stays silent.
    /// </summary>
    [Theory]
    [InlineData(TalvenErrorStatus.NotFound, false)]
    [InlineData(TalvenErrorStatus.Forbidden, true)]
    [InlineData(TalvenErrorStatus.ServiceUnavailable, true)]
    [InlineData(TalvenErrorStatus.FileContentInconsistent, true)]
    [InlineData(TalvenErrorStatus.NoInternet, true)]
    [InlineData(TalvenErrorStatus.Unauthorized, true)]
    [InlineData(TalvenErrorStatus.InternalServerError, true)]
    [InlineData(TalvenErrorStatus.PreconditionFailed, true)]
    [InlineData(TalvenErrorStatus.VersionObsolete, true)]
    // A status without a name counts as any other.
    [InlineData((TalvenErrorStatus)502, false)]
    public void ContentErrorsAreShownByTheirSwitch(TalvenErrorStatus status, bool shown)
    {
        SignedIn();
        TalvenHttpError? passed = null;
        Errors.OnDisplayError += e => passed = e;
        Errors.ProcessError(new TalvenHttpError(status, "x", false));
        Assert.Equal(shown, passed is not null);
    }

    [Fact]
    public void AMemoryErrorOfTheSpacesIsPassedOnToBeShown()
    {
        SignedIn();
        MemoryError? passed = null;
        Errors.OnDisplayMemoryError += e => passed = e;
        // The size is 4 GiB, or 4294967296 bytes. The L matters, since shifting the int 4 by 30
        // bits would give 0.
        var error = new MemoryError(new BackendFileInfo { fileName = "huge.glb" }, 4L << 30);
        Spaces.MemoryErrorInvoked(error);
        Assert.Same(error, passed);
    }

    [Fact]
    public void WithoutNetworkAnyErrorBecomesNoInternet()
    {
        SignedIn();
        TalvenHttpError? passed = null;
        Errors.OnDisplayError += e => passed = e;
        // NotFound is not shown while the network is up, so the error passed on here proves that
        // the status was replaced before the choice to show it. The setting is static and Dispose
        // puts it back.
        Application.InternetReachability = NetworkReachability.NotReachable;
        Errors.ProcessError(new TalvenHttpError(TalvenErrorStatus.NotFound, "x", false));
        Assert.Equal(TalvenErrorStatus.NoInternet, passed!.StatusCode);
        Assert.Equal("Internet connection disabled.", passed.ErrorText);
    }

    [Fact]
    public void TheWatermarkJoinsItsPartsAndAnEmptyTextRemovesIt()
    {
        SignedIn();
        Content._externalTestBuild = true;
        Content.UpdateWatermark(new VersionResponse { watermark = "Local" });
        // The server's text and the TEST mark of an external test build are joined with a slash.
        // With both parts empty, nothing is left to show.
        Assert.Equal("Local / TEST", Content.ShownWaterMark!.Text);
        Content._externalTestBuild = false;
        Content.UpdateWatermark(new VersionResponse { watermark = "" });
        Host.Step(1);
        Assert.Null(Content.ShownWaterMark);
    }

    [Fact]
    public void TheTagCollectionFollowsThisManagerAndFetchesThroughItsStorageManager()
    {
        var user = SignedIn();
        Assert.Same(Content, Content.TagCollection.Manager);
        // The storage manager is compared through ITagCollectionOwner, the view of the manager
        // that the tag collection works with.
        Assert.Same(Content.StorageManager, ((Talven.ContentSystem.Tags.ITagCollectionOwner)Content).TagBackend);
        int ready = 0;
        ((Talven.ContentSystem.Tags.ITagCollectionOwner)Content).OnSettingsReadyAndInitialized += () => ready++;
        // The ready event has to come once, when the settings arrive, and the collection has to
        // have left its NotInitialized state by then.
        user.UserLoginState.Set(TalvenUserState.LoginState.HasAppSettings);
        Assert.Equal(1, ready);
        Assert.NotEqual(Talven.ContentSystem.Tags.TagCollectionManager.State.NotInitialized, Content.TagCollection.CurrentState);
    }

    [Fact]
    public void LosingFocusReportsAPause()
    {
        var pauses = new List<bool>();
        Content.ApplicationPaused += pauses.Add;
        // The flag is inverted on the way: focus false reports a pause of true, and focus true
        // ends it.
        EngineLoop.SendApplicationFocus(false);
        EngineLoop.SendApplicationFocus(true);
        Assert.Equal(new[] { true, false }, pauses);
    }

    [Fact]
    public void CallsWithinTheSecondCollapseIntoOneCollection()
    {
        Host.Step(1);
        // The calls come in one frame, so they share one pending collection. The 200 frames leave
        // time for it to run and for surplus collections to show up in the count.
        for (int i = 0; i < 3; i++) ContentSystemManager.DoGarbageCollect();
        Host.Step(200);
        Assert.Equal(1, Content.GarbageCollections);
    }

    [Fact]
    public void ACollectionCutShortByTheManagersEndDoesNotBlockTheNextManagersCollections()
    {
        Host.Step(1);
        ContentSystemManager.DoGarbageCollect();
        // The manager is destroyed while its collection is still pending. DoGarbageCollect is
        // static, so a pending mark left behind would make the next manager's request be ignored.
        EngineObject.DestroyImmediate(_system);
        var next = ContentSystemAssets.Create(false);
        Host.Step(1);
        ContentSystemManager.DoGarbageCollect();
        Host.Step(200);
        Assert.Equal(1, next.GetComponent<ContentSystemManager>()!.GarbageCollections);
        // This second system was created by the test itself and is not held in _system, so it is
        // removed here.
        EngineObject.DestroyImmediate(next);
    }

    [Fact]
    public void ListingBeforeTheStorageManagerAnswersEmptyOrWithTheError()
    {
        // InitStorageManager is never called on this manager, so a listing cannot reach a server.
        var manager = new SceneObject("Spaces").AddComponent<ContentSpaceManager>();
        List<BackendFileInfo>? list = null;
        TalvenHttpError? error = null;
        // With an error handler the caller gets the error alone and the list callback is not run.
        // Without one, as in the second call, it gets an empty list, so the caller is answered
        // either way.
        manager.ListAllContentSpaces(l => list = l, false, e => error = e);
        Assert.Null(list);
        Assert.Equal(TalvenErrorStatus.Other, error!.StatusCode);
        manager.ListAllContentSpaces(l => list = l, false);
        Assert.Empty(list!);
    }

    public override void Dispose()
    {
        // Reachability is static and would outlast this test, so a value of NotReachable would
        // turn errors in later tests into NoInternet.
        Application.InternetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        base.Dispose();
    }
}
