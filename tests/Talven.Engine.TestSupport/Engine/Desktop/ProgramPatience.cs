using System.Diagnostics;

namespace Talven.Tests.Engine.Desktop;

/// <summary>
/// How long to wait on a running program: <c>timeout</c> is what the step takes on a machine the program has to
/// itself. On a busy machine it gets less of that, so the wait goes on while the program is still given processor
/// time, up to <c>cap</c>; a program that gets none for <c>idleBound</c> is hung.
/// </summary>
public sealed class ProgramPatience(Process process, TimeSpan timeout, TimeSpan cap, TimeSpan idleBound)
{
    private readonly Stopwatch _wall = Stopwatch.StartNew();
    private TimeSpan _lastCpu, _idleSince;

    /// <summary>Null while waiting on is worth it, else why the wait is given up.</summary>
    public string? GiveUp()
    {
        TimeSpan cpu;
        try { cpu = process.TotalProcessorTime; }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception) { return null; }
        var now = _wall.Elapsed;
        if (cpu - _lastCpu > TimeSpan.FromMilliseconds(50)) (_lastCpu, _idleSince) = (cpu, now);
        else if (now - _idleSince > idleBound) return $"no processor time for {idleBound.TotalSeconds:0} s ({now.TotalSeconds:0} s in)";
        if (now > cap) return $"still waiting after {cap.TotalSeconds:0} s";
        if (now > timeout && !MachineIsBusy()) return $"still waiting after {now.TotalSeconds:0} s on a machine that is not busy";
        return null;
    }

    // More runnable work than processors: what the step takes on its own says nothing of what it takes now.
    private static bool MachineIsBusy()
    {
        try
        {
            string[] load = File.ReadAllText("/proc/loadavg").Split(' ');
            return double.Parse(load[0], System.Globalization.CultureInfo.InvariantCulture) > Environment.ProcessorCount;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or IndexOutOfRangeException)
        {
            return true;
        }
    }
}
