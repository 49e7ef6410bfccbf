namespace Talven.Tests.Engine.Desktop;

/// <summary>`--info-bar`: the builder's test-play bar over the started demo procedure, on its Steps tab at the first step.</summary>
public class InfoBarWindowTests
{
    [Fact]
    public void The_bar_shows_the_first_step_with_its_list_open_and_the_step_marked()
    {
        string dll = DesktopProgram.Dll();
        string dir = Path.Combine(Path.GetTempPath(), "talven-infobar-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            using var display = VirtualDisplay.Acquire();
            string png = Path.Combine(dir, "out.png");
            var (code, output) = DesktopProgram.Run("dotnet",
                $"\"{dll}\" --until-ready --frames 3000 --screenshot \"{png}\" --server-data \"{SeededServerData.CopyTo(Path.Combine(dir, "server"))}\" --procedure \"{Path.Combine(dir, "procedure")}\" --info-bar",
                dir, display.Display, TimeSpan.FromSeconds(150));
            Assert.True(code == 0, $"the program exited with {code}:\n{output}");
            Assert.Contains("[Desktop] info bar on step S1", output);

            var shot = new Screenshot(File.ReadAllBytes(png));
            // The bar: a light panel at the top right, over the 3D view.
            int light = shot.Region(830, 240, 1250, 550).Count(p => shot.Pixel(p.X, p.Y) is var (r, g, b) && r > 215 && g > 215 && b > 215);
            Assert.True(light > 80000, $"no bar ({light} light pixels):\n{output}");
            // The running number 1 and the marker of the current step in the list are drawn in the accent blue.
            int number = shot.Region(860, 160, 900, 195).Count(p => IsAccent(shot.Pixel(p.X, p.Y)));
            int marker = shot.Region(840, 300, 860, 350).Count(p => IsAccent(shot.Pixel(p.X, p.Y)));
            Assert.True(number > 20 && marker > 60, $"no number ({number}) or current-step marker ({marker})");
        }
        finally
        {
            try { Directory.Delete(dir, true); }
            catch (IOException) { }
        }
    }

    private static bool IsAccent((int R, int G, int B) p) => p.B > 170 && p.R < 110 && p.G > 80 && p.G < 160;
}
