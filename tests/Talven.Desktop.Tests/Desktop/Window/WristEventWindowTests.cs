namespace Talven.Tests.Engine.Desktop;

/// <summary>One wrist event raised in the demo space through the wrist menu's set-up, and what it puts before the user.</summary>
public class WristEventWindowTests
{
    [Theory]
    [InlineData("OnEnvironmentListEvent", @"\[Desktop\] after OnEnvironmentListEvent: windows ContentListWindow at <[^;]*>; viewers (\d+) -> (\d+)", false)]
    [InlineData("OnTextClickEvent", @"\[Desktop\] after OnTextClickEvent: windows ; viewers (\d+) -> (\d+)", true)]
    public void The_event_opens_its_window_or_places_its_note_before_the_user(string wristEvent, string line, bool spawns)
    {
        string dll = DesktopProgram.Dll();
        string dir = Directory.CreateTempSubdirectory("talven-wrist-event-").FullName;
        try
        {
            using var display = VirtualDisplay.Acquire();
            string png = Path.Combine(dir, "out.png");
            var (code, output) = DesktopProgram.Run("dotnet",
                $"\"{dll}\" --seconds 90 --until-ready --screenshot \"{png}\" --server-data \"{SeededServerData.CopyTo(Path.Combine(dir, "server"))}\" --demo space --wrist-event {wristEvent}",
                dir, display.Display, TimeSpan.FromMinutes(4));
            Assert.True(code == 0, $"the program exited with {code}:\n{output}");
            var match = System.Text.RegularExpressions.Regex.Match(output, line);
            Assert.True(match.Success, "no result line in:\n" + output);
            Assert.Equal(int.Parse(match.Groups[1].Value) + (spawns ? 1 : 0), int.Parse(match.Groups[2].Value));
            // The list's light panel, or the new note's yellow, fills the middle of the picture.
            var shot = new Screenshot(File.ReadAllBytes(png));
            var middle = shot.Region(shot.Width * 42 / 100, shot.Height * 40 / 100, shot.Width * 58 / 100, shot.Height * 53 / 100).ToList();
            // The list: its white rows and blue buttons, which the room never shows. The note: pale yellow over the whole
            // middle, wider than the seeded note further back.
            int drawn = middle.Count(p => shot.Pixel(p.X, p.Y) is var (r, g, b) && (spawns
                ? r > 240 && g > 230 && b < 210
                : (r > 245 && g > 245 && b > 245) || (b > 220 && r < 110 && g is > 110 and < 180)));
            int needed = spawns ? middle.Count * 9 / 10 : middle.Count / 5;
            Assert.True(drawn > needed, $"what the event opens is not before the user ({drawn} of {middle.Count} pixels)");
        }
        finally
        {
            try { Directory.Delete(dir, true); }
            catch (IOException) { }
        }
    }
}
