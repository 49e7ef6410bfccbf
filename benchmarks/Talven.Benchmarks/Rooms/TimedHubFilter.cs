using System.Diagnostics;
using Microsoft.AspNetCore.SignalR;

namespace Talven.Benchmarks.Rooms;

/// <summary>When a server finished the last of a round's relayed calls: the one path every call of a sender takes in turn.</summary>
internal sealed class TimedHubFilter(string method) : IHubFilter
{
    private long _last, _inside, _calls;

    public long LastHandled => Interlocked.Read(ref _last);

    /// <summary>Microseconds a call spent in the hub's method (and the filters after this one), on average since the last read.</summary>
    public double TakeInsideMicroseconds()
    {
        long calls = Interlocked.Exchange(ref _calls, 0), inside = Interlocked.Exchange(ref _inside, 0);
        return calls == 0 ? 0 : inside * 1e6 / Stopwatch.Frequency / calls;
    }

    public async ValueTask<object?> InvokeMethodAsync(HubInvocationContext invocation, Func<HubInvocationContext, ValueTask<object?>> next)
    {
        long start = Stopwatch.GetTimestamp();
        var result = await next(invocation);
        if (invocation.HubMethodName != method) return result;
        long end = Stopwatch.GetTimestamp();
        Interlocked.Exchange(ref _last, end);
        Interlocked.Add(ref _inside, end - start);
        Interlocked.Increment(ref _calls);
        return result;
    }
}
