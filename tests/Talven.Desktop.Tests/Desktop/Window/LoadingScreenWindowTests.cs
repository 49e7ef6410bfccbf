using System.Text.RegularExpressions;

namespace Talven.Tests.Engine.Desktop;

/// <summary>The loading panel as drawn in the window while the demo space downloads from a slow server.</summary>
public class LoadingScreenWindowTests
{
    [Fact]
    public void MidLoadThePanelShowsBothBarsPartFilledTheRateTheTipAndCancel()
    {
        string dll = DesktopProgram.Dll();
        string dir = Directory.CreateTempSubdirectory("talven-loading-").FullName;
        try
        {
            string png = Path.Combine(dir, "loading.png");
            using var display = VirtualDisplay.Acquire();
            // Every download sends half, then waits 8 s (under the client's 10 s read time-out), so the load stays
            // part-way for seconds; the program takes its picture a few frames after the loader first reports
            // progress between 10 and 99 % and quits.
            var (code, output) = DesktopProgram.Run("dotnet",
                $"\"{dll}\" --seconds 240 --screenshot \"{png}\" --screenshot-mid-load --server-data \"{SeededServerData.CopyTo(Path.Combine(dir, "server"))}\" --demo space --server-setting Storage:DownloadDelayMilliseconds=8000",
                dir, display.Display, TimeSpan.FromMinutes(5));
            Assert.True(code == 0, $"the program exited with {code}:\n{output}");
            Assert.Matches(@"\[Desktop\] loading screen shown at frame \d+", output);
            Assert.Matches(@"\[Desktop\] loading progress [1-9]\d % at", output);
            Assert.DoesNotMatch(@"\[Desktop\] loading screen hidden at frame", output);
            var shot = new Screenshot(File.ReadAllBytes(png));

            // Each bar: the blue fill starts at the left end of its track and stops short of the right end.
            foreach (int y in new[] { 418, 480 })
            {
                int blue = shot.Region(312, y, 968, y + 1).Count(p => IsFill(shot.Pixel(p.X, p.Y)));
                Assert.True(blue > 5 && blue < 650, $"the bar at y {y} has {blue} filled pixels");
                Assert.True(IsFill(shot.Pixel(318, y)), $"the bar at y {y} is not filled at its start");
                Assert.False(IsFill(shot.Pixel(962, y)), $"the bar at y {y} is full");
            }
            // Texts are dark strokes on the light panel: the bar labels and percents, the rate, the tip text.
            Assert.True(DarkPixels(shot, 312, 380, 470, 408) > 30, "no \"Downloading\" label");
            Assert.True(DarkPixels(shot, 900, 380, 968, 408) > 10, "no download percent");
            Assert.True(DarkPixels(shot, 900, 442, 968, 470) > 10, "no loading percent");
            Assert.True(DarkPixels(shot, 312, 560, 450, 582) > 20, "no rate text");
            Assert.True(DarkPixels(shot, 520, 300, 760, 328) > 40, "no tip text");
            // The tip picture: sky blue above green hills with a yellow sun.
            var (sr, sg, sb) = shot.Pixel(715, 172);
            Assert.True(sr > 200 && sg > 180 && sb < 140, $"no sun in the tip picture ({sr},{sg},{sb})");
            var (hr, hg, hb) = shot.Pixel(640, 274);
            Assert.True(hg > hr + 30 && hg > hb + 30, $"no hills in the tip picture ({hr},{hg},{hb})");
            // The cancel button: a white face with its dark label.
            Assert.True(shot.Luminance(836, 570) > 245, "no cancel button face");
            Assert.True(DarkPixels(shot, 860, 560, 940, 582) > 20, "no cancel label");
        }
        finally
        {
            try { Directory.Delete(dir, true); }
            catch (IOException) { }
        }
    }

    private static bool IsFill((int R, int G, int B) c) => c.B > 200 && c.R < 60 && c.G < 80;

    private static int DarkPixels(Screenshot shot, int x0, int y0, int x1, int y1) =>
        shot.Region(x0, y0, x1, y1).Count(p => shot.Luminance(p.X, p.Y) < 110);
}
