using System.Diagnostics;

namespace Talven.Tests.Engine.Desktop;

/// <summary>Finds the desktop program built beside the tests and runs programs with a bound on their time.</summary>
public static class DesktopProgram
{
    public static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "TalvenXR.slnx"))) return d.FullName;
        throw new InvalidOperationException("The repository root (TalvenXR.slnx) was not found above the test folder.");
    }

    /// <summary>
    /// The desktop program in the tests' own configuration. The test project builds it first; when it
    /// is missing anyway (a test run from an IDE), it is built here.
    /// </summary>
    public static string Dll()
    {
        string root = RepoRoot();
        string config = AppContext.BaseDirectory.Contains($"{Path.DirectorySeparatorChar}Release{Path.DirectorySeparatorChar}") ? "Release" : "Debug";
        string dll = Path.Combine(root, "src", "Talven.Desktop", "bin", config, "net10.0", "TalvenXR.dll");
        if (File.Exists(dll)) return dll;
        var (code, output) = Run("dotnet", $"build \"{Path.Combine(root, "src", "Talven.Desktop")}\" -c {config} --nologo -v q", root, null, TimeSpan.FromMinutes(4), ownFolders: false);
        Assert.True(code == 0 && File.Exists(dll), "building the desktop program failed:\n" + output);
        return dll;
    }

    /// <summary>
    /// Gives a program run by a test a data folder and a temporary folder of its own under the test's folder,
    /// so that no two runs share the user's data folder or the system's temporary one, and none depends on
    /// what an earlier run left there.
    /// </summary>
    public static void UseOwnFolders(ProcessStartInfo psi, string workDir)
    {
        string own = Path.Combine(workDir, "program-" + Guid.NewGuid().ToString("N")[..8]);
        string temp = Path.Combine(own, "tmp");
        Directory.CreateDirectory(temp);
        psi.Environment["TALVEN_DATA"] = Path.Combine(own, "data");
        psi.Environment["TMPDIR"] = temp;
        // What falls back to the user's home (the server's default data folder, settings) stays in the run's folder too.
        psi.Environment["XDG_DATA_HOME"] = Path.Combine(own, "share");
        psi.Environment["XDG_CONFIG_HOME"] = Path.Combine(own, "config");
        // The CPU renderer starts a raster thread per core in every program, and a suite runs fifteen programs or more
        // side by side: two each draw the same pictures for about a seventh less processor time (docs/testing.md, "Time").
        psi.Environment["LP_NUM_THREADS"] = "2";
    }

    /// <summary>The most any run may take on a saturated machine, short of the suite's own hang time-out.</summary>
    public static readonly TimeSpan WallCap = TimeSpan.FromMinutes(9);

    /// <summary>How long a program may go without any processor time before it counts as hung.</summary>
    public static readonly TimeSpan IdleBound = TimeSpan.FromSeconds(60);

    /// <summary>
    /// Waits for the program to end. <paramref name="timeout"/> is what the run takes on a machine it has to
    /// itself; on a busy machine the program gets less of it, so the wait goes on while the program is still given
    /// processor time, up to <see cref="WallCap"/>. A program that gets none for <see cref="IdleBound"/> is hung
    /// (a window program draws every frame). Null once it ended, else why it was given up.
    /// </summary>
    public static string? WaitForExitOrHang(Process p, TimeSpan timeout, TimeSpan? idleBound = null)
    {
        var patience = new ProgramPatience(p, timeout, timeout > WallCap ? timeout : WallCap, idleBound ?? IdleBound);
        while (!p.WaitForExit(500))
            if (patience.GiveUp() is { } why) return why;
        return null;
    }

    /// <summary>Patience for a step of a running program: up to four times its time on a busy machine, while it runs.</summary>
    public static ProgramPatience StepPatience(Process p, TimeSpan timeout) => new(p, timeout, timeout * 4, IdleBound);

    /// <summary>Waits for what the program is to do, with <see cref="StepPatience"/>; false once it ended or was given up.</summary>
    public static async Task<bool> WaitWhileItRuns(Process p, Task awaited, TimeSpan timeout)
    {
        var patience = StepPatience(p, timeout);
        while (!awaited.IsCompleted)
        {
            await Task.WhenAny(awaited, Task.Delay(250));
            if (!awaited.IsCompleted && (p.HasExited || patience.GiveUp() is not null)) return false;
        }
        return true;
    }

    public static (int Code, string Output) Run(string file, string args, string workDir, string? display, TimeSpan timeout, bool ownFolders = true) =>
        Run(file, args, workDir, display, timeout, null, ownFolders);

    /// <summary>
    /// As the other overload, with environment variables laid over the run's own folders: runs that must share a
    /// data folder (one that downloads, one that opens the download) name the same one.
    /// </summary>
    public static (int Code, string Output) Run(string file, string args, string workDir, string? display, TimeSpan timeout,
        IReadOnlyDictionary<string, string>? environment, bool ownFolders = true)
    {
        var psi = new ProcessStartInfo(file, args)
        {
            WorkingDirectory = workDir,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (display is not null) psi.Environment["DISPLAY"] = display;
        if (ownFolders) UseOwnFolders(psi, workDir);
        if (environment is not null)
            foreach (var (key, value) in environment) psi.Environment[key] = value;
        using var p = HostBoundProcess.Start(psi);
        var output = new System.Text.StringBuilder();
        p.OutputDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (WaitForExitOrHang(p, timeout) is { } why)
        {
            p.Kill(entireProcessTree: true);
            return (-1, "timed out: " + why + "\n" + output);
        }
        // The untimed wait also waits for the output pipes to close; a process the program left behind
        // (a headless browser) can hold them open for ever, so that wait is bounded too.
        using (var drained = new CancellationTokenSource(TimeSpan.FromSeconds(30)))
        {
            try { p.WaitForExitAsync(drained.Token).GetAwaiter().GetResult(); }
            catch (OperationCanceledException) { lock (output) output.AppendLine("(output still open 30 s after the program ended: a process it started outlived it)"); }
        }
        lock (output) return (p.ExitCode, output.ToString());
    }
}
