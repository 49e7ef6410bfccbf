using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Talven.Engine;

/// <summary>
/// Where frames go, by the loop's hooks and its component phases, while switched on (off, a frame pays nothing for it).
/// Sums since the last <see cref="Take"/>, on the main thread only.
/// </summary>
public static class FrameHookTimes
{
    private static readonly Dictionary<string, long> Ticks = new();

    static FrameHookTimes() => StaticResets.Register("Engine.FrameHookTimes", () => { Enabled = false; Ticks.Clear(); });

    public static bool Enabled { get; set; }

    internal static void Add(string name, long since)
    {
        ref long t = ref CollectionsMarshal.GetValueRefOrAddDefault(Ticks, name, out _);
        t += Stopwatch.GetTimestamp() - since;
    }

    /// <summary>Each hook's time in milliseconds since the last take, the longest first; the sums start again.</summary>
    public static List<(string Name, double Milliseconds)> Take()
    {
        var list = Ticks.Select(k => (k.Key, k.Value * 1000.0 / Stopwatch.Frequency)).OrderByDescending(k => k.Item2).ToList();
        Ticks.Clear();
        return list;
    }
}
