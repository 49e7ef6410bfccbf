/*
 * Builds metadata records by hand, passes them to the static CreateReport methods with a
 * ValidationConstants, and checks the entries, issue texts and severities that come back. Entries
 * are picked by index, so their order is part of what is tested: the first test lists the seven
 * model entries, and the other model tests rely on those positions. Formatted numbers follow the
 * current culture, which is why tests that compare them open a CultureScope before creating the
 * report. The last tests go through Analyzer.CreateContentReport, which chooses the analyser by
 * ContentType.
 */
using Talven.ContentProcessingModule.Analyzer;
using Talven.ContentProcessingModule.ContentMetadata;
using Talven.ContentProcessingModule.Types;
using Talven.ContentProcessingModule.Validation;

namespace Talven.Tests.Media;

public class ContentAnalyzerTests
{
    private const string NoValue = "Could not get value. This will not contribute to report.";
    /// <summary>
    /// Being a long, it makes products such as 100000 * Mb (104,857,600,000) come out in 64 bits,
    /// where int arithmetic would overflow.
    /// </summary>
    private const long Mb = 1048576;

    /// <summary>
    /// Returns a new model that stays inside the default limits, so an issue in a report comes from
    /// what the test changed. Its 1 x 1 x 1 box has a diagonal of about 1.73, between the 0.1 and
    /// 50 metre bounds.
    /// </summary>
    private static ModelMetadata Model(Action<ModelMetadata>? edit = null)
    {
        var m = new ModelMetadata
        {
            ContentType = TypesContentType.Model, DownloadSize = 10 * Mb, MemoryUsage = 20 * Mb, TriangleCount = 1000, MeshCount = 3, DrawCallCount = 4,
            Bounds = new Bounds3d { Center = new Bounds3dVector(0, 0, 0), Size = new Bounds3dVector(1, 1, 1) },
        };
        // The edit runs after the defaults are set, so it can override them, even with null as the
        // test without bounds does.
        edit?.Invoke(m);
        return m;
    }

    [Fact]
    public void A_model_report_has_its_entries_in_order_and_a_clean_model_has_no_issues()
    {
        using var _ = new CultureScope("en-US");
        var report = ModelAnalyzer.CreateReport(Model(), new ValidationConstants());
        Assert.Equal(new[] { "Download size", "Memory usage", "Tris", "Meshes", "Morph targets per mesh", "Drawcalls", "Others" },
            report.Entries.Select(e => e.Description));
        // The "Others" entry has no value of its own, hence the null; it exists to carry the size
        // and extension issues.
        Assert.Equal(new[] { "10.0 MB", "20.0 MB", "1,000", "3", "0", "4", null }, report.Entries.Select(e => e.FormattedValue));
        Assert.All(report.Entries, e => Assert.Empty(e.Issues));
        Assert.False(report.HasWarnings());
        Assert.Equal(TypesContentType.Model, report.ContentType);
    }

    [Fact]
    public void Model_limits_give_their_texts()
    {
        using var _ = new CultureScope("en-US");
        var report = ModelAnalyzer.CreateReport(Model(m =>
        {
            // Severity and text use different numbers: 301 MB is reported as an error, yet the
            // text quotes the recommended 150 MB. In the same way 201 draw calls are answered with
            // the figure 100.
            m.DownloadSize = 301 * Mb;
            m.TriangleCount = 150001;
            m.DrawCallCount = 201;
        }), new ValidationConstants());
        var download = report.Entries[0].Issues.Single();
        Assert.Equal((IssueSeverity.Error, "Large download size. No more than 150.0 MB recommended.", "Reduce texture resolutions and model complexity."),
            (download.Severity, download.Description, download.Mitigation));
        var tris = report.Entries[2].Issues.Single();
        Assert.Equal(IssueSeverity.Warning, tris.Severity);
        Assert.Equal("Model has 150,001 triangles. Reduce model to at most 150,000 triangles.", tris.Mitigation);
        // Index 5 is "Drawcalls" and, further up, index 2 is "Tris", as fixed by the order in the
        // first test. Single also proves that an entry over its limit gets one issue and not one
        // for each threshold it passes.
        Assert.Equal("Model requires 201 drawcalls. For performance reasons, drawcalls per model should be at most 100.", report.Entries[5].Issues.Single().Mitigation);
    }

    [Fact]
    public void A_model_without_bounds_is_too_small_with_zero_sides()
    {
        using var _ = new CultureScope("de-DE");
        // Missing bounds count as three zero sides, so the diagonal is 0 and falls under the 0.1
        // metre minimum instead of raising an error. The German culture shows that both texts take
        // their decimal comma from the current culture.
        var report = ModelAnalyzer.CreateReport(Model(m => m.Bounds = null), new ValidationConstants());
        var issue = report.Entries[6].Issues.Single();
        Assert.Equal("Physical size too small (0,0x0,0x0,0).", issue.Description);
        Assert.Equal("Diagonal length is smaller than 0,1 meters. Did you export model correctly using metric scale?", issue.Mitigation);
    }

    [Fact]
    public void A_huge_model_is_too_large_and_unsupported_extensions_warn_once_each_after_the_size_checks()
    {
        using var _ = new CultureScope("en-US");
        var report = ModelAnalyzer.CreateReport(Model(m =>
        {
            // Each side is below 50, but the diagonal is what counts: the square root of 40² + 40²
            // + 0² is about 56.6, over the limit of 50. Center is left unset, since the size alone
            // decides.
            m.Bounds = new Bounds3d { Size = new Bounds3dVector(40, 40, 0) };
            m.ExtensionsUsed.Add("KHR_texture_transform");
            m.ExtensionsUsed.Add("KHR_materials_sheen");
            m.ExtensionsUsed.Add("TVQ_VertexColors");
        }), new ValidationConstants());
        // Three extensions go in and one warning comes out, because the other two are supported.
        // The size issue stands first, so the indexes below depend on the size being checked
        // before the extensions.
        var others = report.Entries[6].Issues;
        Assert.Equal(2, others.Count);
        Assert.Equal("Physical size too large (40.0x40.0x0.0).", others[0].Description);
        Assert.Equal("Diagonal length is larger than 50.0 meters. Did you export model correctly using metric scale?", others[0].Mitigation);
        Assert.Equal("Unsupported extension might make the model appear different (KHR_materials_sheen)", others[1].Description);
        Assert.Equal(IssueSeverity.Warning, others[1].Severity);
    }

    [Fact]
    public void Without_a_model_section_every_limited_entry_cannot_get_its_value()
    {
        var constants = new ValidationConstants { ModelValidation = null };
        var report = ModelAnalyzer.CreateReport(Model(m => m.ExtensionsUsed.Add("KHR_unknown")), constants);
        // Index 4, the morph targets, is left out because that entry has no limit to look up and
        // therefore stays without an issue even when the section is null.
        foreach (int i in new[] { 0, 1, 2, 3, 5 }) Assert.Equal(NoValue, report.Entries[i].Issues.Single().Description);
        Assert.Empty(report.Entries[4].Issues);
        // The text appears twice here, and the unknown extension is not named: with no section
        // there is no list to hold it against.
        Assert.Equal(new[] { NoValue, NoValue }, report.Entries[6].Issues.Select(i => i.Description));
    }

    [Fact]
    public void Model_textures_use_the_model_side_and_memory_limits_but_the_image_download_limit()
    {
        using var _ = new CultureScope("en-US");
        // The values are chosen to tell the two modes apart. One side of 3000 is enough to break
        // the 2048 limit although the other is 10, 31 MB is over the download limit in both modes,
        // and 41 MB of memory is too much for an image only.
        var texture = new ImageMetadata { ContentType = TypesContentType.Image, Width = 3000, Height = 10, DownloadSize = 31 * Mb, MemoryUsage = 41 * Mb };
        // The last argument says whether the image is a texture of a model, which changes the
        // memory limit and the wording of the mitigation.
        var asTexture = ImageAnalyzer.CreateReport(texture, new ValidationConstants(), true);
        Assert.Equal("3000x10px", asTexture.Entries[1].FormattedValue);
        Assert.Equal("Reduce texture resolution to at most 2048x2048px.", asTexture.Entries[1].Issues.Single().Mitigation);
        Assert.Equal("Reduce resolution of model.", asTexture.Entries[0].Issues.Single().Mitigation);
        Assert.Empty(asTexture.Entries[2].Issues); // 41 MB is under the model's 150 MB
        var asImage = ImageAnalyzer.CreateReport(texture, new ValidationConstants(), false);
        Assert.Equal("Reduce image resolution to at most 2048x2048px.", asImage.Entries[1].Issues.Single().Mitigation);
        Assert.Equal("Reduce image resolution.", asImage.Entries[2].Issues.Single().Mitigation);
        Assert.Equal("Reduce resolution of texture.", asImage.Entries[0].Issues.Single().Mitigation);
    }

    [Fact]
    public void Sizes_compare_in_whole_megabytes()
    {
        var constants = new ValidationConstants();
        // A warning limit of 0 with no error limit makes the rounding visible. Mb - 1 bytes count
        // as 0 whole megabytes, which is not above 0, while Mb bytes count as 1 and give the
        // single issue.
        constants.ImageValidation!.DefaultLimits!.FileSizeMb = new WarningErrorValues<int?>(0, null);
        Assert.Empty(ImageAnalyzer.CreateReport(new ImageMetadata { DownloadSize = Mb - 1 }, constants, false).Entries[0].Issues);
        Assert.Single(ImageAnalyzer.CreateReport(new ImageMetadata { DownloadSize = Mb }, constants, false).Entries[0].Issues);
    }

    [Fact]
    public void A_video_download_is_shown_but_never_flagged()
    {
        // Only the width is over its limit, so the resolution error also shows that one side is
        // enough. The download is far beyond the limits used for other kinds, yet its entry must
        // stay empty.
        var report = VideoAnalyzer.CreateReport(new VideoMetadata { DownloadSize = 100000 * Mb, Width = 3841, Height = 100, MemoryUsage = 251 * Mb }, new ValidationConstants());
        Assert.Empty(report.Entries[0].Issues);
        Assert.Equal(IssueSeverity.Error, report.Entries[1].AggregatedSeverity);
        Assert.Equal("Reduce resolution or bitrate.", report.Entries[2].Issues.Single().Mitigation);
    }

    [Fact]
    public void Audio_document_and_environment_entries()
    {
        using var _ = new CultureScope("en-US");
        var audio = AudioAnalyzer.CreateReport(new AudioMetadata { DownloadSize = 31 * Mb }, new ValidationConstants());
        Assert.Equal(new[] { "Download size", "Memory usage" }, audio.Entries.Select(e => e.Description));
        // An audio download over its limit has a description but no mitigation, so code that shows
        // issues must accept null there.
        Assert.Null(audio.Entries[0].Issues.Single().Mitigation);
        var document = DocumentAnalyzer.CreateReport(new DocumentMetadata { Width = 1224, Height = 1584 }, new ValidationConstants());
        Assert.Equal(new[] { "Download size", "Resolution", "Memory usage" }, document.Entries.Select(e => e.Description));
        Assert.Equal("1224x1584px", document.Entries[1].FormattedValue);
        var environment = EnvironmentAnalyzer.CreateReport(new EnvironmentMetadata { TotalPolygons = 300001 }, new ValidationConstants());
        Assert.Equal("Model has 300,001 trianges. Reduce model to at most 300,000 trianges.", environment.Entries[2].Issues.Single().Mitigation);
    }

    [Fact]
    public void An_animation_report_has_no_entries()
    {
        // Takes no ValidationConstants, as there is nothing to measure. Both severity queries must
        // answer false on an empty entry list rather than fail.
        var report = AnimationAnalyzer.CreateReport(new AnimationMetadata());
        Assert.Empty(report.Entries);
        Assert.False(report.HasErrors() || report.HasWarnings());
    }

    [Fact]
    public void A_procedure_report_holds_its_children_and_its_own_totals()
    {
        using var _ = new CultureScope("en-US");
        // The totals are set apart from the children on purpose: 5 MB here against 10 MB in the
        // model, and 400,001 triangles against 1,000. The entries must therefore come from the
        // procedure's own fields and not from a sum over its parts.
        var procedure = new ProcedureMetadata
        {
            ContentType = TypesContentType.Procedure, DownloadSize = 5 * Mb, TotalTriangles = 400001, TotalDrawCalls = 251,
            Models = { Model() }, Images = { new ImageMetadata() }, Videos = { new VideoMetadata() }, Audio = { new AudioMetadata() },
        };
        var report = ProcedureAnalyzer.CreateReport(procedure, new ValidationConstants());
        Assert.Single(report.ModelReports);
        Assert.Single(report.ImageReports);
        Assert.Single(report.VideoReports);
        Assert.Single(report.AudioReports);
        Assert.Equal("5.0 MB", report.Entries[0].FormattedValue);
        Assert.Equal("Scene too complex.", report.Entries[2].Issues.Single().Description);
        Assert.Equal("Scene has 400,001 triangles in total. Reduce scene to at most 400,000 triangles.", report.Entries[2].Issues.Single().Mitigation);
        Assert.Equal(IssueSeverity.Error, report.Entries[3].AggregatedSeverity);
        // Counts the procedure's 4 entries, then 7 for the model, 3 for the image, 3 for the video
        // and 2 for the audio, 19 in all. An entry added to one of these analysers changes this
        // sum.
        Assert.Equal(4 + 7 + 3 + 3 + 2, report.AllEntries().Count);
    }

    /// <summary>
    /// A kind without an analyser gives null and no exception, for a named value as well as for a
    /// bare number cast to the enum, so callers have to check the result.
    /// </summary>
    [Theory]
    [InlineData(TypesContentType.Space)]
    [InlineData((TypesContentType)99)]
    public void The_dispatcher_has_no_analyser_for_spaces(TypesContentType kind) =>
        Assert.Null(Analyzer.CreateContentReport(new Metadata { ContentType = kind }, new ValidationConstants()));

    [Fact]
    public void The_dispatcher_picks_by_kind_and_fails_for_a_record_of_another_class()
    {
        // IsType demands the exact class, so a report of a derived or base type would fail.
        Assert.IsType<ModelContentReport>(Analyzer.CreateContentReport(Model(), new ValidationConstants()));
        Assert.IsType<AnimationReport>(Analyzer.CreateContentReport(new AnimationMetadata { ContentType = TypesContentType.Animation }, new ValidationConstants()));
        // ContentType decides the route, not the class of the record. An image record labelled as
        // a model reaches the model branch and fails there; ThrowsAny also accepts types derived
        // from ArgumentException.
        Assert.ThrowsAny<ArgumentException>(() => Analyzer.CreateContentReport(new ImageMetadata { ContentType = TypesContentType.Model }, new ValidationConstants()));
    }
}
