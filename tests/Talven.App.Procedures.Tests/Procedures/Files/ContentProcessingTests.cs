/*
 * Runs the real content tool on small generated files and checks its output, its messages and what
 * it leaves on disk. Each test writes its input to a scratch folder and starts the work through
 * Wait, which keeps stepping the engine until the task ends. Dispose clears the temporary store
 * before the host goes, and deletes the scratch folder last.
 */
using Talven.Content.Loading;
using Talven.Engine;
using Talven.Engine.Testing;
using Talven.Media;
using Talven.Procedures.Files;
using Talven.Tests.Engine.Gltf;
using Talven.Tests.Foundation;

namespace Talven.Tests.Procedures.Files;

/// <summary>Model compression and thumbnail conversion through the shipped content tool.</summary>
public class ContentProcessingTests : IDisposable
{
    private readonly EngineTestHost _host = new();
    private readonly LogCapture _log = new(reset: false);
    private readonly string _folder = FileFixture.NewScratchFolder();

    public void Dispose()
    {
        ProcedureContentUtility.ClearTempDeletedFiles();
        _log.Dispose();
        _host.Dispose();
        Directory.Delete(_folder, true);
    }

    /// <summary>Starts the work on the main thread and steps frames in real time while the tool runs.</summary>
    private T Wait<T>(Func<Task<T>> work)
    {
        T result = default!;
        // The lambda stores the result itself, so it is set once the task has completed without an
        // error.
        var task = EngineLoop.RunOnMainThread(async () => result = await work());
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (!task.IsCompleted)
        {
            // Turns a hanging tool into a failed test after 60 seconds of real time.
            Assert.True(DateTime.UtcNow < deadline, "The tool did not finish in time.");
            _host.Step();
            Thread.Sleep(1);
        }
        // Rethrows an exception from the work unwrapped; without it a failure would look like a
        // default result.
        task.GetAwaiter().GetResult();
        return result;
    }

    private string[] StoreFiles() => Directory.GetFiles(ProcedureContentUtility.TempDeletedFileFolder!);

    [Fact]
    public void A_compressed_model_lands_in_the_output_folder_under_its_name_and_the_tool_lines_are_passed_on()
    {
        string input = Path.Combine(_folder, "Pump.glb");
        File.WriteAllBytes(input, SampleModels.Glb(SampleModels.Hierarchy()));
        var lines = new List<string>();
        var settings = new ModelProcessingSettings { ScaleFactor = 0.5f, TextureResolutionLimit = 1024 };

        var (output, error) = Wait(() => ProcedureContentUtility.ProcessSingleContentFileAsync(input, Path.Combine(_folder, "out"), "Valve", settings,
            (line, _) => { lock (lines) lines.Add(line); }));

        Assert.Null(error);
        // The folder and the name are joined with a forward slash on every platform, so
        // Path.Combine for the whole path would not match on Windows.
        Assert.Equal(Path.Combine(_folder, "out") + "/Valve.glb", output);
        Assert.True(SharpGLTF.Schema2.ModelRoot.Load(output!).LogicalNodes.Count > 0);
        // The list is locked here and in the callback, since lines may arrive on another thread.
        lock (lines) Assert.Contains(lines, l => l.StartsWith("Scaled by 0.5", StringComparison.Ordinal));
        Assert.Empty(StoreFiles());
    }

    [Fact]
    public void A_model_the_tool_refuses_gives_the_failure_text_and_leaves_no_temporary_files()
    {
        string input = Path.Combine(_folder, "Broken.glb");
        // Four bytes are too short even for a GLB header, so the tool cannot read the file.
        File.WriteAllBytes(input, new byte[] { 1, 2, 3, 4 });

        var (output, error) = Wait(() => ProcedureContentUtility.ProcessSingleContentFileAsync(input, Path.Combine(_folder, "out"), null,
            new ModelProcessingSettings(), null));

        Assert.Null(output);
        Assert.Equal("Failed to compress GLB at '" + input + "'", error);
        Assert.Empty(StoreFiles());
        // A failed run does not even create the output folder.
        Assert.False(Directory.Exists(Path.Combine(_folder, "out")));
    }

    [Fact]
    public void A_thumbnail_becomes_a_ktx2_beside_it_that_the_image_loader_reads()
    {
        string input = Path.Combine(_folder, "Pump.thumbnail.png");
        // One opaque colour, four bytes for each of the 64 * 32 pixels.
        var pixels = Enumerable.Range(0, 64 * 32).SelectMany(_ => new byte[] { 10, 200, 30, 255 }).ToArray();
        File.WriteAllBytes(input, ImageCodec.EncodePng(pixels, 64, 32));

        var (ok, ktx) = Wait(() => ProcedureContentUtility.ConvertImageFileToKTXAsync(input));

        Assert.True(ok);
        // Only the last extension is replaced; ".thumbnail" stays in the name.
        Assert.Equal(Path.Combine(_folder, "Pump.thumbnail.ktx2"), ktx);
        var (loaded, texture) = Wait(() => LoaderUtilities.LoadImageAsync(ktx, CancellationToken.None, null, true, true));
        Assert.True(loaded);
        Assert.Equal((64, 32), (texture!.Width, texture.Height));
    }
}
