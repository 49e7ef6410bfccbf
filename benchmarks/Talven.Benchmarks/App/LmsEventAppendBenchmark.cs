using System.Text;
using Newtonsoft.Json;
using Talven.Backend.Records;
using Talven.Engine;
using Talven.Engine.Testing;
using Talven.Launch;
using static Talven.Launch.LmsBackendManager;

namespace Talven.Benchmarks.App;

/// <summary>
/// One LMS event appended to a stored session of 1,000 events (the queue's lock, the file read, its record, the
/// record written beside and moved into place), against plain Newtonsoft.Json reading the same file, adding the
/// event and writing it back. The goal is within 1.3x. Both leave the frame alone: the append does its file work
/// in one trip to the pool, and so does the plain side, each awaited by stepping frames, so the ratio is the
/// append's own cost. The same plain work and the append's JSON done on the calling thread are shown beside.
/// `-- lms-append-ab`; each call starts from the 1,000-event file (put back untimed), so the file does not grow
/// over the rounds.
/// </summary>
public sealed class LmsEventAppendBenchmark : IDisposable
{
    private const string SessionId = "bench-session";
    private static readonly Encoding FileEncoding = new UTF8Encoding(true);
    private readonly EngineTestHost _host;
    private readonly LmsBackendManager _manager;
    private readonly string _file;
    private readonly string _plainFile;
    private readonly string _original;

    public LmsEventAppendBenchmark()
    {
        _host = new EngineTestHost();
        Log.Enabled = false;
        _manager = new LmsBackendManager(null) { EndpointsReady = () => false };
        _file = _manager.GetStoredTrainingFilename(SessionId);
        _plainFile = Path.Combine(_manager.StoredTrainingsPath, "plain.json");
        var record = new StoredTrainingSession
        {
            TemporaryTrainingSessionId = SessionId, UserEmail = "trainee@example.com", WorkspaceId = "workspace", SpaceId = "space",
            SessionCreationTimestamp = DateTime.UtcNow,
            LmsReport = new LmsReport { reports = Enumerable.Range(0, 1000).Select(Event).ToList() },
        };
        _host.Wait(_manager.SaveTrainingSession(record));
        _original = File.ReadAllText(_file, Encoding.UTF8);
        Reset();
        Append();
        PlainOffFrame();
        var stored = JsonConvert.DeserializeObject<StoredTrainingSession>(File.ReadAllText(_file, Encoding.UTF8))!;
        var plain = JsonConvert.DeserializeObject<StoredTrainingSession>(File.ReadAllText(_plainFile, Encoding.UTF8))!;
        if (stored.LmsReport.reports.Count != 1001 || plain.LmsReport.reports.Count != 1001)
            throw new InvalidOperationException("an append did not reach its file");
    }

    private static LmsEvent Event(int i) => new()
    {
        clientTimestampUtc = new DateTime(2026, 12, 29, 12, 0, 0, DateTimeKind.Utc).AddSeconds(i), trainingSessionId = SessionId,
        type = "PROCEDURE_EVENT_ERROR", procedureId = "demo-procedure", procedureName = "Demo procedure", payload = "{\"EventName\":\"e" + i + "\"}",
    };

    public void Reset()
    {
        File.WriteAllText(_file, _original, FileEncoding);
        File.WriteAllText(_plainFile, _original, FileEncoding);
    }

    public void Append() => StepUntilDone(_manager.AppendEvent(Event(1000)));

    public void PlainOffFrame() => StepUntilDone(Task.Run(Plain));

    // Frames only while the file work's continuation comes back to the main thread; no sleeping in between.
    private void StepUntilDone(Task task)
    {
        while (!task.IsCompleted) _host.Step();
        task.GetAwaiter().GetResult();
    }

    public void Plain()
    {
        var record = JsonConvert.DeserializeObject<StoredTrainingSession>(File.ReadAllText(_plainFile, Encoding.UTF8))!;
        record.LmsReport.reports.Add(Event(1000));
        string partial = _plainFile + ".partial";
        File.WriteAllText(partial, JsonConvert.SerializeObject(record), FileEncoding);
        File.Move(partial, _plainFile, overwrite: true);
    }

    /// <summary>The append's JSON work with the helper's settings, read and written on the calling thread.</summary>
    public void HelperSync()
    {
        var record = Talven.Foundation.Serialization.JsonHelper.FromJson<StoredTrainingSession>(File.ReadAllText(_plainFile, Encoding.UTF8))!;
        record.LmsReport.reports.Add(Event(1000));
        string partial = _plainFile + ".partial";
        File.WriteAllText(partial, Talven.Foundation.Serialization.JsonHelper.ToJson(record), FileEncoding);
        File.Move(partial, _plainFile, overwrite: true);
    }

    public void Dispose()
    {
        _manager.Dispose();
        File.Delete(_file);
        File.Delete(_plainFile);
        _host.Dispose();
    }

    public static int RunAlternating(string[] args)
    {
        using var b = new LmsEventAppendBenchmark();
        AlternatingCases.Run("an LMS event appended to a file of 1,000", 200, 1,
            ("PlainNewtonsoft", b.Reset, b.PlainOffFrame), ("AppendEvent", b.Reset, b.Append),
            ("PlainOnCallingThread", b.Reset, b.Plain), ("HelperOnCallingThread", b.Reset, b.HelperSync));
        return 0;
    }
}
