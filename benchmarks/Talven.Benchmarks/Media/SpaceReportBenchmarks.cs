/*
 * Times the rating of a whole space, the import check of a model file, and one update of a
 * frame-rate counter. The space benchmark keeps its input lists from setup and makes a new report
 * on each call. The validation benchmark opens one file in setup and reuses that stream, the
 * validator and the counter for all its calls, then closes the stream before deleting the folder.
 */
using BenchmarkDotNet.Attributes;
using Talven.Common.PerformanceReport.UI;
using Talven.ContentProcessingModule.Analyzer;
using Talven.ContentProcessingModule.ContentMetadata;
using Talven.ContentProcessingModule.Types;
using Talven.ContentProcessingModule.Validation;

namespace Talven.Benchmarks.Media;

/// <summary>The space report of a large space: 200 models, 100 images and 20 procedures, made and rated.</summary>
[MemoryDiagnoser]
public class SpaceReportBenchmark
{
    private readonly ValidationConstants _constants = new();
    private List<ProcedureMetadata> _procedures = null!;
    private List<ModelMetadata> _models = null!;
    private List<ImageMetadata> _images = null!;

    [GlobalSetup]
    public void Setup()
    {
        _models = Enumerable.Range(0, 200).Select(i => ContentMetadataFileBenchmark.LargeModel(4, 1)).ToList();
        _images = Enumerable.Range(0, 100).Select(i => new ImageMetadata
        {
            ContentType = TypesContentType.Image, ContentName = "picture_" + i + ".png", Width = 4096, Height = 2048, MemoryUsage = 30_000_000, DownloadSize = 4_000_000,
        }).ToList();
        _procedures = Enumerable.Range(0, 20).Select(i => new ProcedureMetadata
        {
            ContentType = TypesContentType.Procedure, ContentName = "steps_" + i, TotalTriangles = 200_000, TotalDrawCalls = 120, TotalSteps = 40,
        }).ToList();
    }

    [Benchmark]
    public SpaceReport CreateAndRate()
    {
        var report = SpaceAnalyzer.CreateReport(_procedures, _models, _images, [], [], null, _constants);
        // Rates the report just created, in place, so creation has to come first. Returning the
        // report keeps the work from being optimised away.
        SpaceAnalyzer.UpdatePerformanceEvaluation(report);
        return report;
    }
}

/// <summary>The import check of a 600 MB GLB (sparse: only its signature is read) and the window's frame-rate update.</summary>
[MemoryDiagnoser]
public class FileValidationBenchmark
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "talven-validation-bench-" + Guid.NewGuid().ToString("N"));
    private readonly ModelValidation _models = new(new ValidationConstants().ModelValidation!);
    private readonly SpaceReportWindow.FPSCounter _counter = new(0f);
    private FileStream _file = null!;
    private float _now;

    [GlobalSetup]
    public void Setup()
    {
        Directory.CreateDirectory(_folder);
        var path = Path.Combine(_folder, "large.glb");
        // The writing stream must be closed before the file is reopened below, since that open
        // shares the file for reading only.
        using (var file = new FileStream(path, FileMode.Create, FileAccess.Write))
        {
            file.Write("glTF"u8);
            // Extends the file to 629,145,600 bytes without writing them, so setup stays quick
            // while the validator sees the full length.
            file.SetLength(600L * 1_048_576);
        }
        // A buffer size of 1 turns off FileStream's own buffering, so the reads in the check go to
        // the operating system instead of being served from memory held by the stream.
        _file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1);
        if (!_models.ImportValidateFile(".glb", _file).Valid) throw new InvalidOperationException("The sparse model must pass.");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _file.Dispose();
        Directory.Delete(_folder, true);
    }

    [Benchmark]
    public bool CheckFile() => _models.ImportValidateFile(".glb", _file).Valid;

    /// <summary>One frame of the counter at 90 frames per second; a sample every 90 frames.</summary>
    [Benchmark]
    public int UpdateFps()
    {
        // Simulated time, carried over from call to call: each call adds about 0.0111 s, so 90
        // calls make up about one second whatever the real speed.
        _now += 1f / 90f;
        _counter.Update(_now);
        return _counter.CurrentFps;
    }
}
