using System.Text.RegularExpressions;
using Talven.Server;

namespace Talven.Tests.Engine.Desktop;

public sealed class VideoCallWindowTests
{
    /// <summary>The welcome note's paper: a pale yellow that neither the room nor the sky has.</summary>
    private static bool NotePaper(int r, int g, int b) => r > 235 && g > 220 && b is > 150 and < 215;

    [Fact]
    public async Task A_caller_watches_the_handhelds_view_in_the_call_window_at_the_upper_right()
    {
        string dll = DesktopProgram.Dll();
        string dir = Path.Combine(Path.GetTempPath(), "talven-video-call-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var server = await LocalServer.StartAsync(new LocalServerOptions { DataFolder = await SeededServerData.CopyToAsync(Path.Combine(dir, "server")) }, CancellationToken.None);
        try
        {
            string url = server.BaseAddress.ToString();
            using var calleeDisplay = VirtualDisplay.Acquire();
            using var callerDisplay = VirtualDisplay.Acquire();
            string calleePng = Path.Combine(dir, "callee.png"), callerPng = Path.Combine(dir, "caller.png");
            // The callee joins the caller's session as an aligned handheld in AR and accepts a second after the request.
            var callee = Task.Run(() => DesktopProgram.Run("dotnet", $"\"{dll}\" --seconds 5 --screenshot \"{calleePng}\" --server {url} --demo space --join --callee",
                dir, calleeDisplay.Display, TimeSpan.FromSeconds(300)));
            var (code, output) = DesktopProgram.Run("dotnet", $"\"{dll}\" --seconds 5 --screenshot \"{callerPng}\" --server {url} --demo space --call",
                dir, callerDisplay.Display, TimeSpan.FromSeconds(300));
            var (calleeCode, calleeOutput) = await callee;
            Assert.True(code == 0, $"the caller exited with {code}:\n{output}");
            Assert.True(calleeCode == 0, $"the callee exited with {calleeCode}:\n{calleeOutput}");
            // Both programs' whole output: a failure here has come only in loaded full runs, where the cause is in what the
            // scripts logged before.
            string both = $"\n-- caller:\n{output}\n-- callee:\n{calleeOutput}";
            Assert.True(output.Contains("[Desktop] calling Demo Joiner"), "the caller calls the joiner" + both);
            Assert.True(Regex.IsMatch(output, @"\[Desktop\] watched [1-9]\d* frames of the call"), "the caller watches the call" + both);
            Assert.True(calleeOutput.Contains("[Desktop] accepting the video call"), "the callee accepts" + both);
            Assert.True(Regex.IsMatch(calleeOutput, @"\[Desktop\] the video call ended after [1-9]\d* frames"), "the callee's call ends" + both);

            // Kept for a look: these have failed only in loaded full runs.
            string Keep()
            {
                string kept = Path.Combine(Path.GetTempPath(), "talven-video-call-failed-" + Guid.NewGuid().ToString("N") + ".png");
                File.Copy(callerPng, kept);
                File.Copy(calleePng, kept + "-callee.png");
                return kept;
            }
            var shot = new Screenshot(File.ReadAllBytes(callerPng));
            // The window: 480 wide, 16 from the upper right; its header a dark bar over the video.
            var header = shot.Region(800, 20, 1000, 50).ToList();
            double headerLuminance = shot.MeanLuminance(header);
            if (headerLuminance >= 90)
                Assert.Fail($"the dark header at the upper right: luminance {headerLuminance:0}, the pictures kept at {Keep()}\n-- caller:\n{output}\n-- callee:\n{calleeOutput}");
            int paper = shot.Region(784, 60, 1264, 330).Count(p => shot.Pixel(p.X, p.Y) is var (r, g, b) && NotePaper(r, g, b));
            if (paper <= 400)
                Assert.Fail($"the callee's view of the room (its welcome note) in the call window: {paper} paper pixels, the pictures kept at {Keep()}\n-- caller:\n{output}\n-- callee:\n{calleeOutput}");
            // Upright: the room's sky at the top of the video, its floor at the bottom.
            var sky = shot.Region(790, 62, 1258, 70).Select(p => shot.Pixel(p.X, p.Y)).ToList();
            var floor = shot.Region(790, 318, 1258, 326).Select(p => shot.Pixel(p.X, p.Y)).ToList();
            Assert.True(sky.Average(c => c.B - c.R) > 40, "blue sky at the top of the video");
            Assert.True(floor.Average(c => c.B - c.R) < sky.Average(c => c.B - c.R) - 20, "the floor below it");
            // The right way round, not mirrored: the video's colour bars stand on the right of the callee's view, as on its own screen.
            int BarPixels(int x0, int x1) => shot.Region(x0, 60, x1, 200).Count(p => shot.Pixel(p.X, p.Y) is var (r, g, b)
                && Math.Max(r, Math.Max(g, b)) - Math.Min(r, Math.Min(g, b)) > 200);
            int barsLeft = BarPixels(784, 1024), barsRight = BarPixels(1024, 1264);
            if (barsRight <= 300 || barsRight <= 4 * barsLeft)
                Assert.Fail($"the colour bars on the right of the call window: {barsLeft} on the left, {barsRight} on the right, the pictures kept at {Keep()}");
            // The rest of the caller's screen is its own view of the space.
            int callerPaper = shot.Region(1000, 360, 1120, 480).Count(p => shot.Pixel(p.X, p.Y) is var (r, g, b) && NotePaper(r, g, b));
            Assert.True(callerPaper > 1000, $"the caller's own view of the note: {callerPaper}");

            var calleeShot = new Screenshot(File.ReadAllBytes(calleePng));
            int calleeNote = calleeShot.Region(540, 320, 740, 480).Count(p => calleeShot.Pixel(p.X, p.Y) is var (r, g, b) && NotePaper(r, g, b));
            Assert.True(calleeNote > 10000, $"the callee's view: the welcome note in the middle, {calleeNote} paper pixels");
        }
        finally
        {
            await server.DisposeAsync();
            try { Directory.Delete(dir, true); }
            catch (IOException) { }
        }
    }
}
