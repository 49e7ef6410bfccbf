/*
 * Runs the tool's commands in process on generated pictures and models, then reads the written
 * files back to check size, orientation and scale. Failures are judged by exit code, message and
 * what is left on disk. The last tests cover the calling side: ImageProcessor and ModelProcessor
 * build the command line as one string, so their options and quoting have to match what the tool
 * parses.
 */
using System.Numerics;
using SharpGLTF.Schema2;
using Talven.ContentTool;
using Talven.Engine;
using Talven.Media;
using Talven.Tests.Engine.Gltf;

namespace Talven.Tests.Media;

/// <summary>The content tool's "process" and "compressImage", and the command lines the processors write for them.</summary>
public class ContentToolProcessingTests : TempFolder
{
    private (int Code, string Output) Run(params string[] args)
    {
        var output = new StringWriter();
        int code = ContentToolCommands.Run(args, output);
        return (code, output.ToString());
    }

    /// <summary>Top half red, bottom half blue, as top-down RGBA rows turned into a PNG.</summary>
    private string Picture(string name, int width, int height)
    {
        var bottomUp = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                int i = (y * width + x) * 4;
                // Rows run bottom-up in this buffer, so the larger y values are the top half and
                // get the red.
                bool top = y >= height / 2;
                (bottomUp[i], bottomUp[i + 1], bottomUp[i + 2], bottomUp[i + 3]) = (top ? (byte)255 : (byte)0, 0, top ? (byte)0 : (byte)255, 255);
            }
        string path = PathOf(name);
        File.WriteAllBytes(path, ImageCodec.EncodePng(bottomUp, width, height));
        return path;
    }

    [Fact]
    public void An_image_becomes_an_uncompressed_ktx2_shrunk_to_the_limit_and_read_back_the_right_way_up()
    {
        // The longer side, 300, is brought to 120, a factor of 0.4, so the height goes from 100 to
        // 40.
        string input = Picture("wide.png", 300, 100);
        string output = PathOf("out/wide.ktx2");

        var (code, text) = Run("compressImage", "--ktx", "--resize", "120", input, output);

        Assert.True(code == 0, text);
        var image = new Ktx2UncompressedDecoder().Decode(File.ReadAllBytes(output));
        Assert.Equal((120, 40), (image.Width, image.Height));
        // Rows come back bottom-up: the first row is blue, the last red.
        Assert.Equal(new byte[] { 0, 0, 255, 255 }, image.Rgba[..4]);
        Assert.Equal(new byte[] { 255, 0, 0, 255 }, image.Rgba[^4..]);
        // The output must be the folder's only file, so no temporary file may stay beside it.
        Assert.Equal(new[] { output }, Directory.GetFiles(PathOf("out")));
    }

    [Fact]
    public void A_model_is_scaled_and_its_textures_shrunk_while_draco_and_ktx_only_warn()
    {
        string input = PathOf("pump.glb");
        File.WriteAllBytes(input, SampleModels.Glb(SampleModels.Hierarchy()));
        string output = PathOf("pump.ktx.glb");

        // The scale factor is written with a decimal comma; "2,5" has to be read as 2.5, not as 25
        // or two values.
        var (code, text) = Run("process", "--ktx", "--draco", "--resize", "2", "--scaleFactor", "2,5", input, output);

        Assert.True(code == 0, text);
        // A missing encoder is no failure: the exit code stays 0, and the textures remain in a
        // format ImageCodec can decode below.
        Assert.Contains("WARNING: no Draco encoder here", text);
        Assert.Contains("WARNING: no KTX encoder here", text);
        var model = ModelRoot.Load(output);
        var root = model.LogicalNodes.Single(n => n.Name == "Root");
        // The factor applies to the root's translation and its scale alike; scaling only one would
        // shift the model against its origin.
        Assert.Equal(SampleModels.RootTranslation * 2.5f, root.LocalTransform.Translation);
        Assert.Equal(new Vector3(5f), root.LocalTransform.Scale);
        var (w, h, _, _) = ImageCodec.Decode(model.LogicalImages[0].Content.Content.Span);
        Assert.Equal(2, Math.Max(w, h));
    }

    [Theory]
    [InlineData("missing.glb")]
    [InlineData("broken.glb")]
    public void A_failed_run_reports_an_error_and_leaves_no_file(string name)
    {
        // Written for both cases, so "missing.glb" is the one name without a file.
        File.WriteAllBytes(PathOf("broken.glb"), new byte[] { 1, 2, 3 });
        string output = PathOf("out/model.glb");

        var (code, text) = Run("process", PathOf(name), output);

        Assert.Equal(1, code);
        Assert.Contains("ERROR: ", text);
        // The output folder may be left behind, but it has to be empty.
        Assert.False(Directory.Exists(PathOf("out")) && Directory.EnumerateFileSystemEntries(PathOf("out")).Any());
    }

    [Fact]
    public void The_processors_write_the_command_lines_the_tool_reads()
    {
        Assert.Equal("compressImage --ktx --resize 2048 \"/a/in.png\" \"/a/out.ktx2\"",
            ImageProcessor.Arguments("/a/in.png", "/a/out.ktx2", ImageProcessingSettings.Default()));
        // Settings without options still leave the separator, hence the two spaces after the
        // command.
        Assert.Equal("compressImage  \"i\" \"o\"", ImageProcessor.Arguments("i", "o", new ImageProcessingSettings()));
        // Off, a limit of -1 and a factor of 0 each drop their option, so only --draco is left.
        var settings = new ModelProcessingSettings
        {
            KTX = ModelProcessingSettings.KTXProcessingMode.Off,
            Draco = ModelProcessingSettings.DracoProcessingMode.On,
            TextureResolutionLimit = -1,
            ScaleFactor = 0,
        };
        Assert.Equal("process --draco \"i.glb\" \"o.glb\"", ModelProcessor.Arguments("i.glb", "o.glb", settings, null));
    }

    [Fact]
    public async Task A_path_holding_a_quote_is_refused_before_any_tool_runs()
    {
        // Placed between quotes, this path would end its own argument and make --evil a separate
        // option. The refusal comes back as false, not as an exception.
        Assert.False(await ImageProcessor.ProcessImage("/no/such/tool", "a\" --evil \"b.png", PathOf("x.ktx2"), ImageProcessingSettings.Default(), null));
        Assert.False(File.Exists(PathOf("x.ktx2")));
    }
}
