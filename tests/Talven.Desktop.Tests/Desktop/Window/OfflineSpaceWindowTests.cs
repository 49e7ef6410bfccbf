namespace Talven.Tests.Engine.Desktop;

/// <summary>
/// A training space downloaded for offline use, opened in the window with no server at all; and the same download
/// with a file lost, as a stopped download leaves it.
/// </summary>
public class OfflineSpaceWindowTests
{
    [Fact]
    public void A_whole_offline_download_opens_without_the_server_and_one_missing_a_file_says_what_is_missing()
    {
        string dll = DesktopProgram.Dll();
        string dir = Directory.CreateTempSubdirectory("talven-offline-space-").FullName;
        try
        {
            string user = Path.Combine(dir, "user");
            var environment = new Dictionary<string, string> { ["TALVEN_DATA"] = user };
            // Online: the scripted sign-in downloads the first training space for offline use; then the server stops with the run.
            var (code, output) = DesktopProgram.Run("dotnet",
                $"\"{dll}\" --headless --seconds 45 --sign-in demo --offline-menu --server-data \"{Path.Combine(dir, "server")}\"",
                dir, null, TimeSpan.FromMinutes(3), environment);
            Assert.True(code == 0, $"the download run exited with {code}:\n{Tail(output)}");
            Assert.True(output.Contains("[Desktop] the offline download is complete"), "the download did not complete:\n" + Tail(output));

            using var display = VirtualDisplay.Acquire();
            string whole = Path.Combine(dir, "whole.png");
            (code, output) = DesktopProgram.Run("dotnet", $"\"{dll}\" --no-server --log info --seconds 30 --screenshot \"{whole}\"", dir, display.Display,
                TimeSpan.FromMinutes(3), environment);
            Assert.True(code == 0, $"the offline run exited with {code}:\n{Tail(output)}");
            Assert.Contains("Content space loaded: Training space", output);
            Assert.DoesNotContain("has empty URI", output);
            Assert.DoesNotContain("AbandonLoad()", output);
            // The welcome note: a pale yellow card in the middle of the view, wherever the rig's eye height puts it.
            var shot = new Screenshot(File.ReadAllBytes(whole));
            int note = shot.Region(shot.Width / 3, shot.Height / 4, shot.Width * 2 / 3, shot.Height * 3 / 4).Count(p =>
                shot.Pixel(p.X, p.Y) is var (r, g, b) && r > 230 && g > 220 && b is > 120 and < 210);
            Assert.True(note > 4000, $"no welcome note in the offline space ({note} pale yellow pixels)");

            // A download that lost its environment bundle, as one stopped before it was whole.
            foreach (var file in Directory.GetFiles(Path.Combine(user, "BackendCache"), "*.bundle*")) File.Delete(file);
            string partial = Path.Combine(dir, "partial.png");
            (code, output) = DesktopProgram.Run("dotnet", $"\"{dll}\" --no-server --log info --seconds 30 --screenshot \"{partial}\"", dir, display.Display,
                TimeSpan.FromMinutes(3), environment);
            Assert.True(code == 0, $"the second offline run exited with {code}:\n{Tail(output)}");
            Assert.Contains("[Spaces] This space was not downloaded completely for offline use: Demo room is missing. Go online and download the space again.", output);
            // The popup: a white panel over the lobby, with its dark text.
            shot = new Screenshot(File.ReadAllBytes(partial));
            Assert.True(shot.Luminance(shot.Width / 2, shot.Height / 2 - 80) > 240, "no popup panel");
            int dark = shot.Region(shot.Width / 2 - 200, shot.Height / 2 - 70, shot.Width / 2 + 200, shot.Height / 2 - 10).Count(p => shot.Luminance(p.X, p.Y) < 90);
            Assert.True(dark > 200, $"the popup shows little text ({dark} dark pixels)");
        }
        finally
        {
            try { Directory.Delete(dir, true); }
            catch (IOException) { }
        }
    }

    private static string Tail(string output) => output[^Math.Min(output.Length, 6000)..];
}
