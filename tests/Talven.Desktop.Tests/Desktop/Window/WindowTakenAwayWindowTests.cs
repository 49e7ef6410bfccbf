using System.Runtime.InteropServices;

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
            using var program = LiveProgram.Start("--no-server --log info", dir, display.Display);
            program.WaitForText("[Desktop] first frame", TimeSpan.FromSeconds(90));
            var window = program.Window();
            if (how == Taken.ConnectionKilled) program.Xdo("windowkill " + window);
            else DestroyWindow(display.Display, window);
            var (code, all) = program.Exit(TimeSpan.FromSeconds(60));
            Assert.True(code == 0, $"the program exited with {code}:\n{all}");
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
