namespace Talven.Tests.Engine.Desktop;

/// <summary>`--demo inspector` in a (virtual) window: the demo procedure's tree as rows on a screen canvas.</summary>
public class InspectorDemoWindowTests
{
    [Fact]
    public void The_demo_procedure_is_laid_out_as_alternating_rows_within_the_area()
    {
        string dll = DesktopProgram.Dll();
        string dir = Path.Combine(Path.GetTempPath(), "talven-inspector-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            using var display = VirtualDisplay.Acquire();
            string png = Path.Combine(dir, "out.png");
            var (code, output) = DesktopProgram.Run("dotnet",
                $"\"{dll}\" --frames 3000 --until-ready --screenshot \"{png}\" --server-data \"{Path.Combine(dir, "server")}\" --demo inspector",
                dir, display.Display, TimeSpan.FromSeconds(150));
            Assert.True(code == 0, $"the program exited with {code}:\n{output}");
            Assert.Contains("[Desktop] inspector tree of Demo procedure: ", output);
            Assert.DoesNotContain("could not show", output);

            var shot = new Screenshot(File.ReadAllBytes(png));
            // Down the middle of the 600-unit area: white rows and silver rows, and dark text on them.
            int white = 0, silver = 0, dark = 0;
            foreach (var p in shot.Region(560, 70, 900, 650))
            {
                var (r, g, b) = shot.Pixel(p.X, p.Y);
                if (r > 250 && g > 250 && b > 250) white++;
                else if (r is > 220 and < 240 && g is > 220 and < 240 && b is > 220 and < 240) silver++;
            }
            foreach (var p in shot.Region(380, 70, 560, 650))
                if (shot.Pixel(p.X, p.Y) is var (r, g, b) && r < 100 && g < 100 && b < 100) dark++;
            Assert.True(white > 5000 && silver > 5000, $"no alternating rows ({white} white, {silver} silver pixels):\n{output}");
            Assert.True(dark > 200, $"no labels ({dark} dark pixels)");
            // Nothing is drawn below the area.
            int below = shot.Region(340, 670, 940, 715).Count(p => shot.Pixel(p.X, p.Y) is var (r, g, b) && r > 200 && g > 200 && b > 200);
            Assert.True(below < 50, $"rows drawn below the area ({below} light pixels)");
        }
        finally
        {
            try { Directory.Delete(dir, true); }
            catch (IOException) { }
        }
    }
}
