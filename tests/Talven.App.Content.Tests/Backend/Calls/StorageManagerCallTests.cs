/*
 * Runs a StorageManager first online and then offline against the same workspace. The online call
 * shows that the set-up works, so the later errors can be put down to offline mode. The calls
 * answer through callbacks, which the helper collects as result, error and number of calls.
 */
using Talven.Backend.Http;
using Talven.Backend.Queue;
using Talven.Content.Storage;
using Talven.Tests.Server;

namespace Talven.Tests.Backend.Calls;

public class StorageManagerCallTests(ServerFixture fx) : CallsTestBase(fx)
{
    [Fact]
    public void OfflineUpdatesAreReportedAsNotStoredAndMetadataFailuresAreProcessed()
    {
        var storage = new StorageManager(Talven.Content.Spaces.Containers.main, _ => Task.FromResult(Token));
        try
        {
            storage.SetWorkspace(ServerFixture.Workspace);
            var (tags, tagsError, tagCalls) = Callbacks<Dictionary<string, int>?>((ok, fail) => storage.GetMetaDataTags(true, OperationPriority.Medium, ok, fail));
            // The count of 1 rules out a second callback, and the null error rules out the failure
            // path.
            Assert.Equal((1, null), (tagCalls, tagsError));
            Assert.NotNull(tags);

            storage.SetOfflineMode();
            var reported = new List<TalvenHttpError>();
            storage.OnContentError = reported.Add;
            var (_, languagesError, _) = Callbacks<Dictionary<string, int>?>((ok, fail) => storage.GetMetaDataLanguages(false, OperationPriority.Medium, ok, fail));
            // The caller's failure callback and OnContentError must receive the same error object,
            // and the latter just once.
            Assert.Same(languagesError, Assert.Single(reported));

            var (done, nameError, nameCalls) = Callbacks<bool>((ok, fail) => storage.UpdatePlayerUsername("Offline Name", OperationPriority.Medium, () => ok(true), fail));
            // Done stays false because the success callback, which alone would set it, is not
            // called; an update made offline must not look stored.
            Assert.Equal((1, false, TalvenErrorStatus.OfflineMode), (nameCalls, done, nameError!.StatusCode));
            var (_, dataError, _) = Callbacks<bool>((ok, fail) => storage.UpdatePlayerCustomData("{}", OperationPriority.Medium, () => ok(true), fail));
            Assert.Equal(TalvenErrorStatus.OfflineMode, dataError!.StatusCode);
        }
        finally { storage.Shutdown(); }
    }
}
