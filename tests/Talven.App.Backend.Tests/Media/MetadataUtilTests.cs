/*
 * Covers generating, reading, checking and writing the metadata side files that lie next to
 * content files. Each test works in its own temporary folder, while the local server is shared by
 * the class and is emptied of events before each test. Tests that look at analytics start the
 * spool and then wait for delivery, since the events reach the server some time after the call
 * that caused them. Failures are mostly expected as null or false plus a log line; the synchronous
 * read and the parser throw instead.
 */
using Newtonsoft.Json.Linq;
using Talven.Backend.Analytics;
using Talven.Common.PerformanceReport;
using Talven.ContentProcessingModule.ContentMetadata;
using Talven.ContentProcessingModule.Types;
using Talven.Engine;
using Talven.Tests.Backend.Analytics;
using Talven.Tests.Backend.Http;
using static Talven.Common.PerformanceReport.MetadataUtil;

namespace Talven.Tests.Media;

/// <summary>The side-file operations, with analytics delivered to the real local server.</summary>
public class MetadataUtilTests : SpoolTestBase, IClassFixture<LocalServerFixture>
{
    /// <summary>
    /// One server serves the whole class, whereas xUnit builds a new instance of this class for
    /// each test.
    /// </summary>
    private readonly LocalServerFixture _server;
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "talven-metadata-" + Guid.NewGuid().ToString("N"));

    public MetadataUtilTests(LocalServerFixture server)
    {
        _server = server;
        // Events left by an earlier test would otherwise be counted by Delivered and upset the
        // exact counts.
        _server.ClearEvents();
        Directory.CreateDirectory(_folder);
        ContentReportUtil.InitializeConstants();
    }

    public override void Dispose()
    {
        // The base is disposed first, so that its own work has ended before the folder is removed.
        base.Dispose();
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    /// <summary>
    /// Writes a real audio file, because generation has to read it. The 8000 passed here is the
    /// sample rate that the tests expect back in the metadata.
    /// </summary>
    private string Wav(string name = "clip.wav")
    {
        var path = Path.Combine(_folder, name);
        MediaFiles.Wav(path, 1, 8000, 1);
        return path;
    }

    /// <summary>
    /// Parses all stored events and keeps those whose custom entries contain the given name; events
    /// without custom entries are passed over.
    /// </summary>
    private List<JObject> Delivered(string eventName)
    {
        return _server.StoredEvents().Select(JObject.Parse).Where(j => j["CustomEntries"]?[eventName] is not null).ToList();
    }

    [Fact]
    public void Ensure_generates_a_missing_side_file_and_reports_it_without_the_name()
    {
        AnalyticsManager.DidCheckVersion = true;
        StartSpool(_server.Url);
        var path = Wav();
        // Reading first proves that the side file is missing and that a read alone does not create
        // one; it gives null and a single warning.
        Assert.Null(Host.Wait(ReadMetadata(path, TypesContentType.Audio)));
        Assert.Single(Lines, l => l.Type == LogType.Warning && l.Text == $"[ContentProcessing] No metadata for Audio: {path}");

        Host.Wait(EnsureMetadata(path, TypesContentType.Audio));
        Assert.True(HasMetadata(path));
        var record = Assert.IsType<AudioMetadata>(Host.Wait(ReadMetadata(path, TypesContentType.Audio)));
        Assert.Equal("clip.wav", record.ContentName);

        // Delivery runs in the background, so the event is awaited here and must be on the server
        // before its entries are read.
        WaitUntil(() => Delivered("MetadataGenerated").Count == 1);
        var entries = Delivered("MetadataGenerated")[0]["CustomEntries"]!["MetadataGenerated"]!;
        Assert.Equal("MetadataMigrated", (string?)entries["Reason"]);
        Assert.Equal("Audio", (string?)entries["Type"]);
        Assert.Equal(8000, (int?)entries["Metadata"]!["SampleRate"]);
        Assert.Equal("Audio", (string?)entries["Metadata"]!["ContentType"]);
        // Searches the raw text, so the file name may not appear in the event at all, neither as a
        // property nor as a value. The record read back above does hold the name, so it is left
        // out of the event only.
        Assert.DoesNotContain("ContentName", _server.StoredEvents()[0]);
        Assert.DoesNotContain("clip.wav", _server.StoredEvents()[0]);
    }

    [Fact]
    public void A_failed_generation_sends_its_error_event_and_gives_null()
    {
        AnalyticsManager.DidCheckVersion = true;
        StartSpool(_server.Url);
        // The file is never created, yet the expected message is about the type: having no
        // generator for Procedure is noticed before the missing file matters.
        var path = Path.Combine(_folder, "steps.json");
        Assert.Null(Host.Wait(GenerateMetadata(path, TypesContentType.Procedure, MetadataGenerationReason.ContentImported, true)));
        Assert.Contains(Lines, l => l.Type == LogType.Error && l.Text == $"[ContentProcessing] Error generating metadata for Procedure: {path}");
        Assert.False(HasMetadata(path));
        WaitUntil(() => Delivered("MetadataGenerationError").Count == 1);
        var entries = Delivered("MetadataGenerationError")[0]["CustomEntries"]!["MetadataGenerationError"]!;
        Assert.Equal("No metadata generator for type: Procedure", (string?)entries["ErrorMessage"]);
        Assert.NotNull(entries["Exception"]);
    }

    /// <summary>
    /// Version 3 is old and is replaced, while version 4 and a file with no version are kept. An
    /// Image record beside audio is replaced although its version is 4, and so is text that cannot
    /// be parsed.
    /// </summary>
    [Theory]
    [InlineData("{\"ContentType\":\"Audio\",\"Version\":3}", true)]
    [InlineData("{\"ContentType\":\"Audio\",\"Version\":4,\"SampleRate\":1}", false)]
    [InlineData("{\"ContentType\":\"Audio\",\"SampleRate\":1}", false)]
    [InlineData("{\"ContentType\":\"Image\",\"Version\":4}", true)]
    [InlineData("{broken", true)]
    public void Ensure_replaces_old_unreadable_or_mismatched_side_files_only(string existing, bool replaced)
    {
        var path = Wav();
        File.WriteAllText(GetMetadataPath(path), existing);
        Host.Wait(EnsureMetadata(path, TypesContentType.Audio));
        var text = File.ReadAllText(GetMetadataPath(path));
        // The kept rows hold a sample rate of 1, which the real file does not have, so a needless
        // rewrite would change the text and be noticed.
        Assert.Equal(replaced, text != existing);
        if (replaced) Assert.Equal(8000, ((AudioMetadata)ReadMetadataSync(path)).SampleRate);
    }

    [Fact]
    public void A_mismatched_kind_reads_as_a_warning_and_null()
    {
        var path = Path.Combine(_folder, "pic.png");
        // Only the side file exists, not the picture, since reading metadata does not need the
        // content itself.
        File.WriteAllText(GetMetadataPath(path), "{\"ContentType\":\"Image\"}");
        Assert.Null(Host.Wait(ReadMetadata(path, TypesContentType.Model)));
        Assert.Contains($"[ContentProcessing] Could not read metadata for Model: {path}", Texts);
        // The synchronous read takes no expected kind and goes by the ContentType in the file, so
        // the text refused as Model above is read here as an image record.
        Assert.IsType<ImageMetadata>(ReadMetadataSync(path));
        Assert.False(Host.Wait(IsMetadataVersionUpToDate(path, TypesContentType.Model)));
    }

    /// <summary>
    /// The value 42 has no name in the enum, so its number appears in the message.
    /// </summary>
    [Theory]
    [InlineData(TypesContentType.Animation, "Animation")]
    [InlineData(TypesContentType.Space, "Space")]
    [InlineData((TypesContentType)42, "42")]
    public void Parse_refuses_kinds_without_a_record(TypesContentType kind, string name)
    {
        var e = Assert.Throws<ArgumentException>(() => ParseMetadata("{}", kind));
        Assert.Equal("Unknown metadata type: " + name, e.Message);
    }

    [Fact]
    public void Sync_read_raises_for_missing_files_and_animation_records()
    {
        var path = Path.Combine(_folder, "a.glb");
        // Accepts any exception derived from IOException, so a missing file and a missing folder
        // both satisfy it.
        Assert.ThrowsAny<IOException>(() => ReadMetadataSync(path));
        File.WriteAllText(GetMetadataPath(path), "{\"ContentType\":\"Animation\"}");
        // Here the file exists and parses, but its kind has no record type, so the read throws the
        // parser's ArgumentException instead of an IOException.
        Assert.Throws<ArgumentException>(() => ReadMetadataSync(path));
    }

    [Fact]
    public void Writing_into_a_missing_folder_gives_false_and_logs()
    {
        // Two folder levels are missing, and neither form of the write may create them or let the
        // exception out.
        var path = Path.Combine(_folder, "no", "such", "x.png");
        Assert.False(Host.Wait(WriteMetadata(new ImageMetadata(), path)));
        Assert.False(WriteMetadataSync(new ImageMetadata(), path));
        Assert.Contains(Lines, l => l.Type == LogType.Exception);
    }

    [Fact]
    public void Generating_without_writing_leaves_the_disk_alone()
    {
        var path = Wav();
        // The final false asks for the record without a side file, so the caller gets the data and
        // HasMetadata must stay false.
        var record = Host.Wait(GenerateMetadata(path, TypesContentType.Audio, MetadataGenerationReason.ContentImported, false));
        Assert.IsType<AudioMetadata>(record);
        Assert.False(HasMetadata(path));
    }
}
