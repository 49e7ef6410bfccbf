using System.Text.RegularExpressions;

namespace Talven.Tests.Engine.Desktop;

/// <summary>The demo space with its content list, participant list and the model's layer panel, as drawn in the window.</summary>
public class ListsDemoWindowTests
{
    [Fact]
    public void TheListsShowTheSpacesSectionsTheLocalUserAndAToggleForEachMesh()
    {
        string dll = DesktopProgram.Dll();
        string dir = Directory.CreateTempSubdirectory("talven-lists-").FullName;
        try
        {
            string png = Path.Combine(dir, "lists.png");
            using var display = VirtualDisplay.Acquire();
            var (code, output) = DesktopProgram.Run("dotnet",
                $"\"{dll}\" --frames 6000 --until-ready --screenshot \"{png}\" --server-data \"{SeededServerData.CopyTo(Path.Combine(dir, "server"))}\" --demo lists",
                dir, display.Display, TimeSpan.FromMinutes(4));
            Assert.True(code == 0, $"the program exited with {code}:\n{output}");
            var line = Regex.Match(output, @"\[Desktop\] lists shown: sections (.*); participants (.*); layers (.*)");
            Assert.True(line.Success, "the lists were not shown:\n" + output);
            Assert.StartsWith("Environment (2), Models (1), Images (1), Notes (1), Documents (1), Videos (1)", line.Groups[1].Value);
            Assert.Equal("Demo Host (you)", line.Groups[2].Value.Trim());
            Assert.Equal("Base, Dial, Housing pinned to the edit menu", line.Groups[3].Value.Trim());

            // The content list's light panel fills the right edge; the participant list the top left corner.
            var shot = new Screenshot(File.ReadAllBytes(png));
            Assert.True(shot.MeanLuminance(shot.Region(shot.Width - 400, 20, shot.Width - 20, 60)) > 200, "no content list on the right");
            Assert.True(shot.MeanLuminance(shot.Region(20, 20, 350, 60)) > 200, "no participant list at the top left");
        }
        finally
        {
            try { Directory.Delete(dir, true); }
            catch (IOException) { }
        }
    }
}
