using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Talven.Engine.Testing;

namespace Talven.Benchmarks.Multiplayer;

/// <summary>
/// Frames of a headless loop paced like a window's (a millisecond's pause between frames): each frame's wall time,
/// and the main thread's own processor time, which a loaded machine does not stretch.
/// </summary>
public sealed class FrameStats
{
    public const double BudgetMs = 11.1;
    private const int ThreadCpuClock = 3;
    private readonly List<(double Wall, double Cpu)> _frames = new();

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec time);

    private static double ThreadCpuMs() =>
        ClockGetTime(ThreadCpuClock, out var t) == 0 ? t.Seconds * 1000.0 + t.Nanoseconds / 1e6 : double.NaN;

    public int Count => _frames.Count;

    public void Step(EngineTestHost host)
    {
        double cpu = ThreadCpuMs();
        var wall = Stopwatch.StartNew();
        host.Step();
        _frames.Add((wall.Elapsed.TotalMilliseconds, ThreadCpuMs() - cpu));
        Thread.Sleep(1);
    }

    public static string Summary(IReadOnlyList<FrameStats> runs)
    {
        var all = runs.SelectMany(r => r._frames).ToArray();
        var later = runs.Skip(1).SelectMany(r => r._frames).ToArray();
        string Part(IEnumerable<double> values)
        {
            var sorted = values.Order().ToArray();
            if (sorted.Length == 0) return "none";
            return string.Create(CultureInfo.InvariantCulture,
                $"longest {sorted[^1]:F2} ms, 99th percentile {sorted[(int)(sorted.Length * 0.99)]:F2} ms, median {sorted[sorted.Length / 2]:F2} ms, {sorted.Count(v => v > BudgetMs)} over {BudgetMs} ms");
        }
        return string.Create(CultureInfo.InvariantCulture, $"{all.Length} frames in {runs.Count} runs; wall: {Part(all.Select(f => f.Wall))}; ")
            + $"main-thread processor time: {Part(all.Select(f => f.Cpu))}; the first run's longest: wall "
            + string.Create(CultureInfo.InvariantCulture, $"{runs[0]._frames.Max(f => f.Wall):F2} ms, processor {runs[0]._frames.Max(f => f.Cpu):F2} ms; ")
            + "later runs, processor time: " + Part(later.Select(f => f.Cpu));
    }
}
