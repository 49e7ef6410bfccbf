namespace Talven.Tests.Engine.Desktop;

/// <summary>The wrist menu's content library, portal browser and tips window, opened in the demo space and drawn.</summary>
public class WristWindowsWindowTests
{
    [Theory]
    [InlineData("library", @"[Desktop] library card: Demo model, ", "[Desktop] library shows Model")]
    [InlineData("portals", "[Desktop] portals: featured 1, saved ", null)]
    [InlineData("tips", "[Desktop] tips: Navigation; shown Walk and look", null)]
    public void The_window_opens_before_the_user_with_the_servers_content(string window, string line, string? second)
    {
        string dll = DesktopProgram.Dll();
        string dir = Directory.CreateTempSubdirectory("talven-window-" + window + "-").FullName;
        try
        {
            using var display = VirtualDisplay.Acquire();
            string png = Path.Combine(dir, "out.png");
            var (code, output) = DesktopProgram.Run("dotnet",
                $"\"{dll}\" --seconds 90 --until-ready --screenshot \"{png}\" --server-data \"{SeededServerData.CopyTo(Path.Combine(dir, "server"))}\" --demo space --open {window}",
                dir, display.Display, TimeSpan.FromMinutes(4));
            Assert.True(code == 0, $"the program exited with {code}:\n{output}");
            Assert.Contains(line, output);
            if (second is not null) Assert.Contains(second, output);
            // The window's light panel lies under its title, in the upper middle of the picture.
            var shot = new Screenshot(File.ReadAllBytes(png));
            var middle = shot.Region(300, 138, 560, 150).ToList();
            int panel = middle.Count(p => shot.Pixel(p.X, p.Y) is var (r, g, b) && r > 225 && g > 225 && b > 230);
            Assert.True(panel > middle.Count / 2, $"the window's panel is not in the middle of the picture ({panel} of {middle.Count} pixels)");
        }
        finally
        {
            try { Directory.Delete(dir, true); }
            catch (IOException) { }
        }
    }
}
