using System.Globalization;
using System.Text.RegularExpressions;

namespace Talven.Tests.Engine.Desktop;

/// <summary>The headset's QR scanner places the demo space on a code lying on the simulated room's floor.</summary>
public sealed class QrDemoWindowTests
{
    private static bool CodeBlack(int r, int g, int b) => r < 40 && g < 40 && b < 40;

    private static bool CodeWhite(int r, int g, int b) => r > 225 && g > 225 && b > 225;

    [Fact]
    public void The_space_is_placed_on_the_floor_code_turned_with_it_over_the_passthrough_picture()
    {
        string dll = DesktopProgram.Dll();
        string dir = Directory.CreateTempSubdirectory("talven-qr-").FullName;
        try
        {
            using var display = VirtualDisplay.Acquire();
            string png = Path.Combine(dir, "qr.png");
            var (code, output) = DesktopProgram.Run("dotnet",
                $"\"{dll}\" --frames 3000 --until-ready --screenshot \"{png}\" --server-data \"{SeededServerData.CopyTo(Path.Combine(dir, "server"))}\" --demo qr --xr simulate",
                dir, display.Display, TimeSpan.FromMinutes(4));
            Assert.True(code == 0, $"the program exited with {code}:\n{output}");

            var line = Regex.Match(output, @"\[QrDemo\] the space's origin is on the code at \(([-\d.]+), ([-\d.]+), ([-\d.]+)\), turned ([-\d.]+) degrees");
            Assert.True(line.Success, "the space was not placed on the code:\n" + output);
            float F(int group) => float.Parse(line.Groups[group].Value, CultureInfo.InvariantCulture);
            Assert.InRange(F(1), 0.48f, 0.52f);
            Assert.InRange(F(2), -0.02f, 0.02f);
            Assert.InRange(F(3), 2.48f, 2.52f);
            Assert.InRange(F(4), 18f, 22f);

            // The code in the passthrough picture below the middle, and the space's items drawn above it.
            var shot = new Screenshot(File.ReadAllBytes(png));
            int black = 0, white = 0;
            foreach (var (x, y) in shot.Region(shot.Width * 2 / 5, shot.Height * 3 / 4, shot.Width * 3 / 5, shot.Height))
            {
                var (r, g, b) = shot.Pixel(x, y);
                if (CodeBlack(r, g, b)) black++;
                else if (CodeWhite(r, g, b)) white++;
            }
            Assert.True(black > 500 && white > 500, $"the code on the floor: {black} black and {white} white pixels");
            var colours = new HashSet<(int, int, int)>();
            foreach (var (x, y) in shot.Region(shot.Width / 5, 0, shot.Width * 4 / 5, shot.Height / 2))
            {
                var (r, g, b) = shot.Pixel(x, y);
                colours.Add((r / 32, g / 32, b / 32));
            }
            Assert.True(colours.Count > 20, $"the items over the room: {colours.Count} colour groups");
        }
        finally
        {
            try { Directory.Delete(dir, true); }
            catch (IOException) { }
        }
    }
}
