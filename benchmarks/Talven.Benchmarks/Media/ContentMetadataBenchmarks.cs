/*
 * Times two jobs on content metadata built in memory: a write and read of one model's side file,
 * and the making of a procedure's report with its analytics dictionary. LargeModel supplies the
 * test data for both classes, with sizes chosen by the caller. Each class prepares its data in a
 * global setup, so building the models stays out of the timings. The file benchmark works in its
 * own temporary folder, which its cleanup deletes.
 */
using BenchmarkDotNet.Attributes;
using Newtonsoft.Json;
using Talven.Common.PerformanceReport;
using Talven.ContentProcessingModule.Analyzer;
using Talven.ContentProcessingModule.ContentMetadata;
using Talven.ContentProcessingModule.Types;
using Talven.ContentProcessingModule.Util;
using Talven.ContentProcessingModule.Validation;

namespace Talven.Benchmarks.Media;

/// <summary>
/// The ".metadata" side file of a large model written and read back through MetadataUtil, against plain
/// Newtonsoft.Json on the same classes and the same file (the set-up checks both give the same text).
/// </summary>
[MemoryDiagnoser]
public class ContentMetadataFileBenchmark
{
    /// <summary>
    /// The random suffix gives each instance its own folder, so concurrent or repeated runs don't
    /// write over each other's files, and Cleanup can delete the folder with all it holds.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "talven-metadata-bench-" + Guid.NewGuid().ToString("N"));
    private ModelMetadata _model = null!;
    private string _path = "";

    /// <summary>
    /// Builds a fresh model on each call, with the given numbers of textures and animations; zero
    /// leaves that list without additions. Names and some sizes vary with the index, so texture_0
    /// has a download size of 3000000 and texture_7 one of 3000007, and the entries are not
    /// identical text.
    /// </summary>
    internal static ModelMetadata LargeModel(int textures, int animations)
    {
        var model = new ModelMetadata
        {
            ContentType = TypesContentType.Model, MimeType = "model/gltf-binary", DownloadSize = 123456789, MemoryUsage = 987654321,
            ContentName = "Pump.glb", TriangleCount = 1200000, MeshCount = 140, DrawCallCount = 160, InstanceCount = 300, VertexCount = 900000,
            Bounds = new Bounds3d { Center = new Bounds3dVector(0.5f, 1.25f, -2f), Size = new Bounds3dVector(3.5f, 2.25f, 1f) },
            ExtensionsUsed = { "KHR_texture_transform", "KHR_materials_unlit", "TVQ_VertexColors" }, ExtensionsRequired = { "KHR_texture_basisu" },
        };
        for (int i = 0; i < textures; i++)
            model.Textures.Add(new ImageMetadata
            {
                ContentType = TypesContentType.Image, ContentName = "texture_" + i, MimeType = "image/png", Format = "rgba", BitsPerPixel = 32,
                Width = 2048, Height = 1024, DownloadSize = 3000000 + i, MemoryUsage = 11000000 + i,
            });
        for (int i = 0; i < animations; i++)
            model.Animations.Add(new AnimationMetadata
            {
                ContentType = TypesContentType.Animation, ContentName = "clip_" + i, MimeType = "", Keyframes = 120 + i, Duration = 4.5f + i,
                Channels = 12, Samplers = 12, MemoryUsage = 40000 + i,
            });
        return model;
    }

    [GlobalSetup]
    public void Setup()
    {
        Directory.CreateDirectory(_folder);
        _model = LargeModel(200, 50);
        _path = Path.Combine(_folder, "Pump.glb");
        // Compares the full indented texts before anything is timed. A difference throws and stops
        // the run, because the two benchmarks would then no longer be doing the same work.
        if (MetadataUtil.ToJson(_model) != JsonConvert.SerializeObject(_model, Formatting.Indented))
            throw new InvalidOperationException("The two writers give different texts.");
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_folder, true);

    [Benchmark]
    public async Task<Metadata?> MetadataUtilWriteThenRead()
    {
        await MetadataUtil.WriteMetadata(_model, _path);
        return await MetadataUtil.ReadMetadata(_path, TypesContentType.Model);
    }

    [Benchmark(Baseline = true)]
    public async Task<Metadata?> PlainNewtonsoftWriteThenRead()
    {
        // Swaps the extension of the model's path, so Pump.glb becomes Pump.metadata in the same
        // folder. The model file itself is never created here; its path only serves to derive this
        // name.
        var side = Path.ChangeExtension(_path, ".metadata");
        await File.WriteAllTextAsync(side, JsonConvert.SerializeObject(_model, Formatting.Indented));
        return JsonConvert.DeserializeObject<ModelMetadata>(await File.ReadAllTextAsync(side));
    }
}

/// <summary>A procedure's report and its analytics form, built on the main thread when the procedure is saved.</summary>
[MemoryDiagnoser]
public class ProcedureReportBenchmark
{
    private ProcedureMetadata _procedure = null!;
    private readonly ValidationConstants _constants = new();

    [GlobalSetup]
    public void Setup()
    {
        _procedure = new ProcedureMetadata { ContentType = TypesContentType.Procedure, TotalTriangles = 500000, TotalDrawCalls = 300 };
        // Calls LargeModel once per entry, so the procedure holds 200 separate model objects with
        // 20 textures each, 4,000 texture records in all, and no animations.
        for (int i = 0; i < 200; i++) _procedure.Models.Add(ContentMetadataFileBenchmark.LargeModel(20, 0));
    }

    private ProcedureContentReport _report = null!;

    /// <summary>
    /// BenchmarkDotNet runs a targeted setup in place of the general one, so this method has to
    /// call Setup itself before it can build the report. The other two benchmarks use the general
    /// setup and leave _report unset.
    /// </summary>
    [GlobalSetup(Target = nameof(AnalyticsObjectOnly))]
    public void SetupReport()
    {
        Setup();
        _report = ProcedureAnalyzer.CreateReport(_procedure, _constants);
    }

    [Benchmark]
    public ProcedureContentReport CreateReportOnly() => ProcedureAnalyzer.CreateReport(_procedure, _constants);

    [Benchmark]
    public Dictionary<string, object?>? AnalyticsObjectOnly() => AnalyticsUtil.GetAnalyticsObject(_report);

    [Benchmark]
    public Dictionary<string, object?>? CreateReportAndAnalyticsObject() =>
        AnalyticsUtil.GetAnalyticsObject(ProcedureAnalyzer.CreateReport(_procedure, _constants));
}
