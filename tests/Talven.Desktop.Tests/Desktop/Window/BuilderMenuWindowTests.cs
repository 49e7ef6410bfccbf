namespace Talven.Tests.Engine.Desktop;

/// <summary>The procedure builder's new procedure menu over the signed-in lobby, in a (virtual) window.</summary>
public class BuilderMenuWindowTests
{
    [Fact]
    public void The_new_procedure_menu_shows_over_the_shaded_lobby()
    {
        string dll = DesktopProgram.Dll();
        string dir = Path.Combine(Path.GetTempPath(), "talven-buildermenu-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            using var display = VirtualDisplay.Acquire();
            string png = Path.Combine(dir, "out.png");
            var (code, output) = DesktopProgram.Run("dotnet",
                $"\"{dll}\" --frames 60 --sign-in demo --builder-menu new --screenshot \"{png}\" --server-data \"{SeededServerData.CopyTo(Path.Combine(dir, "server"))}\"", dir,
                display.Display, TimeSpan.FromMinutes(3));
            Assert.True(code == 0, $"the program exited with {code}:\n{output}");
            Assert.Contains("[Desktop] the new procedure menu is open", output);
            var shot = new Screenshot(File.ReadAllBytes(png));

            // The menu's white panel in the middle; the lobby around it under the dark shade.
            double panel = shot.Region(395, 120, 405, 400).Average(p => Brightness(shot.Pixel(p.X, p.Y)));
            double beside = shot.Region(20, 120, 60, 400).Average(p => Brightness(shot.Pixel(p.X, p.Y)));
            Assert.True(panel > 240, $"no menu panel in the middle (brightness {panel:0})");
            Assert.True(beside < 180, $"the lobby beside the menu is not shaded (brightness {beside:0})");
        }
        finally
        {
            try { Directory.Delete(dir, true); }
            catch (IOException) { }
        }
    }

    // The environment dropdown in the 1280 x 720 window; its open list's first file row ("Demo room") under "Physical space".
    private static readonly (int X, int Y) EnvironmentDropdown = (640, 284);

    /// <summary>The second line's grey ("#888888", smoothed on the row's white), not the title's dark ink.</summary>
    private static bool PublishedGrey((int R, int G, int B) c) => c.R is > 110 and < 215 && Math.Abs(c.R - c.G) < 12 && Math.Abs(c.R - c.B) < 12;

    [Fact]
    public void An_environment_opened_by_mouse_shows_its_published_line_under_its_title()
    {
        ScreenshotFolder.Run("talven-buildermenu-list-", dir =>
        {
            using var display = VirtualDisplay.Acquire();
            using var program = LiveProgram.Start($"--seconds 600 --log info --sign-in demo --builder-menu new --server-data \"{SeededServerData.CopyTo(Path.Combine(dir, "server"))}\"",
                dir, display.Display);
            program.SeenPattern = LiveProgram.HandLog;
            program.WaitForText("[Desktop] the new procedure menu is open", TimeSpan.FromMinutes(3));
            program.Focus();
            program.WaitToSee(Path.Combine(dir, "menu.png"), shot => Brightness(shot.Pixel(EnvironmentDropdown.X, EnvironmentDropdown.Y)) > 240,
                "the environment dropdown", TimeSpan.FromMinutes(1));
            program.Click(EnvironmentDropdown.X, EnvironmentDropdown.Y);
            // The first file row: its title, and under it, above the next row, its grey second line. The closed menu's
            // "Advanced settings" lies in the second line's band in dark ink, which the open list covers.
            program.WaitToSee(Path.Combine(dir, "list.png"), shot =>
                    shot.Region(425, 356, 560, 372).Count(p => Brightness(shot.Pixel(p.X, p.Y)) < 110) > 40
                    && shot.Region(425, 376, 640, 390).Count(p => PublishedGrey(shot.Pixel(p.X, p.Y))) > 60
                    && !shot.Region(425, 376, 640, 390).Any(p => Brightness(shot.Pixel(p.X, p.Y)) < 100),
                "the first environment's title and its \"Published:\" line", TimeSpan.FromMinutes(1));
        });
    }

    private static double Brightness((int R, int G, int B) c) => (c.R + c.G + c.B) / 3.0;
}
