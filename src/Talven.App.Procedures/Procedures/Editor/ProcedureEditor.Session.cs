/*
 * Follows application state and opens, replaces and closes the procedure being edited.
 * InitSessionAsync waits for the state holders and then subscribes handlers for the mode, the
 * space and the live player; OnDestroy releases them. Opening goes from OpenEditorWhenReady
 * through OnDoneLoadingProcedure to DoEditProcedure, which polls once per frame until the player
 * is ready, and then to EditProcedure and ShowProcedure, which give the procedure to the window
 * manager. A changed file enters through LoadAndDiscard, which either shows it at once or joins
 * that waiting path. The shared _procedure field marks an open session: while it is set, losing
 * the space or the connection leads to Exit, and Discard clears it.
 */
using Talven.AppState;
using Talven.Common.Procedures;
using Talven.Content.Spaces;
using Talven.Engine;
using Talven.Foundation.Runtime;
using Talven.Foundation.State;
using Talven.Procedures.Files;
using Talven.Procedures.Inspector;
using Talven.Procedures.Player;
using Talven.UI.PopupSystem;

namespace Talven.Procedures.Editor;

/// <summary>
/// The edit session: follows the procedure mode, the space and the live player, opens the current viewer's procedure
/// once everything is ready, replaces it when its file changes, and closes the session.
/// </summary>
public partial class ProcedureEditor
{
    [SerializeField] internal SceneObject? _mainCanvasHolder;
    [SerializeField] internal ProcedureEditDock? _dock;

    private readonly AsyncActorBlocker _uiBlocker = new();
    /// <summary>
    /// A second subscription key beside the editor itself, so the wait for opening can be cleared
    /// without dropping the subscriptions that last for the editor's whole life.
    /// </summary>
    private readonly object _editOpenSub = new();
    private TalvenUserState? _userState;
    private ContentSpaceManagerState? _contentSpaceState;
    private ContentSpaceManager? _spaceManager;
    /// <summary>
    /// Kept so that OnDestroy detaches from the very instance that was hooked, whatever the state
    /// holder refers to by then.
    /// </summary>
    private ProcedureManager? _sessionManager;
    private Procedure? _procedure;
    /// <summary>
    /// The last procedure seen in a player that had reached ReadyToPlay, compared by reference to
    /// ignore repeated notifications.
    /// </summary>
    private Procedure? _liveProcedure;
    private ProcedurePlayer? _livePlayer;
    private TalvenPopup? _loadingProgressPopup;
    /// <summary>
    /// True from the start of DoEditProcedure until its finally block, so two opening routines do
    /// not run side by side.
    /// </summary>
    private bool _openRoutineRunning;

    public AsyncActorBlocker UIBlocker => _uiBlocker;

    public ProcedureManagerState? ManagerState => ProcedureManagerState;

    public ProcedurePlayer? CurrentLivePlayer => _livePlayer;

    public ProcedureEditDock? Dock => _dock;

    public JsonSearchField? SearchField => _dock ? _dock!.SearchField : null;

    public IProcedureEditViewSync? ViewSync { get; set; }

    /// <summary>A procedure is open in the editor; the new-procedure menu waits for it.</summary>
    public bool ProcedureOpened { get; set; }

    /// <summary>The procedure being edited, or none while no session is open.</summary>
    public Procedure? EditedProcedure => _procedure;

    /// <summary>The builder's sprite table, made the process-wide one when the editor is created.</summary>
    [SerializeField] internal Talven.Foundation.Display.SpriteDictionary? _spriteDictionary;

    protected override void Start() => InitSessionAsync().Forget(Topic, "Starting the edit session");

    /// <summary>
    /// Everything before the first await runs inside Start itself, so the window manager is in
    /// place before any state holder arrives. The ??= assignments keep whatever was set earlier,
    /// including an edit session already registered on the state.
    /// </summary>
    private async Task InitSessionAsync()
    {
        if (_spriteDictionary is not null) Talven.Foundation.Display.SpriteDictionary.Active = _spriteDictionary;
        try
        {
            WindowManager ??= new JsonEditorManager();
            WindowManager.UiBlocker ??= _uiBlocker;
            WindowManager.Init(this);
            // The windows that search join the dock's field.
            WindowManager.SearchField ??= SearchField;
            WindowManager.SetWindowMargins(WindowTop, _mainWindowBottomMargin);
            Log.Info("[ProcedureEditor] JsonEditorManager assigned " + (WindowManager.IsAttached ? WindowManager.SceneObject.Name : "NULL"));
            var state = await TalvenStateManager.GetSingletonAsync<ProcedureManagerState>(this);
            ProcedureManagerState ??= state;
            ProcedureManagerState.EditSession ??= this;
            _userState = await TalvenStateManager.GetSingletonAsync<TalvenUserState>(this);
            _contentSpaceState = await TalvenStateManager.GetSingletonAsync<ContentSpaceManagerState>(this);
            // The awaits above can outlast the editor. Subscribing after OnDestroy has run would
            // leave handlers that nothing clears.
            if (IsDestroyed) return;
            ViewSync?.Init(this, WindowManager);
            var managerState = ProcedureManagerState!;
            TalvenStateManager.Subscribe(this, OnEditorStateChanged, managerState.ProcedureMode, managerState.ProcedureEditRootPath);
            // The mode has two handlers: the one above switches the canvas and windows, while this
            // one finds the player to follow, which also changes with the viewer.
            TalvenStateManager.Subscribe(this, OnRuntimeProcedureChanged, managerState.ProcedureMode, managerState.CurrentIProcedureViewer);
            _sessionManager = ProcedureManager.Of(managerState);
            if (_sessionManager is not null) _sessionManager.OnContentHasChangedOnDisk += OnContentHasChangedOnDisk;
            // The loader may reach AnchorsSnapped in the same call that reached Loaded: the space's own state is followed too.
            TalvenStateManager.Subscribe(this, OnSpaceStateChanged, _contentSpaceState.LoadState, _userState.ConnectionState);
            _spaceManager = ContentSpaceManager.ExistingInstance;
            if (_spaceManager is not null) _spaceManager.ContentSpaceLoadFailed += ContentSpaceLoadFailed;
        }
        catch (TaskCanceledException)
        {
            // The session went before the holders came.
        }
    }

    /// <summary>The space could not be loaded: the session ends.</summary>
    public void ContentSpaceLoadFailed(ContentSpaceManager.ContentSpaceLoadFailedReason reason, string a, string b) => Exit().Forget(Topic, "Closing the procedure");

    /// <summary>
    /// Without a state holder the left side is null and the comparison gives false, so this can be
    /// asked before initialization has finished.
    /// </summary>
    private bool InEditMode => ProcedureManagerState?.ProcedureMode.Value == ProcedureManagerState.Mode.Edit;

    private void OnEditorStateChanged()
    {
        var state = ProcedureManagerState!;
        if (InEditMode)
        {
            _mainCanvasHolder?.SetActive(true);
            if (_dock) _dock!.Init(this, state);
            if (WindowManager is { } manager)
            {
                // Removing before adding keeps one registration however often this runs. For
                // example, two root path changes in edit mode after the first entry still leave
                // one handler, not three.
                manager.OnActiveWindowsChanged -= OnActiveWindowsChanged;
                manager.OnActiveWindowsChanged += OnActiveWindowsChanged;
                manager.OnRefresh -= QuickRefresh;
                manager.OnRefresh += QuickRefresh;
            }
        }
        else
        {
            _mainCanvasHolder?.SetActive(false);
            if (WindowManager is { } manager)
            {
                manager.OnActiveWindowsChanged -= OnActiveWindowsChanged;
                manager.OnRefresh -= QuickRefresh;
            }
        }
        // An empty root path in edit mode clears the inspector but leaves the canvas active;
        // leaving edit mode does both.
        if (!InEditMode || string.IsNullOrEmpty(state.ProcedureEditRootPath.Value)) WindowManager?.SetEditedObject(null).Forget(Topic, "Closing the inspector");
    }

    /// <summary>The dock's light pass, which the inspector runs after each refresh.</summary>
    public void QuickRefresh()
    {
        if (_dock) _dock!.QuickRefresh();
    }

    private void OnActiveWindowsChanged(IReadOnlyList<JsonWindow> windows)
    {
        // The question about a changed file belongs to the open windows, so it goes when the last
        // of them closes.
        if (windows.Count == 0) CloseOverwriteRequestPopup();
    }

    /// <summary>Whether the space is far enough to edit in: loaded, or anchored outside a physical space.</summary>
    private bool SpaceReady(ContentSpaceManagerState.SpaceLoadState state) =>
        state == ContentSpaceManagerState.SpaceLoadState.Loaded
        || (state == ContentSpaceManagerState.SpaceLoadState.AnchorsSnapped && ContentSpaceManager.ExistingInstance?.CurrentContentSpace?.IsARSpace != true);

    /// <summary>
    /// Serves two phases. With a procedure open it only checks that the session can go on, which
    /// takes a load state of at least Loaded and a Created or Joined connection; otherwise it
    /// exits. With none open it shows the loading popup once the space has come far enough. The
    /// &lt; test depends on the declared order of SpaceLoadState.
    /// </summary>
    private void OnSpaceStateChanged()
    {
        var load = _contentSpaceState?.LoadState.Value ?? ContentSpaceManagerState.SpaceLoadState.Unloaded;
        if (_procedure is not null)
        {
            var connection = _userState?.ConnectionState.Value;
            if (_contentSpaceState is null || load < ContentSpaceManagerState.SpaceLoadState.Loaded || _userState is null
                || (connection != TalvenUserState.NetworkState.Created && connection != TalvenUserState.NetworkState.Joined))
                Exit().Forget(Topic, "Closing the procedure");
            return;
        }
        if (load is ContentSpaceManagerState.SpaceLoadState.Loaded or ContentSpaceManagerState.SpaceLoadState.AnchorsSnapped) ShowLoadingPopup(false);
    }

    public void ShowLoadingPopup(bool inLoadingBox)
    {
        // A non-null reference is not enough: the popup must also test true. One that no longer
        // does falls through and may be replaced by a new popup.
        if (_loadingProgressPopup is { } open && open) return;
        // No spinner appears when the loading box already covers the wait, when another progress
        // popup is showing, or outside edit mode.
        if (inLoadingBox || Popups is not { } popups || popups.IsShowingProgressPopups() || !InEditMode) return;
        _loadingProgressPopup = popups.CallProgressSpinner("Getting things ready", true, TalvenPopup.ColorTheme.Bright);
    }

    public void CloseLoadingPopup()
    {
        if (_loadingProgressPopup is { } popup && popup) popup.ClosePopup();
        // Clearing the field makes a repeated call do nothing, which matters because several paths
        // close this popup, among them OnDisable.
        _loadingProgressPopup = null;
    }

    public bool LoadingPopupOpen => _loadingProgressPopup is { } popup && popup;

    public void CloseProgressPopups()
    {
        CloseLoadingPopup();
        ClosePublishPopup();
    }

    private void OnRuntimeProcedureChanged()
    {
        if (!InEditMode)
        {
            // Forgetting the pair makes the next ready procedure count as new, so the hierarchy is
            // hooked again even if the same object comes back.
            _liveProcedure = null;
            _livePlayer = null;
        }
        // Runs before the new subscription, as the viewer may have changed and the previous
        // player's mode would otherwise keep calling the handler.
        TalvenStateManager.Unsubscribe(this, OnLiveProcedureStateChanged);
        if (ProcedureManagerState?.CurrentProcedureViewer is { } viewer && viewer && viewer.procedurePlayer is { } player && player)
            TalvenStateManager.Subscribe(this, OnLiveProcedureStateChanged, player.State.Mode);
        else
        {
            _liveProcedure = null;
            _livePlayer = null;
        }
    }

    /// <summary>
    /// Takes a procedure from the player only at ReadyToPlay or a later mode; before that the live
    /// procedure is null. Moving between two later modes with the same procedure stops at the
    /// reference test. Falling back below ReadyToPlay gives null, which differs, so the hierarchy
    /// is hooked and refreshed again.
    /// </summary>
    private void OnLiveProcedureStateChanged()
    {
        var player = ProcedureManagerState?.CurrentProcedureViewer is { } viewer && viewer ? viewer.procedurePlayer : null;
        var live = player is not null && player && player.State.Mode.Value >= ProcedurePlayerMode.ReadyToPlay ? player.State.Procedure.Value : null;
        if (ReferenceEquals(live, _liveProcedure)) return;
        _liveProcedure = live;
        _livePlayer = player is not null && player ? player : null;
        HookHierarchyPlayer(_livePlayer);
        RefreshHierarchyIfShown();
    }

    /// <summary>The manager read a new version of the file: reload unasked while nothing was edited, else ask.</summary>
    public void OnContentHasChangedOnDisk(Procedure? newProcedure, bool inLoadingBox)
    {
        if (newProcedure is null) return;
        // Without an undo stack there are no edits or history to lose, so the new version loads
        // without a question.
        var stack = WindowManager?.UndoStack;
        if (stack is null)
        {
            LoadAndDiscard(newProcedure, inLoadingBox).Forget(Topic, "Loading the procedure");
            return;
        }
        // Both tests are needed because loading also drops the undo history. With unsaved edits
        // the popup warns about the changes; with a clean stack that still has content it offers
        // to discard the history instead.
        if (!stack.IsDirty && !stack.HasContent)
        {
            LoadAndDiscard(newProcedure, inLoadingBox).Forget(Topic, "Loading the procedure");
            return;
        }
        bool dirty = stack.IsDirty;
        // Done before the user answers, which is why the ignore button carries no action of its
        // own.
        stack.MarkAsDiskChangeIgnored();
        WindowManager!.RequestLayout(JsonWindow.LayoutLevel.Structure);
        // A further change on disk replaces the earlier question, so the load button belongs to
        // the newest version rather than one already outdated.
        CloseOverwriteRequestPopup();
        _overwriteRequestPopup = Popups?.CallRequestPopup(new RequestPopupSettings
        {
            Header = "Procedure changed on disk",
            MessageType = PopupManager.MessageType.warning,
            Message = dirty ? "This procedure has unsaved changes" : "",
            BlockingBackgroundSettings = new BlockingBackgroundSettings { DisplayBlockingBackground = true },
            Buttons = new List<PopupButton>
            {
                new(dirty ? "Load\n(discard my changes)" : "Load\n(discard undo history)", () => LoadAndDiscard(newProcedure, false).Forget(Topic, "Loading the procedure", userStarted: true)),
                new("Ignore changes on Disk"),
            },
        });
    }

    /// <summary>
    /// Swaps the viewer's content and, if that reports no error, sets the editor up on the result.
    /// In EditOnly the windows are shown straight away; in other edit modes the stack is prepared
    /// and OpenEditorWhenReady waits for the space and player. On an error or without a viewer,
    /// _procedure keeps its earlier value.
    /// </summary>
    public async Task LoadAndDiscard(Procedure procedure, bool inLoadingBox)
    {
        ShowLoadingPopup(inLoadingBox);
        // Decides who closes the loading popup. It turns false only where the opening routine
        // takes over, and there InvokeOnEditorLoaded closes it after the announcement.
        bool closePopup = true;
        try
        {
            var viewer = ProcedureManagerState?.CurrentProcedureViewer;
            // A missing viewer also yields a null error, so the condition below has to test the
            // viewer again before using it.
            var error = viewer is not null && viewer ? await viewer.ChangeProcedureContent(procedure) : null;
            if (WindowManager is not null && error is null && viewer is not null && viewer)
            {
                _procedure = viewer.GetProcedure() ?? procedure;
                if (ProcedureManagerState!.ProcedureEditMode.Value == ProcedureManagerState.EditMode.EditOnly) await ShowProcedure(false);
                else
                {
                    await SetupNewProcedure();
                    closePopup = false;
                    OpenEditorWhenReady();
                }
            }
        }
        catch (Exception e)
        {
            Log.Error("[ProcedureEditor] Failed to load " + e);
        }
        finally
        {
            if (closePopup) CloseLoadingPopup();
            // Follows _procedure rather than the outcome of this load: after a failed reload, a
            // procedure that was open before still counts as open.
            ProcedureOpened = _procedure is not null;
        }
    }

    /// <summary>
    /// Gives _procedure to the window manager and attaches the change counting and autosave hooks
    /// to the undo stack that results.
    /// </summary>
    public async Task SetupNewProcedure()
    {
        Log.Info("[ProcedureEditor] SetupNewProcedure");
        await ProcedureLanguageData.GeneralInit();
        if (WindowManager is not { } manager) return;
        var before = manager.UndoStack;
        await manager.SetEditedObject(_procedure);
        // Hooks go only on a stack not seen before the call. If the manager kept the same one, its
        // hooks are already attached, and adding them again would count each change more often and
        // request extra saves.
        if (manager.UndoStack is not { } stack || ReferenceEquals(stack, before)) return;
        ProcedureContentUtility.ClearTempDeletedFiles();
        stack.OnPostDoAction += _ => CountChange();
        stack.OnPostUndoAction += (_, _) => CountChange();
        stack.OnPostRedoAction += _ => CountChange();
        // A change whose work finished later (a loaded model, a processed file) asks for its own save.
        stack.OnApplyAsyncPostHook += RequestAutoSave;
        SetupPhysicalSpace();
    }

    // The stack's post-do, post-undo and post-redo hooks each count: one change may count twice.
    private void CountChange()
    {
        _lastActionTime = Time.TimeSinceLevelLoad;
        _unsavedActionsWaiting++;
    }

    /// <summary>
    /// Follows everything that can hold up the opening, under the key kept for this wait. The
    /// loading box state only triggers a new check; the handler does not read its value.
    /// </summary>
    public void OpenEditorWhenReady()
    {
        if (ProcedureManagerState is not { } state || _userState is null) return;
        TalvenStateManager.Subscribe(_editOpenSub, OnDoneLoadingProcedure, state.CurrentIProcedureViewer, _userState.UserLoadingBoxState,
            _contentSpaceState!.LoadState);
    }

    private void OnDoneLoadingProcedure()
    {
        var load = _contentSpaceState?.LoadState.Value ?? ContentSpaceManagerState.SpaceLoadState.Unloaded;
        // Any unmet condition returns with the subscriptions intact, so the next state change
        // checks again.
        if (!SpaceReady(load) || !InEditMode || ProcedureManagerState?.CurrentProcedureViewer is not { } viewer || !viewer || viewer.StateIfMade is null) return;
        // Cleared before the flag test, so a request made while a routine is already running is
        // dropped in favour of that routine.
        TalvenStateManager.ClearAllSubscriptions(_editOpenSub);
        if (_openRoutineRunning) return;
        DoEditProcedure().Forget(Topic, "Opening the procedure");
    }

    /// <summary>Waits over frames for the player to be ready, then opens and announces.</summary>
    private async Task DoEditProcedure()
    {
        _openRoutineRunning = true;
        try
        {
            OnEditorLoading?.Invoke();
            Talven.Platform.Gizmos.FocusCamera.Current?.ResetToInitialPose(true);
            await NextFrame();
            await NextFrame();
            while (true)
            {
                // The viewer and load state are read anew each turn because both can change
                // between frames. If the viewer goes or the space falls below Loaded, the wait
                // ends without opening, and the finally block lets a later request start over.
                var viewer = ProcedureManagerState?.CurrentProcedureViewer;
                var load = _contentSpaceState?.LoadState.Value ?? ContentSpaceManagerState.SpaceLoadState.Unloaded;
                if (viewer is null || !viewer || load < ContentSpaceManagerState.SpaceLoadState.Loaded || IsDestroyed) return;
                var player = viewer.procedurePlayer;
                if (player is null || !player || player.State is null || player.State.Mode.Value < ProcedurePlayerMode.ReadyToPlay)
                {
                    await NextFrame();
                    continue;
                }
                Log.Info("[ProcedureEditor] Calling EditProcedure after initial load");
                // Neither call is awaited, so the running flag drops at once and the metadata work
                // proceeds alongside the opening.
                OpenAndAnnounce().Forget(Topic, "Opening the procedure");
                CreateMissingContentMetadata().Forget(Topic, "Creating the content metadata");
                return;
            }
        }
        finally
        {
            _openRoutineRunning = false;
        }
    }

    /// <summary>Completes at the end of the current frame.</summary>
    internal static Task NextFrame()
    {
        // This option keeps the awaiting code from running inline inside the FrameEnded event when
        // the result is set.
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        void Ended()
        {
            // The handler removes itself, so each call uses one frame end and leaves nothing
            // attached.
            EngineLoop.FrameEnded -= Ended;
            done.TrySetResult();
        }
        EngineLoop.FrameEnded += Ended;
        return done.Task;
    }

    private async Task OpenAndAnnounce()
    {
        try
        {
            await EditProcedure(false);
            await InvokeOnEditorLoaded();
        }
        catch (Exception e)
        {
            Log.Error("[ProcedureEditor] Opening the procedure failed: " + e);
        }
    }

    /// <summary>
    /// A locked viewer leads to EditOnly with the windows shown; an unlocked one leads to TestPlay
    /// and no windows from here. LoadAndDiscard later reads the mode set here to choose its path.
    /// </summary>
    public async Task EditProcedure(bool resumeFromPlay)
    {
        Log.Info("[ProcedureEditor] EditProcedure called");
        if (ProcedureManagerState?.CurrentProcedureViewer is not { } viewer || !viewer || viewer.StateIfMade is null) return;
        _procedure = viewer.GetProcedure();
        var player = viewer.procedurePlayer;
        // Returning from play skips the reset, so the editor's state from before the test carries
        // on.
        if (!resumeFromPlay) ResetEditor();
        if (viewer.IsLocked)
        {
            ProcedureManagerState.ProcedureEditMode.Set(ProcedureManagerState.EditMode.EditOnly);
            if (player is not null && player) player.RequestInitialPlayState(ProcedureTransitionType.DetailedEdit, true, null, null);
            await ShowProcedure(resumeFromPlay);
        }
        else ProcedureManagerState.ProcedureEditMode.Set(ProcedureManagerState.EditMode.TestPlay);
        ProcedureOpened = _procedure is not null;
    }

    /// <summary>
    /// A fresh opening builds the stack and windows; a resume keeps the existing ones, shows them
    /// again and then refreshes their setup.
    /// </summary>
    public async Task ShowProcedure(bool resumeFromPlay)
    {
        Log.Info("[ProcedureEditor] ShowProcedure");
        if (!resumeFromPlay)
        {
            await SetupNewProcedure();
            await ShowProcedureWindows();
        }
        WindowManager?.ShowAllWindows();
        if (resumeFromPlay) await RefreshWindowSetup();
    }

    private async Task InvokeOnEditorLoaded()
    {
        for (int i = 0; i < 3; i++) await NextFrame();
        OnEditorLoaded?.Invoke();
        if (Talven.Platform.Gizmos.FocusCamera.Current is { } focusCamera)
        {
            focusCamera.StoreInitialPose();
            focusCamera.ResetToInitialPose(true);
            FramePanelOncePlaced().Forget(Topic, "Framing the player panel");
        }
        // The spinner closes before the version checks, because the first of them may wait for the
        // user to answer a popup.
        CloseLoadingPopup();
        await CheckLoadedProcedureVersion();
        await UpgradeProcedureRuntimeVersion(false);
    }

    /// <summary>
    /// Looks up the first application version for the procedure's format and warns if none is known
    /// or it is later than the running one. With first 2.3 and running 2.1 the comparison is
    /// positive and the popup appears; with 2.1 on both sides it is 0 and nothing is shown. It only
    /// warns: editing continues after the answer.
    /// </summary>
    public async Task CheckLoadedProcedureVersion()
    {
        if (_procedure is null) return;
        var first = ProcedureVersioningUtils.GetFirstVersionForInternalTarget(_procedure.InternalFormatCount);
        var running = Backend.Http.ApplicationInformationUtility.Instance.GetVersionArray();
        if (first is not null && Backend.Http.ApplicationInformationUtility.VersionCompare(first, running) <= 0) return;
        await AskAsync("Incompatible version",
            "This procedure was made for a newer version of TalvenXR and might not work properly. Please update TalvenXR to newest version.",
            new PopupButton("Ok"));
    }

    public async Task CreateMissingContentMetadata()
    {
        if (Manager is not { } manager) return;
        // The lock is held through generation and the final save, so other work waiting on the
        // same blocker does not come in between. A null key means the lock was not obtained, and
        // there is nothing to release.
        string? key = await manager.LocalSaveBlocker.ActorWaitForLock("CreateMissingContentMetadata");
        if (key is null) return;
        try
        {
            // Read after the lock wait, since the viewer may have changed or gone in the meantime.
            var viewer = ProcedureManagerState?.CurrentProcedureViewer;
            if (viewer is null || !viewer || viewer.GetProcedure() is not { } procedure || viewer.procedurePlayer is not { } player || !player) return;
            var state = ProcedureManagerState!;
            state.ProcedureMetadata.Set(null);
            // While this is not Ready, RefreshMetadata returns early and so does not write
            // metadata in the middle of the generation.
            state.ProcedureContentMetadataState.Set(ProcedureManagerState.EProcedureContentMetadataState.Generating);
            await Common.PerformanceReport.ContentReportUtil.GetValidationConstants();
            await ProcedureMetadataGenerator.CreateMissingMetadata(procedure, player);
            await ProcedureMetadataGenerator.UpdateContentMemoryEstimates(procedure, player);
            state.ProcedureContentMetadataState.Set(ProcedureManagerState.EProcedureContentMetadataState.Ready);
            await manager.SaveToLocalFile(true);
        }
        catch (Exception e)
        {
            Log.Error("[ProcedureEditor] Creating the content metadata failed: " + e);
        }
        finally
        {
            manager.LocalSaveBlocker.ActorReleaseLock(key);
        }
    }

    public async Task RefreshMetadata()
    {
        if (ProcedureManagerState?.ProcedureContentMetadataState.Value != ProcedureManagerState.EProcedureContentMetadataState.Ready) return;
        if (LivePlayer is not { } player || !player || player.State.Procedure.Value is not { } procedure) return;
        // A null result leaves the previous metadata in place.
        if (await ProcedureMetadataGenerator.CreateMetadata(procedure, player) is { } metadata) ProcedureManagerState.ProcedureMetadata.Set(metadata);
    }

    /// <summary>
    /// Ends the session without requesting a save. The modes are reset first, then the windows
    /// close, and _procedure is cleared last; from then on OnSpaceStateChanged no longer treats a
    /// session as open.
    /// </summary>
    public async Task Discard()
    {
        Log.Info("[ProcedureEditor] ProcedureEditor Discard");
        if (ProcedureManagerState is { } state)
        {
            state.ProcedureMode.Set(ProcedureManagerState.Mode.Normal);
            state.ProcedureEditMode.Set(ProcedureManagerState.EditMode.None);
            state.ProcedureMetadata.Set(null);
        }
        // The windows close with the undo stack, so the next session starts on a stack of its own.
        if (WindowManager is { } manager) await manager.CloseAll();
        ViewSync?.CleanupSession();
        StopWaitingForThePanel(false);
        _procedure = null;
        ProcedureOpened = false;
        ProcedureContentUtility.ClearTempDeletedFiles();
    }

    /// <summary>
    /// Listeners are told only after Discard has completed, so they find EditedProcedure null and
    /// ProcedureOpened false.
    /// </summary>
    public async Task Exit()
    {
        await Discard();
        OnEditorClosed?.Invoke();
        ProcedureManagerState?.ProcedurePosChangedInPB.Set(false);
    }

    /// <summary>
    /// Here the listeners are called before Discard, the reverse of Exit, so whatever
    /// EditedProcedure held is still available to them.
    /// </summary>
    public async Task ProcedureFailedLoad()
    {
        OnEditorFailedLoad?.Invoke();
        await Discard();
    }

    /// <summary>
    /// Empties the inspector but leaves _procedure and the modes alone, unlike Discard. It is
    /// skipped while the application quits.
    /// </summary>
    public void HideProcedure()
    {
        if (!PlatformState.IsQuitting) WindowManager?.SetEditedObject(null).Forget(Topic, "Closing the inspector");
    }

    /// <summary>
    /// Closes popups and turns off picking and the physical space holder. State subscriptions stay
    /// until OnDestroy, so a disabled editor still reacts to mode, space and file changes.
    /// </summary>
    protected override void OnDisable()
    {
        UnhookPicking();
        SetPhysicalSpaceHolderActive(false);
        ClosePublishPopup();
        CloseUploadPopup();
        CloseLoadingPopup();
        CloseOverwriteRequestPopup();
    }

    /// <summary>
    /// Undoes what InitSessionAsync attached. Both subscription keys need clearing, since an
    /// unfinished wait for opening sits under its own key. The null tests cover an editor destroyed
    /// before initialization reached those fields.
    /// </summary>
    protected override void OnDestroy()
    {
        HideProcedure();
        TalvenStateManager.ClearAllSubscriptions(this);
        TalvenStateManager.ClearAllSubscriptions(_editOpenSub);
        if (WindowManager is { } manager)
        {
            manager.OnActiveWindowsChanged -= OnActiveWindowsChanged;
            manager.OnRefresh -= QuickRefresh;
        }
        if (_sessionManager is not null) _sessionManager.OnContentHasChangedOnDisk -= OnContentHasChangedOnDisk;
        if (_spaceManager is not null) _spaceManager.ContentSpaceLoadFailed -= ContentSpaceLoadFailed;
        HookHierarchyPlayer(null);
        _uiBlocker.Destroy();
    }

    /// <summary>The session's per-frame routine.</summary>
    protected override void Update() => CheckForDelayedSave();
}
