using System.Diagnostics;
using Talven.Benchmarks.Multiplayer;

namespace Talven.Benchmarks.Rooms;

/// <summary>What one round of a case cost the process: wall and processor time, the main thread's share, bytes, collections, lock contentions and pool work items.</summary>
internal readonly record struct RoundCost(double WallMs, double CpuMs, double MainThreadCpuMs, double Bytes, double Collections, double Contentions, double WorkItems)
{
    /// <summary>Runs the round on the calling (main) thread and reads the counters around it.</summary>
    public static RoundCost Measure(Action run)
    {
        var process = Process.GetCurrentProcess();
        var cpu = process.TotalProcessorTime;
        double main = FrameStats.ThreadCpuMs();
        long allocated = GC.GetTotalAllocatedBytes();
        int collections = GC.CollectionCount(0);
        long contentions = Monitor.LockContentionCount, items = ThreadPool.CompletedWorkItemCount;
        long start = Stopwatch.GetTimestamp();
        run();
        double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        process.Refresh();
        return new RoundCost(ms, (process.TotalProcessorTime - cpu).TotalMilliseconds, FrameStats.ThreadCpuMs() - main,
            GC.GetTotalAllocatedBytes() - allocated, GC.CollectionCount(0) - collections,
            Monitor.LockContentionCount - contentions, ThreadPool.CompletedWorkItemCount - items);
    }
}
