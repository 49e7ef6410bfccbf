using System.Text.RegularExpressions;

namespace Talven.Tests.Engine.Desktop;

/// <summary>The space report beside the demo space, as drawn in the window.</summary>
public class SpaceReportWindowTests
{
    [Fact]
    public void The_report_shows_its_three_sections_beside_the_space()
    {
        string dll = DesktopProgram.Dll();
        string dir = Directory.CreateTempSubdirectory("talven-space-report-").FullName;
        try
        {
            string png = Path.Combine(dir, "report.png");
            using var display = VirtualDisplay.Acquire();
            var (code, output) = DesktopProgram.Run("dotnet",
                $"\"{dll}\" --frames 6000 --until-ready --screenshot \"{png}\" --server-data \"{SeededServerData.CopyTo(Path.Combine(dir, "server"))}\" --demo space --space-report --log info",
                dir, display.Display, TimeSpan.FromMinutes(4));
            Assert.True(code == 0, $"the program exited with {code}:\n{output}");
            var line = Regex.Match(output, @"\[Desktop\] space report shown: (Good|Average|Poor), sections (.*)");
            Assert.True(line.Success, "no report was shown:\n" + output);
            Assert.Equal("Report overview, Content report, Environment report", line.Groups[2].Value.Trim());
            // The seeded files carry their measured metadata, as an upload's do.
            Assert.DoesNotContain("[SpaceReport] No stored metadata for Demo model", output);

            var shot = new Screenshot(File.ReadAllBytes(png));
            Assert.True(shot.MeanLuminance(shot.Region(shot.Width - 440, 20, shot.Width - 20, 60)) > 200, "no report window on the right");
        }
        finally
        {
            try { Directory.Delete(dir, true); }
            catch (IOException) { }
        }
    }
}
