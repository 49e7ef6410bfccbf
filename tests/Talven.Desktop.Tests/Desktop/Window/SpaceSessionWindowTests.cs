using System.Diagnostics;
using System.Text.RegularExpressions;
using Talven.Server;

namespace Talven.Tests.Engine.Desktop;

public sealed class SpaceSessionWindowTests
{
    private static readonly Regex ViewerLine = new(@"^\[Desktop\] (.+) \(([0-9a-f-]{36})\): \d+ renderers", RegexOptions.Compiled);

    /// <summary>The welcome note's paper: a pale yellow that neither the room nor the sky has.</summary>
    private static bool NotePaper(int r, int g, int b) => r > 240 && g > 228 && b is > 160 and < 210;

    [Fact]
    public async Task A_joiner_shows_the_masters_demo_space_with_the_same_viewer_ids_and_no_loading_screen()
    {
        string dll = DesktopProgram.Dll();
        string dir = Path.Combine(Path.GetTempPath(), "talven-space-session-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        Process? master = null;
        var server = await LocalServer.StartAsync(new LocalServerOptions { DataFolder = await SeededServerData.CopyToAsync(Path.Combine(dir, "server")) }, CancellationToken.None);
        try
        {
            string url = server.BaseAddress.ToString();
            var masterLines = new List<string>();
            var placed = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            var masterStart = new ProcessStartInfo("dotnet", $"\"{dll}\" --headless --frames 0 --server {url} --demo space")
            {
                WorkingDirectory = dir,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            DesktopProgram.UseOwnFolders(masterStart, dir);
            master = HostBoundProcess.Start(masterStart);
            master.OutputDataReceived += (_, e) =>
            {
                if (e.Data is null) return;
                lock (masterLines) masterLines.Add(e.Data);
                if (e.Data.StartsWith("[Desktop] placed at", StringComparison.Ordinal)) placed.TrySetResult();
            };
            master.ErrorDataReceived += (_, _) => { };
            master.BeginOutputReadLine();
            master.BeginErrorReadLine();
            Assert.True(await DesktopProgram.WaitWhileItRuns(master, placed.Task, TimeSpan.FromSeconds(90)), "the headless master did not load its space:\n" + string.Join("\n", masterLines));

            using var display = VirtualDisplay.Acquire();
            string png = Path.Combine(dir, "joiner.png");
            var (code, output) = DesktopProgram.Run("dotnet", $"\"{dll}\" --frames 3000 --until-ready --screenshot \"{png}\" --server {url} --demo space --join", dir, display.Display, TimeSpan.FromSeconds(200));
            Assert.True(code == 0, $"the program exited with {code}:\n{output}");
            Assert.Contains("[Desktop] joining the listed session", output);
            Assert.Contains("[Desktop] placed at", output);

            // By id: a measurement's title follows its distance, so it may read differently at the moment each side logs it.
            string[] Viewers(IEnumerable<string> lines) => lines.Select(l => ViewerLine.Match(l)).Where(m => m.Success)
                .Select(m => m.Groups[2].Value).Order().ToArray();
            string[] mine;
            lock (masterLines) mine = Viewers(masterLines);
            // The seeded space's model, picture, note, document, video, whiteboard and pump dashboard, the measurement's two
            // handles and the portal.
            Assert.Equal(10, mine.Length);
            Assert.Equal(mine, Viewers(output.Split('\n').Select(l => l.TrimEnd('\r'))));

            var shot = new Screenshot(File.ReadAllBytes(png));
            int note = shot.Region(540, 340, 740, 470).Count(p => shot.Pixel(p.X, p.Y) is var (r, g, b) && NotePaper(r, g, b));
            Assert.True(note > 10000, $"the welcome note in the middle of the joiner's view (no loading panel over it): {note} paper pixels");
        }
        finally
        {
            if (master is { HasExited: false }) master.Kill(entireProcessTree: true);
            master?.Dispose();
            await server.DisposeAsync();
            try { Directory.Delete(dir, true); }
            catch (IOException) { }
        }
    }
}
