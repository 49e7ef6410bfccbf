namespace Talven.Tests.Engine.Desktop;

public sealed class RigDemoWindowTests
{
    /// <summary>The arc's and the reticle's light blue, which neither the sky nor the floor has.</summary>
    private static bool ArcBlue(int r, int g, int b) => r < 130 && g > 170 && b > 225;

    private static bool PanelWhite(int r, int g, int b) => r > 220 && g > 220 && b > 225;

    [Fact]
    public void The_right_stick_held_forward_shows_the_arc_landing_on_the_floor_beside_the_panel()
    {
        string dll = DesktopProgram.Dll();
        string dir = Path.Combine(Path.GetTempPath(), "talven-rig-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            using var display = VirtualDisplay.Acquire();
            string png = Path.Combine(dir, "rig.png");
            var (code, output) = DesktopProgram.Run("dotnet", $"\"{dll}\" --frames 70 --screenshot \"{png}\" --no-server --demo rig --xr simulate", dir, display.Display, TimeSpan.FromSeconds(120));
            Assert.True(code == 0, $"the program exited with {code}:\n{output}");
            Assert.Contains("[RigDemo] rig with Left and Right pointers", output);

            var shot = new Screenshot(File.ReadAllBytes(png));
            int arc = 0, panel = 0;
            foreach (var (x, y) in shot.Region(0, 0, shot.Width, shot.Height))
            {
                var (r, g, b) = shot.Pixel(x, y);
                // Right of the centre and below the horizon: the right hand's arc and its reticle on the floor.
                if (x > shot.Width / 2 - 80 && y > 260 && ArcBlue(r, g, b)) arc++;
                else if (x < shot.Width / 2 && y < shot.Height / 2 && PanelWhite(r, g, b)) panel++;
            }
            Assert.True(arc > 400, $"the arc and reticle: {arc} light blue pixels");
            Assert.True(panel > 5000, $"the panel: {panel} light pixels");
        }
        finally
        {
            try { Directory.Delete(dir, true); }
            catch (IOException) { }
        }
    }
}
