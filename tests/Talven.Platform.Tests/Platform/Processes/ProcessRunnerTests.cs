using System.Diagnostics;
using Talven.Engine;
using Talven.Platform.Processes;
using Talven.Tests.Engine.Core;

namespace Talven.Tests.Platform.Processes;

public class ProcessRunnerTests : IDisposable
{
    // What a program that ends on its own is given: it gets only its share of a busy machine.
    private static TimeSpan Finishes => MachineLoad.Scale(TimeSpan.FromSeconds(20));

    // An endless real-time tone: it only ends when it is killed.
    private static readonly string[] EndlessTone = ["-nostdin", "-hide_banner", "-re", "-f", "lavfi", "-i", "sine=frequency=440", "-f", "s16le", "-"];

    public ProcessRunnerTests() => StaticResets.ResetAll();

    public void Dispose() => StaticResets.ResetAll();

    [Fact]
    public async Task ABoundedRunKeepsExitCodeStderrAndAtMostItsStdoutBound()
    {
        var missing = Path.Combine(Path.GetTempPath(), "talven-no-such-" + Guid.NewGuid().ToString("N") + ".mp4");
        var failed = await ProcessRunner.RunAsync(new ProcessRequest(ExternalProgram.Ffprobe, ["-hide_banner", missing]) { Timeout = Finishes });
        Assert.NotEqual(0, failed.ExitCode);
        Assert.Contains("No such file", failed.Stderr);

        // One second of 48 kHz stereo 16-bit sound is 192000 bytes; only the bound is kept.
        var audio = await ProcessRunner.RunAsync(new ProcessRequest(ExternalProgram.Ffmpeg,
            ["-nostdin", "-hide_banner", "-f", "lavfi", "-i", "sine=frequency=440:duration=1", "-ac", "2", "-ar", "48000", "-f", "s16le", "-"])
        { Timeout = Finishes, MaxStdoutBytes = 1000 });
        Assert.True(audio.Succeeded, audio.Stderr);
        Assert.Equal(1000, audio.Stdout.Length);
        Assert.True(audio.StdoutTruncated);
    }

    [Fact]
    public async Task StandardInputReachesTheProgram()
    {
        // ffmpeg reads 4 raw grey pixels from stdin and writes them back unchanged.
        byte[] pixels = [10, 20, 30, 40];
        var result = await ProcessRunner.RunAsync(new ProcessRequest(ExternalProgram.Ffmpeg,
            ["-hide_banner", "-f", "rawvideo", "-pix_fmt", "gray", "-s", "2x2", "-i", "pipe:0", "-f", "rawvideo", "-pix_fmt", "gray", "-"])
        { StandardInput = pixels, Timeout = Finishes });
        Assert.True(result.Succeeded, result.Stderr);
        Assert.Equal(pixels, result.Stdout);
    }

    [Fact]
    public async Task ATimeOutKillsTheProgramAndSaysSo()
    {
        var sw = Stopwatch.StartNew();
        var e = await Assert.ThrowsAsync<TimeoutException>(() =>
            ProcessRunner.RunAsync(new ProcessRequest(ExternalProgram.Ffmpeg, EndlessTone) { Timeout = TimeSpan.FromMilliseconds(300) }));
        Assert.Contains("ffmpeg", e.Message);
        Assert.True(sw.Elapsed < TimeSpan.FromSeconds(30));
        Assert.Equal(0, ProcessRegistry.Count);
    }

    [Fact]
    public async Task AProcessorTimeLimitEndsABusyProgramButNotOneThatOnlyWaits()
    {
        // Frames made and written as fast as the program can: nothing but work.
        string[] busy = ["-nostdin", "-hide_banner", "-f", "lavfi", "-i", "testsrc2=size=1280x720", "-f", "rawvideo", "-"];
        var e = await Assert.ThrowsAsync<TimeoutException>(() => ProcessRunner.RunAsync(
            new ProcessRequest(ExternalProgram.Ffmpeg, busy) { Timeout = Finishes, ProcessorTimeLimit = TimeSpan.FromMilliseconds(500), MaxStdoutBytes = 1 }));
        Assert.Contains("ffmpeg did not finish within 0.5 s of processor time", e.Message);
        Assert.Equal(0, ProcessRegistry.Count);

        // Two seconds of waiting use next to no processor time, however long the limit is in real time.
        var sleep = new ExternalProgram("sleep", "coreutils");
        var waited = await ProcessRunner.RunAsync(new ProcessRequest(sleep, ["2"]) { Timeout = Finishes, ProcessorTimeLimit = TimeSpan.FromMilliseconds(500) });
        Assert.True(waited.Succeeded, waited.Stderr);
    }

    [Fact]
    public async Task CancellingKillsTheProgram()
    {
        using var cts = new CancellationTokenSource();
        var run = ProcessRunner.RunAsync(new ProcessRequest(ExternalProgram.Ffmpeg, EndlessTone), cts.Token);
        await Task.Delay(200);
        cts.Cancel();
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => run);
        Assert.Equal(0, ProcessRegistry.Count);
    }

    [Fact]
    public async Task DisposingAndQuittingEndStreamedPrograms()
    {
        var first = ProcessRunner.Start(new ProcessRequest(ExternalProgram.Ffmpeg, EndlessTone));
        var buffer = new byte[64];
        Assert.True(await first.Stdout.ReadAsync(buffer) > 0);
        first.Dispose();
        await first.Exited.WaitAsync(TimeSpan.FromSeconds(20));
        Assert.True(first.HasExited);

        // The host's main-thread context is only drained by stepping, so this part waits without await.
        using var host = new Talven.Engine.Testing.EngineTestHost();
        var second = ProcessRunner.Start(new ProcessRequest(ExternalProgram.Ffmpeg, EndlessTone));
        EngineLoop.Quit();
#pragma warning disable xUnit1031 // awaiting here would wait for a main-thread drain that only stepping gives
        Assert.True(second.Exited.Wait(TimeSpan.FromSeconds(20)));
#pragma warning restore xUnit1031
        second.Dispose();
    }

    [Fact]
    public async Task AMissingProgramFailsWithOneErrorNamingItsPackage()
    {
        var unknown = new ExternalProgram("talven-no-such-program", "talven-tools");
        var e = await Assert.ThrowsAsync<ProgramNotFoundException>(() => ProcessRunner.RunAsync(new ProcessRequest(unknown, [])));
        Assert.Contains("'talven-tools'", e.Message);
        Assert.False(ProgramLocator.IsAvailable(unknown));

        ProgramLocator.Configure(ExternalProgram.Ffmpeg, "/nonexistent/ffmpeg");
        var configured = Assert.Throws<ProgramNotFoundException>(() => ProcessRunner.Start(new ProcessRequest(ExternalProgram.Ffmpeg, ["-version"])));
        Assert.Contains("/nonexistent/ffmpeg", configured.Message);
        Assert.Contains("'ffmpeg'", configured.Message);
        ProgramLocator.Configure(ExternalProgram.Ffmpeg, null);
        Assert.True(ProgramLocator.IsAvailable(ExternalProgram.Ffmpeg));
    }
}
