namespace Talven.Tests.Engine.Desktop;

public sealed class WristDemoWindowTests
{
    /// <summary>The hover highlight's blue, which neither the sky, the floor nor the menu's faces have.</summary>
    private static bool HighlightBlue(int r, int g, int b) => r < 90 && g > 110 && g < 170 && b > 210;

    /// <summary>The tooltip's near-black box.</summary>
    private static bool TipDark(int r, int g, int b) => r < 35 && g < 35 && b < 45;

    [Fact]
    public void The_rolled_left_hand_shows_its_menu_with_the_hovered_buttons_branch_and_tooltip()
    {
        string dll = DesktopProgram.Dll();
        string dir = Path.Combine(Path.GetTempPath(), "talven-wrist-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            using var display = VirtualDisplay.Acquire();
            string png = Path.Combine(dir, "wrist.png");
            var (code, output) = DesktopProgram.Run("dotnet", $"\"{dll}\" --frames 900 --until-ready --screenshot \"{png}\" --no-server --demo wrist --xr simulate", dir, display.Display, TimeSpan.FromSeconds(120));
            Assert.True(code == 0, $"the program exited with {code}:\n{output}");
            Assert.Contains("[WristDemo] the tooltip of Tools is open", output);

            var shot = new Screenshot(File.ReadAllBytes(png));
            int highlight = 0, tip = 0;
            foreach (var (x, y) in shot.Region(shot.Width / 4, shot.Height / 4, shot.Width * 3 / 4, shot.Height * 3 / 4))
            {
                var (r, g, b) = shot.Pixel(x, y);
                if (HighlightBlue(r, g, b)) highlight++;
                else if (TipDark(r, g, b)) tip++;
            }
            Assert.True(highlight > 150, $"the hovered buttons' highlight: {highlight} blue pixels");
            Assert.True(tip > 800, $"the tooltip: {tip} dark pixels");
        }
        finally
        {
            try { Directory.Delete(dir, true); }
            catch (IOException) { }
        }
    }
}
