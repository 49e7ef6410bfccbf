namespace Talven.Tests.Engine.Desktop;

/// <summary>
/// The demo space's in-session menu driven by hand: M opens the desktop's menu at the screen's left, as in the
/// application's own spaces, and its Leave asks the author what the application asks; saved and left, the demo ends.
/// </summary>
public sealed class DemoSpaceMenuWindowTests
{
    // The overwrite prompt's Overwrite, right of its Cancel.
    private static readonly (int X, int Y) OverwriteButton = (751, 428);

    // The menu panel's pale grey-blue; the room's wall beside it is bluer.
    private static bool MenuPanel(int r, int g, int b) => Math.Abs(r - 219) <= 4 && Math.Abs(g - 224) <= 4 && Math.Abs(b - 236) <= 3;

    // The panel's margin left of its buttons.
    private static int PanelPixels(Screenshot shot) =>
        shot.Region(17, 40, 25, 560).Count(p => shot.Pixel(p.X, p.Y) is var (r, g, b) && MenuPanel(r, g, b));

    [Fact]
    public void The_menu_key_opens_the_session_menu_in_the_demo_space_and_its_Leave_saves_the_space_and_ends_the_demo() => ScreenshotFolder.Run("talven-demo-menu-", dir =>
    {
        if (!File.Exists("/usr/bin/xdotool")) Assert.Fail("xdotool is missing: scripts/setup.sh installs it");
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
        // The demo account is an author, as in the application.
        program.WaitForText("SetupPopup Save space before leaving?", TimeSpan.FromSeconds(30));
        ApplicationPathWindowTests.WaitUntilShown(program, ApplicationPathWindowTests.LeavePromptSaveAndExit, (r, g, b) => b > 230 && r < 60, "the prompt's Save and exit", dir);
        program.Capture(Path.Combine(dir, "leave.png"));
        ApplicationPathWindowTests.Click(program, ApplicationPathWindowTests.LeavePromptSaveAndExit);
        // The session's space has a file: it is saved over, once the user agrees.
        program.WaitForText("SetupPopup Overwrite current space", TimeSpan.FromSeconds(30));
        ApplicationPathWindowTests.WaitUntilShown(program, OverwriteButton, (r, g, b) => b > 230 && r < 100, "the prompt's Overwrite", dir);
        ApplicationPathWindowTests.Click(program, OverwriteButton);
        program.WaitForText("[Spaces] Content space saved", TimeSpan.FromSeconds(60));
        program.WaitForText("[Desktop] the session was left: the demo ends", TimeSpan.FromSeconds(60), after: "[Spaces] Content space saved");
        var (code, output) = program.Quit(TimeSpan.FromMinutes(1));
        Assert.True(code == 0, $"the program exited with {code}:\n{output}");
        // The quit comes from inside the room's left-room callback: every message handled on the way out stays whole.
        Assert.False(output.Contains("[Rooms] A room message failed", StringComparison.Ordinal), $"a room message failed as the demo quit:\n{output}");
    });
    // The menu's Settings and, in the settings beside it, the unit switch's row.
    private static readonly (int X, int Y) MenuSettings = (116, 465), UnitSwitch = (324, 473);

    // How wide the caption on the unit switch's row is, from its first dark letter to its last: "Measure in centimetres"
    // is five letters wider than "Measure in inches".
    private static int UnitCaptionWidth(Screenshot shot)
    {
        var ink = shot.Region(240, 462, 410, 486).Where(p => shot.Luminance(p.X, p.Y) < 110).ToList();
        return ink.Count < 20 ? 0 : ink.Max(p => p.X) - ink.Min(p => p.X);
    }

    [Fact]
    public void The_settings_unit_switch_offers_the_other_unit_each_time_it_is_pressed() => ScreenshotFolder.Run("talven-demo-units-", dir =>
    {
        using var display = VirtualDisplay.Acquire();
        using var program = ApplicationPathWindowTests.Start($"--seconds 600 --log info --server-data \"{SeededServerData.CopyTo(Path.Combine(dir, "server"))}\" --demo space",
            dir, display.Display);
        program.SeenPattern = LiveProgram.HandLog;
        program.WaitForText("[InSession] the room is ready: M opens the menu", TimeSpan.FromMinutes(3));
        program.WaitFor(@"\[Desktop\] space shown", TimeSpan.FromMinutes(3));
        program.Focus();
        program.Key("m");
        program.WaitForText("[InSession] menu opened", TimeSpan.FromSeconds(30));
        ApplicationPathWindowTests.Click(program, MenuSettings);
        var metric = program.WaitToSee(Path.Combine(dir, "settings.png"), shot => UnitCaptionWidth(shot) > 60, "the settings' unit switch", TimeSpan.FromSeconds(60));
        int inches = UnitCaptionWidth(metric);

        // Pressed, the space measures in inches and the row offers centimetres; pressed again, inches once more.
        ApplicationPathWindowTests.Click(program, UnitSwitch);
        program.WaitForText("SetupPopup Switched to imperial units", TimeSpan.FromSeconds(30));
        program.Xdo("mousemove 640 650");
        program.WaitToSee(Path.Combine(dir, "imperial.png"), shot => UnitCaptionWidth(shot) > inches + 15, "the switch offering centimetres", TimeSpan.FromSeconds(60));
        ApplicationPathWindowTests.Click(program, UnitSwitch);
        program.WaitForText("SetupPopup Switched to metric units", TimeSpan.FromSeconds(30));
        program.Xdo("mousemove 640 650");
        program.WaitToSee(Path.Combine(dir, "metric.png"), shot => Math.Abs(UnitCaptionWidth(shot) - inches) <= 4, "the switch offering inches again", TimeSpan.FromSeconds(60));
    });
}
