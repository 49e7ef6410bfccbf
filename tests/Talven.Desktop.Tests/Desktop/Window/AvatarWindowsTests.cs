namespace Talven.Tests.Engine.Desktop;

/// <summary>The scripted sign-in opening the avatar editor, the equipment browser or the offline downloads over the lobby, headless.</summary>
public class AvatarWindowsTests
{
    [Theory]
    [InlineData("--avatar-editor", "[Desktop] the avatar editor is asked for")]
    [InlineData("--equipment-browser", "[Desktop] the hat's card is clicked")]
    [InlineData("--offline-menu", "[Desktop] the first training space is chosen for offline use")]
    public void After_the_sign_in_the_window_opens_and_the_run_waits_for_it(string flag, string line)
    {
        string dll = DesktopProgram.Dll();
        string dir = Path.Combine(Path.GetTempPath(), "talven-avatarwindow-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var (code, output) = DesktopProgram.Run("dotnet", $"\"{dll}\" --headless --frames 300 --sign-in demo {flag} --server-data \"{SeededServerData.CopyTo(Path.Combine(dir, "server"))}\"",
                dir, null, TimeSpan.FromMinutes(3));
            Assert.True(code == 0, $"the program exited with {code}:\n{output}");
            Assert.True(output.Contains(line), $"no '{line}' in the run:\n{output[^Math.Min(output.Length, 6000)..]}");
            Assert.DoesNotContain("did not end in time", output);
            Assert.DoesNotContain("Could not spawn Preview Avatar", output);
        }
        finally
        {
            try { Directory.Delete(dir, true); }
            catch (IOException) { }
        }
    }
}
