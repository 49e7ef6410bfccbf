/*
 * Checks over the local test server that a failed listing of IoT devices reaches the caller
 * through both callbacks, the error and an empty list.
 */
using Talven.Backend.Http;
using Talven.Backend.Records;
using Talven.Content.Spaces;
using Talven.Engine;
using Talven.Tests.Backend.Queue;

namespace Talven.Tests.Content.Spaces;

/// <summary>The space manager's listings against the real local server.</summary>
public class ContentListingTests : BackendServerTestBase
{
    public ContentListingTests(BackendServerFixture server) : base(server)
    {
    }

    [Fact]
    public void AFailedIotDeviceListingReportsTheErrorAndStillAnswersWithAnEmptyList()
    {
        var manager = new SceneObject("Spaces").AddComponent<ContentSpaceManager>();
        // The server turns this token away, so the device request fails.
        var storage = MakeStorage(_ => Task.FromResult("not-a-token"));
        try
        {
            manager.InitStorageManager(storage, null);
            List<BackendFileInfo>? list = null;
            TalvenHttpError? error = null;
            // The wait below ends on the list alone, so the error has to be reported no later than
            // the list. A caller that waits only for the list is thus never left hanging by a
            // failure.
            manager.ListAllContentOfType(ContentType.IotDashboard, l => list = l, onError: e => error = e);
            Until(() => list is not null);
            Assert.NotNull(error);
            Assert.Empty(list!);
        }
        finally { storage.Shutdown(); }
    }
}
