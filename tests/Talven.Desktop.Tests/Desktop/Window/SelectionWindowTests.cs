using System.Text.RegularExpressions;

namespace Talven.Tests.Engine.Desktop;

/// <summary>Selecting an item of the demo space with the mouse, as drawn in the window.</summary>
public class SelectionWindowTests
{
    [Fact]
    public void AClickedModelIsBoxedWithItsBarsAndNoOtherItemShowsItsTitleBar()
    {
        string dir = Directory.CreateTempSubdirectory("talven-select-").FullName;
        try
        {
            using var display = VirtualDisplay.Acquire();
            int code;
            string output;
            // The run lasts until the script reports what its click selected (or that the item never showed).
            using (var program = LiveProgram.Start($"--seconds 600 --server-data \"{SeededServerData.CopyTo(Path.Combine(dir, "server"))}\" --demo space --select \"Demo model\"",
                       dir, display.Display))
            {
                program.WaitFor(@"\[Desktop\] (selected: |no shown item titled)", TimeSpan.FromMinutes(4));
                (code, output) = program.Quit(TimeSpan.FromMinutes(1));
            }
            Assert.True(code == 0, $"the program exited with {code}:\n{output}");
            // Corners, edges and faces around the model, the model's own title bar the only one shown, and the gizmo
            // lying under it, no higher than a hair above its bottom.
            var line = Regex.Match(output, @"\[Desktop\] selected: ViewerRoot\(Clone\) \(Model\), box shown with (\d+) handles, 1 title bar shown, gizmo shown at <[-\d.]+, ([-\d.E]+), [-\d.]+> under the bottom at <[-\d.]+, ([-\d.E]+), [-\d.]+>");
            Assert.True(line.Success, "the model was not selected with its box and gizmo:\n" + output);
            Assert.True(int.Parse(line.Groups[1].Value) >= 20, "too few handles: " + line.Value);
            Assert.True(float.Parse(line.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture) <= float.Parse(line.Groups[3].Value, System.Globalization.CultureInfo.InvariantCulture) + 0.1f, line.Value);
        }
        finally
        {
            try { Directory.Delete(dir, true); }
            catch (IOException) { }
        }
    }

}
