using System.Globalization;
using System.Text.RegularExpressions;

namespace Talven.Tests.Engine.Desktop;

/// <summary>The host turns the document's page and pauses the video and the model with the mouse; a joiner's window follows.</summary>
public sealed class ViewerChangeWindowTests
{
    private const string Changed = "[Desktop] viewers changed: ";

    [Fact]
    public async Task ChangeViewers_the_joiners_window_shows_the_hosts_next_page_and_stands_still_once_the_video_and_model_pause()
    {
        await using var run = await WindowSession.StartAsync("change-viewers");
        using var host = run.Start("--headless --frames 0 --seconds 400 --demo space --change-viewers", null);
        using var display = VirtualDisplay.Acquire();
        using var joiner = run.Start("--frames 0 --seconds 400 --demo space --join", display.Display);
        await joiner.WaitFor(l => l == "[Desktop] space shown", "the joiner's space");
        // The host waits a while for the joiner to load: meanwhile the joiner's video plays and its picture moves. On a
        // busy machine the joiner may still have been loading when the host's wait ran out: then there is no "before".
        await Task.Delay(TimeSpan.FromSeconds(3));
        if (!host.Output.Contains(Changed))
        {
            int before = Moving(run, display.Display, "before");
            if (!host.Output.Contains(Changed)) Assert.True(before > 0, "the joiner's video plays before the host pauses it");
        }

        await host.WaitFor(l => l.StartsWith(Changed, StringComparison.Ordinal), "the host's changes");
        Assert.Contains(Changed + "document page 3, video paused, model paused", host.Output);
        // Page numbers count from 0 in the space log: the third page has loaded on the joiner.
        await joiner.WaitFor(l => l == "[Desktop] \"Demo document\" shows page 2", "the joiner showing the third page");
        // The joiner may pause where its own video stood and then seek to where the host's stopped: its picture stands
        // still once it shows the host's frame and the model is paused too.
        await host.WaitFor(l => PausedAtLine(l) > 0, "the host's video paused");
        double hostPaused = PausedAt(host.Output);
        await joiner.WaitFor(l => Math.Abs(PausedAtLine(l) - hostPaused) < 0.04, $"the joiner's video paused at the host's {hostPaused:0.000} s");
        await joiner.WaitFor(l => l.StartsWith("[Desktop] \"Demo model\" animation paused at", StringComparison.Ordinal), "the joiner's model paused");
        await Task.Delay(TimeSpan.FromSeconds(2));
        int moving = Moving(run, display.Display, "after");
        Assert.True(moving == 0, $"the joiner's window still changes once the host paused the video and the model: {moving} pixels\n{joiner.Output}");
        // Both rest on the same frame: the joiner is told the host's position with the pause (a frame is 1/25 s or more).
        double hostAt = PausedAt(host.Output), joinerAt = PausedAt(joiner.Output);
        Assert.True(Math.Abs(hostAt - joinerAt) < 0.04, $"the video rests at {hostAt} s on the host but at {joinerAt} s on the joiner\nhost:\n{host.Output}\njoiner:\n{joiner.Output}");
    }

    private static readonly Regex Paused = new(@"^\[Desktop\] ""Demo video"" paused at (\d+\.\d+) s$", RegexOptions.Multiline);

    // The time one log line says the video paused at, or -1 for another line.
    private static double PausedAtLine(string line) =>
        Paused.Match(line) is { Success: true } m ? double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) : -1;

    private static double PausedAt(string output)
    {
        var last = Paused.Matches(output).LastOrDefault() ?? throw new Xunit.Sdk.XunitException("the video's pause was not logged:\n" + output);
        return double.Parse(last.Groups[1].Value, CultureInfo.InvariantCulture);
    }

    // Pixels that differ between two pictures of the display a second and a half apart.
    private static int Moving(WindowSession run, string display, string name)
    {
        var first = Capture(run, display, name + "-1.png");
        Thread.Sleep(1500);
        var second = Capture(run, display, name + "-2.png");
        return first.Region(0, 0, first.Width, first.Height).Count(p =>
        {
            var (r1, g1, b1) = first.Pixel(p.X, p.Y);
            var (r2, g2, b2) = second.Pixel(p.X, p.Y);
            return Math.Abs(r1 - r2) + Math.Abs(g1 - g2) + Math.Abs(b1 - b2) > 48;
        });
    }

    private static Screenshot Capture(WindowSession run, string display, string name)
    {
        string path = run.File(name);
        var (code, output) = DesktopProgram.Run("ffmpeg", $"-loglevel error -y -f x11grab -video_size 1280x720 -i {display} -frames:v 1 \"{path}\"", Path.GetTempPath(), null, TimeSpan.FromSeconds(30));
        Assert.True(code == 0 && File.Exists(path), $"the screenshot failed with {code}: {output}");
        return new Screenshot(File.ReadAllBytes(path));
    }
}
