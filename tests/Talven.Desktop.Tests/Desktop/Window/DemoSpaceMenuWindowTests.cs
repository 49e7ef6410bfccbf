namespace Talven.Tests.Engine.Desktop;

/// <summary>
/// The demo space's in-session menu driven by hand: M opens the desktop's menu at the screen's left, as in the
/// application's own spaces, and its Leave, confirmed, leaves the session and ends the demo.
/// </summary>
public sealed class DemoSpaceMenuWindowTests
{
    // The leave prompt's Exit, right of its Cancel.
    private static readonly (int X, int Y) LeavePromptExit = (700, 428); // on the button left of its label, whose white letters sit at its middle

    // The menu panel's pale grey-blue; the room's wall beside it is bluer.
    private static bool MenuPanel(int r, int g, int b) => Math.Abs(r - 219) <= 4 && Math.Abs(g - 224) <= 4 && Math.Abs(b - 236) <= 3;

    // The panel's margin left of its buttons.
    private static int PanelPixels(Screenshot shot) =>
        shot.Region(17, 40, 25, 560).Count(p => shot.Pixel(p.X, p.Y) is var (r, g, b) && MenuPanel(r, g, b));

    [Fact]
    public void The_menu_key_opens_the_session_menu_in_the_demo_space_and_its_Leave_ends_the_demo()
    {
        if (!File.Exists("/usr/bin/xdotool")) Assert.Fail("xdotool is missing: scripts/setup.sh installs it");
        ScreenshotFolder.Run("talven-demo-menu-", dir =>
        {
            using var display = VirtualDisplay.Acquire();
            using var program = ApplicationPathWindowTests.Start($"--seconds 600 --log info --server-data \"{SeededServerData.CopyTo(Path.Combine(dir, "server"))}\" --demo space",
                dir, display.Display);
            program.WaitForText("[InSession] the room is ready: M opens the menu", TimeSpan.FromMinutes(3));
            program.WaitFor(@"\[Desktop\] space shown", TimeSpan.FromMinutes(3));
            program.Focus();
            var space = program.Capture(Path.Combine(dir, "space.png"));
            Assert.True(PanelPixels(space) < 1000, $"the menu's colour before M: {PanelPixels(space)} pixels");

            program.Key("m");
            program.WaitForText("[InSession] menu opened", TimeSpan.FromSeconds(30));
            program.WaitToSee(Path.Combine(dir, "menu.png"), shot => PanelPixels(shot) > 3000, "the menu panel at the screen's left", TimeSpan.FromSeconds(60));

            ApplicationPathWindowTests.Click(program, ApplicationPathWindowTests.MenuLeave);
            program.WaitForText("SetupPopup Exit space?", TimeSpan.FromSeconds(30));
            ApplicationPathWindowTests.WaitUntilShown(program, LeavePromptExit, (r, g, b) => b > 230 && r < 60, "the prompt's Exit", dir);
            program.Capture(Path.Combine(dir, "leave.png"));
            ApplicationPathWindowTests.Click(program, LeavePromptExit);
            program.WaitForText("[Desktop] the session was left: the demo ends", TimeSpan.FromSeconds(60));
            var (code, output) = program.Quit(TimeSpan.FromMinutes(1));
            Assert.True(code == 0, $"the program exited with {code}:\n{output}");
        });
    }
}
