using System.Globalization;
using System.Text.RegularExpressions;

namespace Talven.Tests.Engine.Desktop;

public sealed class WalkDemoWindowTests
{
    /// <summary>The note's paper: a pale yellow that neither the walls, the floor nor the sky have.</summary>
    private static bool NoteYellow(int r, int g, int b) => r > 230 && g > 220 && b < 210 && r - b > 50;

    [Fact]
    public void Walking_into_a_wall_stops_beside_it_at_eye_height_and_the_notes_copy_faces_the_camera()
    {
        string dll = DesktopProgram.Dll();
        string dir = Directory.CreateTempSubdirectory("talven-walk-").FullName;
        try
        {
            string png = Path.Combine(dir, "walk.png");
            using var display = VirtualDisplay.Acquire();
            var (code, output) = DesktopProgram.Run("dotnet",
                $"\"{dll}\" --frames 6000 --until-ready --screenshot \"{png}\" --server-data \"{SeededServerData.CopyTo(Path.Combine(dir, "server"))}\" --demo walk",
                dir, display.Display, TimeSpan.FromMinutes(4));
            Assert.True(code == 0, $"the program exited with {code}:\n{output}");
            var walk = Regex.Match(output, @"\[Desktop\] walk: at the wall, ([\d.]+) m from it, foot at <[-\d.]+, ([-\d.]+), [-\d.]+>, eyes ([\d.]+) m above it");
            Assert.True(walk.Success, "the walk did not reach a wall:\n" + output);
            // The body keeps its radius from the wall's face; a slow machine's long steps stop it somewhat before.
            Assert.InRange(float.Parse(walk.Groups[1].Value, CultureInfo.InvariantCulture), 0.28f, 1.5f);
            Assert.Equal(0f, float.Parse(walk.Groups[2].Value, CultureInfo.InvariantCulture), 2);
            Assert.Equal("1.70", walk.Groups[3].Value);
            Assert.Contains("facing the camera: True", output);

            var shot = new Screenshot(File.ReadAllBytes(png));
            int note = 0;
            foreach (var (px, py) in shot.Region(shot.Width / 4, shot.Height / 8, shot.Width * 3 / 4, shot.Height * 3 / 4))
            {
                var (r, g, b) = shot.Pixel(px, py);
                if (NoteYellow(r, g, b)) note++;
            }
            Assert.True(note > 20000, $"the note's copy before the camera: {note} yellow pixels");
        }
        finally
        {
            try { Directory.Delete(dir, true); }
            catch (IOException) { }
        }
    }
}
