/*
 * Checks that ServiceContainer keys a service by the type argument given to Cache, not by its
 * runtime class, and holds one service per key.
 */
using Talven.Foundation.Runtime;

namespace Talven.Tests.Foundation.Runtime;

public class ServiceContainerTests
{
    private interface IClock;

    private sealed class Clock : IClock;

    [Fact]
    public void AServiceIsFoundUnderTheTypeItWasCachedAsOnly()
    {
        var clock = new Clock();
        var services = new ServiceContainer().Cache<IClock>(clock);
        Assert.Same(clock, services.Get<IClock>());
        // The cached object is a Clock, yet a lookup by that class misses because the key was
        // IClock.
        Assert.Null(services.Get<Clock>());
    }

    [Fact]
    public void CachingAgainReplacesAndNoneRemoves()
    {
        var services = new ServiceContainer().Cache<IClock>(new Clock());
        var second = new Clock();
        services.Cache<IClock>(second);
        Assert.Same(second, services.Get<IClock>());
        // Null acts as removal: the later Get gives null, not the earlier service.
        services.Cache<IClock>(null);
        Assert.Null(services.Get<IClock>());
    }
}
