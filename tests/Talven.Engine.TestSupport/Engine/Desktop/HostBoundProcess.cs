using System.Diagnostics;

namespace Talven.Tests.Engine.Desktop;

/// <summary>
/// Starts the programs a test runs (the desktop program, Xvfb) so that they end with the test host however it ends,
/// a hang limit's SIGKILL included. Each runs in a process group of its own, and one watcher process per host, which reads
/// the list of those groups on its standard input, ends every group still listed once that input closes: the
/// kernel closes it when the host dies. A parent-death signal would not do, as it fires when the forking thread
/// ends, and the runtime forks from whichever thread starts the process.
/// </summary>
public static class HostBoundProcess
{
    // Ignores the signals a terminal or a group kill sends, so only the end of its input ends it. Each
    // group is asked to end first (Xvfb removes its lock, the program stops what it started), then killed.
    private const string WatcherScript = """
        trap '' INT TERM HUP
        declare -A live
        while read -r line; do
          case "$line" in
            +*) live[${line#+}]=1 ;;
            -*) unset "live[${line#-}]" ;;
          esac
        done
        [ ${#live[@]} -eq 0 ] && exit 0
        for id in "${!live[@]}"; do kill -TERM -- "-$id" 2>/dev/null; done
        sleep 2
        for id in "${!live[@]}"; do kill -KILL -- "-$id" 2>/dev/null; done
        """;

    private static readonly Lock Gate = new();
    private static Process? _watcher;

    /// <summary>Starts the program in a process group of its own (same process id), watched until it exits.</summary>
    public static Process Start(ProcessStartInfo psi)
    {
        Process watcher;
        lock (Gate)
        {
            if (_watcher is not { HasExited: false }) _watcher = StartWatcher();
            watcher = _watcher;
        }
        return Start(psi, watcher);
    }

    /// <summary>As <see cref="Start(ProcessStartInfo)"/>, watched by the given watcher.</summary>
    public static Process Start(ProcessStartInfo psi, Process watcher)
    {
        var p = Process.Start(InOwnGroup(psi)) ?? throw new InvalidOperationException($"'{psi.FileName}' did not start.");
        int id = p.Id;
        Tell(watcher, "+" + id);
        p.EnableRaisingEvents = true;
        // Once it has exited its id may be given to another process, which the watcher must never end.
        p.Exited += (_, _) => Tell(watcher, "-" + id);
        return p;
    }

    /// <summary>A watcher of its own: it ends what it watches once its standard input closes.</summary>
    public static Process StartWatcher()
    {
        var psi = new ProcessStartInfo("setsid")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { "bash", "-c", WatcherScript }) psi.ArgumentList.Add(a);
        var watcher = Process.Start(psi) ?? throw new InvalidOperationException("The watcher of the test's programs did not start.");
        watcher.StandardInput.AutoFlush = true;
        return watcher;
    }

    // Puts itself in a process group of its own and execs the program in place (same pid). A group, not a session:
    // the kernel shares the processor between sessions first, so programs in sessions of their own would each get as
    // much as the test host, its in-process server and its tools together.
    private const string OwnGroupScript = "setpgrp(0,0);exec{$ARGV[0]}@ARGV;exit(127)";

    /// <summary>The same start in a process group of its own, led by the program itself.</summary>
    internal static ProcessStartInfo InOwnGroup(ProcessStartInfo psi)
    {
        var own = new ProcessStartInfo("perl")
        {
            WorkingDirectory = psi.WorkingDirectory,
            RedirectStandardInput = psi.RedirectStandardInput,
            RedirectStandardOutput = psi.RedirectStandardOutput,
            RedirectStandardError = psi.RedirectStandardError,
            UseShellExecute = false,
        };
        if (psi.ArgumentList.Count > 0)
        {
            foreach (var a in new[] { "-e", OwnGroupScript, "--", psi.FileName }) own.ArgumentList.Add(a);
            foreach (var a in psi.ArgumentList) own.ArgumentList.Add(a);
        }
        else
        {
            own.Arguments = $"-e {OwnGroupScript} -- \"{psi.FileName}\" {psi.Arguments}";
        }
        own.Environment.Clear();
        foreach (var (key, value) in psi.Environment) own.Environment[key] = value;
        return own;
    }

    private static void Tell(Process watcher, string line)
    {
        try
        {
            lock (watcher) watcher.StandardInput.WriteLine(line);
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or InvalidOperationException) { }
    }
}
