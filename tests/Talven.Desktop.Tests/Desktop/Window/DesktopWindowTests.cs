using System.Text.RegularExpressions;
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
        var output = RunWithScreenshot(extraArgs, 120);
        Assert.Contains(expectedLine, output);
    }

    [Fact]
    public void A_still_window_draws_few_of_its_frames_and_its_last_screenshot_is_the_scene()
    {
        // The UI demo stands still once its panels are up: its frames leave the picture on the screen, and the screenshot
        // at the end draws the last one anew (the back buffer of a frame that kept its picture holds nothing to read).
        var output = RunWithScreenshot("--no-server --demo ui", 300);
        var stopped = Regex.Match(output, @"\[Desktop\] stopped after (\d+) frames, (\d+) drawn");
        Assert.True(stopped.Success, "no frame count:\n" + output);
        int frames = int.Parse(stopped.Groups[1].Value), drawn = int.Parse(stopped.Groups[2].Value);
        Assert.True(drawn < frames / 3, $"{drawn} of {frames} frames drawn");
    }

    // Runs the program for a number of frames with a screenshot of the last; checks the picture and returns the output.
    private static string RunWithScreenshot(string extraArgs, int frames)
    {
        string dll = DesktopProgram.Dll();
        string dir = Path.Combine(Path.GetTempPath(), "talven-window-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            using var display = VirtualDisplay.Acquire();
            string png = Path.Combine(dir, "out.png");
            var (code, output) = DesktopProgram.Run("dotnet", $"\"{dll}\" --frames {frames} --screenshot \"{png}\" --server-data \"{Path.Combine(dir, "server")}\" {extraArgs}", dir, display.Display, TimeSpan.FromSeconds(60));
            Assert.True(code == 0, $"the program exited with {code}:\n{output}");
            Assert.True(File.Exists(png), "no screenshot was written:\n" + output);
            Assert.Contains("renderer raylib", output);

            var (w, h, rgba, _) = ImageCodec.Decode(File.ReadAllBytes(png));
            Assert.Equal((1280, 720), (w, h));
            var colours = new HashSet<int>();
            for (int i = 0; i < rgba.Length; i += 4) colours.Add(rgba[i] << 16 | rgba[i + 1] << 8 | rgba[i + 2]);
            Assert.True(colours.Count > 100, $"the picture has only {colours.Count} colours");
            return output;
        }
        finally
        {
            try { Directory.Delete(dir, true); }
            catch (IOException) { }
        }
    }
}
