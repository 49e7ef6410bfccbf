using Talven.Engine;

namespace Talven.Tests.Engine.Desktop;

/// <summary>The browser demo in a (virtual) window against the embedded server.</summary>
public class BrowserDemoWindowTests
{
    [Fact]
    public void The_browser_shows_server_thumbnails_search_marks_and_a_greyed_card()
    {
        string dll = DesktopProgram.Dll();
        string dir = Path.Combine(Path.GetTempPath(), "talven-browser-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            using var display = VirtualDisplay.Acquire();
            string png = Path.Combine(dir, "out.png");
            var (code, output) = DesktopProgram.Run("dotnet",
                $"\"{dll}\" --frames 3000 --until-ready --screenshot \"{png}\" --server-data \"{SeededServerData.CopyTo(Path.Combine(dir, "server"))}\" --demo browser", dir, display.Display,
                TimeSpan.FromSeconds(120));
            Assert.True(code == 0, $"the program exited with {code}:\n{output}");
            Assert.Contains("[BrowserDemo] 5 of 7 files match \"demo\"", output);
            var shot = new Screenshot(File.ReadAllBytes(png));

            // Sorted by title: Demo hall, Demo warehouse, Demonstration line, Locked demo plan, Pump assembly demo.
            int[] cardLeft = { 32, 268, 504, 740, 976 };
            for (int i = 0; i < cardLeft.Length; i++)
            {
                var thumbnail = shot.Region(cardLeft[i] + 30, 170, cardLeft[i] + 180, 250).ToList();
                double spread = thumbnail.Average(p => Spread(shot.Pixel(p.X, p.Y)));
                if (i == 3) Assert.True(spread < 8, $"the locked card is not grey (spread {spread:0.0})");
                else Assert.True(spread > 60, $"card {i} shows no server thumbnail (spread {spread:0.0}):\n{output}");
            }

            // Each title carries a blue mark.
            foreach (int left in cardLeft)
            {
                int blue = shot.Region(left, 288, left + 220, 310).Count(p => shot.Pixel(p.X, p.Y) is var (r, g, b) && b > 200 && r < 130 && g < 130);
                Assert.True(blue > 100, $"no mark behind the match in the card at x {left} ({blue} blue pixels)");
            }
        }
        finally
        {
            try { Directory.Delete(dir, true); }
            catch (IOException) { }
        }
    }

    private static int Spread((int R, int G, int B) c) => Math.Max(c.R, Math.Max(c.G, c.B)) - Math.Min(c.R, Math.Min(c.G, c.B));
}
