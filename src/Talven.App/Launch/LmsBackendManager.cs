using System.Collections;
using System.Text;
using Talven.AppState;
using Talven.Backend.Connection;
using Talven.Backend.Http;
using Talven.Backend.Records;
using Talven.Engine;
using Talven.Foundation.Runtime;
using Talven.Foundation.Serialization;

namespace Talven.Launch;

/// <summary>
/// The durable outbox of training sessions: every session is one JSON file under "LmsEvents" that collects its
/// creation, events and keep-alive pings; a loop uploads what is pending and deletes a file once it is fully
/// uploaded and not the running session's. Files left by an earlier run go out with this run's loop.
/// </summary>
public sealed partial class LmsBackendManager : IDisposable
{
    public const float UploadQueueInterval = 10.0f;
    public const string FolderName = "LmsEvents";
    private const float PollSeconds = 1.0f;
    private static readonly TimeSpan LockTimeout = TimeSpan.FromMilliseconds(30_000);
    private static readonly Encoding FileEncoding = new UTF8Encoding(true);

    private readonly OrderedAsyncLock _failedQueueSemaphore = new();
    private readonly string _storedTrainingsPath;
    private readonly BackendConnection? _storageManager;
    private string? _currentSessionId;
    private float _nextUpdateTime;
    private bool _isAlive;
    private bool _disposed;

    /// <summary>The backend calls; the storage client's by default, replaced in tests.</summary>
    public Func<StoredTrainingSession, Task<(string? Id, TalvenHttpError? Error)>> CreateSessionCall { get; set; }
    public Func<LmsReport, Task<TalvenHttpError?>> ReportCall { get; set; }
    public Func<string?, DateTime, Task<TalvenHttpError?>> PingCall { get; set; }

    /// <summary>Whether the room client runs offline, in which case a pass first tries to fetch the endpoints.</summary>
    public Func<bool> IsOfflineMode { get; set; } = () => false;

    /// <summary>The endpoint fetch of an offline pass.</summary>
    public Func<Task> FetchEndpoints { get; set; }

    /// <summary>Whether the backend's addresses are known.</summary>
    public Func<bool> EndpointsReady { get; set; } = () => BackendEnvironmentSetup.IsInitialized;

    /// <summary>Upload passes finished so far; for watchers that wait on one.</summary>
    public int PassCount { get; private set; }

    public LmsBackendManager(BackendConnection? storageManager)
    {
        _storageManager = storageManager;
        CreateSessionCall = TryCreatingOnBackend;
        ReportCall = report => _storageManager?.SendLmsReport(report) ?? Task.FromResult<TalvenHttpError?>(NoBackend());
        PingCall = (id, at) => _storageManager?.SendLmsKeepAlivePing(id, at) ?? Task.FromResult<TalvenHttpError?>(NoBackend());
        FetchEndpoints = FetchEndpointsForOfflineMode;
        _storedTrainingsPath = Path.Combine(Application.PersistentDataPath, FolderName);
        try
        {
            Directory.CreateDirectory(_storedTrainingsPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A folder that cannot be made lists as empty: nothing is stored or uploaded.
        }
        RunUploadQueue().Forget("[LMS]", "Uploading the stored sessions");
    }

    ~LmsBackendManager()
    {
        if (!_disposed) _isAlive = false;
    }

    public string StoredTrainingsPath => _storedTrainingsPath;

    public string? CurrentSessionId => _currentSessionId;

    /// <summary>A session the backend has created already (a training code's): both ids are the given one.</summary>
    /// <returns>False when the id cannot name a file; nothing is stored then.</returns>
    public bool CreateTrainingSession(string trainingSessionId, string? userEmail, string? workspaceId, string? spaceId, TrainingInfo? trainingInfo)
    {
        if (!IsPlainName(trainingSessionId))
        {
            Log.Error("[LMS] Refused a training session id that is not a plain name: " + trainingSessionId);
            return false;
        }
        DoCreateTrainingSession(new StoredTrainingSession
        {
            TemporaryTrainingSessionId = trainingSessionId,
            BackendTrainingSessionId = trainingSessionId,
            UserEmail = userEmail,
            WorkspaceId = workspaceId,
            SpaceId = spaceId,
            TrainingInfo = trainingInfo,
        });
        return true;
    }

    /// <summary>A new session, created on the backend by a later pass; gives its temporary id.</summary>
    public string CreateTrainingSession(string? userEmail, string? workspaceId, string? spaceId, ScormPackageInfo scormPackageInfo, TrainingInfo? trainingInfo) =>
        DoCreateTrainingSession(new StoredTrainingSession
        {
            TemporaryTrainingSessionId = Guid.NewGuid().ToString("D"),
            UserEmail = userEmail,
            WorkspaceId = workspaceId,
            SpaceId = spaceId,
            ScormPackageInfo = scormPackageInfo,
            TrainingInfo = trainingInfo,
        });

    private string DoCreateTrainingSession(StoredTrainingSession record)
    {
        Log.Info("[LMS] Created LMS session");
        record.SessionCreationTimestamp = DateTime.UtcNow;
        record.LmsReport = new LmsReport { reports = new List<LmsEvent>() };
        QueueWrite(() => SaveTrainingSession(record), null).Forget("[LMS]", "Saving the training session");
        return record.TemporaryTrainingSessionId!;
    }

    public void SendEvent(LmsEvent lmsEvent) => AppendEvent(lmsEvent).Forget("[LMS]", "Recording the training event");

    /// <summary>The queued append of <see cref="SendEvent"/>; completes once the file holds the event.</summary>
    internal Task AppendEvent(LmsEvent lmsEvent) =>
        QueueWrite(() => UpdateTrainingSession(lmsEvent.trainingSessionId, record =>
        {
            record.LmsReport ??= new LmsReport();
            record.LmsReport.reports.Add(lmsEvent);
        }), "[LMS] Dropped the event " + lmsEvent.type + " of session " + lmsEvent.trainingSessionId);

    public void SendKeepSessionAlivePing(string? trainingSessionId)
    {
        var at = DateTime.UtcNow;
        QueueWrite(() => UpdateTrainingSession(trainingSessionId, record => record.LatestPingTimestamp = at),
            "[LMS] Dropped the keep-alive ping of session " + trainingSessionId).Forget("[LMS]", "Sending the keep-alive ping");
    }

    public void SetCurrentTrainingId(string? sessionId) => _currentSessionId = sessionId;

    public async Task ResetCurrentTrainingId()
    {
        bool held = await _failedQueueSemaphore.WaitAsync(LockTimeout);
        _currentSessionId = null;
        if (held) _failedQueueSemaphore.Release();
    }

    public void ForceUpdateQueueNow() => _nextUpdateTime = Time.CurrentTime;

    public void Dispose()
    {
        _isAlive = false;
        _disposed = true;
        GC.SuppressFinalize(this);
    }

    // A session's last writes come as the application quits ("LEFT_SPACE" as the room closes): the engine's
    // shutdown lets them reach the file instead of ending the process between the write and its move into place.
    private Task QueueWrite(Func<Task> write, string? dropMessage)
    {
        var queued = RunQueuedWrite(write, dropMessage);
        Application.FinishBeforeExit(queued);
        return queued;
    }

    // Writes queue behind each other without a time limit: a write that went on unlocked could be overwritten by
    // the older copy a pass saves, losing its event.
    private async Task RunQueuedWrite(Func<Task> write, string? dropMessage)
    {
        await _failedQueueSemaphore.WaitAsync(Timeout.InfiniteTimeSpan);
        try
        {
            await write();
        }
        catch (Exception e)
        {
            if (dropMessage is not null) Log.Error(dropMessage);
            Log.Exception(e);
        }
        finally
        {
            _failedQueueSemaphore.Release();
        }
        _nextUpdateTime = Time.CurrentTime;
    }

    internal string GetStoredTrainingFilename(string? id)
    {
        if (!IsPlainName(id)) throw new ArgumentException("Not a plain training session id: " + id, nameof(id));
        return Path.Combine(_storedTrainingsPath, id + ".json");
    }

    // A session id names its file: one that could step out of the folder or into another name is refused.
    internal static bool IsPlainName(string? id) =>
        !string.IsNullOrEmpty(id) && id != "." && id != ".." && id.IndexOfAny(Path.GetInvalidFileNameChars()) < 0
        && id.IndexOf('\\') < 0;

    internal async Task<StoredTrainingSession> LoadTrainingSession(string? id)
    {
        // One read of the whole file and one write below: a text reader's or writer's async calls go to the pool
        // chunk by chunk, a 1,000-event file in dozens of hops.
        return Parse(await File.ReadAllBytesAsync(GetStoredTrainingFilename(id)), id);
    }

    internal async Task SaveTrainingSession(StoredTrainingSession record)
    {
        try
        {
            string file = GetStoredTrainingFilename(record.TemporaryTrainingSessionId);
            await File.WriteAllBytesAsync(file + ".partial", EncodeWithPreamble(JsonHelper.ToJson(record)));
            MoveIntoPlace(file);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    // A queued change (an event, a ping) reads, changes and writes its file in one trip to the pool: the frame
    // neither waits on the disk nor parses the record, and the change is not two hops back to the main thread.
    // A file that cannot be read fails the change (the queue logs it as dropped); one that cannot be written is
    // logged here, as a save is.
    private async Task UpdateTrainingSession(string? id, Action<StoredTrainingSession> change)
    {
        string file = GetStoredTrainingFilename(id);
        var saveFailure = await Task.Run(() =>
        {
            var record = Parse(File.ReadAllBytes(file), id);
            change(record);
            try
            {
                File.WriteAllBytes(file + ".partial", EncodeWithPreamble(JsonHelper.ToJson(record)));
                MoveIntoPlace(file);
                return null;
            }
            catch (Exception e)
            {
                return e;
            }
        });
        if (saveFailure is not null) Log.Exception(saveFailure);
    }

    private static StoredTrainingSession Parse(byte[] bytes, string? id) =>
        JsonHelper.FromJson<StoredTrainingSession>(DecodeUtf8(bytes)) ?? throw new InvalidDataException("The stored training session " + id + " is empty.");

    // Written beside and moved into place: a reader, or a crash mid-write, never meets half a record.
    private static void MoveIntoPlace(string file) => File.Move(file + ".partial", file, overwrite: true);

    // UTF-8 with its byte order mark skipped, as a UTF-8 text reader reads it.
    private static string DecodeUtf8(byte[] bytes)
    {
        var preamble = FileEncoding.Preamble;
        return bytes.AsSpan().StartsWith(preamble) ? Encoding.UTF8.GetString(bytes, preamble.Length, bytes.Length - preamble.Length) : Encoding.UTF8.GetString(bytes);
    }

    private static byte[] EncodeWithPreamble(string text)
    {
        var preamble = FileEncoding.Preamble;
        var bytes = new byte[preamble.Length + FileEncoding.GetByteCount(text)];
        preamble.CopyTo(bytes);
        FileEncoding.GetBytes(text, 0, text.Length, bytes, preamble.Length);
        return bytes;
    }

    internal void DeleteTrainingSession(StoredTrainingSession record)
    {
        try
        {
            File.Delete(GetStoredTrainingFilename(record.TemporaryTrainingSessionId));
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    private static TalvenHttpError NoBackend() => new(TalvenErrorStatus.BadRequest, "No storage client.", false);

    // The engine's scaled clock, like the due time it is compared with.
    private static Task WaitEngineSeconds(float seconds)
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        Routines.Run(Wait(seconds, done));
        return done.Task;

        static IEnumerator Wait(float seconds, TaskCompletionSource done)
        {
            yield return new WaitForSeconds(seconds);
            done.TrySetResult();
        }
    }

    private async Task RunUploadQueue()
    {
        _isAlive = true;
        _nextUpdateTime = Time.CurrentTime + UploadQueueInterval;
        while (_isAlive)
        {
            await WaitEngineSeconds(PollSeconds);
            if (!_isAlive || Time.CurrentTime < _nextUpdateTime) continue;
            _nextUpdateTime = Time.CurrentTime + UploadQueueInterval;
            try
            {
                await UploadStoredTrainingSessions();
            }
            catch (Exception e)
            {
                // One failed pass must not end the uploads of the whole run.
                Log.Error("[LMS] An upload pass failed: " + e.Message);
                Log.Exception(e);
            }
            PassCount++;
        }
    }
}
