namespace Talven.Tests.Engine.Desktop;

public sealed class ToolsDemoWindowTests
{
    /// <summary>The laser's beam and reticle: a saturated blue that neither sky, wall, floor nor hands have.</summary>
    private static bool BeamBlue(int r, int g, int b) => r < 60 && b > 190 && b - g > 80;

    /// <summary>The avatar hands' skin.</summary>
    private static bool Skin(int r, int g, int b) => r > 150 && r > g + 15 && g > b + 10 && b > 80;

    /// <summary>The simulated controllers' dark bodies, which the hands replace.</summary>
    private static bool ControllerDark(int r, int g, int b) => r < 70 && g < 70 && b < 80;

    [Fact]
    public void The_right_hand_holds_the_laser_whose_beam_ends_on_the_wall_and_the_left_hand_replaces_its_controller()
    {
        string dll = DesktopProgram.Dll();
        string dir = Path.Combine(Path.GetTempPath(), "talven-tools-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            using var display = VirtualDisplay.Acquire();
            string png = Path.Combine(dir, "tools.png");
            var (code, output) = DesktopProgram.Run("dotnet", $"\"{dll}\" --frames 3000 --until-ready --screenshot \"{png}\" --no-server --demo tools --xr simulate", dir, display.Display, TimeSpan.FromSeconds(300));
            Assert.True(code == 0, $"the program exited with {code}:\n{output}");
            Assert.Contains("[ToolsDemo] the laser's beam ends on the wall", output);

            var shot = new Screenshot(File.ReadAllBytes(png));
            int beam = 0, leftSkin = 0, rightSkin = 0, dark = 0;
            foreach (var (x, y) in shot.Region(0, 0, shot.Width, shot.Height))
            {
                var (r, g, b) = shot.Pixel(x, y);
                if (BeamBlue(r, g, b)) beam++;
                else if (Skin(r, g, b))
                {
                    if (x < shot.Width / 2) leftSkin++;
                    else rightSkin++;
                }
                else if (ControllerDark(r, g, b) && y > shot.Height / 2) dark++;
            }
            Assert.True(beam > 1500, $"the beam: {beam} blue pixels");
            Assert.True(leftSkin > 3000 && rightSkin > 3000, $"the hands: {leftSkin} and {rightSkin} skin pixels");
            Assert.True(dark < 800, $"the controller models are hidden: {dark} dark pixels");
        }
        finally
        {
            try { Directory.Delete(dir, true); }
            catch (IOException) { }
        }
    }
}
