using Talven.Server;

namespace Talven.Tests.Engine.Desktop;

/// <summary>
/// The demo space's model driven by hand: real clicks into the host's display select the model and press its
/// animation bar's pause and play; a joiner's model follows. Points are in the 1280 x 720 start view.
/// </summary>
public sealed class ModelControlsWindowTests
{
    private static readonly TimeSpan Shown = TimeSpan.FromMinutes(3);
    private static readonly TimeSpan Step = TimeSpan.FromMinutes(1);
    private const string ShownLine = @"\[Desktop\] space shown";

    // The model's housing at the lower left, and its bar's first button (Pause, then Play) under it.
    private static readonly (int X, int Y) Model = (220, 520);
    private static readonly (int X, int Y) PlayPause = (94, 660);

    [Fact]
    public async Task The_host_pauses_and_plays_the_models_animation_from_its_bar_and_the_joiners_model_follows()
    {
        await ScreenshotFolder.RunAsync("talven-model-bar-", async dir =>
        {
            await using var server = await LocalServer.StartAsync(new LocalServerOptions { DataFolder = await SeededServerData.CopyToAsync(Path.Combine(dir, "server")) }, CancellationToken.None);
            string url = server.BaseAddress.ToString();
            using var hostDisplay = VirtualDisplay.Acquire();
            using var joinDisplay = VirtualDisplay.Acquire();
            using var host = LiveProgram.Start($"--seconds 600 --server {url} --demo space", dir, hostDisplay.Display);
            host.SeenPattern = LiveProgram.HandLog;
            host.WaitFor(ShownLine, Shown);
            using var joiner = LiveProgram.Start($"--seconds 600 --server {url} --demo space --join", dir, joinDisplay.Display);
            joiner.WaitFor(ShownLine, Shown);
            host.WaitFor(@"participant \d+ at rest", Step);

            host.Click(Model.X, Model.Y);
            host.WaitFor(@"item menu shown for ""Demo model""", Step);
            // The bar's dark strip under the model, above its slider right of the button.
            host.WaitToSee(Path.Combine(dir, "host-model.png"), shot => shot.Luminance(PlayPause.X + 40, PlayPause.Y - 10) < 80, "the model's animation bar", Step);
            host.Click(PlayPause.X, PlayPause.Y);
            const string paused = @"""Demo model"" animation paused at";
            host.WaitFor(paused, Step);
            joiner.WaitFor(paused, Step);
            host.Capture(Path.Combine(dir, "host-paused.png"));

            // The same place now holds Play.
            host.Click(PlayPause.X, PlayPause.Y);
            const string playing = @"""Demo model"" animation playing from";
            host.WaitFor(playing, Step, m => m.Index > host.Output.IndexOf("\"Demo model\" animation paused at", StringComparison.Ordinal));
            joiner.WaitFor(playing, Step, m => m.Index > joiner.Output.IndexOf("\"Demo model\" animation paused at", StringComparison.Ordinal));

            var (hostCode, hostOutput) = host.Quit(TimeSpan.FromMinutes(1));
            var (joinCode, joinOutput) = joiner.Quit(TimeSpan.FromMinutes(1));
            Assert.True(hostCode == 0, $"the host exited with {hostCode}:\n{hostOutput}");
            Assert.True(joinCode == 0, $"the joiner exited with {joinCode}:\n{joinOutput}");
            // The bar took the clicks: the model stayed selected, nothing behind the bar was picked.
            Assert.DoesNotContain("selected by hand: nothing", hostOutput);
        });
    }
}
