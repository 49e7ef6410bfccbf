/*
 * Checks an outbox that keeps each training session as a JSON file and uploads it in timed passes.
 * NewManager replaces the backend calls with delegates that note what was sent and return the
 * errors a test has set. A test asks for a session, events or pings, waits until the background
 * queue has written them to the file, lets one or more passes run, and then compares the noted
 * calls with what is left on disk. The wait has to come before the pass, since a pass uploads what
 * the file holds at that time.
 */
using System.Text;
using Newtonsoft.Json.Linq;
using Talven.AppState;
using Talven.Backend.Http;
using Talven.Backend.Records;
using Talven.Engine;
using Talven.Engine.Testing;
using Talven.Launch;
using Talven.Tests.Foundation;
using static Talven.Launch.LmsBackendManager;

namespace Talven.Tests.Launch;

/// <summary>The session files of the LMS outbox and the passes that upload them, against scripted backend answers.</summary>
public sealed class LmsBackendManagerTests : IDisposable
{
    /// <summary>
    /// Each frame adds 0.1 seconds of engine time, so the ten seconds between passes are about a
    /// hundred frames, however long they really take.
    /// </summary>
    private readonly EngineTestHost _host = new(new EngineOptions { Headless = true, FixedFrameDelta = 0.1f });
    private readonly LogCapture _log = new(reset: false);
    private readonly List<LmsBackendManager> _managers = new();
    /// <summary>
    /// One list for creations, reports and pings together, so a test can check their order as well
    /// as their number.
    /// </summary>
    private readonly List<string> _calls = new();
    private readonly List<LmsReport> _reports = new();
    private readonly List<(string? Id, DateTime At)> _pings = new();
    /// <summary>
    /// Null means the call succeeds. The delegates read these fields when they are called, so a
    /// test may set or clear an error after the manager has been made.
    /// </summary>
    private TalvenHttpError? _createError, _pingError;
    private bool _endpoints = true;

    /// <summary>
    /// Makes a manager whose backend is the fields of this class, and remembers it for Dispose. Two
    /// managers made in one test share the same lists and errors.
    /// </summary>
    private LmsBackendManager NewManager()
    {
        var manager = new LmsBackendManager(null)
        {
            EndpointsReady = () => _endpoints,
            CreateSessionCall = record =>
            {
                _calls.Add("create " + record.UserEmail);
                // The backend answers with an id or an error, not both. On success each session
                // gets the id backend-1.
                return Task.FromResult(_createError is null ? ("backend-1", (TalvenHttpError?)null) : ((string?)null, _createError));
            },
            ReportCall = report =>
            {
                _calls.Add("report");
                // Keeps a copy, because the manager empties its events after a successful report
                // and the test looks at them later.
                _reports.Add(Copy(report));
                return Task.FromResult<TalvenHttpError?>(null);
            },
            PingCall = (id, at) =>
            {
                _calls.Add("ping");
                _pings.Add((id, at));
                return Task.FromResult(_pingError);
            },
        };
        _managers.Add(manager);
        return manager;
    }

    /// <summary>
    /// Copies just the fields that the tests compare; an event's timestamp, for one, is not carried
    /// over.
    /// </summary>
    private static LmsReport Copy(LmsReport report) => new()
    {
        UserEmail = report.UserEmail,
        WorkspaceId = report.WorkspaceId,
        reports = report.reports.Select(e => new LmsEvent { type = e.type, trainingSessionId = e.trainingSessionId }).ToList(),
    };

    /// <summary>
    /// Worked out at each use, so it follows the data path in force at that moment.
    /// </summary>
    private static string Folder => Path.Combine(Application.PersistentDataPath, FolderName);

    private static string FileOf(string id) => Path.Combine(Folder, id + ".json");

    private static LmsEvent Event(string session, string type) => new() { clientTimestampUtc = DateTime.UtcNow, trainingSessionId = session, type = type };

    // The queue writes on the pool: on a busy machine its work may take longer than any count of frames.
    private static readonly TimeSpan QueueBound = TimeSpan.FromSeconds(10);

    private void RunPasses(LmsBackendManager manager, int passes = 1)
    {
        // Counts from the passes already done: with 3 behind it and 2 asked for, the wait ends at
        // 5.
        int target = manager.PassCount + passes;
        _host.RunUntil(() => manager.PassCount >= target, 400, QueueBound, "an upload pass");
    }

    /// <summary>
    /// Throws if the file is missing or incomplete, so it is for moments when the write is known to
    /// be over; StoredWhen is for the others.
    /// </summary>
    private static JObject Stored(string id) => JObject.Parse(File.ReadAllText(FileOf(id), Encoding.UTF8));

    // The queue writes on its own schedule: a file is read once it is whole and holds what the test waits for.
    private JObject StoredWhen(string id, Func<JObject, bool> holds)
    {
        JObject? seen = null;
        _host.RunUntil(() =>
        {
            try
            {
                seen = Stored(id);
                return holds(seen);
            }
            catch (Exception e) when (e is IOException or Newtonsoft.Json.JsonException)
            {
                // A missing file or a locked one gives an IOException, a half-written one a
                // JsonException; both just mean not yet. Other exceptions go through and fail the
                // test.
                return false;
            }
        }, 100, QueueBound, "the stored session " + id);
        return seen!;
    }

    [Fact]
    public void A_new_session_is_one_file_with_the_keys_in_order_a_BOM_and_UTC_dates()
    {
        var manager = NewManager();
        // With the creation refused, the pass has nothing to add to the file, which allows the
        // byte comparison at the end.
        _createError = new TalvenHttpError(503, "down", false);
        var scorm = new ScormPackageInfo("4", "pkg", "2", "lms.test", "learner-1", "Learner");
        string id = manager.CreateTrainingSession("a@b.c", "ws", "space-1", scorm, new TrainingInfo { TargetSpaceId = "t" });
        // "D" is the plain form with hyphens and no braces. The id also serves as the file's name.
        Assert.True(Guid.TryParseExact(id, "D", out _));
        var json = StoredWhen(id, _ => true);
        byte[] bytes = File.ReadAllBytes(FileOf(id));
        Assert.Equal(new byte[] { 0xEF, 0xBB, 0xBF }, bytes[..3]);
        Assert.Equal(new[] { "TemporaryTrainingSessionId", "BackendTrainingSessionId", "UserEmail", "WorkspaceId", "SpaceId", "ScormPackageInfo", "TrainingInfo", "LmsReport", "SessionCreationTimestamp", "LatestPingTimestamp" },
            json.Properties().Select(p => p.Name));
        Assert.Equal(JTokenType.Null, json["BackendTrainingSessionId"]!.Type);
        Assert.Equal("learner-1", (string?)json["ScormPackageInfo"]!["LearnerId"]);
        Assert.Empty((JArray)json["LmsReport"]!["reports"]!);
        // Read from the raw text, because Json.NET turns such strings into dates when it parses
        // them and the trailing Z would no longer be visible.
        Assert.EndsWith("Z", Encoding.UTF8.GetString(bytes).Split("\"SessionCreationTimestamp\":\"")[1].Split('"')[0]);
        Assert.Contains(_log.Lines, l => l.Text == "[LMS] Created LMS session");

        // The write ends and the pass it brings forward comes: the refused creation keeps the file as it was.
        RunPasses(manager);
        Assert.Equal(new[] { "create a@b.c" }, _calls);
        // A refused creation must not rewrite the file, not even with the same values in another
        // form.
        Assert.Equal(bytes, File.ReadAllBytes(FileOf(id)));
    }

    [Fact]
    public void A_pass_creates_once_reports_all_pending_events_with_the_backend_id_and_keeps_the_running_file_until_reset()
    {
        var manager = NewManager();
        string id = manager.CreateTrainingSession("a@b.c", "ws", null, new ScormPackageInfo(), null);
        // Marks the session as running. This is what keeps its file in place after everything in
        // it has been uploaded.
        manager.SetCurrentTrainingId(id);
        manager.SendEvent(Event(id, "JOINED_SPACE"));
        manager.SendEvent(Event(id, "STARTED_PROCEDURE"));
        // The events reach the file on the queue's own time; a pass before that has nothing to upload.
        StoredWhen(id, json => ((JArray)json["LmsReport"]!["reports"]!).Count == 2);
        RunPasses(manager);
        Assert.Equal(new[] { "create a@b.c", "report" }, _calls);
        // The events were queued under the temporary id; the pass puts the id from the creation in
        // its place before it reports them.
        Assert.Equal(new[] { ("JOINED_SPACE", "backend-1"), ("STARTED_PROCEDURE", "backend-1") }, _reports[0].reports.Select(e => (e.type!, e.trainingSessionId!)));
        Assert.Equal(("a@b.c", "ws"), (_reports[0].UserEmail, _reports[0].WorkspaceId));
        Assert.True(File.Exists(FileOf(id)));
        Assert.Equal("backend-1", (string?)Stored(id)["BackendTrainingSessionId"]);

        // A second pass finds nothing pending, so the count stays at one creation and one report,
        // and the file stays because the session is still the current one.
        RunPasses(manager);
        Assert.Equal(2, _calls.Count);
        Assert.True(File.Exists(FileOf(id)));
        var reset = manager.ResetCurrentTrainingId();
        _host.RunUntil(() => reset.IsCompleted, 20, QueueBound, "the reset");
        // Once the session is no longer current, the next pass deletes the finished file without
        // another request.
        RunPasses(manager);
        Assert.False(File.Exists(FileOf(id)));
        Assert.Equal(2, _calls.Count);
        Assert.Contains(_log.Lines, l => l.Text == "[LMS] Fully uploaded training session with ID: backend-1. TemporaryTrainingSessionId: " + id + ". CurrentSessionID: ");
    }

    [Fact]
    public void Two_pings_between_passes_go_out_as_one_request_with_the_later_time()
    {
        var manager = NewManager();
        // This overload takes an id that the backend already knows, so no creation is sent. It
        // returns whether the id was accepted.
        Assert.True(manager.CreateTrainingSession("pin-session", "a@b.c", "ws", null, null));
        manager.SendKeepSessionAlivePing("pin-session");
        _host.Step();
        // A few milliseconds apart, so that the two pings do not carry the same timestamp.
        Thread.Sleep(5);
        manager.SendKeepSessionAlivePing("pin-session");
        StoredWhen("pin-session", json => json["LatestPingTimestamp"]!.Type != JTokenType.Null);
        // Taken after the ping is on disk and before the pass, so the check below shows that the
        // time sent is that of the ping and not that of the upload.
        DateTime before = DateTime.UtcNow;
        RunPasses(manager);
        var ping = Assert.Single(_pings);
        Assert.Equal("pin-session", ping.Id);
        Assert.True(ping.At <= before);
        Assert.DoesNotContain(_calls, c => c.StartsWith("create", StringComparison.Ordinal));
        Assert.False(File.Exists(FileOf("pin-session")));
    }

    [Fact]
    public void A_session_the_backend_created_never_creates_and_reports_under_its_own_id()
    {
        var manager = NewManager();
        manager.CreateTrainingSession("pin-7", "a@b.c", "ws", "space", null);
        manager.SetCurrentTrainingId("pin-7");
        manager.SendEvent(Event("pin-7", "JOINED_SPACE"));
        // The event reaches the file on the queue's own time; a pass before that has nothing to report.
        StoredWhen("pin-7", json => ((JArray)json["LmsReport"]!["reports"]!).Count > 0);
        RunPasses(manager);
        Assert.Equal(new[] { "report" }, _calls);
        // Nothing is swapped here: the id given at the start is already the backend's, unlike the
        // generated ids that become backend-1.
        Assert.Equal("pin-7", _reports[0].reports[0].trainingSessionId);
    }

    /// <summary>
    /// Each part of a file is settled by itself. The reported events are removed so that they are
    /// not sent twice, while the failed ping stays for a later pass and keeps the file alive.
    /// </summary>
    [Fact]
    public void When_the_report_succeeds_and_the_ping_fails_the_file_keeps_only_the_ping()
    {
        var manager = NewManager();
        manager.CreateTrainingSession("s-1", "a@b.c", "ws", null, null);
        manager.SendEvent(Event("s-1", "JOINED_SPACE"));
        manager.SendKeepSessionAlivePing("s-1");
        _pingError = new TalvenHttpError(500, "no", false);
        StoredWhen("s-1", json => ((JArray)json["LmsReport"]!["reports"]!).Count > 0 && json["LatestPingTimestamp"]!.Type != JTokenType.Null);
        RunPasses(manager);
        var json = Stored("s-1");
        Assert.Empty((JArray)json["LmsReport"]!["reports"]!);
        Assert.NotEqual(JTokenType.Null, json["LatestPingTimestamp"]!.Type);
    }

    /// <summary>
    /// An event never makes a file of its own. It is added to a session that exists, or else logged
    /// with its exception and dropped.
    /// </summary>
    [Fact]
    public void An_event_for_a_missing_file_is_logged_and_lost()
    {
        var manager = NewManager();
        manager.SendEvent(Event("nobody", "JOINED_SPACE"));
        _host.RunUntil(() => _log.Lines.Any(l => l.Text.StartsWith("[LMS] Dropped the event JOINED_SPACE", StringComparison.Ordinal)), 50, QueueBound, "the dropped event's line");
        Assert.False(File.Exists(FileOf("nobody")));
        Assert.NotEmpty(_log.Exceptions);
    }

    /// <summary>
    /// The id becomes a file name, so separators, dots that lead upwards and an empty name are
    /// turned down before anything is written. "../x" would otherwise end up as x.json outside the
    /// folder.
    /// </summary>
    [Theory]
    [InlineData("../x")]
    [InlineData("..")]
    [InlineData("a/b")]
    [InlineData("")]
    public void A_training_session_id_that_is_not_a_plain_name_is_refused(string id)
    {
        var manager = NewManager();
        Assert.False(manager.CreateTrainingSession(id, "a@b.c", "ws", null, null));
        _host.Step(5);
        // GetFiles throws if the folder is missing, so this also relies on the manager having made
        // it by now.
        Assert.Empty(Directory.GetFiles(Folder));
        Assert.False(File.Exists(Path.Combine(Application.PersistentDataPath, "x.json")));
        Assert.Contains(_log.Lines, l => l.Type == LogType.Error && l.Text.StartsWith("[LMS] Refused", StringComparison.Ordinal));
    }

    [Fact]
    public void A_failed_creation_stays_and_the_next_run_uploads_the_old_file()
    {
        var first = NewManager();
        _createError = new TalvenHttpError(503, "down", false);
        string id = first.CreateTrainingSession("a@b.c", "ws", null, new ScormPackageInfo(), null);
        first.SendEvent(Event(id, "JOINED_SPACE"));
        StoredWhen(id, json => ((JArray)json["LmsReport"]!["reports"]!).Count > 0);
        // Two passes give two creation attempts and no report, since events cannot go out before
        // the backend has given an id.
        RunPasses(first, 2);
        Assert.Equal(new[] { "create a@b.c", "create a@b.c" }, _calls);
        Assert.True(File.Exists(FileOf(id)));
        // Stands for the end of the first run, so that one manager at a time works on the folder.
        // Dispose calls it again at the end, which the manager has to put up with.
        first.Dispose();

        _createError = null;
        _calls.Clear();
        var second = NewManager();
        // No wait for the file is needed, as it lies on disk from the first run. The new manager
        // has no current session, so it deletes the file after the upload.
        RunPasses(second);
        Assert.Equal(new[] { "create a@b.c", "report" }, _calls);
        Assert.False(File.Exists(FileOf(id)));
    }

    [Fact]
    public void A_file_that_does_not_parse_is_logged_in_every_pass_and_kept()
    {
        Directory.CreateDirectory(Folder);
        // Written before the manager exists, as if left over from an earlier run. It is neither
        // deleted nor given up on: two passes log at least two exceptions.
        File.WriteAllText(FileOf("broken"), "{ not json");
        var manager = NewManager();
        RunPasses(manager, 2);
        Assert.True(File.Exists(FileOf("broken")));
        Assert.True(_log.Exceptions.Count >= 2);
    }

    [Fact]
    public void Offline_without_endpoints_each_pass_tries_the_fetch_skips_with_a_warning_and_a_failing_fetch_ends_no_uploads()
    {
        _endpoints = false;
        var manager = NewManager();
        int fetches = 0;
        manager.IsOfflineMode = () => true;
        manager.FetchEndpoints = () =>
        {
            fetches++;
            // The first fetch fails and the second succeeds, but the endpoints stay unavailable
            // either way. A count of two shows that the failure did not stop the passes.
            return fetches == 1 ? Task.FromException(new HttpRequestException("no network")) : Task.CompletedTask;
        };
        manager.CreateTrainingSession("s-1", "a@b.c", "ws", null, null);
        StoredWhen("s-1", _ => true);
        RunPasses(manager, 2);
        Assert.Equal(2, fetches);
        Assert.True(File.Exists(FileOf("s-1")));
        Assert.Contains(_log.Lines, l => l.Type == LogType.Warning && l.Text == "[LMS] Backend URLs not initialized. Skipping upload.");
        Assert.Contains(_log.Lines, l => l.Text == "[LMS] Backend URLs not initialized. We're in offline mode. Attempting to fetch endpoints.");
        Assert.Empty(_calls);
    }

    [Fact]
    public void A_pass_starts_a_second_after_a_write_and_otherwise_every_ten_seconds()
    {
        var manager = NewManager();
        var starts = new List<float>();
        // Asked first thing in every pass; its file work takes real time, so the start is what is timed.
        manager.EndpointsReady = () =>
        {
            // Asked twice in a pass, in the same frame.
            if (starts.Count == 0 || starts[^1] != Time.CurrentTime) starts.Add(Time.CurrentTime);
            return true;
        };
        float made = Time.CurrentTime;
        _host.RunUntil(() => starts.Count == 1, 200, QueueBound, "the first pass");
        // Ten seconds after the manager was made, with room for whole frames and for the pass to
        // get going.
        Assert.InRange(starts[0] - made, 9.5f, 11.1f);
        float asked = Time.CurrentTime;
        manager.CreateTrainingSession("s-1", "a@b.c", "ws", null, null);
        StoredWhen("s-1", _ => true);
        // The write lands somewhere between the ask and the file showing up; frames go on meanwhile.
        float written = Time.CurrentTime;
        _host.RunUntil(() => starts.Count == 2, 200, QueueBound, "the pass after the write");
        // The write happened at some time between asked and written, so the pass may start no
        // earlier than the first and about a second after the last. Seen at 10.5, for example, it
        // has to start by 11.65: one second, one frame of 0.1 and 0.05 to spare. The regular pass
        // would come far later.
        Assert.InRange(starts[1], asked, written + 1.15f);
    }

    [Fact]
    public void The_last_events_queued_as_the_application_quits_reach_the_file()
    {
        var manager = NewManager();
        Assert.True(manager.CreateTrainingSession("pin-session", "a@b.c", "ws", "space-1", null));
        manager.SetCurrentTrainingId("pin-session");
        // The file has to exist before the quit begins, or the events below would be dropped for
        // want of one.
        StoredWhen("pin-session", _ => true);
        // As the room closes at quit: the keep-alive, "LEFT_SPACE" and the reset, with no frame after them.
        _host.Run(() =>
        {
            manager.SendKeepSessionAlivePing("pin-session");
            manager.SendEvent(Event("pin-session", "LEFT_SPACE"));
            _ = manager.ResetCurrentTrainingId();
            // Shuts down in the same call that queued the work, so the writes cannot count on
            // another frame; the shutdown itself has to see them through.
            EngineLoop.Shutdown();
            return Task.CompletedTask;
        });

        // Read at once, without waiting: whatever is not in the file by now has been lost.
        var json = Stored("pin-session");
        Assert.Equal(new[] { "LEFT_SPACE" }, ((JArray)json["LmsReport"]!["reports"]!).Select(e => (string?)e["type"]));
        Assert.Equal(JTokenType.Date, json["LatestPingTimestamp"]!.Type);
        // A leftover .partial file would mean that a write was cut off before it was complete.
        Assert.Empty(Directory.GetFiles(Folder, "*.partial"));
        Assert.Null(manager.CurrentSessionId);
        Assert.DoesNotContain(_log.Lines, l => l.Text.StartsWith("[LMS] Dropped", StringComparison.Ordinal));
    }

    public void Dispose()
    {
        // The managers go first, since they still use the log and the data folder that belong to
        // what is disposed after them.
        foreach (var manager in _managers) manager.Dispose();
        _log.Dispose();
        _host.Dispose();
    }
}
