/*
 * Sends stored training sessions to the backend, using their files as the retry queue.
 * UploadStoredTrainingSessions makes sure the endpoints are known and passes the files to
 * UploadOne one at a time. UploadOne holds _failedQueueSemaphore from loading a record until it is
 * saved or deleted, so other holders of that semaphore cannot write in between. Whatever was sent
 * is cleared from the record and whatever failed stays in it, to be tried again in the next pass.
 */
using Talven.AppState;
using Talven.Backend.Http;
using Talven.Backend.Records;
using Talven.Engine;
using Talven.Foundation.State;
using Talven.App.Login;

namespace Talven.Launch;

// One upload pass over the stored sessions: create where needed, report, ping, then delete or save.
public sealed partial class LmsBackendManager
{
    /// <summary>The content of one session file; the members are written in this order under their own names.</summary>
    public class StoredTrainingSession
    {
        public string? TemporaryTrainingSessionId;
        /// <summary>
        /// Empty until the backend has created the session; UploadOne takes that as the sign to
        /// create it first.
        /// </summary>
        public string? BackendTrainingSessionId;
        public string? UserEmail;
        public string? WorkspaceId;
        public string? SpaceId;
        public ScormPackageInfo ScormPackageInfo;
        public TrainingInfo? TrainingInfo;
        /// <summary>
        /// Holds the events not yet sent; UploadOne empties the list after a successful report.
        /// </summary>
        public LmsReport LmsReport = new();
        public DateTime SessionCreationTimestamp;
        /// <summary>
        /// Null means that no ping is waiting to be sent.
        /// </summary>
        public DateTime? LatestPingTimestamp;
    }

    internal async Task UploadStoredTrainingSessions()
    {
        if (!EndpointsReady() && IsOfflineMode())
        {
            Log.Info("[LMS] Backend URLs not initialized. We're in offline mode. Attempting to fetch endpoints.");
            await FetchEndpoints();
        }
        // Tested again because the fetch above may have failed, or was not tried outside offline
        // mode.
        if (!EndpointsReady())
        {
            Log.Warning("[LMS] Backend URLs not initialized. Skipping upload.");
            return;
        }
        string[] files;
        try
        {
            files = Directory.GetFiles(_storedTrainingsPath, "*.json");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A missing folder lands here too, as its exception is an IOException, and counts as
            // having nothing to upload.
            files = Array.Empty<string>();
        }
        foreach (var file in files) await UploadOne(file);
    }

    private async Task UploadOne(string file)
    {
        // A file held longer than this is skipped for this pass: saving it unlocked could undo a queued write.
        if (!await _failedQueueSemaphore.WaitAsync(LockTimeout))
        {
            Log.Warning("[LMS] Skipped " + Path.GetFileName(file) + " in this pass: its session stayed locked.");
            return;
        }
        try
        {
            // Loaded only once the semaphore is held, so the record includes the last write made
            // under it.
            var record = await LoadTrainingSession(Path.GetFileNameWithoutExtension(file));
            if (string.IsNullOrEmpty(record.BackendTrainingSessionId))
            {
                var (id, error) = await TryCreatingTrainingSession(record);
                // The report and ping need the backend's id, so the pass ends here for this file.
                // It is left unchanged for the next pass, and the finally block still frees the
                // semaphore.
                if (error is not null) return;
                record.BackendTrainingSessionId = id;
            }
            // A stored file can hold null for the report despite the field's initial value.
            record.LmsReport ??= new LmsReport();
            // A null result means success, so events are cleared only once sent. If three events
            // fail but the ping succeeds, the file is saved with the three events and no ping
            // timestamp.
            if (record.LmsReport.reports.Count > 0 && await TrySendingLmsReport(record) is null) record.LmsReport.reports.Clear();
            if (record.LatestPingTimestamp is not null && await TrySendingKeepSessionAlivePing(record) is null) record.LatestPingTimestamp = null;
            // The current session's file is kept even when nothing is left to send, since that
            // session may still add events or pings.
            if (!string.IsNullOrEmpty(record.BackendTrainingSessionId) && record.LmsReport.reports.Count == 0 && record.LatestPingTimestamp is null
                && record.TemporaryTrainingSessionId != _currentSessionId)
            {
                Log.Info("[LMS] Fully uploaded training session with ID: " + record.BackendTrainingSessionId + ". TemporaryTrainingSessionId: "
                    + record.TemporaryTrainingSessionId + ". CurrentSessionID: " + _currentSessionId);
                DeleteTrainingSession(record);
            }
            else await SaveTrainingSession(record);
        }
        catch (Exception e)
        {
            // Caught per file, so one unreadable record does not keep the remaining files from
            // being uploaded.
            Log.Exception(e);
        }
        finally
        {
            _failedQueueSemaphore.Release();
        }
    }

    internal Task<(string? Id, TalvenHttpError? Error)> TryCreatingTrainingSession(StoredTrainingSession record) => CreateSessionCall(record);

    private async Task<(string? Id, TalvenHttpError? Error)> TryCreatingOnBackend(StoredTrainingSession record)
    {
        if (_storageManager is null) return (null, NoBackend());
        var scorm = record.ScormPackageInfo;
        var training = record.TrainingInfo;
        // Without training info the completed popup defaults to shown, and the target space and
        // multiuser ids go out as null.
        return await _storageManager.CreateLmsSession(record.UserEmail, record.WorkspaceId, record.SpaceId, scorm.SpaceVersion,
            training?.TargetSpaceId, training?.ShowCompletedPopup ?? true, training?.MultiuserTrainingId, scorm.PackageId, scorm.PackageVersion,
            scorm.LmsHost, scorm.LearnerId, scorm.LearnerName, record.SessionCreationTimestamp);
    }

    internal Task<TalvenHttpError?> TrySendingLmsReport(StoredTrainingSession record)
    {
        // The list is a copy, so clearing the record's list later does not empty this report; the
        // events in it are shared.
        var report = new LmsReport { UserEmail = record.UserEmail, WorkspaceId = record.WorkspaceId, reports = new List<LmsEvent>(record.LmsReport.reports) };
        // The same event objects as the record's: saved again, they carry the backend's id.
        foreach (var lmsEvent in report.reports) lmsEvent.trainingSessionId = record.BackendTrainingSessionId;
        return ReportCall(report);
    }

    internal Task<TalvenHttpError?> TrySendingKeepSessionAlivePing(StoredTrainingSession record)
    {
        // UploadOne checks for null before calling; any other caller without a timestamp gets a
        // local BadRequest and no ping is sent.
        if (record.LatestPingTimestamp is not { } at)
        {
            Log.Error("[LMS] LMS timestamp null");
            return Task.FromResult<TalvenHttpError?>(new TalvenHttpError(TalvenErrorStatus.BadRequest, "LMS timestamp null"));
        }
        return PingCall(record.BackendTrainingSessionId, at);
    }

    private async Task FetchEndpointsForOfflineMode()
    {
        var endpoints = await TalvenStateManager.GetSingletonAsync<BackendEnvironmentSetup.EndpointsState>(this);
        var (_, error) = await VersionChecker.CallCheckVersionApi(false, endpoints);
        // The second variant is tried only when the first fails. Its own error is not read here;
        // the upload pass tests EndpointsReady instead.
        if (error is not null) await VersionChecker.CallCheckVersionApi(true, endpoints);
    }
}
