/*
 * Checks how content reports are built, judged, turned into text and read back from JSON. Tests of
 * limits pass a value and a pair of limits to AddIssue on an entry and look at the severity and
 * texts of the issue it returns, or at null when the value passes. The size formatters and the
 * analytics map are called directly, while storage tests run a report through Newtonsoft and
 * compare what comes back. Number texts follow the current culture, so a test that expects
 * separators sets the culture before it formats.
 */
using Newtonsoft.Json;
using Talven.ContentProcessingModule.Analyzer;
using Talven.ContentProcessingModule.ContentMetadata;
using Talven.ContentProcessingModule.Types;
using Talven.ContentProcessingModule.Util;
using Talven.ContentProcessingModule.Validation;
using static Talven.ContentProcessingModule.Analyzer.ContentReport;

namespace Talven.Tests.Media;

public class ContentReportTests
{
    /// <summary>
    /// Each call makes its own report, so issues added in one test cannot change the severity or
    /// issue list seen by another.
    /// </summary>
    private static ReportEntry Entry() => new ContentReport().AddEntry("Tris", "1");

    /// <summary>
    /// A null severity stands for "no issue". Both limits must be exceeded, not just met: 100
    /// passes, 101 warns, 200 still only warns and 201 is an error.
    /// </summary>
    [Theory]
    [InlineData(100, null)]
    [InlineData(101, IssueSeverity.Warning)]
    [InlineData(200, IssueSeverity.Warning)]
    [InlineData(201, IssueSeverity.Error)]
    public void Threshold_checks_are_strict_and_quote_the_warning_limit(int value, IssueSeverity? expected)
    {
        using var _ = new CultureScope("en-US");
        var entry = Entry();
        // In both templates {0} is the measured value and {1} the warning limit, even when the
        // error limit was broken: 201 reads "At most 100 (201)." and not "At most 200".
        var issue = entry.AddIssue(value, new WarningErrorValues<int?>(100, 200), CompareFunc.Greater, "At most {1} ({0}).", "Reduce {0} to {1}.", ReportStringFormat.Default);
        Assert.Equal(expected, issue?.Severity);
        if (issue is null)
        {
            // A passing check must leave nothing in the entry, not even an informational issue.
            Assert.Empty(entry.Issues);
            return;
        }
        Assert.Equal($"At most 100 ({value}).", issue.Description);
        Assert.Equal($"Reduce {value} to 100.", issue.Mitigation);
    }

    [Fact]
    public void Smaller_passes_below_the_limit_only()
    {
        var entry = Entry();
        // Smaller is strict too: 0.1 against a limit of 0.1 passes and 0.05 warns. The null error
        // limit means that a low value goes no further than a warning.
        Assert.Null(entry.AddIssue(0.1f, new WarningErrorValues<float?>(0.1f, null), CompareFunc.Smaller, "d", null, ReportStringFormat.Default));
        Assert.Equal(IssueSeverity.Warning, entry.AddIssue(0.05f, new WarningErrorValues<float?>(0.1f, null), CompareFunc.Smaller, "d", null, ReportStringFormat.Default)!.Severity);
        // The inclusive comparisons are declared but raise nothing.
        Assert.Null(entry.AddIssue(500, new WarningErrorValues<int?>(1, 2), CompareFunc.GreaterOrEqual, "d", null, ReportStringFormat.Default));
    }

    [Fact]
    public void Unset_limits_raise_nothing_and_an_error_only_limit_quotes_a_dash()
    {
        var entry = Entry();
        // Limits that are present but both null mean there is nothing to check. That differs from
        // a null limits object, which the next test shows to raise a warning.
        Assert.Null(entry.AddIssue(10, new WarningErrorValues<int?>(), CompareFunc.Greater, "d", "m", ReportStringFormat.Default));
        // 11 exceeds the error limit of 10, but {1} still quotes the warning limit. That one is
        // null, so it prints as a dash.
        var issue = entry.AddIssue(11, new WarningErrorValues<int?>(null, 10), CompareFunc.Greater, "No more than {1}.", "{0} over {1}", ReportStringFormat.Default)!;
        Assert.Equal(IssueSeverity.Error, issue.Severity);
        Assert.Equal("No more than -.", issue.Description);
        Assert.Equal("11 over -", issue.Mitigation);
    }

    [Fact]
    public void A_missing_threshold_or_value_is_the_could_not_get_value_warning()
    {
        var entry = Entry();
        // The caller's "d" and "m" are dropped here: the fixed description takes their place and
        // the mitigation is null.
        var issue = entry.AddIssue(5, null, CompareFunc.Greater, "d", "m", ReportStringFormat.Default)!;
        Assert.Equal((IssueSeverity.Warning, "Could not get value. This will not contribute to report.", (string?)null), (issue.Severity, issue.Description, issue.Mitigation));
        Assert.Equal(IssueSeverity.Warning, entry.AddIssue((int?)null, new WarningErrorValues<int?>(1, 2), CompareFunc.Greater, "d", "m", ReportStringFormat.Default)!.Severity);
    }

    /// <summary>
    /// Default groups whole numbers and rounds floats to one decimal, while NonFormattedNumber
    /// leaves grouping out. MegabytesSize takes a value already in megabytes, but BytesSize takes
    /// bytes and chooses the unit. A string passes through unchanged even under a size format, and
    /// null becomes a dash.
    /// </summary>
    [Theory]
    [InlineData("en-US", ReportStringFormat.Default, 1500000, "1,500,000")]
    [InlineData("de-DE", ReportStringFormat.Default, 1500000, "1.500.000")]
    [InlineData("en-US", ReportStringFormat.Default, 2.26f, "2.3")]
    [InlineData("de-DE", ReportStringFormat.Default, 2.26f, "2,3")]
    [InlineData("de-DE", ReportStringFormat.FloatWithOneDecimal, 0.1f, "0,1")]
    [InlineData("en-US", ReportStringFormat.MegabytesSize, 100, "100.0 MB")]
    [InlineData("de-DE", ReportStringFormat.MegabytesSize, 100, "100,0 MB")]
    [InlineData("en-US", ReportStringFormat.BytesSize, 1536L, "1.5 KB")]
    [InlineData("de-DE", ReportStringFormat.NonFormattedNumber, 4096, "4096")]
    [InlineData("en-US", ReportStringFormat.MegabytesSize, "text", "text")]
    [InlineData("en-US", ReportStringFormat.Default, null, "-")]
    public void Values_are_formatted_in_the_current_culture(string culture, ReportStringFormat format, object? value, string expected)
    {
        using var _ = new CultureScope(culture);
        Assert.Equal(expected, ReportEntry.FormatString(value, format));
    }

    /// <summary>
    /// The float format does not convert for the caller: a whole number has to be passed as a
    /// float, or the cast throws.
    /// </summary>
    [Fact]
    public void Float_format_of_an_integer_is_an_invalid_cast() =>
        Assert.Throws<InvalidCastException>(() => ReportEntry.FormatString(3, ReportStringFormat.FloatWithOneDecimal));

    /// <summary>
    /// The next unit takes over just above half of it: 512 stays in Bytes and 513 becomes 0.5 KB,
    /// as 524288 stays in KB and 524289 becomes 0.5 MB. Halves round up, so 1280 / 1024 = 1.25
    /// reads 1.3. Negative sizes stay in Bytes, and PB is the last unit, so long.MaxValue reads
    /// 8,192.0 PB.
    /// </summary>
    [Theory]
    [InlineData(0L, "0.0 Bytes")]
    [InlineData(512L, "512.0 Bytes")]
    [InlineData(513L, "0.5 KB")]
    [InlineData(1536L, "1.5 KB")]
    [InlineData(1279L, "1.2 KB")]
    [InlineData(1280L, "1.3 KB")]
    [InlineData(524288L, "512.0 KB")]
    [InlineData(524289L, "0.5 MB")]
    [InlineData(-2048L, "-2,048.0 Bytes")]
    [InlineData((1L << 59) - 1, "512.0 PB")]
    [InlineData(1L << 59, "512.0 PB")]
    [InlineData(long.MaxValue, "8,192.0 PB")]
    public void Sizes_read_in_the_largest_unit_reached(long bytes, string expected)
    {
        using var _ = new CultureScope("en-US");
        Assert.Equal(expected, FormatUtil.GetFormattedSizeBytes(bytes));
        // Both formatters must give the same text, so a change to the unit steps or the rounding
        // of one has to be made in the other.
        Assert.Equal(expected, Talven.Content.Storage.FileUtilities.GetFormattedFileSize(bytes));
    }

    // Size and resolution texts repeat and are kept: they must still follow the culture of each call, also a
    // writable one whose separators change between two calls with the same size.
    [Fact]
    public void Kept_size_texts_follow_the_current_culture()
    {
        // 1536 MB is 1.5 GB, a value with a decimal separator. Using the same number in each call
        // lets a kept text be found again.
        const long bytes = 1536L * 1048576;
        string Size() => FormatUtil.GetFormattedSizeBytes(bytes);
        using (new CultureScope("en-US")) Assert.Equal("1.5 GB", Size());
        using (new CultureScope("de-DE")) Assert.Equal("1,5 GB", Size());
        using (new CultureScope("en-US")) Assert.Equal("1.5 GB", Size());
        var previous = System.Globalization.CultureInfo.CurrentCulture;
        // A culture made with new can be changed, unlike the read-only ones from GetCultureInfo.
        var writable = new System.Globalization.CultureInfo("en-US");
        System.Globalization.CultureInfo.CurrentCulture = writable;
        try
        {
            Assert.Equal("1.5 GB", Size());
            // The culture object and its name stay the same here and only the separator changes,
            // so a text kept under either of those alone would still read "1.5 GB".
            writable.NumberFormat.NumberDecimalSeparator = "'";
            Assert.Equal("1'5 GB", Size());
        }
        finally
        {
            // Put back even when an assertion fails, so that the altered separator does not reach
            // code that runs later in this context.
            System.Globalization.CultureInfo.CurrentCulture = previous;
        }
    }

    /// <summary>
    /// German grouping would turn 4096 into 4.096, which is why both cultures must give the same
    /// plain digits.
    /// </summary>
    [Theory]
    [InlineData("en-US")]
    [InlineData("de-DE")]
    public void Resolutions_read_without_grouping_in_every_culture(string culture)
    {
        using var _ = new CultureScope(culture);
        var first = new ImageContentReport();
        var second = new ImageContentReport();
        ReportEntries.Resolution(first, 4096, 2048, null, "m");
        // The same two numbers in swapped order come first, so a kept text that ignored the order
        // of width and height would show up in the second report.
        ReportEntries.Resolution(second, 2048, 4096, null, "m");
        ReportEntries.Resolution(second, 4096, 2048, null, "m");
        Assert.Equal(new[] { "4096x2048px" }, first.Entries.Select(e => e.FormattedValue));
        Assert.Equal(new[] { "2048x4096px", "4096x2048px" }, second.Entries.Select(e => e.FormattedValue));
    }

    [Fact]
    public void Severity_aggregates_and_errors_do_not_count_as_warnings()
    {
        var report = new ContentReport();
        var mixed = report.AddEntry("a", null);
        mixed.AddIssue(IssueSeverity.Warning, "w", null);
        mixed.AddIssue(IssueSeverity.Error, "e", null);
        report.AddEntry("b", null).AddIssue(IssueSeverity.Info, "i", null);
        // An entry takes the severity of its worst issue. The entry with a warning and an error
        // therefore counts as an error only, and HasWarnings stays false until an entry whose
        // worst issue is a warning is added.
        Assert.Equal(IssueSeverity.Error, mixed.AggregatedSeverity);
        Assert.Equal(IssueSeverity.Info, report.Entries[1].AggregatedSeverity);
        Assert.True(report.HasErrors());
        Assert.False(report.HasWarnings());
        report.AddEntry("c", null).AddIssue(IssueSeverity.Warning, "w", null);
        Assert.True(report.HasWarnings());
    }

    [Fact]
    public void Issue_texts_drop_repeats_and_bullet_several()
    {
        Issue I(string d) => new() { Description = d };
        // Repeats are dropped before the bullets are decided: a, b, a gives two bulleted lines in
        // order of first appearance, while a, a leaves one text without a bullet.
        Assert.Equal("\u25E6  a\n\u25E6  b", Issue.GetText(new[] { I("a"), I("b"), I("a") }));
        Assert.Equal("a", Issue.GetText(new[] { I("a"), I("a") }));
        Assert.Equal("", Issue.GetText(Array.Empty<Issue>()));
        var entry = Entry();
        entry.AddIssue(IssueSeverity.Warning, "d1", "m1");
        entry.AddIssue(IssueSeverity.Error, "d2", null);
        // The first issue follows the value with no separator, later ones follow ", Issue: ", and
        // a null mitigation still prints its empty label.
        Assert.Equal("Tris: 1[Warning] d1 (Mitigation: m1), Issue: [Error] d2 (Mitigation: )", entry.ToString());
    }

    [Fact]
    public void All_entries_walk_child_reports_but_not_the_space_environment()
    {
        var space = new SpaceReport { ContentType = TypesContentType.Space };
        space.AddEntry("own", null);
        var model = new ModelContentReport();
        model.AddEntry("model", null);
        var texture = new ImageContentReport();
        texture.AddEntry("texture", null);
        model.TextureReports.Add(texture);
        space.ModelReports.Add(model);
        space.EnvironmentReport = new EnvironmentReport();
        space.EnvironmentReport.AddEntry("env", null).AddIssue(IssueSeverity.Error, "e", null);
        // The order is depth first: the report's own entries, then each model's entries followed
        // by those of its textures.
        Assert.Equal(new[] { "own", "model", "texture" }, space.AllEntries().Select(e => e.Description));
        // The environment holds an error, yet the space reports none, since its entries are not
        // part of the walk.
        Assert.False(space.HasErrors());
    }

    [Fact]
    public void Typed_metadata_reads_the_base_record_and_a_wrong_class_is_an_invalid_cast()
    {
        var report = new ModelContentReport();
        Assert.Null(report.Metadata);
        ((ContentReport)report).Metadata = new ImageMetadata();
        // The typed property casts the record stored in the base class. A wrong class is accepted
        // when assigned through the base and fails only on this read, while a null record reads as
        // null.
        Assert.Throws<InvalidCastException>(() => report.Metadata);
    }

    [Fact]
    public void Reading_picks_the_class_and_fills_child_lists()
    {
        // Neither the property name nor the kind is in its usual case, so both are matched without
        // regard to case. The child lists are missing from the text and must still come back
        // empty, not null.
        var read = JsonConvert.DeserializeObject<ContentReport>("{\"contentType\":\"procedure\",\"Entries\":[]}");
        var procedure = Assert.IsType<ProcedureContentReport>(read);
        Assert.Empty(procedure.ModelReports);
        Assert.Empty(procedure.AudioReports);
        // An unknown kind falls back to the plain base class instead of failing the read.
        Assert.Equal(typeof(ContentReport), JsonConvert.DeserializeObject<ContentReport>("{\"ContentType\":\"Hologram\"}")!.GetType());
        Assert.Null(JsonConvert.DeserializeObject<ContentReport>("null"));
    }

    /// <summary>
    /// Gives the reader a property declared as the base class, so the concrete class has to be
    /// chosen below the root of the JSON.
    /// </summary>
    private sealed class Holder
    {
        public ContentReport? Report { get; set; }
    }

    [Fact]
    public void Reports_nested_in_a_record_read_through_the_shared_reader()
    {
        var text = "{\"Report\":{\"ContentType\":\"Model\",\"Entries\":[{\"Description\":\"a\"}],\"TextureReports\":[{\"ContentType\":\"Image\"}]}}";
        var read = Talven.Foundation.Serialization.JsonHelper.FromJson<Holder>(text).Report;
        var model = Assert.IsType<ModelContentReport>(read);
        Assert.Single(model.Entries);
        Assert.IsType<ImageContentReport>(Assert.Single(model.TextureReports));
    }

    [Fact]
    public void A_model_report_round_trips_with_names_numbers_and_its_metadata()
    {
        var metadata = new ModelMetadata { ContentType = TypesContentType.Model, TriangleCount = 2000000, Textures = { new ImageMetadata { ContentType = TypesContentType.Image, Width = 8192, Height = 2 } } };
        var report = ModelAnalyzer.CreateReport(metadata, new ValidationConstants());
        // Auto adds type names where the runtime class differs from the declared one. The read
        // below uses default settings, so the class must come from ContentType instead.
        var text = JsonConvert.SerializeObject(report, new JsonSerializerSettings { TypeNameHandling = TypeNameHandling.Auto });
        Assert.Contains("\"ContentType\":\"Model\"", text);
        // Severities are stored as numbers although the kind is stored by name, so renumbering the
        // enum would change the meaning of stored reports.
        Assert.Contains("\"AggregatedSeverity\":2", text);
        Assert.Contains("\"Severity\":2", text);
        var read = Assert.IsType<ModelContentReport>(JsonConvert.DeserializeObject<ContentReport>(text));
        Assert.Equal(2000000, read.Metadata!.TriangleCount);
        Assert.Equal(report.Entries.Count, read.Entries.Count);
        var texture = Assert.Single(read.TextureReports);
        Assert.Equal(8192, texture.Metadata!.Width);
        Assert.Equal(IssueSeverity.Error, texture.Entries[1].AggregatedSeverity);
        // Comparing the full texts also covers the fields that have no assertion of their own.
        Assert.Equal(JsonConvert.SerializeObject(report), JsonConvert.SerializeObject(read));
    }

    [Fact]
    public void Analytics_form_has_a_key_per_field_and_severity_names_but_no_content_name()
    {
        var report = ImageAnalyzer.CreateReport(new ImageMetadata { ContentType = TypesContentType.Image, ContentName = "secret", Width = 9000 }, new ValidationConstants(), false);
        var map = AnalyticsUtil.GetAnalyticsObject(report)!;
        Assert.Equal("Image", map["ContentType"]);
        // The key itself must be absent; a key with a null value would fail here.
        Assert.False(((IDictionary<string, object?>)map["Metadata"]!).ContainsKey("ContentName"));
        // Relies on the order in which the image analyzer adds entries: the one at index 1 carries
        // the error. Severities are names in this form, unlike the numbers in the JSON.
        var entry = (IDictionary<string, object?>)((List<object?>)map["Entries"]!)[1]!;
        Assert.Equal("Error", entry["AggregatedSeverity"]);
        Assert.Equal("Error", ((IDictionary<string, object?>)((List<object?>)entry["Issues"]!)[0]!)["Severity"]);
        Assert.False(AnalyticsUtil.GetAnalyticsObject(new SpaceReport())!.ContainsKey("MissingInfoIssues")
            && ((IDictionary<string, object?>)AnalyticsUtil.GetAnalyticsObject(new SpaceReport())!["Summary"]!).ContainsKey("MissingInfoIssues"));
    }
}
