namespace Talven.Tests.Engine.Desktop;

/// <summary>`--procedure FOLDER` in a (virtual) window: the demo downloaded from the embedded server and shown in German.</summary>
public class ProcedureWindowTests
{
    [Fact]
    public void The_demo_procedure_is_downloaded_and_shows_its_pumps_and_the_german_sign()
    {
        string dll = DesktopProgram.Dll();
        string dir = Path.Combine(Path.GetTempPath(), "talven-procedure-" + Guid.NewGuid().ToString("N"));
        string folder = Path.Combine(dir, "procedure");
        Directory.CreateDirectory(dir);
        try
        {
            using var display = VirtualDisplay.Acquire();
            string png = Path.Combine(dir, "out.png");
            var (code, output) = DesktopProgram.Run("dotnet",
                $"\"{dll}\" --frames 3000 --until-ready --screenshot \"{png}\" --server-data \"{Path.Combine(dir, "server")}\" --procedure \"{folder}\" --language de_de",
                dir, display.Display, TimeSpan.FromSeconds(150));
            Assert.True(code == 0, $"the program exited with {code}:\n{output}");
            Assert.Contains("[Desktop] procedure Demo procedure in de_de: 4 instances", output);
            Assert.True(File.Exists(Path.Combine(folder, "Demo procedure.tvqp")));
            Assert.True(File.Exists(Path.Combine(folder, "thumbnail.jpg")));
            Assert.Equal(new[] { "common", "de_de", "en_us" }, Directory.GetDirectories(Path.Combine(folder, "data")).Select(Path.GetFileName).Order());

            var shot = new Screenshot(File.ReadAllBytes(png));
            // The sign above the pumps: the German stripes, red over gold.
            int red = shot.Region(590, 230, 690, 248).Count(p => shot.Pixel(p.X, p.Y) is var (r, g, b) && r > 180 && g < 60 && b < 60);
            int gold = shot.Region(590, 262, 690, 284).Count(p => shot.Pixel(p.X, p.Y) is var (r, g, b) && r > 200 && g > 160 && b < 80);
            Assert.True(red > 1000 && gold > 1000, $"no German sign ({red} red, {gold} gold pixels):\n{output}");
            AssertBothPumps(shot);
        }
        finally
        {
            try { Directory.Delete(dir, true); }
            catch (IOException) { }
        }
    }

    [Fact]
    public void Played_through_the_demo_ends_completed_at_its_last_step_with_the_models_in_their_own_colours()
    {
        string dll = DesktopProgram.Dll();
        string dir = Path.Combine(Path.GetTempPath(), "talven-play-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            using var display = VirtualDisplay.Acquire();
            string png = Path.Combine(dir, "out.png");
            var (code, output) = DesktopProgram.Run("dotnet",
                $"\"{dll}\" --frames 3000 --screenshot \"{png}\" --server-data \"{Path.Combine(dir, "server")}\" --procedure \"{Path.Combine(dir, "procedure")}\" --play",
                dir, display.Display, TimeSpan.FromSeconds(150));
            Assert.True(code == 0, $"the program exited with {code}:\n{output}");
            Assert.Contains("[Desktop] the procedure is completed", output);
            Assert.DoesNotContain("No change permitted", output);

            var shot = new Screenshot(File.ReadAllBytes(png));
            // The caption, white text at the top left: "Handover, step 3 of 3, completed" over S3's guidance.
            int white = shot.Region(40, 15, 360, 65).Count(p => shot.Pixel(p.X, p.Y) is var (r, g, b) && r > 200 && g > 200 && b > 200);
            Assert.True(white > 400, $"no caption ({white} white pixels):\n{output}");
            AssertHandedOver(shot, output);
        }
        finally
        {
            try { Directory.Delete(dir, true); }
            catch (IOException) { }
        }
    }

    // S3's enter actions: the left housing turned green, the logo on the sign, the right pump's dial turned an eighth.
    private static void AssertHandedOver(Screenshot shot, string output)
    {
        int green = shot.Region(480, 420, 560, 500).Count(p => shot.Pixel(p.X, p.Y) is var (r, g, b) && g > 150 && r < 120 && b < 120);
        Assert.True(green > 2000, $"the left housing is not green ({green} green pixels):\n{output}");
        int orange = shot.Region(720, 420, 800, 500).Count(p => shot.Pixel(p.X, p.Y) is var (r, g, b) && r > 150 && g > 90 && b < 130 && r > b + 60);
        Assert.True(orange > 2000, $"the right housing lost its colour ({orange} orange pixels)");
        // The logo: a dark ring around a light middle.
        int ring = shot.Region(570, 165, 710, 310).Count(p => shot.Pixel(p.X, p.Y) is var (r, g, b) && r < 120 && g < 120 && b < 130);
        int middle = shot.Region(620, 220, 660, 256).Count(p => shot.Pixel(p.X, p.Y) is var (r, g, b) && r > 200 && g > 200 && b > 200);
        Assert.True(ring > 3000 && middle > 1000, $"no logo on the sign ({ring} ring pixels, {middle} light in the middle)");
        // Turned, the dial's square corner is orange and its middle blue.
        int corner = shot.Region(762, 397, 770, 405).Count(p => shot.Pixel(p.X, p.Y) is var (r, g, b) && b > 180 && r < 140);
        int dial = shot.Region(775, 410, 790, 430).Count(p => shot.Pixel(p.X, p.Y) is var (r, g, b) && b > 180 && r < 140);
        Assert.True(corner < 10 && dial > 150, $"the right dial is not turned ({corner} blue pixels in its corner, {dial} in its middle)");
    }

    // Both pumps in their own colours: orange housings left and right of the middle.
    private static void AssertBothPumps(Screenshot shot)
    {
        foreach (int x in new[] { 520, 760 })
        {
            int orange = shot.Region(x - 40, 420, x + 40, 500).Count(p => shot.Pixel(p.X, p.Y) is var (r, g, b) && r > 150 && g > 90 && b < 130 && r > b + 60);
            Assert.True(orange > 2000, $"no pump housing at x {x} ({orange} orange pixels)");
        }
    }
}
