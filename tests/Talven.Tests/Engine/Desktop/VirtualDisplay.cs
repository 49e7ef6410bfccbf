/*
 * Provides an X display for tests that open windows. Acquire prefers the display named in the
 * environment and otherwise starts an Xvfb on the first free number from 90 to 159. The caller
 * passes Display on to the process it starts and disposes this object afterwards, which stops the
 * server only if it was started here.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Talven.Tests.Engine.Desktop;

/// <summary>The display to open windows on: the session's own, or an Xvfb started for the test and stopped after it.</summary>
internal sealed class VirtualDisplay : IDisposable
{
    private readonly Process? _xvfb;
    private readonly int _number;

    private VirtualDisplay(string display, Process? xvfb, int number = -1)
    {
        Display = display;
        _xvfb = xvfb;
        _number = number;
    }

    /// <summary>
    /// Process.Kill ends a process outright on Unix, so a polite signal has to go through libc.
    /// </summary>
    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    public string Display { get; }

    public static VirtualDisplay Acquire()
    {
        var existing = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(existing)) return new VirtualDisplay(existing, null);
        string xvfb = new[] { "/usr/bin/Xvfb", "/usr/local/bin/Xvfb" }.FirstOrDefault(File.Exists)
            ?? throw new InvalidOperationException("No DISPLAY and no Xvfb: install xvfb (scripts/setup.sh does).");
        for (int n = 90; n < 160; n++)
        {
            // A lock file or socket marks the number as taken, possibly by another test run.
            if (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}")) continue;
            var p = Process.Start(new ProcessStartInfo(xvfb, $":{n} -screen 0 1280x720x24 -nolisten tcp")
            {
                RedirectStandardError = true,
                RedirectStandardOutput = true,
                UseShellExecute = false,
            })!;
            // The output is of no interest, but it must be drained so that Xvfb cannot block on a
            // full pipe.
            p.ErrorDataReceived += (_, _) => { };
            p.OutputDataReceived += (_, _) => { };
            p.BeginErrorReadLine();
            p.BeginOutputReadLine();
            // The socket file appearing is the sign that Xvfb is ready. Waiting ends early if the
            // process exits, and after ten seconds in any case.
            var deadline = DateTime.UtcNow.AddSeconds(10);
            while (DateTime.UtcNow < deadline && !p.HasExited && !File.Exists($"/tmp/.X11-unix/X{n}")) Thread.Sleep(50);
            if (!p.HasExited && File.Exists($"/tmp/.X11-unix/X{n}")) return new VirtualDisplay($":{n}", p, n);
            // A server that did not come up in time is stopped before the next number is tried.
            if (!p.HasExited) p.Kill();
            p.Dispose();
        }
        throw new InvalidOperationException("Could not start Xvfb on any display from :90 to :159.");
    }

    public void Dispose()
    {
        // No process means the display belongs to the session and must be left running.
        if (_xvfb is null) return;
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
