using System.Diagnostics;
using Talven.Tests.Engine.Desktop;

namespace Talven.Tests.Desktop;

/// <summary>A window program started where there is no display ends with its own start error, not a crash.</summary>
public sealed class NoDisplayStartTests
{
    // No display named at all, and a display named that no X server answers on (nothing serves display 9999 here).
    [Theory]
    [InlineData(null)]
    [InlineData(":9999")]
    public async Task Without_a_display_the_program_says_why_and_ends_with_the_window_code(string? display)
    {
        string dir = Directory.CreateTempSubdirectory("talven-nodisplay-").FullName;
        try
        {
            var psi = new ProcessStartInfo("dotnet", $"\"{DesktopProgram.Dll()}\" --frames 5 --no-server")
            {
                WorkingDirectory = dir,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            psi.Environment.Remove("DISPLAY");
            if (display != null) psi.Environment["DISPLAY"] = display;
            psi.Environment.Remove("WAYLAND_DISPLAY");
            DesktopProgram.UseOwnFolders(psi, dir);
            using var p = HostBoundProcess.Start(psi);
            var output = p.StandardOutput.ReadToEndAsync();
            var error = p.StandardError.ReadToEndAsync();
            Assert.True(p.WaitForExit(60000), "the program did not end");
            string all = await output + await error;
            Assert.True(p.ExitCode == 3, $"exit code {p.ExitCode}:\n{all}");
            Assert.Contains("could not open a window", all);
        }
        finally
        {
            try { Directory.Delete(dir, true); }
            catch (IOException) { }
        }
    }
}
