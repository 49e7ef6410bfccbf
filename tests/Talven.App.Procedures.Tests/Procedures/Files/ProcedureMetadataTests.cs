/*
 * Tests the summary and the memory estimates that ProcedureMetadataGenerator derives from side
 * files next to a procedure's content. The first class writes content and records by hand with
 * Content, connects the player to them with Load, and compares exact totals. The second downloads
 * the seeded demo procedure, lets the generator create the missing side files and checks that
 * summary and estimates agree with them. In both, the files must be on disk and the loader must
 * have loaded its modules before the generator is called.
 */
using Talven.Backend.Records;
using Talven.Common.PerformanceReport;
using Talven.Common.Procedures;
using Talven.Content.Spaces;
using Talven.ContentProcessingModule.ContentMetadata;
using Talven.Engine;
using Talven.Engine.Testing;
using Talven.Foundation.Serialization;
using Talven.Procedures.Files;
using Talven.Procedures.Player;
using Talven.Server.Demo;
using Talven.Tests.Foundation;
using Talven.Tests.Server;

namespace Talven.Tests.Procedures.Files;

/// <summary>The summary and estimates from hand-written side files beside a local procedure's content.</summary>
public class ProcedureMetadataTests : IDisposable
{
    private readonly EngineTestHost _host = new();
    private readonly LogCapture _log = new(reset: false);
    private readonly string _folder = FileFixture.NewScratchFolder();
    private readonly string _data;
    private readonly ProcedurePlayer _player;

    /// <summary>
    /// Both bundle folders exist from the start, so even a test without content gives the loader
    /// something to load.
    /// </summary>
    public ProcedureMetadataTests()
    {
        _data = Path.Combine(_folder, "data");
        Directory.CreateDirectory(Path.Combine(_data, "en_us"));
        Directory.CreateDirectory(Path.Combine(_data, "common"));
        _player = new SceneObject("Player").AddComponent<ProcedurePlayer>();
    }

    /// <summary>
    /// The loader works on files below _folder, so it is released first and the folder deleted
    /// last.
    /// </summary>
    public void Dispose()
    {
        _player.LocalizedLoader?.Dispose();
        _log.Dispose();
        _host.Dispose();
        Directory.Delete(_folder, true);
    }

    /// <summary>
    /// Creates a content file below the data folder. With a null record the file stays without a
    /// side file, which is a different case from a file that does not exist.
    /// </summary>
    private void Content(string relative, Metadata? record)
    {
        string path = FileFixture.Touch(_data, relative);
        if (record is not null) MetadataUtil.WriteMetadataSync(record, path);
    }

    /// <summary>
    /// Connects the player to the procedure folder and loads the en_us modules. Tests write their
    /// content before calling this, so the loader meets the files in place.
    /// </summary>
    private void Load()
    {
        var viewer = _player.SceneObject.AddComponent<ProcedureViewer>();
        viewer.procedurePlayer = _player;
        viewer.State.ProcedureViewer.Set(viewer);
        viewer.State.EditorProcedureFolder.Set(_folder);
        _player.LocalizedLoader = new LocalizedLoader(viewer.State, Path.Combine(_folder, "cache"));
        _player.LocalizedLoader.SetLanguage("en_us");
        _host.Run(() => _player.LocalizedLoader.LoadLocalizedModules(false));
    }

    /// <summary>
    /// Builds a model record whose download size is a tenth of its memory, so 30,000,000 gives
    /// 3,000,000. Draw calls and instances are fixed at 2 and 3, which makes their totals a
    /// multiple of the number of records found.
    /// </summary>
    private static ModelMetadata Model(long memory, int triangles) =>
        new() { ContentType = ContentProcessingModule.Types.TypesContentType.Model, MemoryUsage = memory, DownloadSize = memory / 10, TriangleCount = triangles, DrawCallCount = 2, InstanceCount = 3 };

    [Fact]
    public void A_procedure_without_content_is_the_overhead_and_counts_its_steps()
    {
        Load();
        var procedure = new Procedure { Title = "Empty", Version = "3", StepGroups = { new StepGroup { Steps = { new Step(), new Step() } }, new StepGroup { Steps = { new Step() } } } };
        var summary = _host.Run(() => ProcedureMetadataGenerator.CreateMetadata(procedure, _player));
        // Without content the memory is the bare overhead, 50 × 1,024 × 1,024 = 52,428,800. The
        // three steps are 2 from the first group and 1 from the second.
        Assert.Equal((52_428_800L, 0L, 0, 3), (summary.MemoryUsage, summary.DownloadSize, summary.UniqueFiles, summary.TotalSteps));
        // The procedure's own "3" goes to ProcedureVersion, while Version is a separate number
        // that does not follow it.
        Assert.Equal(("procedure/tvqp", "Empty", "3", 4), (summary.MimeType, summary.ContentName, summary.ProcedureVersion, summary.Version));
        Assert.Equal(ContentProcessingModule.Types.TypesContentType.Procedure, summary.ContentType);
    }

    [Fact]
    public void Totals_add_every_record_found_and_the_overhead()
    {
        Content("common/Models/Pump.glb", Model(30_000_000, 100));
        Content("en_us/Models/Valve.glb", Model(20_000_000, 50));
        // This model exists but has no record, so it adds nothing to the sums or to the list of
        // models.
        Content("common/Models/Bare.glb", null);
        Content("common/Images/Sign.png", new ImageMetadata { ContentType = ContentProcessingModule.Types.TypesContentType.Image, MemoryUsage = 4_000_000, DownloadSize = 7 });
        Content("en_us/Voice/0000abcd.ogg", new AudioMetadata { ContentType = ContentProcessingModule.Types.TypesContentType.Audio, MemoryUsage = 11, DownloadSize = 5 });
        Load();
        // "Sign" appears twice on purpose: among the content configurations it is ignored as not
        // being a model, and only the entry under Images supplies its record. The sound F#0000abcd
        // finds the clip 0000abcd.ogg, whereas F#notmade has none.
        var procedure = new Procedure
        {
            ContentConfigurations =
            {
                new ContentConfiguration { FileName = "Pump" }, new ContentConfiguration { FileName = "Valve" }, new ContentConfiguration { FileName = "Bare" },
                new ImageContentConfiguration { FileName = "Sign" },
            },
            Images = { new ImageContentConfiguration { FileName = "Sign" } },
            Sounds =
            {
                new AudioContentConfiguration { GenerateFromText = true, UID = "F#0000abcd" },
                new AudioContentConfiguration { GenerateFromText = true, UID = "F#notmade" },
            },
        };

        var summary = _host.Run(() => ProcedureMetadataGenerator.CreateMetadata(procedure, _player));

        // 30,000,000 + 20,000,000 for the models, 4,000,000 for the image and 11 for the clip make
        // 54,000,011. Had "Sign" been added twice, the sum would be 4,000,000 higher.
        Assert.Equal(52_428_800L + 54_000_011L, summary.MemoryUsage);
        Assert.Equal(3_000_000L + 2_000_000L + 7 + 5, summary.DownloadSize);
        // Two model records contribute: 100 + 50 triangles, 2 + 2 draw calls and 3 + 3 instances.
        Assert.Equal((150, 4, 6), (summary.TotalTriangles, summary.TotalDrawCalls, summary.TotalInstances));
        Assert.Equal((2, 1, 0, 1), (summary.Models.Count, summary.Images.Count, summary.Videos.Count, summary.Audio.Count));
        // Seven equals the 4 + 1 + 2 entries listed in the procedure, although only four records
        // were found. It must not be read as the number of records.
        Assert.Equal(7, summary.UniqueFiles);
        Assert.Contains("[ProcedureAnalyzer] Content in the list of content configurations is not of type 'Model' and will be ignored.", _log.Lines.Select(l => l.Text));
    }

    [Fact]
    public void Each_configuration_gets_its_estimate_and_a_missing_file_keeps_its_value()
    {
        Content("common/Models/Pump.glb", Model(30_000_000, 1));
        Content("common/Models/Bare.glb", null);
        Content("common/Videos/Clip.mp4", new VideoMetadata { ContentType = ContentProcessingModule.Types.TypesContentType.Video, MemoryUsage = 9 });
        Load();
        var pump = new ContentConfiguration { FileName = "Pump" };
        // The starting values 5 and 77 tell two cases apart: a file found without a record resets
        // the estimate to 0, while a file that is not found leaves it alone and is logged.
        var bare = new ContentConfiguration { FileName = "Bare", MemoryUsage = 5 };
        var gone = new ContentConfiguration { FileName = "Gone", MemoryUsage = 77 };
        var clip = new VideoContentConfiguration { FileName = "Clip" };
        var procedure = new Procedure { ContentConfigurations = { pump, bare, gone }, Videos = { clip } };

        _host.Run(() => ProcedureMetadataGenerator.UpdateContentMemoryEstimates(procedure, _player));

        Assert.Equal((30_000_000L, 0L, 77L, 9L), (pump.MemoryUsage, bare.MemoryUsage, gone.MemoryUsage, clip.MemoryUsage));
        Assert.Contains("[ProcedureAnalyzer] Could not find Model content configuration file: Gone", _log.Lines.Select(l => l.Text));
    }
}

/// <summary>The seeded demo procedure, downloaded, gets its side files made by the content tool and then its summary.</summary>
public class DownloadedProcedureMetadataTests : ProcedureBackendTestBase, IClassFixture<ProcedureServerFixture>
{
    public DownloadedProcedureMetadataTests(ProcedureServerFixture fx) : base(fx)
    {
    }

    [Fact]
    public void Missing_side_files_are_made_and_the_summary_adds_them_up()
    {
        var record = Host.Wait(Task.Run(async () =>
        {
            using var api = await Fx.AuthorizedClientAsync();
            string json = await api.GetStringAsync("api/v3/Files/search?FileExtensions=tvqp&IncludeSharedWorkspace=True");
            // Single makes the test fail at once if the demo document is absent from the search
            // result or in it more than once.
            return JsonHelper.FromJson<List<BackendFileInfo>>(json).Single(f => f.originalFileName == DemoProcedure.FileName);
        }));
        string output = Path.Combine(Folder, "out");
        Assert.True(Call(() => ProcedureMenuUtils.DownloadProcedureFromBackend(record, output)).Success);
        var procedure = Procedure.DeserializeProcedure(File.ReadAllText(Path.Combine(output, DemoProcedure.FileName)))!;
        var viewer = new SceneObject("Viewer").AddComponent<ProcedureViewer>();
        var player = viewer.procedurePlayer = viewer.SceneObject.AddComponent<ProcedurePlayer>();
        viewer.State.ProcedureViewer.Set(viewer);
        viewer.State.EditorProcedureFolder.Set(output);
        // The cache stays outside the downloaded folder, and the loader is disposed when the test
        // method ends.
        using var loader = new LocalizedLoader(viewer.State, Path.Combine(Folder, "cache"));
        player.LocalizedLoader = loader;
        loader.SetLanguage("en_us");
        Call(() => loader.LoadLocalizedModules(true));
        ContentReportUtil.InitializeConstants();
        string model = Path.Combine(output, "data", "common", "Models", DemoProcedure.ModelName + ".glb");
        // Confirms that the download brought no side file for the model. Without this the later
        // check could pass even if nothing had been created.
        Assert.False(MetadataUtil.HasMetadata(model));

        // Has to run before the other two calls, which read the side files it makes.
        Call(() => ProcedureMetadataGenerator.CreateMissingMetadata(procedure, player));
        var summary = Call(() => ProcedureMetadataGenerator.CreateMetadata(procedure, player));
        Call(() => ProcedureMetadataGenerator.UpdateContentMemoryEstimates(procedure, player));

        Assert.True(MetadataUtil.HasMetadata(model));
        var modelRecord = Assert.Single(summary.Models);
        Assert.True(modelRecord.TriangleCount > 0);
        Assert.Equal(2, summary.Images.Count);
        Assert.Equal(ProcedureMetadataGenerator.ProcedureMemoryOverhead + summary.Models.Sum(m => m.MemoryUsage) + summary.Images.Sum(i => i.MemoryUsage),
            summary.MemoryUsage);
        // Guards the sum above, which would also hold if every record reported zero memory.
        Assert.True(summary.MemoryUsage > ProcedureMetadataGenerator.ProcedureMemoryOverhead);
        // The estimate written to the procedure and the record in the summary come from the same
        // side file, so they must match.
        Assert.Equal(modelRecord.MemoryUsage, procedure.ContentConfigurations[0].MemoryUsage);
    }
}
