namespace Talven.Tests.Engine.Desktop;

/// <summary>The desktop program signing the embedded server's demo account in by script, headless.</summary>
public class ScriptedSignInTests
{
    [Fact]
    public void The_demo_account_is_typed_into_the_form_and_the_intro_is_clicked_through()
    {
        string dll = DesktopProgram.Dll();
        string dir = Path.Combine(Path.GetTempPath(), "talven-signin-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            // 30 frames (half a second) end before the server's first start and seeding can, however quiet the machine:
            // the limit waits for the script.
            var (code, output) = DesktopProgram.Run("dotnet", $"\"{dll}\" --headless --frames 30 --sign-in demo --server-data \"{Path.Combine(dir, "server")}\"", dir, null, TimeSpan.FromMinutes(2));
            Assert.True(code == 0, $"the program exited with {code}:\n{output}");
            Assert.True(output.Contains("[Desktop] scripted sign-in done"), $"no sign-in in the run:\n{output[^Math.Min(output.Length, 6000)..]}");
            Assert.Contains("[Desktop] the run's limit waits for the scripted sign-in", output);
            // What the script types never reaches the log.
            Assert.DoesNotContain("Demo-KhJZNvBZyvTb", output);
        }
        finally
        {
            try { Directory.Delete(dir, true); }
            catch (IOException) { }
        }
    }
}
