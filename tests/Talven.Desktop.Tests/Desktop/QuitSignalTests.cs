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
        string dir = Path.Combine(Path.GetTempPath(), "talven-signal-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            using var program = LiveProgram.Start($"--headless --log info --server-data \"{Path.Combine(dir, "server")}\" {extraArgs}", dir, display: null,
                hearsCtrlC: true);
            program.WaitForText("[Desktop] first frame", TimeSpan.FromSeconds(60));
            Assert.True(program.Signal(signal), "the signal was not sent");
            var (code, output) = program.Exit(TimeSpan.FromSeconds(60));
            Assert.True(code == 0, $"the program exited with {code}:\n{output}");
            Assert.Contains("[Desktop] stopped after", output);
            Assert.Contains("Quitting the Player", output);
        }
        finally
        {
            try { Directory.Delete(dir, true); }
            catch (IOException) { }
        }
    }
}
