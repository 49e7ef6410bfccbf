using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;

namespace Talven.Tests.Engine.Desktop;

/// <summary>
/// The window taken away under the program by another X client, with no window manager to ask it first, ends the
/// program the way closing the window does: the application hears that it quits, the frames stop in order, and the
/// exit code is a close's.
/// </summary>
public class WindowTakenAwayWindowTests
{
    [DllImport("libX11.so.6")]
    private static extern IntPtr XOpenDisplay(string name);

    [DllImport("libX11.so.6")]
    private static extern int XDestroyWindow(IntPtr display, nuint window);

    [DllImport("libX11.so.6")]
    private static extern int XSync(IntPtr display, int discard);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(IntPtr display);

    public enum Taken { ConnectionKilled, WindowDestroyed }

    [Theory]
    // xdotool windowkill and xkill -id: the server drops the program's whole connection.
    [InlineData(Taken.ConnectionKilled)]
    // Another client destroys the window itself; the program's connection stays.
    [InlineData(Taken.WindowDestroyed)]
    public void The_program_closes_as_through_its_close_button(Taken how)
    {
        if (!File.Exists("/usr/bin/xdotool")) Assert.Fail("xdotool is missing: scripts/setup.sh installs it");
        string dir = Path.Combine(Path.GetTempPath(), "talven-taken-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            using var display = VirtualDisplay.Acquire();
            var psi = new ProcessStartInfo("dotnet", $"\"{DesktopProgram.Dll()}\" --no-server --log info")
            {
                WorkingDirectory = dir,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            psi.Environment["DISPLAY"] = display.Display;
            DesktopProgram.UseOwnFolders(psi, dir);
            using var p = Process.Start(psi)!;
            var output = new StringBuilder();
            using var firstFrame = new ManualResetEventSlim();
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
                Assert.True(firstFrame.Wait(TimeSpan.FromSeconds(90)), "the program drew no frame:\n" + Output());
                var (code, found) = DesktopProgram.Run("xdotool", "search --name \"^TalvenXR$\"", dir, display.Display, TimeSpan.FromSeconds(20), ownFolders: false);
                bool named = nuint.TryParse(found.Trim().Split('\n')[0], out nuint window);
                Assert.True(code == 0 && named, $"no window found ({code}): {found}");
                if (how == Taken.ConnectionKilled)
                {
                    var (killed, said) = DesktopProgram.Run("xdotool", "windowkill " + window, dir, display.Display, TimeSpan.FromSeconds(20), ownFolders: false);
                    Assert.True(killed == 0, $"xdotool windowkill failed with {killed}: {said}");
                }
                else DestroyWindow(display.Display, window);
                Assert.True(p.WaitForExit(TimeSpan.FromSeconds(60)), "the program went on without its window:\n" + Output());
            }
            finally
            {
                if (!p.HasExited) p.Kill(entireProcessTree: true);
            }
            p.WaitForExit();
            string all = Output();
            Assert.True(p.ExitCode == 0, $"the program exited with {p.ExitCode}:\n{all}");
            Assert.Contains("[Window] the window was taken away by another program: closing", all);
            Assert.Contains("[PlatformState] Quitting the Player", all);
            Assert.Contains("[Desktop] stopped after", all);
        }
        finally
        {
            try { Directory.Delete(dir, true); }
            catch (IOException) { }
        }
    }

    private static void DestroyWindow(string displayName, nuint window)
    {
        IntPtr x = XOpenDisplay(displayName);
        Assert.True(x != IntPtr.Zero, "the test could not reach " + displayName);
        try
        {
            XDestroyWindow(x, window);
            XSync(x, 0);
        }
        finally
        {
            XCloseDisplay(x);
        }
    }
}
