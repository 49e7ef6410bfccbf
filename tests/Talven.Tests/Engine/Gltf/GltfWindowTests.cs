using Talven.Engine;
using Talven.Tests.Engine.Desktop;

namespace Talven.Tests.Engine.Gltf;

/// <summary>The desktop program loads an animated GLB into its start scene and draws it in a window.</summary>
public class GltfWindowTests
{
    [Fact]
    public void An_animated_model_given_with_model_is_loaded_and_drawn()
    {
        string dll = DesktopProgram.Dll();
        string dir = Directory.CreateTempSubdirectory("talven-gltf-window-").FullName;
        try
        {
            string glb = Path.Combine(dir, "robot.glb");
            File.WriteAllBytes(glb, SampleModels.Glb(SampleModels.Robot()));
            string png = Path.Combine(dir, "out.png");
            using var display = VirtualDisplay.Acquire();
            var (code, output) = DesktopProgram.Run("dotnet", $"\"{dll}\" --frames 90 --screenshot \"{png}\" --no-server --model \"{glb}\"", dir, display.Display, TimeSpan.FromMinutes(2));
            Assert.True(code == 0, $"the program exited with {code}:\n{output}");
            Assert.Contains("loaded model", output);
            Assert.Contains("3 meshes, 1 clips", output);

            // Nothing else in the start scene is green: the robot's arm is (shaded, so green by dominance, not by level).
            var (_, _, rgba, _) = ImageCodec.Decode(File.ReadAllBytes(png));
            int green = 0;
            for (int i = 0; i < rgba.Length; i += 4)
                if (rgba[i + 1] > 100 && rgba[i + 1] > rgba[i] + 40 && rgba[i + 1] > rgba[i + 2] + 25) green++;
            Assert.True(green > 200, $"only {green} green pixels: the model was not drawn");
        }
        finally
        {
            try { Directory.Delete(dir, true); }
            catch (IOException) { }
        }
    }
}
