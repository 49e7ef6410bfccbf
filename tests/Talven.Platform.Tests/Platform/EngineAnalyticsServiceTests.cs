/*
 * Walks the analytics service singleton through its whole life in one test, from refusal before
 * initialisation to a new instance after a static reset.
 */
using Talven.Engine;
using Talven.Platform.Analytics;

namespace Talven.Tests.Platform;

public class EngineAnalyticsServiceTests
{
    [Fact]
    public async Task EventsAreKeptOnlyWhileCollectingAndDeletionForgetsThem()
    {
        StaticResets.ResetAll();
        var service = EngineAnalyticsService.Instance;
        // Collection cannot start until InitializeAsync has finished.
        Assert.Throws<InvalidOperationException>(service.StartDataCollection);
        await service.InitializeAsync();
        Assert.Equal(ServicesState.Initialized, service.State);
        service.RecordEvent("before");
        service.StartDataCollection();
        service.RecordEvent("a");
        service.RecordEvent("b");
        service.StopDataCollection();
        service.RecordEvent("after");
        // Four events were recorded, but "before" and "after" fall outside the collecting period.
        Assert.Equal(2, service.CollectedCount);
        service.RequestDataDeletion();
        Assert.Equal((0, 1), (service.CollectedCount, service.DeletionRequests));
        StaticResets.ResetAll();
        Assert.NotSame(service, EngineAnalyticsService.Instance);
    }
}
