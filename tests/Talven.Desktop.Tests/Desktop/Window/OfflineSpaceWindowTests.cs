using System.Text.RegularExpressions;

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
        string dir = Directory.CreateTempSubdirectory("talven-offline-space-").FullName;
        try
        {
            string user = Path.Combine(dir, "user");
            var environment = new Dictionary<string, string> { ["TALVEN_DATA"] = user };
            // Online: the scripted sign-in downloads the first training space for offline use; once it says how the
            // download ended the run is quit, and the server stops with it.
            int code;
            string downloadOutput;
            using (var download = LiveProgram.Start($"--headless --seconds 600 --sign-in demo --offline-menu --server-data \"{SeededServerData.CopyTo(Path.Combine(dir, "server"))}\"",
                       dir, "", environment))
            {
                download.WaitFor(@"\[Desktop\] (the offline download (is complete|failed|did not end in time)|no training space's card showed)", TimeSpan.FromMinutes(3));
                (code, downloadOutput) = download.Quit(TimeSpan.FromMinutes(1));
            }
            Assert.True(code == 0, $"the download run exited with {code}:\n{Tail(downloadOutput)}");
            Assert.True(downloadOutput.Contains("[Desktop] the offline download is complete"), "the download did not complete:\n" + Tail(downloadOutput));

            using var display = VirtualDisplay.Acquire();
            // Each offline run lasts until the window shows what it is looked at for: a busy machine gets there late.
            string output;
            using (var whole = LiveProgram.Start("--no-server --log info --seconds 600", dir, display.Display, environment))
            {
                whole.WaitFor(Regex.Escape("Content space loaded: Training space"), TimeSpan.FromMinutes(3));
                // The welcome note: a pale yellow card in the middle of the view, wherever the rig's eye height puts it.
                whole.WaitToSee(Path.Combine(dir, "whole.png"), shot => NotePixels(shot) > 4000, "the welcome note in the offline space", TimeSpan.FromMinutes(2));
                (code, output) = whole.Quit(TimeSpan.FromMinutes(1));
            }
            Assert.True(code == 0, $"the offline run exited with {code}:\n{Tail(output)}");
            Assert.DoesNotContain("has empty URI", output);
            Assert.DoesNotContain("AbandonLoad()", output);

            // A download that lost its environment bundle, as one stopped before it was whole.
            foreach (var file in Directory.GetFiles(Path.Combine(user, "BackendCache"), "*.bundle*")) File.Delete(file);
            using (var partial = LiveProgram.Start("--no-server --log info --seconds 600", dir, display.Display, environment))
            {
                partial.WaitFor(Regex.Escape("[Spaces] This space was not downloaded completely for offline use: Demo room is missing. Go online and download the space again."),
                    TimeSpan.FromMinutes(3));
                // The popup: a white panel over the lobby, with its dark text.
                partial.WaitToSee(Path.Combine(dir, "partial.png"), shot => shot.Luminance(shot.Width / 2, shot.Height / 2 - 80) > 240
                    && shot.Region(shot.Width / 2 - 200, shot.Height / 2 - 70, shot.Width / 2 + 200, shot.Height / 2 - 10).Count(p => shot.Luminance(p.X, p.Y) < 90) > 200,
                    "the popup panel with its text", TimeSpan.FromMinutes(2));
                (code, output) = partial.Quit(TimeSpan.FromMinutes(1));
            }
            Assert.True(code == 0, $"the second offline run exited with {code}:\n{Tail(output)}");
        }
        finally
        {
            try { Directory.Delete(dir, true); }
            catch (IOException) { }
        }
    }

    private static int NotePixels(Screenshot shot) =>
        shot.Region(shot.Width / 3, shot.Height / 4, shot.Width * 2 / 3, shot.Height * 3 / 4).Count(p =>
            shot.Pixel(p.X, p.Y) is var (r, g, b) && r > 230 && g > 220 && b is > 120 and < 210);

    private static string Tail(string output) => output[^Math.Min(output.Length, 6000)..];
}
