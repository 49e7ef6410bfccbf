/*
 * Starts a training when a content space loads, holds its session in memory and passes its events
 * to an LmsBackendManager. Awake publishes the state holder and begins waiting for the others;
 * Init makes the queue and hooks the space events, so no training starts before it has run.
 * OnContentSpaceLoading then leads to StartLmsTraining, which creates the session from a pin
 * response or a tagged space and moves the status out of Disabled. That status and
 * _currentTrainingSession gate SendLmsEventToBackend: without both, an event is dropped.
 */
using System.Collections;
using Talven.AppState;
using Talven.Backend.Records;
using Talven.Backend.Queue;
using Talven.Common.Procedures;
using Talven.Content.Spaces;
using Talven.Content.Storage;
using Talven.Content.Viewers;
using Talven.Engine;
using Talven.Foundation.Serialization;
using Talven.Foundation.State;
using Talven.Multiplayer.Matchmaking;
using Talven.Multiplayer.Session;
using Talven.Procedures.Editor;
using Talven.Procedures.Player;
using Talven.Foundation.Runtime;

namespace Talven.Launch;

/// <summary>
/// Tracks one training at a time: a training space or a training code starts it, and what happens in the space
/// (joining, leaving, a procedure's start and completion, answers, error events, reaching the target space)
/// goes into the durable LMS queue as named events, with a keep-alive ping every ten seconds. A completed
/// training shows a summary.
/// </summary>
public partial class LmsManager : Component, IQuestionAnswerTracker
{
    public const float KeepSessionAliveFrequencySeconds = 10.0f;
    public const string LmsEventJoinedSpace = "JOINED_SPACE";
    public const string LmsEventLeftSpace = "LEFT_SPACE";
    public const string LmsEventStartedProcedure = "STARTED_PROCEDURE";
    public const string LmsEventProcedureQuestionsInfo = "PROCEDURE_QUESTIONS_INFO";
    public const string LmsEventProcedureQuestionAnswer = "PROCEDURE_QUESTION_ANSWER";
    public const string LmsEventEventError = "PROCEDURE_EVENT_ERROR";
    public const string LmsEventCompletedProcedure = "COMPLETED_PROCEDURE";
    public const string LmsEventStartedGenericTraining = "STARTED_GENERIC_TRAINING";
    public const string LmsEventCompletedGenericTraining = "COMPLETED_GENERIC_TRAINING";
    public const string TrainingCompleteHeader = "Training complete";
    /// <summary>Seconds between a completion and its summary.</summary>
    public const float CompletedPopupDelay = 2f;

    /// <summary>The running training in memory.</summary>
    public class TrainingSession
    {
        /// <summary>
        /// The backend's id for a pin training, or the queue's temporary GUID for a tagged space.
        /// Either way it names the session's file, so events and pings find their record by it.
        /// </summary>
        public string TrainingSessionId = "";
        /// <summary>
        /// Null or empty means no target, and a procedure completion then counts in whichever space
        /// it happens.
        /// </summary>
        public string? TargetSpaceId;
        public bool ShowCompletedPopup = true;
        public string? MultiuserTrainingId;
        /// <summary>
        /// A set, so an error event triggered twice counts once in the summary although both
        /// occurrences are sent.
        /// </summary>
        public HashSet<string> Errors = new(StringComparer.Ordinal);
        /// <summary>
        /// Keyed by procedure ID, with the latest tally for each procedure.
        /// </summary>
        public Dictionary<string, (int Attempted, int Correct, int Total)> ProcedureQuestions = new(StringComparer.Ordinal);
        public bool DidShowCompletedPopup;
    }

    [SerializeField] internal LmsStateHolder? _lmsState;
    private PinStateHolder? _pinState;
    private TalvenUserState? _userState;
    private ProcedureManagerState? _managerState;
    private ContentSpaceManager? _contentSpaceManager;
    private StorageManager? _storageManager;
    private IMatchMaker? _matchMaker;
    private LmsBackendManager? _lmsBackendManager;
    private TrainingSession? _currentTrainingSession;
    private ProcedurePlayer? _currentProcedurePlayer;
    private ProcedurePlayerState? _currentProcedurePlayerState;
    private Routine? _keepAlive;

    /// <summary>The queue this manager writes to; made by <see cref="Init"/>.</summary>
    public LmsBackendManager? BackendManager => _lmsBackendManager;

    public TrainingSession? CurrentTrainingSession => _currentTrainingSession;

    /// <summary>Makes the queue with its own folder, loop and calls; tests hand in one whose calls they answer.</summary>
    public Func<StorageManager?, LmsBackendManager> BackendManagerFactory { get; set; } = storage => new LmsBackendManager(storage);

    /// <summary>Done once the state holders are found; for watchers.</summary>
    public Task? Initialization { get; private set; }

    protected override void Awake()
    {
        // Runs synchronously up to its first unfinished wait, so _lmsState already exists when the
        // reset below clears its values.
        Initialization = InitializeStateHolders();
        ResetTrainingState();
    }

    public void Init(ContentSpaceManager? contentSpaceManager, StorageManager? storageManager, IMatchMaker? matchMaker)
    {
        _contentSpaceManager = contentSpaceManager;
        _storageManager = storageManager;
        _matchMaker = matchMaker;
        // The factory is read here, so a replacement has to be set before Init is called.
        _lmsBackendManager = BackendManagerFactory(storageManager);
        // Other match makers keep the queue's default of not being offline. The lambda reads the
        // client at the time of each call, so later changes of mode are seen.
        if (matchMaker is NetworkMatchMaker network)
            _lmsBackendManager.IsOfflineMode = () => network.Client.OfflineMode;
        if (contentSpaceManager is not null)
        {
            contentSpaceManager.ContentSpaceLoading += OnContentSpaceLoading;
            contentSpaceManager.OnContentSpaceActivatedEvent += OnContentSpaceActivated;
        }
    }

    private async Task InitializeStateHolders()
    {
        // Published before the first wait, so it exists once this component's creation ends.
        _lmsState = new LmsStateHolder();
        _lmsState.Publish(true);
        try
        {
            _pinState = await TalvenStateManager.GetSingletonAsync<PinStateHolder>(this);
            _userState = await TalvenStateManager.GetSingletonAsync<TalvenUserState>(this);
            // Subscribed as soon as the user state arrives, so leaving a room is noticed even
            // while the procedure state is still awaited. Until their waits end these fields are
            // null, which is why their readers check for it.
            TalvenStateManager.Subscribe(this, OnConnectionStateChanged, _userState.ConnectionState);
            _managerState = await TalvenStateManager.GetSingletonAsync<ProcedureManagerState>(this);
        }
        catch (OperationCanceledException)
        {
            // The component went away before the holders came.
        }
    }

    protected override void OnDestroy()
    {
        // Covers only the state subscriptions; the plain events below have to be removed by hand,
        // or their sources would keep calling this component.
        TalvenStateManager.ClearAllSubscriptions(this);
        if (_contentSpaceManager is not null)
        {
            _contentSpaceManager.ContentSpaceLoading -= OnContentSpaceLoading;
            _contentSpaceManager.OnContentSpaceActivatedEvent -= OnContentSpaceActivated;
        }
        if (_currentProcedurePlayer) _currentProcedurePlayer!.ErrorTriggered -= OnProcedureErrorTriggered;
    }

    /// <summary>
    /// Both steps do nothing unless a training is running, so an answer given outside one leaves no
    /// trace here.
    /// </summary>
    public void SendQuestionAnswer(ProcedureQuestionAnswer answer)
    {
        SendLmsEventToBackend(LmsEventProcedureQuestionAnswer, JsonHelper.ToJson(answer));
        UpdateQuestionInfo();
    }

    public void OnProcedureReset()
    {
        // Lets a repeated run of the procedure show the summary again when it completes.
        if (_currentTrainingSession is { } session) session.DidShowCompletedPopup = false;
    }

    /// <summary>
    /// Completed counts as enabled too, so events and pings continue after completion until
    /// StopLmsTraining. A missing state holder counts as disabled.
    /// </summary>
    private bool TrainingEnabled => _lmsState is { } state && state.TrainingStatus.Value != LmsTrainingStatus.Disabled;

    private void OnContentSpaceLoading(ContentSpace space)
    {
        if (_userState is { } user) TalvenStateManager.Subscribe(this, OnLoadingBoxStateChanged, user.UserLoadingBoxState);
        // In edit mode a loading space neither hooks a procedure nor starts a training.
        if (_managerState?.ProcedureMode.Value == ProcedureManagerState.Mode.Edit) return;
        _currentProcedurePlayer = null;
        _currentProcedurePlayerState = null;
        // Hooking waits for the media to load because SubscribeToProcedureEvents needs the
        // viewer's player and does nothing without one.
        if (GetProcedureContentViewer(space) is { } viewer) viewer.OnMediaContentLoaded += _ => SubscribeToProcedureEvents(viewer);
        StartLmsTraining().Forget("[LMS]", "Starting the training");
    }

    private static IContentViewer? GetProcedureContentViewer(ContentSpace space)
    {
        foreach (var viewer in space.GetPermanentViewers())
            if (viewer.GetContentType() == ContentType.Procedure) return viewer;
        return null;
    }

    private async Task StartLmsTraining()
    {
        if (TrainingEnabled || _lmsState is null) return;
        await CreateTrainingSessionIfJoinedTrainingSpace();
        // TrainingEnabled is tested again because creating the session may wait on a download, and
        // another space load can start the training meanwhile.
        if (_currentTrainingSession is not { } session || _lmsBackendManager is null || TrainingEnabled) return;
        // Set before anything is sent: the queue deletes a fully uploaded file unless it belongs
        // to the running session, and this id marks it as such.
        _lmsBackendManager.SetCurrentTrainingId(session.TrainingSessionId);
        // Has to precede the keep-alive and the joined event, since the ping loop ends at once and
        // events are dropped while the status is Disabled.
        SetLmsTrainingStatus(LmsTrainingStatus.InProgress);
        SetTrainingType(LmsTrainingType.None);
        StartKeepAlive();
        SendLmsEventToBackend(LmsEventJoinedSpace, null);
        CheckAndStartGenericTraining();
        Log.Info("[LMS] Started LMS training session");
    }

    private async Task CreateTrainingSessionIfJoinedTrainingSpace()
    {
        if (_currentTrainingSession is not null || _lmsBackendManager is not { } queue) return;
        var spaceFile = _contentSpaceManager?.LoadedSpaceFile;
        string? login = _userState?.UserLoginName.Value;
        string? workspace = _userState?.SelectedWorkSpace.Value?.WorkspaceId;
        // A pin response with a session id takes precedence over the space's tags. Its session
        // already exists on the backend, so the id is used unchanged.
        if (_pinState?.PinResponse.Value is { TrainingSessionId: { Length: > 0 } pinSession } pin)
        {
            var info = new TrainingInfo { TargetSpaceId = pin.TargetSpaceId, ShowCompletedPopup = pin.ShowCompletedPopup ?? true, MultiuserTrainingId = pin.MultiuserTrainingId };
            // An id that cannot name a file ends the attempt; the tag route below is not tried in
            // its place.
            if (!queue.CreateTrainingSession(pinSession, login, workspace, spaceFile?.id, info)) return;
            _currentTrainingSession = new TrainingSession
            {
                TrainingSessionId = pinSession, TargetSpaceId = info.TargetSpaceId, ShowCompletedPopup = info.ShowCompletedPopup, MultiuserTrainingId = info.MultiuserTrainingId,
            };
            return;
        }
        // When no space file is loaded, its info is fetched by the network's space id. A null
        // result fails the tag check below, so no training starts.
        spaceFile ??= await DownloadSpaceFileWhenJoiningSpace();
        if (spaceFile?.tags is not { } tags || !tags.Contains(Talven.ContentSystem.Tags.TagDefinitions.WorkspaceTraining)) return;
        try
        {
            var training = _lmsState!.TrainingInfo.Value;
            // Returns the temporary id before the file is written. Events sent right after are
            // still kept, because their writes queue behind this one on the same lock.
            string id = queue.CreateTrainingSession(login, workspace, spaceFile.id, _lmsState.ScormPackageInfo.Value, training);
            _currentTrainingSession = new TrainingSession
            {
                TrainingSessionId = id, TargetSpaceId = training?.TargetSpaceId, ShowCompletedPopup = training?.ShowCompletedPopup ?? true,
            };
        }
        catch (Exception e)
        {
            Log.Error("[LMS] Could not create training session: " + e.Message);
            Log.Exception(e);
        }
    }

    private Task<BackendFileInfo?> DownloadSpaceFileWhenJoiningSpace()
    {
        string? id = _contentSpaceManager?.NetworkLoadedSpaceId;
        if (string.IsNullOrEmpty(id) || _storageManager is null) return Task.FromResult<BackendFileInfo?>(null);
        // Asynchronous continuations keep the awaiting code from running inside the storage
        // manager's callback.
        var done = new TaskCompletionSource<BackendFileInfo?>(TaskCreationOptions.RunContinuationsAsynchronously);
        // A failed fetch gives null just as a missing id does, so the caller sees no exception and
        // treats the space as no training.
        _storageManager.GetNewestFileInfo(id, OperationPriority.Immediate, file => done.TrySetResult(file), _ => done.TrySetResult(null));
        return done.Task;
    }

    private void SendLmsEventToBackend(string eventType, string? payload)
    {
        if (!TrainingEnabled || _lmsBackendManager is null || _currentTrainingSession is not { } session) return;
        // Null when no procedure is being followed; the event then goes out without a procedure id
        // and name.
        var procedure = _currentProcedurePlayerState?.Procedure.Value;
        _lmsBackendManager.SendEvent(new LmsEvent
        {
            clientTimestampUtc = DateTime.UtcNow,
            trainingSessionId = session.TrainingSessionId,
            type = eventType,
            procedureId = procedure?.ID,
            procedureName = procedure?.Title,
            payload = payload,
        });
    }

    private void SetLmsTrainingStatus(LmsTrainingStatus status)
    {
        // The status is stored first because DisplayCompletedPopup reads it back and shows nothing
        // unless it is Completed.
        _lmsState?.TrainingStatus.Set(status);
        if (status == LmsTrainingStatus.Completed) DisplayCompletedPopup();
    }

    private void SetTrainingType(LmsTrainingType type) => _lmsState?.TrainingType.Set(type);

    private bool HasTargetSpace() => !string.IsNullOrEmpty(_currentTrainingSession?.TargetSpaceId);

    private bool IsInTargetSpace()
    {
        if (!HasTargetSpace()) return true;
        string selected = "";
        _matchMaker?.TryGetRoomProperty(TalvenSessionProperties.Conference_ContentSpaceKey, out selected, "");
        // An unknown room space passes as the target. With target "A", a room value of "" or "A"
        // gives true and "B" gives false; without a match maker the value stays empty and the
        // answer is true.
        return string.IsNullOrEmpty(selected) || selected == _currentTrainingSession!.TargetSpaceId;
    }
}
