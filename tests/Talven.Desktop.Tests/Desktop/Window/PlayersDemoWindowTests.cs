using System.Diagnostics;
using Talven.Server;

namespace Talven.Tests.Engine.Desktop;

public sealed class PlayersDemoWindowTests
{
    /// <summary>The placeholder avatar's colour, lit: a strong blue that neither sky nor floor has.</summary>
    private static bool ParticipantBlue(int r, int g, int b) => r < 90 && b > 170 && b > g + 40;

    [Fact]
    public async Task Two_desktops_meet_in_the_demo_room_and_the_window_shows_the_others_head_rays_and_name()
    {
        string dll = DesktopProgram.Dll();
        string dir = Path.Combine(Path.GetTempPath(), "talven-players-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        Process? peer = null;
        var server = await LocalServer.StartAsync(new LocalServerOptions { DataFolder = await SeededServerData.CopyToAsync(Path.Combine(dir, "server")) }, CancellationToken.None);
        try
        {
            string url = server.BaseAddress.ToString();
            var peerLines = new List<string>();
            var joined = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            var peerStart = new ProcessStartInfo("dotnet", $"\"{dll}\" --headless --frames 0 --server {url} --demo players")
            {
                WorkingDirectory = dir,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            DesktopProgram.UseOwnFolders(peerStart, dir);
            peer = HostBoundProcess.Start(peerStart);
            peer.OutputDataReceived += (_, e) =>
            {
                if (e.Data is null) return;
                lock (peerLines) peerLines.Add(e.Data);
                if (e.Data.StartsWith("[Demo] joined room Demo", StringComparison.Ordinal)) joined.TrySetResult();
            };
            peer.ErrorDataReceived += (_, _) => { };
            peer.BeginOutputReadLine();
            peer.BeginErrorReadLine();
            Assert.True(await DesktopProgram.WaitWhileItRuns(peer, joined.Task, TimeSpan.FromSeconds(60)), "the headless desktop did not join:\n" + string.Join("\n", peerLines));

            using var display = VirtualDisplay.Acquire();
            string png = Path.Combine(dir, "players.png");
            var (code, output) = DesktopProgram.Run("dotnet", $"\"{dll}\" --frames 200 --screenshot \"{png}\" --server {url} --demo players", dir, display.Display, TimeSpan.FromSeconds(150));
            Assert.True(code == 0, $"the program exited with {code}:\n{output}");
            Assert.Contains("[Demo] joined room Demo as Demo User (1), index 1", output);
            Assert.Contains("[Demo] sees Demo User", output);

            var shot = new Screenshot(File.ReadAllBytes(png));
            Assert.Equal((1280, 720), (shot.Width, shot.Height));
            int head = 0, leftRay = 0, rightRay = 0;
            int tagTop = shot.Height, tagBottom = -1, tagLeft = shot.Width, tagRight = -1;
            foreach (var (x, y) in shot.Region(0, 0, shot.Width, shot.Height))
            {
                var (r, g, b) = shot.Pixel(x, y);
                // The rays are see-through over the floor, which is grey: there any strong blue is a ray.
                if (y > 540 && b - r > 80) { if (x < shot.Width / 2) leftRay++; else rightRay++; }
                else if (y is > 320 and < 520 && x is > 480 and < 800 && ParticipantBlue(r, g, b)) head++;
                else if (y is > 200 and <= 320 && x is > 400 and < 880 && ParticipantBlue(r, g, b))
                {
                    (tagTop, tagBottom) = (Math.Min(tagTop, y), Math.Max(tagBottom, y));
                    (tagLeft, tagRight) = (Math.Min(tagLeft, x), Math.Max(tagRight, x));
                }
            }
            Assert.True(head > 300, $"the other's head: {head} blue pixels");
            Assert.True(leftRay > 100 && rightRay > 100, $"the two wand rays: {leftRay} and {rightRay} blue pixels");
            Assert.True(tagBottom > tagTop && tagRight > tagLeft + 40, "no name tag plate above the head");
            // Light letters on the blue plate (small, so their edges blend with it).
            int letters = shot.Region(tagLeft, tagTop, tagRight + 1, tagBottom + 1).Count(p => shot.Pixel(p.X, p.Y) is { R: > 130, G: > 160 });
            Assert.True(letters > 20, $"the name on the tag: {letters} light pixels in {tagLeft},{tagTop}..{tagRight},{tagBottom}");
        }
        finally
        {
            if (peer is { HasExited: false }) peer.Kill(entireProcessTree: true);
            peer?.Dispose();
            await server.DisposeAsync();
            try { Directory.Delete(dir, true); }
            catch (IOException) { }
        }
    }
}
