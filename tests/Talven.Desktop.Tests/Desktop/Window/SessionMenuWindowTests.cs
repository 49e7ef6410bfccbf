using static Talven.Tests.Engine.Desktop.ApplicationPathWindowTests;

namespace Talven.Tests.Engine.Desktop;

/// <summary>
/// The session menu's entries beyond the tools, pressed with the real mouse in the demo space: a pen swatch takes the
/// pen in its ink and the pen's row says it is in hand, Measure's horizontal tape spawns, and More's space report opens.
/// </summary>
public sealed class SessionMenuWindowTests
{
    internal static readonly (int X, int Y) RedSwatch = (152, 296);
    internal static readonly (int X, int Y) MenuMeasure = (116, 637);
    internal static readonly (int X, int Y) MenuMore = (116, 680);
    internal static readonly (int X, int Y) SideFirst = (324, 587);
    internal static readonly (int X, int Y) SideThird = (324, 672);

    private static void OpenMenu(LiveProgram program, string shot, string dir)
    {
        program.Key("m");
        program.WaitForText("[InSession] menu opened", TimeSpan.FromSeconds(30), after: "[InSession] menu closed");
        // The demo's video plays, so the screen is never still: the menu counts once its Pen button shows.
        program.WaitToSee(Path.Combine(dir, shot), s => s.Pixel(DrawingToolsWindowTests.MenuPen.X - 60, DrawingToolsWindowTests.MenuPen.Y) is var (r, g, b) && r + g + b > 720,
            "the menu's Pen button", TimeSpan.FromSeconds(60));
    }

    // The share of a grid of points in the box whose colour moved by more than a little.
    private static double Changed(Screenshot a, Screenshot b, int x0, int y0, int x1, int y1)
    {
        int changed = 0, all = 0;
        for (int y = y0; y <= y1; y += 20)
            for (int x = x0; x <= x1; x += 20)
            {
                all++;
                if (a.Pixel(x, y) is var (r1, g1, b1) && b.Pixel(x, y) is var (r2, g2, b2) && Math.Abs(r1 - r2) + Math.Abs(g1 - g2) + Math.Abs(b1 - b2) > 60) changed++;
            }
        return (double)changed / all;
    }

    [Fact]
    public void The_menus_pen_ink_measuring_tape_and_space_report_answer_the_mouse() =>
        ScreenshotFolder.Run("talven-session-menu-", dir =>
        {
            if (!File.Exists("/usr/bin/xdotool")) Assert.Fail("xdotool is missing: scripts/setup.sh installs it");
            using var display = VirtualDisplay.Acquire();
            using var program = Start($"--seconds 600 --log info --server-data \"{SeededServerData.CopyTo(Path.Combine(dir, "server"))}\" --demo space",
                dir, display.Display);
            program.WaitForText("[InSession] the room is ready: M opens the menu", TimeSpan.FromMinutes(3));
            program.WaitFor(@"\[Desktop\] space shown", TimeSpan.FromMinutes(3));
            program.Focus();

            OpenMenu(program, "menu.png", dir);
            program.Click(RedSwatch.X, RedSwatch.Y);
            program.WaitForText("[InSession] the pen is in the mouse's hand", TimeSpan.FromSeconds(60));
            program.WaitForText("[InSession] menu closed", TimeSpan.FromSeconds(10), after: "[InSession] menu opened");
            OpenMenu(program, "menu-pen-held.png", dir);
            // The row's "in hand" is green text on the row's light face.
            var held = program.Capture(Path.Combine(dir, "menu-pen-held-mark.png"));
            Assert.True(Enumerable.Range(40, 60).Any(x => held.Pixel(x, DrawingToolsWindowTests.MenuPen.Y) is var (r, g, b) && g > r + 40 && g > b + 20),
                $"no in-hand mark on the pen's row (see {dir}/menu-pen-held-mark.png)\n{program.Tail()}");

            program.Click(MenuMeasure.X, MenuMeasure.Y);
            program.WaitToSee(Path.Combine(dir, "menu-measure.png"), s => s.Pixel(SideFirst.X, SideFirst.Y) is var (r, g, b) && r + g + b > 600, "the measuring tapes", TimeSpan.FromSeconds(30));
            program.Click(SideFirst.X, SideFirst.Y);
            program.WaitForText("[InSession] menu closed", TimeSpan.FromSeconds(10), after: "[InSession] menu opened");
            // The tape's two handles are asked of the room after the menu opened for them.
            program.WaitForText("[ContentNetworkSpawner] SpawnContent local", TimeSpan.FromSeconds(30), after: "[InSession] menu opened");

            OpenMenu(program, "menu-again.png", dir);
            program.Click(MenuMore.X, MenuMore.Y);
            program.WaitToSee(Path.Combine(dir, "menu-more.png"), s => s.Pixel(SideThird.X, SideThird.Y) is var (r, g, b) && r + g + b > 600, "More's entries", TimeSpan.FromSeconds(30));
            var before = program.Capture(Path.Combine(dir, "before-report.png"));
            program.Click(SideThird.X, SideThird.Y);
            program.WaitForText("[InSession] menu closed", TimeSpan.FromSeconds(10), after: "[InSession] menu opened");
            // The report's window opens before the camera, over the still middle of the view.
            program.WaitToSee(Path.Combine(dir, "report.png"), s => Changed(before, s, 500, 300, 780, 500) > 0.5, "the space report before the camera", TimeSpan.FromSeconds(30));
        });
}
