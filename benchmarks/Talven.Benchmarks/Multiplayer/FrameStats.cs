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
    // Per frame: wall and main-thread processor milliseconds, the collections that ended in it and their pause.
    private readonly List<(double Wall, double Cpu, string Gc, double Pause)> _frames = new();

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec time);

    /// <summary>The calling thread's own processor time so far.</summary>
    internal static double ThreadCpuMs() =>
        ClockGetTime(ThreadCpuClock, out var t) == 0 ? t.Seconds * 1000.0 + t.Nanoseconds / 1e6 : double.NaN;

    public int Count => _frames.Count;

    public void Step(EngineTestHost host)
    {
        int gen0 = GC.CollectionCount(0), gen1 = GC.CollectionCount(1), gen2 = GC.CollectionCount(2);
        var pause = GC.GetTotalPauseDuration();
        double cpu = ThreadCpuMs();
        var wall = Stopwatch.StartNew();
        host.Step();
        double wallMs = wall.Elapsed.TotalMilliseconds, cpuMs = ThreadCpuMs() - cpu;
        // Collections counted by their oldest generation: a gen 1 collection also counts as a gen 0 one.
        int c2 = GC.CollectionCount(2) - gen2, c1 = GC.CollectionCount(1) - gen1 - c2, c0 = GC.CollectionCount(0) - gen0 - c1 - c2;
        string gc = c0 + c1 + c2 == 0 ? "" : string.Join("+", new[] { (c0, "gen 0"), (c1, "gen 1"), (c2, "gen 2") }.Where(c => c.Item1 > 0).Select(c => c.Item2));
        _frames.Add((wallMs, cpuMs, gc, (GC.GetTotalPauseDuration() - pause).TotalMilliseconds));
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
        // The frames over budget, with what a collection added to them.
        var over = runs.SelectMany((r, i) => r._frames.Select((f, j) => (Run: i, Index: j, Count: r._frames.Count, Frame: f)))
            .Where(x => x.Frame.Wall > BudgetMs || x.Frame.Cpu > BudgetMs).ToList();
        foreach (var x in over.Take(20))
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"// over {BudgetMs} ms: answer {x.Run} frame {x.Index + 1} of {x.Count}: wall {x.Frame.Wall:F2} ms, processor {x.Frame.Cpu:F2} ms")
                + (x.Frame.Gc.Length > 0 ? string.Create(CultureInfo.InvariantCulture, $", {x.Frame.Gc} collection paused {x.Frame.Pause:F2} ms") : ""));
        if (over.Count > 20) Console.WriteLine("// ... and " + (over.Count - 20) + " more");
        // The first frame of a run takes the request (gathering and copying the record); the others only answer.
        var first = runs.Skip(1).Select(r => r._frames[0].Cpu).Order().ToArray();
        var others = runs.Skip(1).SelectMany(r => r._frames.Skip(1)).Select(f => f.Cpu).Order().ToArray();
        if (first.Length > 0 && others.Length > 0)
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"// processor time, later runs: first frames median {first[first.Length / 2]:F2} ms (longest {first[^1]:F2}), other frames median {others[others.Length / 2]:F2} ms (longest {others[^1]:F2})"));
        return string.Create(CultureInfo.InvariantCulture, $"{all.Length} frames in {runs.Count} runs; wall: {Part(all.Select(f => f.Wall))}; ")
            + $"main-thread processor time: {Part(all.Select(f => f.Cpu))}; the first run's longest: wall "
            + string.Create(CultureInfo.InvariantCulture, $"{runs[0]._frames.Max(f => f.Wall):F2} ms, processor {runs[0]._frames.Max(f => f.Cpu):F2} ms; ")
            + "later runs, processor time: " + Part(later.Select(f => f.Cpu));
    }
}
