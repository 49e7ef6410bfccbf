using Talven.Engine;
using Talven.Demos.RenderChecks;

namespace Talven.Tests.Engine.Desktop;

/// <summary>The window back end's panorama pass, on six cube faces cleared to six colours (--demo panorama).</summary>
public sealed class PanoramaWindowTests
{
    [Fact]
    public void Six_cleared_faces_give_six_colours_at_their_directions()
    {
        string dll = DesktopProgram.Dll();
        string dir = Directory.CreateTempSubdirectory("talven-panorama-").FullName;
        try
        {
            string png = Path.Combine(dir, "panorama.png");
            using var display = VirtualDisplay.Acquire();
            var (code, output) = DesktopProgram.Run("dotnet", $"\"{dll}\" --frames 20 --screenshot \"{png}\" --no-server --demo panorama", dir, display.Display, TimeSpan.FromMinutes(2));
            Assert.True(code == 0, $"the program exited with {code}:\n{output}");
            Assert.DoesNotContain("panoramas are converted on the CPU", output);
            var shot = new Screenshot(File.ReadAllBytes(png));

            // The picture spans x 128-1152 and y 104-616 of the window; its centre row is y 360.
            var expected = new (int X, int Y, CubemapFace Face)[]
            {
                (640, 360, CubemapFace.PositiveZ), (896, 360, CubemapFace.PositiveX), (384, 360, CubemapFace.NegativeX),
                (136, 360, CubemapFace.NegativeZ), (1144, 360, CubemapFace.NegativeZ),
                (640, 112, CubemapFace.PositiveY), (640, 608, CubemapFace.NegativeY),
            };
            foreach (var (x, y, face) in expected)
            {
                var c = PanoramaCheck.FaceColours[(int)face];
                var want = ((int)(c.R * 255), (int)(c.G * 255), (int)(c.B * 255));
                Assert.True(shot.Pixel(x, y) == want, $"{face} at ({x}, {y}): {shot.Pixel(x, y)}, not {want}");
            }
        }
        finally
        {
            try { Directory.Delete(dir, true); }
            catch (IOException) { }
        }
    }

    [Fact]
    public void A_spaces_panorama_shows_the_room_around_it_without_the_mouse_pointers_ray()
    {
        string dll = DesktopProgram.Dll();
        string dir = Directory.CreateTempSubdirectory("talven-space-capture-").FullName;
        try
        {
            string capture = Path.Combine(dir, "space");
            using var display = VirtualDisplay.Acquire();
            var (code, output) = DesktopProgram.Run("dotnet",
                $"\"{dll}\" --frames 6000 --until-ready --capture \"{capture}\" --server-data \"{SeededServerData.CopyTo(Path.Combine(dir, "server"))}\" --demo space",
                dir, display.Display, TimeSpan.FromMinutes(4));
            Assert.True(code == 0, $"the program exited with {code}:\n{output}");
            var thumbnail = new Screenshot(File.ReadAllBytes(capture + "-thumbnail.jpg"));
            Assert.Equal((640, 360), (thumbnail.Width, thumbnail.Height));
            var panorama = new Screenshot(File.ReadAllBytes(capture + "-panorama.jpg"));
            Assert.Equal((2048, 1024), (panorama.Width, panorama.Height));

            // Straight ahead and straight behind, from the zenith down to the room's content, the sky runs on
            // unbroken: the user's mouse ray (drawn from the eyes to what it points at) crossed it there.
            foreach (int x in new[] { 1024, 2 })
            {
                for (int y = 8; y < 340; y += 12)
                {
                    var (r, g, b) = panorama.Pixel(x, y);
                    var (r2, g2, b2) = panorama.Pixel(x + 14, y);
                    int difference = Math.Max(Math.Abs(r - r2), Math.Max(Math.Abs(g - g2), Math.Abs(b - b2)));
                    Assert.True(difference < 14, $"the sky at ({x}, {y}) reads {(r, g, b)} beside {(r2, g2, b2)} 14 px to its right");
                }
            }
        }
        finally
        {
            try { Directory.Delete(dir, true); }
            catch (IOException) { }
        }
    }
}
