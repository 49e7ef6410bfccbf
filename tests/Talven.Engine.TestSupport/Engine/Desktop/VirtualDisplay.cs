using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Talven.Tests.Engine.Desktop;

/// <summary>The display to open windows on: an Xvfb started for the test and stopped after it.</summary>
internal sealed class VirtualDisplay : IDisposable
{
    private readonly Process _xvfb;

    private VirtualDisplay(string display, Process xvfb)
    {
        Display = display;
        _xvfb = xvfb;
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    public string Display { get; }

    private static readonly TimeSpan StartTime = TimeSpan.FromSeconds(20);

    /// <summary>
    /// An Xvfb of the test's own, never the session's display even where one is set: tests run side by side, and the
    /// real input one sends would reach another's window on a shared display.
    /// </summary>
    public static VirtualDisplay Acquire()
    {
        string xvfb = new[] { "/usr/bin/Xvfb", "/usr/local/bin/Xvfb" }.FirstOrDefault(File.Exists)
            ?? throw new InvalidOperationException("No Xvfb: install xvfb (scripts/setup.sh does).");
        // Xvfb picks a free display itself and writes its number to standard output once it listens, so
        // test processes running side by side never race for the same number.
        var p = HostBoundProcess.Start(new ProcessStartInfo(xvfb, "-displayfd 1 -screen 0 1280x720x24 -nolisten tcp")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        });
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        var line = p.StandardOutput.ReadLineAsync();
        // Twenty seconds on a machine it has to itself; a busy one gives it less, so the wait goes on while it runs.
        var patience = new ProgramPatience(p, StartTime, DesktopProgram.WallCap, DesktopProgram.IdleBound);
        string? why = null;
        while (why is null && !line.Wait(TimeSpan.FromMilliseconds(250)))
            why = p.HasExited ? "it ended with " + p.ExitCode : patience.GiveUp();
        if (line.IsCompleted && int.TryParse(line.Result, out int number) && !p.HasExited)
        {
            // Keep draining standard output so Xvfb never blocks on a full pipe.
            _ = p.StandardOutput.BaseStream.CopyToAsync(Stream.Null);
            return new VirtualDisplay($":{number}", p);
        }
        if (!p.HasExited) p.Kill();
        p.Dispose();
        throw new InvalidOperationException("Xvfb did not report a display: " + (why ?? "it wrote no display number") + ".");
    }

    public void Dispose()
    {
        try
        {
            // SIGTERM lets Xvfb remove its lock file and socket; kill outright only if it lingers.
            if (!_xvfb.HasExited) kill(_xvfb.Id, 15);
            if (!_xvfb.WaitForExit(5000)) _xvfb.Kill();
        }
        finally
        {
            _xvfb.Dispose();
        }
    }
}
