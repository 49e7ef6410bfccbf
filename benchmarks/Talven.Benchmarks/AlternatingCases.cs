using System.Diagnostics;

namespace Talven.Benchmarks;

/// <summary>
/// Times a few cases in turn in one process, round after round, and prints each one's median time per call and its
/// allocation per call on the main thread. On the shared machine the load moves between BenchmarkDotNet's
/// processes; cases timed in turn meet the same load, so their ratio means something.
/// </summary>
internal static class AlternatingCases
{
    public static void Run(string title, int rounds, int callsPerRound, params (string Name, Action Call)[] cases) =>
        Run(title, rounds, callsPerRound, cases.Select(c => (c.Name, (Action?)null, c.Call)).ToArray());

    /// <summary>The same, each case's reset run untimed before each of its rounds (and before its allocation count).</summary>
    public static void Run(string title, int rounds, int callsPerRound, params (string Name, Action? Reset, Action Call)[] cases)
    {
        foreach (var c in cases)
            for (int i = 0; i < Math.Max(callsPerRound, 200); i++)
            {
                if (i % callsPerRound == 0) c.Reset?.Invoke();
                c.Call();
            }
        var samples = cases.Select(_ => new List<double>(rounds)).ToArray();
        for (int r = 0; r < rounds; r++)
        {
            for (int k = 0; k < cases.Length; k++)
            {
                var call = cases[k].Call;
                cases[k].Reset?.Invoke();
                long start = Stopwatch.GetTimestamp();
                for (int i = 0; i < callsPerRound; i++) call();
                samples[k].Add(Stopwatch.GetElapsedTime(start).TotalMicroseconds / callsPerRound);
            }
        }
        var allocated = new double[cases.Length];
        for (int k = 0; k < cases.Length; k++)
        {
            cases[k].Reset?.Invoke();
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < callsPerRound; i++) cases[k].Call();
            allocated[k] = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)callsPerRound;
        }
        Console.WriteLine($"{title}: {rounds} rounds of {callsPerRound} calls, load {LoadAverage()}");
        double baseMedian = Median(samples[0]);
        for (int k = 0; k < cases.Length; k++)
        {
            var ratios = Enumerable.Range(0, rounds).Select(r => samples[k][r] / samples[0][r]).ToList();
            Console.WriteLine($"  {cases[k].Name,-28} median {Median(samples[k]),10:F2} us  fastest {samples[k].Min(),10:F2} us  " +
                $"ratio to {cases[0].Name}: median of rounds {Median(ratios):F2} (of medians {Median(samples[k]) / baseMedian:F2})  {allocated[k]:F0} B a call");
        }
    }

    private static double Median(List<double> values)
    {
        var sorted = values.OrderBy(v => v).ToList();
        return sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[sorted.Count / 2 - 1] + sorted[sorted.Count / 2]) / 2;
    }

    private static string LoadAverage()
    {
        try { return File.ReadAllText("/proc/loadavg").Split(' ')[0]; }
        catch (IOException) { return "?"; }
    }
}
