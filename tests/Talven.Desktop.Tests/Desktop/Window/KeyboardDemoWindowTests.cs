namespace Talven.Tests.Engine.Desktop;

public sealed class KeyboardDemoWindowTests
{
    /// <summary>The accent pop-out's blue, which neither the sky, the floor nor the keys have.</summary>
    private static bool PopoutBlue(int r, int g, int b) => Math.Abs(r - 82) < 20 && Math.Abs(g - 128) < 20 && Math.Abs(b - 217) < 20;

    /// <summary>The keyboard's near-black panel.</summary>
    private static bool PanelDark(int r, int g, int b) => r < 40 && g < 40 && b < 50;

    [Fact]
    public void The_ray_types_on_the_keyboard_into_the_field_and_rests_on_e_with_its_variants_open()
    {
        string dll = DesktopProgram.Dll();
        string dir = Path.Combine(Path.GetTempPath(), "talven-keyboard-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            using var display = VirtualDisplay.Acquire();
            string png = Path.Combine(dir, "keyboard.png");
            var (code, output) = DesktopProgram.Run("dotnet", $"\"{dll}\" --frames 900 --until-ready --screenshot \"{png}\" --no-server --demo keyboard --xr simulate", dir, display.Display, TimeSpan.FromSeconds(120));
            Assert.True(code == 0, $"the program exited with {code}:\n{output}");
            Assert.Contains("[KeyboardDemo] typed \"Hello. W\"; the variants of e are open, the caret stands at 8", output);

            var shot = new Screenshot(File.ReadAllBytes(png));
            int popout = 0, panel = 0;
            foreach (var (x, y) in shot.Region(shot.Width / 4, shot.Height / 4, shot.Width * 3 / 4, shot.Height * 3 / 4))
            {
                var (r, g, b) = shot.Pixel(x, y);
                if (PopoutBlue(r, g, b)) popout++;
                else if (PanelDark(r, g, b)) panel++;
            }
            Assert.True(popout > 2000, $"the accent pop-out: {popout} blue pixels");
            Assert.True(panel > 5000, $"the keyboard: {panel} dark pixels");
        }
        finally
        {
            try { Directory.Delete(dir, true); }
            catch (IOException) { }
        }
    }
}
