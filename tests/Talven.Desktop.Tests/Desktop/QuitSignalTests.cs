using Talven.Tests.Engine.Desktop;

namespace Talven.Tests.Desktop;

/// <summary>Ctrl+C and SIGTERM end the running program the way closing its window does, and the application hears that it quits.</summary>
public class QuitSignalTests
{
    private const int SIGINT = 2, SIGTERM = 15;

    [Theory]
    [InlineData(SIGINT, "--no-server")]
    [InlineData(SIGINT, "")]
    [InlineData(SIGTERM, "")]
    public void A_quit_signal_ends_the_frames_and_the_program_in_order(int signal, string extraArgs)
    {
        var output = RunUntilSignalled(signal, extraArgs, "[Desktop] first frame");
        Assert.Contains("[Desktop] stopped after", output);
        Assert.Contains("Quitting the Player", output);
    }

    // The login scene is built in one go on the main thread; a signal in the middle of it does not wait for its end.
    [Theory]
    [InlineData(SIGINT)]
    [InlineData(SIGTERM)]
    public void A_quit_signal_during_the_login_scene_build_ends_the_program_before_the_build_does(int signal)
    {
        var output = RunUntilSignalled(signal, "", "[InputToolkit] input system on");
        int quit = output.IndexOf("Quitting the Player", StringComparison.Ordinal);
        Assert.True(quit >= 0, "the application did not hear that it quits:\n" + output);
        int built = output.IndexOf("OnSceneLoaded 2:", StringComparison.Ordinal);
        Assert.True(built < 0 || built > quit, "the login scene's build ended before the quit:\n" + output);
        // The clean-up after the frames ran whole, the embedded server's stop with it.
        Assert.Contains("[Desktop] stopped after", output);
        Assert.Contains("[Desktop] exit work took", output);
    }

    private static string RunUntilSignalled(int signal, string extraArgs, string moment)
    {
        string dir = Path.Combine(Path.GetTempPath(), "talven-signal-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            using var program = LiveProgram.Start($"--headless --log info --server-data \"{Path.Combine(dir, "server")}\" {extraArgs}", dir, display: null,
                hearsCtrlC: true);
            program.WaitForText(moment, TimeSpan.FromSeconds(60));
            Assert.True(program.Signal(signal), "the signal was not sent");
            var (code, output) = program.Exit(TimeSpan.FromSeconds(60));
            Assert.True(code == 0, $"the program exited with {code}:\n{output}");
            return output;
        }
        finally
        {
            try { Directory.Delete(dir, true); }
            catch (IOException) { }
        }
    }
}
