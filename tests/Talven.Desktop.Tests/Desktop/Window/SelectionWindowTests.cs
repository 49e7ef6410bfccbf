using System.Text.RegularExpressions;

namespace Talven.Tests.Engine.Desktop;

/// <summary>Selecting an item of the demo space with the mouse, as drawn in the window.</summary>
public class SelectionWindowTests
{
    [Fact]
    public void AClickedModelIsBoxedWithItsBarsAndNoOtherItemShowsItsTitleBar()
    {
        string dll = DesktopProgram.Dll();
        string dir = Directory.CreateTempSubdirectory("talven-select-").FullName;
        try
        {
            using var display = VirtualDisplay.Acquire();
            var (code, output) = DesktopProgram.Run("dotnet",
                $"\"{dll}\" --seconds 40 --server-data \"{Path.Combine(dir, "server")}\" --demo space --select \"Demo model\"",
                dir, display.Display, TimeSpan.FromMinutes(4));
            Assert.True(code == 0, $"the program exited with {code}:\n{output}");
            // Corners, edges and faces around the model, and the model's own title bar the only one shown.
            var line = Regex.Match(output, @"\[Desktop\] selected: ViewerRoot\(Clone\) \(Model\), box shown with (\d+) handles, 1 title bar shown");
            Assert.True(line.Success, "the model was not selected with its box:\n" + output);
            Assert.True(int.Parse(line.Groups[1].Value) >= 20, "too few handles: " + line.Value);
        }
        finally
        {
            try { Directory.Delete(dir, true); }
            catch (IOException) { }
        }
    }

}
