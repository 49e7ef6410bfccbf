/*
 * Runs the desktop program's photo demo on a generated model and measures the picture it writes.
 * The model is saved as a GLB in a temporary folder, the program renders it on a virtual display,
 * and the test reads back a window screenshot and the photo whose path derives from it. Pixels
 * above a brightness threshold count as model, and their bounding box is compared with the margin.
 */
using System.Numerics;
using Talven.Desktop;
using Talven.Server.Demo;
using Talven.Tests.Engine.Desktop;

namespace Talven.Tests.Procedures.Files;

/// <summary>The photo booth in a window (Xvfb, Mesa): a GLB framed into a 256 x 256 render texture.</summary>
public class CameraFitterWindowTests
{
    [Fact]
    public void The_picture_shows_the_model_on_the_margin_of_its_limiting_side_and_never_inside_it()
    {
        string dir = Directory.CreateTempSubdirectory("talven-photo-").FullName;
        try
        {
            // A wide model of three boxes, one raised off-centre.
            string glb = Path.Combine(dir, "wide.glb");
            // Read as centre and size, the boxes span X from -1.5 to 1.5 and Y from -0.2 to 1.4.
            // At 3 wide and 1.6 high, the width is the side that limits the framing.
            File.WriteAllBytes(glb, DemoGlb.Write("Wide", new[]
            {
                new DemoBox("Base", new Vector3(0, 0, 0), new Vector3(3f, 0.4f, 1f), new Vector4(0.9f, 0.5f, 0.2f, 1)),
                new DemoBox("Tower", new Vector3(1f, 0.8f, 0), new Vector3(0.4f, 1.2f, 0.4f), new Vector4(0.2f, 0.6f, 0.9f, 1)),
                new DemoBox("Knob", new Vector3(-1.2f, 0.35f, 0.3f), new Vector3(0.3f, 0.3f, 0.3f), new Vector4(0.9f, 0.9f, 0.9f, 1)),
            }));
            string png = Path.Combine(dir, "window.png");
            // Scoped to the try block, so the display is released before the finally block deletes
            // the folder.
            using var display = VirtualDisplay.Acquire();
            var (code, output) = DesktopProgram.Run("dotnet", $"\"{DesktopProgram.Dll()}\" --frames 30 --screenshot \"{png}\" --no-server --demo photo --model \"{glb}\"",
                dir, display.Display, TimeSpan.FromMinutes(3));
            // The program's output goes into the message, since an exit code alone would not tell
            // why the run failed.
            Assert.True(code == 0, $"the program exited with {code}:\n{output}");

            var window = new Screenshot(File.ReadAllBytes(png));
            Assert.True(window.Region(0, 0, window.Width, window.Height).Count(p => window.Luminance(p.X, p.Y) > 40) > 1000, "the window shows no model");
            var photo = new Screenshot(File.ReadAllBytes(PhotoBoothScene.PhotoPathFor(png)));
            Assert.Equal((256, 256), (photo.Width, photo.Height));

            var model = photo.Region(0, 0, 256, 256).Where(p => photo.Luminance(p.X, p.Y) > 12).ToList();
            // Has to come before the bounds below: Min and Max throw on an empty list, while this
            // reports the pixel count.
            Assert.True(model.Count > 2000, $"the picture holds {model.Count} model pixels");
            int left = model.Min(p => p.X), right = model.Max(p => p.X), top = model.Min(p => p.Y), bottom = model.Max(p => p.Y);
            // Pixel indices run from 0 to 255, so the ideal bounds are margin and 255 - margin,
            // with one pixel of tolerance either way. With a margin of 10, left must be 9 to 11
            // and right 244 to 246.
            const int margin = PhotoBoothScene.MarginPixels;
            // Never inside the margin (one pixel for edge coverage) ...
            Assert.True(left >= margin - 1 && top >= margin - 1 && right <= 255 - margin + 1 && bottom <= 255 - margin + 1,
                $"the model reaches into the margin: x {left}..{right}, y {top}..{bottom}");
            // ... and the wide model reaches it at both ends of the horizontal axis.
            Assert.True(left <= margin + 1 && right >= 255 - margin - 1, $"the model does not touch the side margins: x {left}..{right}");
            Assert.True(bottom - top < right - left, $"the limiting side should be the width: x {left}..{right}, y {top}..{bottom}");
        }
        finally
        {
            // An exception thrown here would replace a failed assertion from the try block, so an
            // IOException during cleanup is swallowed and the folder may stay behind.
            try { Directory.Delete(dir, true); }
            catch (IOException) { }
        }
    }
}
