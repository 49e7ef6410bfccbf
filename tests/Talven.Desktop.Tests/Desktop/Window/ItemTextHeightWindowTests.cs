using Talven.Server;

namespace Talven.Tests.Engine.Desktop;

/// <summary>
/// The demo space's item controls as a user reads them at 1280 x 720 from the start pose: the video's title bar and
/// time, the model's info panel and its animation bar's pop-up lists, each letter measured in a screenshot.
/// </summary>
public sealed class ItemTextHeightWindowTests
{
    private static readonly TimeSpan Shown = TimeSpan.FromMinutes(3);
    private static readonly TimeSpan Step = TimeSpan.FromMinutes(1);

    private static readonly (int X, int Y) Video = (1080, 170);
    private static readonly (int X, int Y) Model = (220, 520);
    private static readonly (int X, int Y) Clips = (302, 660);
    private static readonly (int X, int Y) WrapMode = (257, 660);

    // Boxes around one capital or a number, each wide enough for a few pixels of drift and clear of other light ink.
    private static readonly (string What, int X0, int Y0, int X1, int Y1)[] VideoTexts =
    [
        ("the title bar's \"E\" of Edit", 1134, 262, 1145, 292),
        ("the video bar's total time", 1188, 238, 1230, 262),
    ];

    private static readonly (string What, int X0, int Y0, int X1, int Y1)[] ModelTexts =
    [
        ("the info panel's \"D\" of the title", 54, 452, 66, 482),
        ("the info panel's \"A\" of the description", 56, 485, 70, 512),
        ("the wrap-mode list's \"P\" of Ping-pong", 112, 620, 128, 646),
        ("the clip list's \"D\" of Dial push", 230, 620, 244, 646),
    ];

    [Fact]
    public async Task The_video_and_model_controls_read_ten_pixels_high_in_the_start_view()
    {
        await ScreenshotFolder.RunAsync("talven-item-text-", async dir =>
        {
            await using var server = await LocalServer.StartAsync(new LocalServerOptions { DataFolder = await SeededServerData.CopyToAsync(Path.Combine(dir, "server")) }, CancellationToken.None);
            using var display = VirtualDisplay.Acquire();
            using var host = LiveProgram.Start($"--seconds 600 --server {server.BaseAddress} --demo space", dir, display.Display);
            host.SeenPattern = LiveProgram.HandLog;
            host.WaitFor(@"\[Desktop\] space shown", Shown);

            host.Click(Video.X, Video.Y);
            host.WaitFor(@"item menu shown for ""Demo video""", Step);
            host.WaitToSee(Path.Combine(dir, "video.png"), shot => VideoTexts.All(t => TextHeight(shot, t) > 0), "the video's bars", Step);
            AssertReadable(host.Capture(Path.Combine(dir, "video-settled.png")), VideoTexts);

            host.Click(Model.X, Model.Y);
            host.WaitFor(@"item menu shown for ""Demo model""", Step);
            host.Click(Clips.X, Clips.Y);
            host.Click(WrapMode.X, WrapMode.Y);
            host.WaitToSee(Path.Combine(dir, "model.png"), shot => ModelTexts.All(t => TextHeight(shot, t) > 0), "the model's info panel and lists", Step);
            // Drawn at all is not enough: a frame later every letter must still stand ten pixels high.
            AssertReadable(host.Capture(Path.Combine(dir, "model-settled.png")), ModelTexts);

            var (code, output) = host.Quit(TimeSpan.FromMinutes(1));
            Assert.True(code == 0, $"the program exited with {code}:\n{output}");
        });
    }

    private static void AssertReadable(Screenshot shot, (string What, int X0, int Y0, int X1, int Y1)[] texts)
    {
        foreach (var text in texts)
        {
            int height = TextHeight(shot, text);
            Assert.True(height >= 10, $"{text.What}: {height} px high");
        }
    }

    // The tallest unbroken run of rows holding white ink: the letters are white on the bars' dark grey.
    private static int TextHeight(Screenshot shot, (string What, int X0, int Y0, int X1, int Y1) box)
    {
        int best = 0, run = 0;
        for (int y = box.Y0; y < box.Y1; y++)
        {
            bool ink = false;
            for (int x = box.X0; x < box.X1 && !ink; x++)
            {
                var (r, g, b) = shot.Pixel(x, y);
                ink = Math.Min(r, Math.Min(g, b)) >= 170;
            }
            run = ink ? run + 1 : 0;
            best = Math.Max(best, run);
        }
        return best;
    }
}
