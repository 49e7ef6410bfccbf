using System.Globalization;
using System.Text.RegularExpressions;

namespace Talven.Tests.Engine.Desktop;

/// <summary>The lobby's QR CODE on the simulated headset: the scanner reads the demo space's code on the wall and its card shows there.</summary>
public sealed class QrLobbyWindowTests
{
    [Fact]
    public void Qr_code_in_the_headsets_lobby_brings_the_demo_spaces_card_to_the_wall_code()
    {
        string dll = DesktopProgram.Dll();
        string dir = Directory.CreateTempSubdirectory("talven-qrlobby-").FullName;
        try
        {
            using var display = VirtualDisplay.Acquire();
            string png = Path.Combine(dir, "qrlobby.png");
            var (code, output) = DesktopProgram.Run("dotnet",
                $"\"{dll}\" --seconds 150 --until-ready --log info --screenshot \"{png}\" --server-data \"{SeededServerData.CopyTo(Path.Combine(dir, "server"))}\" --demo qrlobby --xr simulate",
                dir, display.Display, TimeSpan.FromMinutes(4));
            Assert.True(code == 0, $"the program exited with {code}:\n{output}");
            Assert.Contains("[QrLobbyDemo] QR CODE pressed", output);

            var line = Regex.Match(output, @"\[QrLobbyDemo\] the card shows '([^']*)' at \(([-\d.]+), ([-\d.]+), ([-\d.]+)\)");
            Assert.True(line.Success, "no card showed for the wall code:\n" + output);
            Assert.Equal("Demo space", line.Groups[1].Value);
            float F(int group) => float.Parse(line.Groups[group].Value, CultureInfo.InvariantCulture);
            // The wall code hangs at (2.4, 1.5, 6.5), beside the reception desk: the card is placed on it.
            Assert.InRange(F(2), 2.38f, 2.42f);
            Assert.InRange(F(3), 1.48f, 1.52f);
            Assert.InRange(F(4), 6.48f, 6.52f);
            Assert.True(File.Exists(png), "no screenshot was taken");

            // The card faces the head in the middle of the picture: its white face and its blue Start button.
            var shot = new Screenshot(File.ReadAllBytes(png));
            int white = 0, blue = 0;
            foreach (var (x, y) in shot.Region(shot.Width / 3, shot.Height / 4, shot.Width * 2 / 3, shot.Height * 3 / 4))
            {
                var (r, g, b) = shot.Pixel(x, y);
                if (r > 235 && g > 235 && b > 235) white++;
                else if (b > 200 && r < 60 && g < 80) blue++;
            }
            Assert.True(white > 20_000 && blue > 1_000, $"the card in the middle of the picture: {white} white and {blue} blue pixels");
        }
        finally
        {
            try { Directory.Delete(dir, true); }
            catch (IOException) { }
        }
    }
}
