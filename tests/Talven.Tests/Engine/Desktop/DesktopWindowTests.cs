/*
 * Checks the desktop program from the outside, as a separate process that opens a window, draws
 * and saves a picture. The test finds the repository, locates or builds the program, obtains a
 * display and runs it for 120 frames. It then judges the exit code, the printed lines and the
 * decoded screenshot. Run is the common way to start a process, both for the build and for the
 * program itself.
 */
using System.Diagnostics;
using Talven.Engine;

namespace Talven.Tests.Engine.Desktop;

/// <summary>Runs the built desktop program in a (virtual) window and checks its screenshot.</summary>
public class DesktopWindowTests
{
    /// <summary>
    /// Walks up from the test output folder to the first one holding the solution file, so the
    /// result does not depend on the current directory.
    /// </summary>
    private static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "TalvenXR.slnx"))) return d.FullName;
        throw new InvalidOperationException("The repository root (TalvenXR.slnx) was not found above the test folder.");
    }

    /// <summary>The desktop program built in the same configuration as the tests (built here when missing).</summary>
    private static string DesktopDll(string root)
    {
        // The separators on both sides require a folder named exactly Release; a longer name that
        // merely contains the word counts as Debug.
        string config = AppContext.BaseDirectory.Contains($"{Path.DirectorySeparatorChar}Release{Path.DirectorySeparatorChar}") ? "Release" : "Debug";
        string dll = Path.Combine(root, "src", "Talven.Desktop", "bin", config, "net10.0", "TalvenXR.dll");
        if (File.Exists(dll)) return dll;
        // An existing program is used as it is, without a rebuild; only a missing one costs this
        // build, which may take up to four minutes.
        var (code, output) = Run("dotnet", $"build \"{Path.Combine(root, "src", "Talven.Desktop")}\" -c {config} --nologo -v q", root, null, TimeSpan.FromMinutes(4));
        Assert.True(code == 0 && File.Exists(dll), "building the desktop program failed:\n" + output);
        return dll;
    }

    /// <summary>
    /// Returns the exit code with both output streams merged, or -1 and the output so far on a
    /// timeout. A null display leaves the inherited environment unchanged.
    /// </summary>
    private static (int Code, string Output) Run(string file, string args, string workDir, string? display, TimeSpan timeout)
    {
        var psi = new ProcessStartInfo(file, args)
        {
            WorkingDirectory = workDir,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (display is not null) psi.Environment["DISPLAY"] = display;
        using var p = Process.Start(psi)!;
        var output = new System.Text.StringBuilder();
        // Both streams are read as they come, since a full pipe would block the child. The
        // handlers run on other threads, hence the lock around the builder.
        p.OutputDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (!p.WaitForExit(timeout))
        {
            p.Kill(entireProcessTree: true);
            return (-1, "timed out\n" + output);
        }
        // The timed wait can return before the last output has been delivered; this second wait
        // without a limit also waits for the streams to end.
        p.WaitForExit();
        lock (output) return (p.ExitCode, output.ToString());
    }

    /// <summary>
    /// The first row starts the application with its local server, the second a demo without one;
    /// each must print a line that only fits its own mode.
    /// </summary>
    [Theory]
    [InlineData("", "local server at")]
    [InlineData("--no-server --demo ui", "scene 'UI Demo'")]
    public void The_window_draws_the_scene_and_writes_a_screenshot(string extraArgs, string expectedLine)
    {
        string root = RepoRoot();
        string dll = DesktopDll(root);
        string dir = Path.Combine(Path.GetTempPath(), "talven-window-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            // Declared inside the try, so the display is released before the finally block deletes
            // the folder.
            using var display = VirtualDisplay.Acquire();
            string png = Path.Combine(dir, "out.png");
            var (code, output) = Run("dotnet", $"\"{dll}\" --frames 120 --screenshot \"{png}\" {extraArgs}", dir, display.Display, TimeSpan.FromSeconds(60));
            Assert.True(code == 0, $"the program exited with {code}:\n{output}");
            Assert.True(File.Exists(png), "no screenshot was written:\n" + output);
            Assert.Contains("renderer raylib", output);
            Assert.Contains(expectedLine, output);

            var (w, h, rgba, _) = ImageCodec.Decode(File.ReadAllBytes(png));
            Assert.Equal((1280, 720), (w, h));
            var colours = new HashSet<int>();
            // Packs red, green and blue into one number and skips alpha, so pure red becomes 255
            // << 16 = 16711680. Needing more than 100 different values rules out a blank or flatly
            // filled window.
            for (int i = 0; i < rgba.Length; i += 4) colours.Add(rgba[i] << 16 | rgba[i + 1] << 8 | rgba[i + 2]);
            Assert.True(colours.Count > 100, $"the picture has only {colours.Count} colours");
        }
        finally
        {
            // Clean-up is best effort: an I/O error here must not hide the result of the test.
            try { Directory.Delete(dir, true); }
            catch (IOException) { }
        }
    }
}
