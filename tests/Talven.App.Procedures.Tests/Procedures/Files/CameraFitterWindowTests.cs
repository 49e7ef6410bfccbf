/*
 * Runs the desktop program as a separate process on a virtual display, has it photograph a
 * generated model, and inspects the two images it leaves behind. The window screenshot only has to
 * show something bright. The thumbnail is measured: pixels that differ from the background form
 * the model, and their bounding box is compared with the margin. All files live in a temporary
 * folder that is removed at the end.
 */
using System.Numerics;
using Talven.Server.Demo;
using Talven.Tests.Engine.Desktop;
using Talven.Demos;

namespace Talven.Tests.Procedures.Files;

/// <summary>The photo booth in a window (Xvfb, Mesa): a GLB on the booth's grid, and its 640 x 480 thumbnail.</summary>
public class CameraFitterWindowTests
{
    /// <summary>
    /// Adds up the differences of the three channels: (215, 215, 215) gives 30 and is still
    /// background, (214, 215, 215) gives 31 and counts as model.
    /// </summary>
    private static bool Differs((int R, int G, int B) c) => Math.Abs(c.R - 225) + Math.Abs(c.G - 225) + Math.Abs(c.B - 225) > 30;

    [Fact]
    public void The_picture_shows_the_model_on_the_margin_of_its_limiting_side_and_never_inside_it()
    {
        string dir = Directory.CreateTempSubdirectory("talven-photo-").FullName;
        try
        {
            // A wide model of three boxes, one raised off-centre.
            string glb = Path.Combine(dir, "wide.glb");
            File.WriteAllBytes(glb, DemoGlb.Write("Wide", new[]
            {
                new DemoBox("Base", new Vector3(0, 0, 0), new Vector3(3f, 0.4f, 1f), new Vector4(0.9f, 0.5f, 0.2f, 1)),
                new DemoBox("Tower", new Vector3(1f, 0.8f, 0), new Vector3(0.4f, 1.2f, 0.4f), new Vector4(0.2f, 0.6f, 0.9f, 1)),
                new DemoBox("Knob", new Vector3(-1.2f, 0.35f, 0.3f), new Vector3(0.3f, 0.3f, 0.3f), new Vector4(0.9f, 0.9f, 0.9f, 1)),
            }));
            string png = Path.Combine(dir, "window.png");
            // Declared inside the try block, so the display is released before the finally block
            // deletes the folder.
            using var display = VirtualDisplay.Acquire();
            var (code, output) = DesktopProgram.Run("dotnet", $"\"{DesktopProgram.Dll()}\" --frames 30 --screenshot \"{png}\" --no-server --demo photo --model \"{glb}\"",
                dir, display.Display, TimeSpan.FromMinutes(3));
            Assert.True(code == 0, $"the program exited with {code}:\n{output}");

            var window = new Screenshot(File.ReadAllBytes(png));
            Assert.True(window.Region(0, 0, window.Width, window.Height).Count(p => window.Luminance(p.X, p.Y) > 40) > 1000, "the window shows no model");
            var photo = new Screenshot(File.ReadAllBytes(PhotoBoothScene.PhotoPathFor(png)));
            Assert.Equal((640, 480), (photo.Width, photo.Height));
            // The background is the booth's light grey; the model is whatever differs from it.
            Assert.Equal((225, 225, 225), photo.Pixel(0, 0));
            var model = photo.Region(0, 0, 640, 480).Where(p => Differs(photo.Pixel(p.X, p.Y))).ToList();
            Assert.True(model.Count > 2000, $"the picture holds {model.Count} model pixels");
            // Min and Max throw on an empty list, so the pixel count is checked first.
            int left = model.Min(p => p.X), right = model.Max(p => p.X), top = model.Min(p => p.Y), bottom = model.Max(p => p.Y);
            // Pixel indices end at 639 and 479, so the ideal box is 25 to 614 across and 25 to 454
            // down. The checks allow one pixel either way.
            const int margin = 25;
            // Never inside the margin (one pixel for edge coverage) ...
            Assert.True(left >= margin - 1 && top >= margin - 1 && right <= 639 - margin + 1 && bottom <= 479 - margin + 1,
                $"the model reaches into the margin: x {left}..{right}, y {top}..{bottom}");
            // ... and reaches it on its limiting side.
            Assert.True((left <= margin + 1 && right >= 639 - margin - 1) || (top <= margin + 1 && bottom >= 479 - margin - 1),
                $"the model touches no pair of margins: x {left}..{right}, y {top}..{bottom}");
        }
        finally
        {
            // An IOException thrown here would replace the test's own failure, so a folder that
            // cannot be deleted is left behind.
            try { Directory.Delete(dir, true); }
            catch (IOException) { }
        }
    }
}
