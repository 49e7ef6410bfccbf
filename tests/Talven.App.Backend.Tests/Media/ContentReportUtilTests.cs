/*
 * Exercises the cached validation constants, the reports built from them and the report files
 * written beside content. A loopback peer plays the backend and counts requests, and its body and
 * status can be changed between calls. Answers arrive outside the frame loop, so the tests pump
 * engine frames until a task ends and then set the engine clock relative to a stamp read before
 * the first fetch. Events and log lines are read from what the base class collects.
 */
using Talven.Backend.Analytics;
using Talven.Backend.Records;
using Talven.Common.PerformanceReport;
using Talven.ContentProcessingModule.ContentMetadata;
using Talven.ContentProcessingModule.Types;
using Talven.ContentProcessingModule.Validation;
using Talven.Engine;
using Talven.Platform.Rooms;
using Talven.Tests.Backend.Http;
using Env = Talven.Backend.Http.BackendEnvironmentSetup.BackendEnvironment;
using Reason = Talven.Common.PerformanceReport.ContentReportUtil.ContentReportGenerationReason;

namespace Talven.Tests.Media;

/// <summary>The cached validation constants and their refresh from the backend, with a stub backend and a stepped clock.</summary>
public sealed class ContentReportUtilTests : BackendTestBase
{
    /// <summary>
    /// This constant hides System.IO.Path inside the class, which is why the file tests write that
    /// name out in full.
    /// </summary>
    private const string Path = ContentReportUtil.ValidationConstantsPath;
    /// <summary>
    /// Sets just the default frame rate warning, to 33. The value differs from the built-in 50, so
    /// a test can tell fetched constants from the defaults.
    /// </summary>
    private const string Fps33 = "{\"SpaceValidation\":{\"DefaultLimits\":{\"Fps\":{\"Warning\":33}}}}";

    private readonly StubHttpPeer _peer = new();

    public ContentReportUtilTests()
    {
        // The endpoints must point at the peer before a test asks for constants, or the request
        // would go elsewhere.
        var setup = PlaceEnvironment(Env.Localhost);
        setup.Endpoints!.Endpoints.Set(new BackendEndpoints { StorageUrl = _peer.Url });
        // Lets a single step carry the clock about 300 seconds forward; a smaller maximum would
        // cut the frame's time short and the expiry tests would miss their mark.
        Time.MaximumDeltaTime = 1000f;
        EngineLoop.Step(1f);
        _peer.Body = Fps33;
    }

    public override void Dispose()
    {
        _peer.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// Blocks on the result only after the pump has seen the task end, because waiting directly
    /// would stop the frames that the work may depend on.
    /// </summary>
    private static T Await<T>(Task<T> task)
    {
        Assert.True(Pump(() => task.IsCompleted), "the task did not end");
        return task.Result;
    }

    /// <summary>Steps frames until the condition holds; the answer comes over loopback, so the bound is wall time.</summary>
    private static bool Pump(Func<bool> condition)
    {
        // The limit is real time, not engine time, so the large clock steps in these tests do not
        // use it up.
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) return false;
            EngineLoop.Step();
            Thread.Sleep(1);
        }
        return true;
    }

    /// <summary>
    /// Every level must be present: a missing section makes the test fail with a null reference,
    /// while a missing Warning gives null.
    /// </summary>
    private static int? Fps(ValidationConstants c) => c.SpaceValidation!.DefaultLimits!.Fps!.Warning;

    /// <summary>Steps the clock to the given seconds after the refresh stamped at <paramref name="stamp"/>.</summary>
    private static void At(float stamp, float seconds) => EngineLoop.Step(stamp + seconds - Time.CurrentTime);

    [Fact]
    public void Two_callers_at_once_make_one_request_and_both_get_the_fetched_constants()
    {
        // Holding the answer keeps the first fetch pending while the second call is made, so the
        // second has to join it instead of finding a filled cache.
        _peer.Hold();
        var first = ContentReportUtil.GetValidationConstants();
        var second = ContentReportUtil.GetValidationConstants();
        Assert.True(Pump(() => _peer.Count(Path) == 1));
        Assert.False(second.IsCompleted);
        _peer.Release();

        Assert.Equal(33, Fps(Await(first)));
        // Awaiting the same finished task again returns the same object, so this compares what the
        // two callers were given and not just equal content.
        Assert.Same(Await(first), Await(second));
        Assert.Equal(1, _peer.Count(Path));
        Assert.Same(Await(first), ContentReportUtil.GetLoadedValidationConstants());
    }

    [Fact]
    public void The_cache_holds_for_300_seconds_of_frame_time_from_the_stamp()
    {
        // Read before the call because the pump steps frames while waiting and so moves the clock
        // past the moment of the refresh.
        float stamp = Time.CurrentTime;
        Await(ContentReportUtil.GetValidationConstants());

        // At 299 seconds the cached value still serves and the count stays 1. At exactly 300 the
        // next call fetches again and the count becomes 2, so the limit itself already counts as
        // expired.
        At(stamp, 299f);
        Await(ContentReportUtil.GetValidationConstants());
        Assert.Equal(1, _peer.Count(Path));

        At(stamp, 300f);
        Await(ContentReportUtil.GetValidationConstants());
        Assert.Equal(2, _peer.Count(Path));
    }

    [Fact]
    public void Offline_makes_no_request_and_the_skipped_refresh_still_counts()
    {
        RoomClientSettings.Current.OfflineMode = true;
        float stamp = Time.CurrentTime;
        var constants = Await(ContentReportUtil.GetValidationConstants());
        // 50 is the default warning; the peer would have given 33.
        Assert.Equal(50, Fps(constants));
        Assert.Equal(0, _peer.Count(Path));

        RoomClientSettings.Current.OfflineMode = false;
        // Ten seconds after the stamp lies well within the 300, so going online again does not
        // cause a fetch: the refresh skipped offline has already renewed the stamp.
        At(stamp, 10f);
        Await(ContentReportUtil.GetValidationConstants());
        Assert.Equal(0, _peer.Count(Path));
    }

    /// <summary>
    /// The rows cover text that is not JSON, JSON that yields no object, and two failing statuses.
    /// The 404 row carries a valid body, so the status alone must be enough to refuse an answer.
    /// </summary>
    [Theory]
    [InlineData(200, "<html>not constants</html>")]
    [InlineData(200, "null")]
    [InlineData(500, "{}")]
    [InlineData(404, Fps33)]
    public void A_bad_answer_keeps_the_constants_in_force_and_is_logged_once(int status, string body)
    {
        float stamp = Time.CurrentTime;
        // The first fetch still gets the good body; the bad answer is set afterwards and met by
        // the refresh at 300 seconds.
        var fetched = Await(ContentReportUtil.GetValidationConstants());
        _peer.Body = body;
        _peer.Status = status;

        At(stamp, 300f);
        var after = Await(ContentReportUtil.GetValidationConstants());

        // Reference equality shows that the earlier object stays in force and is not rebuilt from
        // defaults. The count of 2 shows that the refresh was really tried.
        Assert.Same(fetched, after);
        Assert.Equal(2, _peer.Count(Path));
        Assert.Single(Texts, t => t.StartsWith("[ContentProcessing] Failed to fetch settings from server: ", StringComparison.Ordinal));
    }

    [Fact]
    public void A_report_is_sent_to_analytics_with_its_reason_unless_it_is_for_no_event()
    {
        var image = new ImageMetadata { ContentType = TypesContentType.Image, ContentName = "a.png", Width = 8000, Height = 10 };
        var constants = new ValidationConstants();

        // This call comes first, while no report event is queued, so the check after it can demand
        // that there is none at all.
        Assert.NotNull(ContentReportUtil.GenerateContentReport(image, constants, Reason.OtherNonAnalyticsEvent));
        Assert.DoesNotContain(Events(), e => e.ContainsKey("ContentReportGenerated"));

        var report = ContentReportUtil.GenerateContentReport(image, constants, Reason.ContentImported)!;
        var entries = (Dictionary<string, object?>)Assert.Single(Events(), e => e.ContainsKey("ContentReportGenerated"))["ContentReportGenerated"]!;
        // Compared as a sequence, so the order of the entries matters as well as their names.
        Assert.Equal(["Reason", "Type", "HasErrors", "HasWarnings", "Report"], entries.Keys);
        Assert.Equal("ContentImported", entries["Reason"]);
        Assert.Equal("ImageContentReport", entries["Type"]);
        Assert.Equal(report.HasErrors(), entries["HasErrors"]);
        Assert.NotNull(entries["Report"]);

        Assert.Null(ContentReportUtil.GenerateContentReport(null, constants, Reason.ContentImported));
    }

    [Fact]
    public void A_content_file_without_a_side_file_gives_no_report_and_only_the_missing_metadata_warning()
    {
        var folder = Directory.CreateTempSubdirectory("talven-report-").FullName;
        try
        {
            var path = System.IO.Path.Combine(folder, "a.png");
            // One byte is not a readable PNG, yet no error may be logged: the missing side file
            // alone decides the outcome.
            File.WriteAllBytes(path, [1]);
            Assert.Null(Await(ContentReportUtil.GenerateContentReport(path, TypesContentType.Image, Reason.ContentImported)));
            Assert.Contains(Lines, l => l.Type == LogType.Warning && l.Text.StartsWith("[ContentProcessing] No metadata for Image", StringComparison.Ordinal));
            Assert.DoesNotContain(Lines, l => l.Type is LogType.Error or LogType.Exception);
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    [Fact]
    public void A_written_report_lies_beside_the_content_apart_from_its_metadata_and_replaces_an_earlier_one()
    {
        var folder = Directory.CreateTempSubdirectory("talven-report-").FullName;
        try
        {
            var path = System.IO.Path.Combine(folder, "a.png");
            var image = new ImageMetadata { ContentType = TypesContentType.Image, ContentName = "a.png", Width = 8000, Height = 10 };
            var report = ContentReportUtil.GenerateContentReport(image, new ValidationConstants(), Reason.OtherNonAnalyticsEvent)!;
            // An earlier report is put in place first, so the later check for "old" shows that
            // writing replaces the text and does not append to it.
            File.WriteAllText(ContentReportUtil.GetReportPath(path), "old");
            // The continuation turns the write into a Task<bool> that Await accepts, and a failed
            // write into false instead of an exception from Result.
            Assert.True(Await(ContentReportUtil.WriteReport(report, path).ContinueWith(t => t.IsCompletedSuccessfully)));

            // The name is spelled out here instead of taken from GetReportPath, which pins the
            // rule that a.png gets a.report in the same folder.
            var written = File.ReadAllText(System.IO.Path.Combine(folder, "a.report"));
            Assert.NotEqual(MetadataUtil.GetMetadataPath(path), ContentReportUtil.GetReportPath(path));
            Assert.Contains("Resolution", written);
            Assert.DoesNotContain("old", written);
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    /// <summary>
    /// Keeps the custom events from the queue and returns their entries. The cast assumes that each
    /// of them has entries.
    /// </summary>
    private static List<Dictionary<string, object?>> Events() =>
        QueuedEvents.OfType<CustomAnalyticsEvent>().Select(e => e.CustomEntries!).ToList();
}
