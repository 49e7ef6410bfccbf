using System.Diagnostics;
using System.Runtime.InteropServices;
using Talven.Tests.Engine.Desktop;

namespace Talven.Tests.Desktop;

/// <summary>Ctrl+C and SIGTERM end the running program the way closing its window does, and the application hears that it quits.</summary>
public class QuitSignalTests
{
    private const int SIGINT = 2, SIGTERM = 15;

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    [Theory]
    [InlineData(SIGINT, "--no-server")]
    [InlineData(SIGINT, "")]
    [InlineData(SIGTERM, "")]
    public void A_quit_signal_ends_the_frames_and_the_program_in_order(int signal, string extraArgs)
    {
        string dir = Path.Combine(Path.GetTempPath(), "talven-signal-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            // Started from a background job, the test inherits SIGINT ignored, and a program never hears a signal
            // ignored at its start: it gets Ctrl+C's own default, as a terminal gives it.
            var psi = new ProcessStartInfo("env", $"--default-signal=INT dotnet \"{DesktopProgram.Dll()}\" --headless --log info --server-data \"{Path.Combine(dir, "server")}\" {extraArgs}")
            {
                WorkingDirectory = dir,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            DesktopProgram.UseOwnFolders(psi, dir);
            using var p = Process.Start(psi)!;
            var output = new System.Text.StringBuilder();
            using var firstFrame = new ManualResetEventSlim();
            // The readers append while a failing assertion reads, so every read takes the lock.
            string Output() { lock (output) return output.ToString(); }
            p.OutputDataReceived += (_, e) =>
            {
                lock (output) output.AppendLine(e.Data);
                if (e.Data?.Contains("[Desktop] first frame") == true) firstFrame.Set();
            };
            p.ErrorDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            try
            {
                Assert.True(firstFrame.Wait(TimeSpan.FromSeconds(60)), "the program drew no frame:\n" + Output());
                Assert.Equal(0, kill(p.Id, signal));
                Assert.True(p.WaitForExit(TimeSpan.FromSeconds(60)), "the program went on after the signal:\n" + Output());
            }
            finally
            {
                if (!p.HasExited) p.Kill(entireProcessTree: true);
            }
            p.WaitForExit();
            lock (output)
            {
                Assert.True(p.ExitCode == 0, $"the program exited with {p.ExitCode}:\n{output}");
                Assert.Contains("[Desktop] stopped after", output.ToString());
                Assert.Contains("Quitting the Player", output.ToString());
            }
        }
        finally
        {
            try { Directory.Delete(dir, true); }
            catch (IOException) { }
        }
    }
}
