using Talven.Tests.Engine.Desktop;

namespace Talven.Tests.Platform.Gizmos;

/// <summary>The gizmo demo in a window (Xvfb): the scripted drag's tinted arrow, the rings, the box handles and the corner axes.</summary>
public class GizmoWindowTests
{
    [Fact]
    public void TheGizmoDemoDrawsItsHandlesOverTheSceneAndTheCornerAxes()
    {
        string dll = DesktopProgram.Dll();
        string dir = Directory.CreateTempSubdirectory("talven-gizmo-").FullName;
        try
        {
            string png = Path.Combine(dir, "gizmo.png");
            using var display = VirtualDisplay.Acquire();
            var (code, output) = DesktopProgram.Run("dotnet", $"\"{dll}\" --frames 80 --screenshot \"{png}\" --no-server --demo gizmo", dir, display.Display, TimeSpan.FromMinutes(3));
            Assert.True(code == 0, $"the program exited with {code}:\n{output}");
            Assert.DoesNotContain("did not take hold", output);
            var shot = new Screenshot(File.ReadAllBytes(png));
            var all = shot.Region(0, 0, shot.Width, shot.Height).Select(p => shot.Pixel(p.X, p.Y)).ToList();
            int Count(Func<(int R, int G, int B), bool> match) => all.Count(match);

            Assert.True(Count(c => c.R > 200 && c.G > 170 && c.B < 90) > 150, "no tinted (dragged) arrow");
            Assert.True(Count(c => c.R > 180 && c.G < 90 && c.B < 90) > 150, "no red ring");
            Assert.True(Count(c => c.G > 170 && c.R < 140 && c.B < 110) > 150, "no green arrow or ring");
            Assert.True(Count(c => c.R < 80 && c.G > 190 && c.B > 200) > 100, "no box face handles");
            var corner = shot.Region(shot.Width - 140, 0, shot.Width, 140).Select(p => shot.Pixel(p.X, p.Y)).ToList();
            Assert.Contains(corner, c => c.R > 180 && c.G < 90 && c.B < 90);
            Assert.Contains(corner, c => c.G > 170 && c.R < 140 && c.B < 110);
        }
        finally
        {
            try { Directory.Delete(dir, true); }
            catch (IOException) { }
        }
    }
}
