using System.Diagnostics;
using Talven.Engine;
using Talven.Tests.Engine.Desktop;

namespace Talven.Tests.Engine.Gltf;

/// <summary>The desktop program loads an animated GLB into its start scene and draws it in a window.</summary>
public class GltfWindowTests
{
    [Fact]
    public void An_animated_model_given_with_model_is_loaded_and_drawn()
    {
        string root = RepoRoot();
        string dll = Path.Combine(root, "src", "Talven.Desktop", "bin",
            AppContext.BaseDirectory.Contains($"{Path.DirectorySeparatorChar}Release{Path.DirectorySeparatorChar}") ? "Release" : "Debug", "net10.0", "TalvenXR.dll");
        if (!File.Exists(dll))
            Assert.Equal(0, Run("dotnet", $"build \"{Path.Combine(root, "src", "Talven.Desktop")}\" --nologo -v q", root, null).Code);
        string dir = Directory.CreateTempSubdirectory("talven-gltf-window-").FullName;
        try
        {
            string glb = Path.Combine(dir, "robot.glb");
            File.WriteAllBytes(glb, SampleModels.Glb(SampleModels.Robot()));
            string png = Path.Combine(dir, "out.png");
            using var display = VirtualDisplay.Acquire();
            var (code, output) = Run("dotnet", $"\"{dll}\" --frames 90 --screenshot \"{png}\" --no-server --model \"{glb}\"", dir, display.Display);
            Assert.True(code == 0, $"the program exited with {code}:\n{output}");
            Assert.Contains("loaded model", output);
            Assert.Contains("3 meshes, 1 clips", output);

            // Nothing else in the start scene is green: the robot's arm is.
            var (_, _, rgba, _) = ImageCodec.Decode(File.ReadAllBytes(png));
            int green = 0;
            for (int i = 0; i < rgba.Length; i += 4)
                if (rgba[i + 1] > 140 && rgba[i] < 120 && rgba[i + 2] < 140) green++;
            Assert.True(green > 200, $"only {green} green pixels: the model was not drawn");
        }
        finally
        {
            try { Directory.Delete(dir, true); }
            catch (IOException) { }
        }
    }

    private static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "TalvenXR.slnx"))) return d.FullName;
        throw new InvalidOperationException("The repository root (TalvenXR.slnx) was not found above the test folder.");
    }

    private static (int Code, string Output) Run(string file, string args, string workDir, string? display)
    {
        var psi = new ProcessStartInfo(file, args) { WorkingDirectory = workDir, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (display is not null) psi.Environment["DISPLAY"] = display;
        using var p = Process.Start(psi)!;
        var output = new System.Text.StringBuilder();
        p.OutputDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (!p.WaitForExit(TimeSpan.FromMinutes(4)))
        {
            p.Kill(entireProcessTree: true);
            return (-1, "timed out\n" + output);
        }
        p.WaitForExit();
        lock (output) return (p.ExitCode, output.ToString());
    }
}
