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
            // An extension nobody knows, used but not required: the importer warns and goes on.
            File.WriteAllBytes(glb, SampleModels.Glb(SampleModels.Robot(), j => { j["extensionsUsed"] = new System.Text.Json.Nodes.JsonArray("EXT_made_up"); return j; }));
            string png = Path.Combine(dir, "out.png");
            using var display = VirtualDisplay.Acquire();
            var (code, output) = DesktopProgram.Run("dotnet", $"\"{dll}\" --frames 90 --screenshot \"{png}\" --no-server --model \"{glb}\"", dir, display.Display, TimeSpan.FromMinutes(2));
            Assert.True(code == 0, $"the program exited with {code}:\n{output}");
            Assert.Contains("loaded model", output);
            Assert.Contains("3 meshes, 1 clips", output);
            Assert.Contains("[glTF] Extension EXT_made_up is not supported and was ignored.", output);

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

    /// <summary>A file the importer must refuse, and what its reason says.</summary>
    public static TheoryData<string, string> Refused => new()
    {
        { "broken", "did not load" },
        // Deep enough to overflow any stack that walks it by recursion.
        { "deep", "levels deep" },
        // Far past the content limits' draw calls, which would hold the window for minutes.
        { "many", "Model requires 20000 drawcalls" },
    };

    private static byte[] RefusedFile(string kind) => kind switch
    {
        "broken" => "glTF but not really"u8.ToArray(),
        "deep" => SampleModels.Glb(SampleModels.Hierarchy(), j =>
        {
            var nodes = j["nodes"]!.AsArray();
            int first = nodes.Count;
            for (int k = 0; k < 100_000; k++)
                nodes.Add(k + 1 < 100_000 ? new System.Text.Json.Nodes.JsonObject { ["children"] = new System.Text.Json.Nodes.JsonArray(first + k + 1) } : new System.Text.Json.Nodes.JsonObject());
            j["scenes"]![0]!["nodes"]!.AsArray().Add(first);
            return j;
        }),
        _ => SampleModels.Glb(SampleModels.Hierarchy(), j =>
        {
            var box = j["meshes"]![0]!;
            var primitive = box["primitives"]![0]!;
            // The other mesh's primitive makes it 20,000 with these.
            box["primitives"] = new System.Text.Json.Nodes.JsonArray(Enumerable.Range(0, 19_999).Select(_ => primitive.DeepClone()).ToArray());
            return j;
        }),
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_model_the_importer_refuses_ends_the_run_with_a_failure_and_the_reason(string kind, string reason)
    {
        string dll = DesktopProgram.Dll();
        string dir = Directory.CreateTempSubdirectory("talven-gltf-refused-").FullName;
        try
        {
            string glb = Path.Combine(dir, kind + ".glb");
            File.WriteAllBytes(glb, RefusedFile(kind));

            // No frame budget: only the refusal ends this run.
            var (code, output) = DesktopProgram.Run("dotnet", $"\"{dll}\" --headless --no-server --model \"{glb}\"", dir, null, TimeSpan.FromMinutes(2));

            Assert.True(code == 6, $"the program exited with {code}:\n{output}");
            Assert.Contains($"the model '{glb}' did not load", output);
            Assert.Contains(reason, output);
        }
        finally
        {
            try { Directory.Delete(dir, true); }
            catch (IOException) { }
        }
    }
}
