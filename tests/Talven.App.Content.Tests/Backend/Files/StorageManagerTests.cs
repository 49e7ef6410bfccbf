/*
 * Tests a StorageManager over the test server, with two themes: simulated request failures and
 * offline work. The failure settings live in a shared state that a scene component publishes while
 * it exists and that the connection consults on each request. The offline tests store records
 * locally, switch the mode and then check that deletes fail, searches are answered locally and
 * nothing is sent.
 */
using Talven.Backend.Connection;
using Talven.Backend.Http;
using Talven.Backend.Queue;
using Talven.Backend.Records;
using Talven.Content.Storage;
using Talven.Engine;
using Talven.Foundation.State;
using Talven.Tests.Backend.Queue;

namespace Talven.Tests.Backend.Files;

public class StorageManagerTests : BackendServerTestBase
{
    public StorageManagerTests(BackendServerFixture server) : base(server)
    {
    }

    [Fact]
    public void TheSimulatedFailureComponentPublishesItsHolderAndTheConnectionTakesIt()
    {
        // The value is dropped; the read makes sure that the storage exists before the component
        // is added.
        _ = Storage;
        var manager = new SceneObject("SimErrors").AddComponent<SimErrorManager>();
        manager.Storage = Storage;
        var state = TalvenStateManager.GetSingleton<SimErrorState>()!;
        Assert.Same(manager, state.CallbackHandler);

        state.FailAfterCalls.Set(2);
        // Setting the limit also loads the countdown.
        Assert.Equal(2, state.CountDownToFail.Value);
        // The countdown is emptied by hand so that the next check can show that switching to Error
        // loads it again from the limit, back to 2.
        state.CountDownToFail.Set(0);
        state.SimErrorMode.Set(SimErrorMode.Error);
        Assert.Equal(2, state.CountDownToFail.Value);

        var wrapper = new RequestWrapper("/api/v3" + BackendConnection.SettingsGetSettings, 0);
        // With a countdown of 2 the first request goes through and the second gets the simulated
        // error. The same wrapper is used for both, so the request itself makes no difference.
        Assert.Null(Do(() => Storage.Downloader.RunWrappedRequest(wrapper, CancellationToken.None)).Error);
        Assert.Equal(TalvenErrorStatus.NotFound, Do(() => Storage.Downloader.RunWrappedRequest(wrapper, CancellationToken.None)).Error!.StatusCode);

        // Destroying the holder takes the published state away as well, so no later request can
        // find it.
        EngineObject.DestroyImmediate(manager.SceneObject);
        Assert.Null(TalvenStateManager.GetSingleton<SimErrorState>(true));
    }

    [Fact]
    public void SwitchingSimulatedFailuresOffKeepsTheCountdownAndClearingWithoutStorageDoesNothing()
    {
        var manager = new SceneObject("SimErrors").AddComponent<SimErrorManager>();
        var state = TalvenStateManager.GetSingleton<SimErrorState>()!;
        state.FailAfterCalls.Set(3);
        state.SimErrorMode.Set(SimErrorMode.Timeout);
        // The limit is 3 and the countdown is moved to 1. Switching off must leave that 1 alone,
        // whereas switching to Error loads the limit again.
        state.CountDownToFail.Set(1);
        state.SimErrorMode.Set(SimErrorMode.Off);
        Assert.Equal(1, state.CountDownToFail.Value);
        // No storage was assigned to this manager, so the call passes simply by not throwing.
        manager.ClearCache();
    }

    [Fact]
    public void OfflineADeleteIsReportedAsFailedAndSearchesAnswerFromTheOfflineStore()
    {
        var info = new BackendFileInfo { id = "kept", fileExtension = "glb", tags = new() { "Draft", "Keep" } };
        // The rule is set before the record is stored, so it applies whether tags are dropped on
        // storing or on searching.
        Storage.PruneTagOffline = tag => tag == "Draft";
        Storage.StoreFileInfoOffline(info);
        // A null record must be accepted without an exception and must not show up in the search
        // below, which expects a single result.
        Storage.StoreFileInfoOffline(null);
        Storage.SetOfflineMode();
        Assert.True(Storage.Downloader.IsOfflineMode);
        Assert.True(Storage.Cache.IsOfflineMode);

        TalvenHttpError? failure = null;
        bool completed = false;
        Storage.DeleteFile(info, OperationPriority.Medium, () => completed = true, e => failure = e);
        // The failure comes through a callback, so frames are run until it arrives; only then does
        // the check that completion was not called mean anything.
        Until(() => failure is not null);
        Assert.False(completed);
        Assert.Equal(TalvenErrorStatus.OfflineMode, failure!.StatusCode);

        List<BackendFileInfo>? found = null;
        Storage.SearchBackendForFiles(null, null, false, false, OperationPriority.Medium, l => found = l, null);
        Until(() => found is not null);
        // The record went in with Draft and Keep and comes back with Keep alone. That it is found
        // at all shows that the failed delete left it in the store.
        Assert.Equal(new List<string> { "Keep" }, found!.Single().tags);
        // Covers the delete as well as the search, since both ran before this point.
        Assert.Empty(SentRequests);

        Storage.SetOnlineMode();
        Assert.False(Storage.Downloader.IsOfflineMode);
        Storage.RemoveInfoFromOfflineCache("kept");
        Assert.False(File.Exists(Storage.Cache.CachePath + "Offline_DB/kept.fileinfo"));
    }

    [Fact]
    public void TheStorageConnectionUsesVersionThreeAndTheOfflineHelpersRefuseUnsafeIds()
    {
        Assert.Equal("/api/v3", Storage.EndpointApiString);
        // The id contains two steps up the folder tree. Used as a file name it would leave the
        // offline folder, so the store must log an error and write nothing.
        Storage.StoreFileInfoOffline(new BackendFileInfo { id = "../../outside" });
        Assert.Contains(Lines, l => l.Type == LogType.Error && l.Text.StartsWith("[CacheLoader] Refused offline record id"));
        Assert.False(File.Exists(Path.Combine(Host.DataFolder, "outside.fileinfo")));
    }
}
