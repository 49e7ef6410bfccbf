using Talven.Tests.Engine.Desktop;

namespace Talven.Tests.Desktop;

public class ServerStartFailureTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(200)]
    public void A_server_that_cannot_start_is_reported_and_the_run_ends_with_code_5(int frames)
    {
        string dir = Path.Combine(Path.GetTempPath(), "talven-start-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            // A file where the data folder should be.
            string notAFolder = Path.Combine(dir, "data");
            File.WriteAllText(notAFolder, "in the way");
            var (code, output) = DesktopProgram.Run("dotnet", $"\"{DesktopProgram.Dll()}\" --headless --frames {frames} --server-data \"{notAFolder}\"",
                dir, null, TimeSpan.FromSeconds(60));
            Assert.True(code == 5, $"the program exited with {code}:\n{output}");
            Assert.Contains("[Desktop] the local server did not start", output);
            Assert.Contains($"[Desktop] stopped after {frames} frames", output);
        }
        finally
        {
            try { Directory.Delete(dir, true); }
            catch (IOException) { }
        }
    }
}
