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
                $"\"{dll}\" --frames 3000 --until-ready --screenshot \"{png}\" --server-data \"{SeededServerData.CopyTo(Path.Combine(dir, "server"))}\" --procedure \"{folder}\" --language de_de",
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
    public void Played_through_the_demo_answers_its_last_step_question_and_shows_the_feedback_over_the_models()
    {
        string dll = DesktopProgram.Dll();
        string dir = Path.Combine(Path.GetTempPath(), "talven-play-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            using var display = VirtualDisplay.Acquire();
            string png = Path.Combine(dir, "out.png");
            var (code, output) = DesktopProgram.Run("dotnet",
                $"\"{dll}\" --frames 3000 --screenshot \"{png}\" --server-data \"{SeededServerData.CopyTo(Path.Combine(dir, "server"))}\" --procedure \"{Path.Combine(dir, "procedure")}\" --play",
                dir, display.Display, TimeSpan.FromSeconds(150));
            Assert.True(code == 0, $"the program exited with {code}:\n{output}");
            Assert.Contains("[Desktop] clicked the answer F#A4left", output);
            Assert.Contains("[Desktop] clicked Confirm", output);
            Assert.Contains("[Desktop] the question's feedback is shown", output);
            Assert.DoesNotContain("No change permitted", output);
            // The panel's styled widgets find the platform's sheet: no warning of a fallback on the console.
            Assert.DoesNotContain("[StylesheetManager]", output);

            var shot = new Screenshot(File.ReadAllBytes(png));
            // The caption, white text at the top left: "Handover, step 4 of 4" over S4's guidance.
            int white = shot.Region(40, 15, 360, 65).Count(p => shot.Pixel(p.X, p.Y) is var (r, g, b) && r > 200 && g > 200 && b > 200);
            Assert.True(white > 400, $"no caption ({white} white pixels):\n{output}");
            // Played, the view steps back to take in the panel on the right: the pumps stand further left
            // (the right one raised by S2, so only the left is looked for at the floor). S3's enter action turned its
            // housing green.
            int housing = shot.Region(410, 440, 490, 500).Count(p => shot.Pixel(p.X, p.Y) is var (r, g, b) && g > 150 && r < 120 && b < 120);
            Assert.True(housing > 2000, $"the left housing is not green ({housing} green pixels):\n{output}");
            // The panel: a dark board right of the pumps.
            int dark = shot.Region(790, 190, 1020, 290).Count(p => shot.Pixel(p.X, p.Y) is var (r, g, b) && r < 70 && g < 70 && b < 90);
            Assert.True(dark > 10000, $"no panel ({dark} dark pixels)");
            // The operations' targets were clicked with the mouse, S2's slide ended in its glide.
            Assert.Contains("[Desktop] clicking Pump left", output);
            Assert.Contains("[Desktop] clicking Pump right", output);
            // S2's enter actions raised the right pump and its slide took it 0.4 further along X: its housing stands
            // right of where the raised pump alone stood, well above the left one's top.
            int moved = shot.Region(710, 340, 780, 440).Count(p => shot.Pixel(p.X, p.Y) is var (r, g, b) && r > 150 && g > 90 && b < 130 && r > b + 60);
            int before = shot.Region(600, 335, 655, 375).Count(p => shot.Pixel(p.X, p.Y) is var (r, g, b) && r > 150 && g > 90 && b < 130 && r > b + 60);
            int leftTop = shot.Region(380, 335, 520, 375).Count(p => shot.Pixel(p.X, p.Y) is var (r, g, b) && r > 150 && g > 90 && b < 130 && r > b + 60);
            Assert.True(moved > 3000 && before < 200 && leftTop < 200,
                $"the right pump is not raised and slid ({moved} orange pixels where it should stand, {before} where it stood, {leftTop} beside it)");
            // The feedback view wherever the window stands: "Left" under the correct selection with its green mark,
            // and the blue complete button.
            var all = shot.Region(0, 0, 1279, 719).ToList();
            int green = all.Count(p => shot.Pixel(p.X, p.Y) is var (r, g, b) && g > 130 && g < 190 && r < 80 && b > 50 && b < 110);
            int blue = all.Count(p => shot.Pixel(p.X, p.Y) is var (r, g, b) && b > 200 && r > 40 && r < 90 && g > 105 && g < 150);
            Assert.True(green > 150 && blue > 1500, $"no feedback view ({green} green, {blue} blue pixels):\n{output}");
        }
        finally
        {
            try { Directory.Delete(dir, true); }
            catch (IOException) { }
        }
    }

    // Both pumps in their own colours: orange housings left and right of the middle.
    private static void AssertBothPumps(Screenshot shot)
    {
        AssertPump(shot, 520);
        AssertPump(shot, 760);
    }

    private static void AssertPump(Screenshot shot, int x)
    {
        int orange = shot.Region(x - 40, 420, x + 40, 500).Count(p => shot.Pixel(p.X, p.Y) is var (r, g, b) && r > 150 && g > 90 && b < 130 && r > b + 60);
        Assert.True(orange > 2000, $"no pump housing at x {x} ({orange} orange pixels)");
    }
}
