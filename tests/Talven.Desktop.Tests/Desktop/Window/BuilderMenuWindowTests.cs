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
                $"\"{dll}\" --frames 60 --sign-in demo --builder-menu new --screenshot \"{png}\" --server-data \"{Path.Combine(dir, "server")}\"", dir,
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

    private static double Brightness((int R, int G, int B) c) => (c.R + c.G + c.B) / 3.0;
}
