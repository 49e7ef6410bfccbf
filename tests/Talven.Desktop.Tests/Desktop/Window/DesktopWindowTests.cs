using Talven.Engine;

namespace Talven.Tests.Engine.Desktop;

/// <summary>Runs the built desktop program in a (virtual) window and checks its screenshot.</summary>
public class DesktopWindowTests
{
    [Theory]
    // The window does not wait for the embedded server: the frames may all be drawn before it listens.
    [InlineData("", "[Desktop] first frame")]
    [InlineData("--no-server", "[Desktop] first frame")]
    [InlineData("--no-server --demo engine", "scene 'Start'")]
    [InlineData("--no-server --demo ui", "scene 'UI Demo'")]
    [InlineData("--no-server --demo popups", "scene 'Popups Demo'")]
    [InlineData("--no-server --demo xr --xr simulate", "scene 'XR Demo'")]
    // How far the media demo's programs, browser and server get within the frames depends on the machine,
    // so only the scene is checked here; the pieces have their own tests.
    [InlineData("--demo media", "scene 'Media Demo'")]
    public void The_window_draws_the_scene_and_writes_a_screenshot(string extraArgs, string expectedLine)
    {
        string dll = DesktopProgram.Dll();
        string dir = Path.Combine(Path.GetTempPath(), "talven-window-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            using var display = VirtualDisplay.Acquire();
            string png = Path.Combine(dir, "out.png");
            var (code, output) = DesktopProgram.Run("dotnet", $"\"{dll}\" --frames 120 --screenshot \"{png}\" --server-data \"{Path.Combine(dir, "server")}\" {extraArgs}", dir, display.Display, TimeSpan.FromSeconds(60));
            Assert.True(code == 0, $"the program exited with {code}:\n{output}");
            Assert.True(File.Exists(png), "no screenshot was written:\n" + output);
            Assert.Contains("renderer raylib", output);
            Assert.Contains(expectedLine, output);

            var (w, h, rgba, _) = ImageCodec.Decode(File.ReadAllBytes(png));
            Assert.Equal((1280, 720), (w, h));
            var colours = new HashSet<int>();
            for (int i = 0; i < rgba.Length; i += 4) colours.Add(rgba[i] << 16 | rgba[i + 1] << 8 | rgba[i + 2]);
            Assert.True(colours.Count > 100, $"the picture has only {colours.Count} colours");
        }
        finally
        {
            try { Directory.Delete(dir, true); }
            catch (IOException) { }
        }
    }
}
