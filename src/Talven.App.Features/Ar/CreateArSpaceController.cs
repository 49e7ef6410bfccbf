/*
 * Runs the creation flow from two state subscriptions, which InitStateHolders sets up once the
 * shared states have arrived. A change of the user's flow state starts CreateARSpace through
 * RunCreation; the loss of the session during that flow stops the anchors and calls ReturnToLobby.
 * The sub-state records progress: None lets a run start, CreateARSpace and ARCreatedReadyToPlace
 * move it on, and ReturnToLobby sets it back to None. The steps wait on one another by polling
 * shared state, so their order matters.
 */
using Talven.AppState;
using Talven.Backend.Records;
using Talven.Content.Spaces;
using Talven.Engine;
using Talven.Foundation.Runtime;
using Talven.Foundation.State;
using Talven.ContentSystem.Tags;
using Talven.Multiplayer.Matchmaking;
using Talven.UI.DUZ;
using Talven.UI.PopupSystem;

namespace Talven.Ar;

/// <summary>
/// Creates a physical space on an AR device: AR mode with a temporary space, the QR question, a new session
/// for a new physical-space record, the AR and QR marks, the QR alignment when a code was chosen, and the hint
/// to start placing content. The flow state stays at creation for the whole session; leaving returns to the lobby.
/// </summary>
public class CreateArSpaceController : Component
{
    public const string TempSpaceTitle = "Space (temp)";
    public const string PlacingMessage = "You can start placing your content";
    public const string PairQrHeader = "Pair QR code";
    public const string PairQrMessage = "Do you want to pair a QR code?";
    public const string WithoutQrButton = "Continue without QR";
    public const string PairQrButton = "Pair QR";
    public const int MaxUsers = 10;

    [SerializeField] internal ArManager? _arManager;

    private TalvenUserState? _userState;
    private PlatformState? _platformState;
    private SpaceListState? _spaceListState;
    private TalvenSessionState? _sessionState;
    private TalvenBackendUserSettings? _talvenBackendUserSettings;
    private AnchorAlignmentState? _anchorAlignmentState;
    private IMatchMaker? _matchMaker;

    public readonly string tempSpace = TempSpaceTitle;

    protected override void Start() => InitStateHolders().Forget("[AR]", "CreateArSpaceController.InitStateHolders");

    protected override void OnDisable() => TalvenStateManager.ClearAllSubscriptions(this);

    private async Task InitStateHolders()
    {
        try
        {
            _userState = await TalvenStateManager.GetSingletonAsync<TalvenUserState>(this);
            _spaceListState = await TalvenStateManager.GetSingletonAsync<SpaceListState>(this);
            _sessionState = await TalvenStateManager.GetSingletonAsync<TalvenSessionState>(this);
            _platformState = await TalvenStateManager.GetSingletonAsync<PlatformState>(this);
            _talvenBackendUserSettings = await TalvenStateManager.GetSingletonAsync<TalvenBackendUserSettings>(this);
            _anchorAlignmentState = await TalvenStateManager.GetSingletonAsync<AnchorAlignmentState>(this);
        }
        catch (OperationCanceledException)
        {
            return;
        }
        // OnDisable may already have run during the awaits; subscribing now would leave handlers
        // on a component that is disabled or gone.
        if (IsDestroyed || !IsActiveAndEnabled) return;
        TalvenStateManager.Subscribe(this, OnUserStateChanged, _userState.UserFlowState, _userState.UserCreateArSpaceSubState);
        TalvenStateManager.Subscribe(this, OnSessionStateChanged, _sessionState.UserInSessionState);
    }

    private void OnUserStateChanged()
    {
        if (_userState is null || _platformState?.IsARSupported.Value != true) return;
        // The run changes the sub-state itself, which calls this handler again; the test for None
        // keeps those changes from starting another run.
        if (_userState.UserFlowState.Value != TalvenUserState.FlowState.CreateARSpace
            || _userState.UserCreateArSpaceSubState.Value != TalvenUserState.CreateArSpaceSubState.None) return;
        RunCreation().Forget("[AR]", "CreateArSpaceController.RunCreation");
    }

    private async Task RunCreation()
    {
        try
        {
            await CreateARSpace();
        }
        catch (TaskUtil.ConditionNotMetException e)
        {
            // A wait that never ended would leave the user in the creation flow with nothing to do.
            Log.Error("[ArManager] AR space creation gave up waiting: " + e.Message + "; back to the lobby");
            ReturnToLobby(null);
        }
        catch (Exception e)
        {
            Log.Error("[ArManager] AR space creation failed: " + e.Message);
        }
    }

    private void OnSessionStateChanged()
    {
        if (_sessionState is null || _userState is null || _platformState?.IsARSupported.Value != true) return;
        // Joining a session, or losing one in another flow, is ignored. The flow state stays at
        // CreateARSpace after setup, so this also handles leaving a finished space.
        if (_sessionState.UserInSessionState.Value || _userState.UserFlowState.Value != TalvenUserState.FlowState.CreateARSpace) return;
        // The anchor system is stopped first, before ReturnToLobby ends the content session.
        StopAnchorSystem();
        ReturnToLobby(null);
    }

    public async Task CreateARSpace()
    {
        var spaces = ContentSpaceManager.Instance;
        // A space that is still active is ended before the temporary one is made. The title
        // tempSpace matters later: ARCreatedReadyToPlace uses it to tell this space from the one
        // the session brings.
        if (spaces.ActiveContentSpace) spaces.EndSession();
        spaces.CreateContentSpace(tempSpace, null);
        // Without an AR manager the mode change is skipped and the flow goes on.
        if (_arManager)
        {
            var result = await _arManager!.ChangeToArMode(false);
            if (result != ArManager.ARChangeResult.Success)
            {
                // The return to the lobby comes before the error popup, so it does not wait for
                // the user to press the button.
                ReturnToLobby(null);
                await ARStartupError();
                return;
            }
        }
        bool pairQr = await AskIfQrSpace();
        _userState!.UserCreateArSpaceSubState.Set(TalvenUserState.CreateArSpaceSubState.RunningARSetup);
        // The user may have left the flow while the QR question was open; then no session is
        // requested.
        if (_userState.UserFlowState.Value != TalvenUserState.FlowState.CreateARSpace) return;
        _platformState?.IsARQuickARCreationFlow.Set(true);
        await ARCreatedReadyToPlace();
        // Read again after the waits, because the active space is now the session's and no longer
        // the temporary one; the marks have to go on the new space.
        var active = ContentSpaceManager.Instance.ActiveContentSpace;
        if (active)
        {
            active!.IsARSpace = true;
            active.IsQrSpace = pairQr;
        }
        if (pairQr && _anchorAlignmentState is { } anchors)
        {
            // The request is set before the wait below. A None or Aligned left from earlier would
            // otherwise end that wait at once.
            anchors.AlignmentState.Set(EAlignmentState.RequestingQr);
            anchors.GuidanceFlow.Set(EGuidanceFlow.CreateSpace);
            await ArManager.WaitForCondition(() => anchors.AlignmentState.Value is EAlignmentState.None or EAlignmentState.Aligned);
            // None after the request means the alignment was cancelled: the run ends without the
            // placing hint, and the space stays open.
            if (anchors.AlignmentState.Value == EAlignmentState.None)
            {
                Log.Info("[ArManager] Alignment flow cancelled");
                return;
            }
            await ArManager.DelaySeconds(1f);
        }
        // After a QR alignment the hint comes 1.5 seconds later (1 + 0.5); without one, 0.5
        // seconds after the space is ready.
        await ArManager.DelaySeconds(0.5f);
        PopupManager.ExistingInstance?.CallFadePopup(new PopupSettings { Message = PlacingMessage });
    }

    public async Task<bool> AskIfQrSpace()
    {
        // The question is asked only when QR camera access is known to be true; a missing state,
        // like a missing popup manager, counts as "without QR".
        if (_anchorAlignmentState?.QrCamAccess.Value != true) return false;
        var popups = PopupManager.ExistingInstance;
        if (popups is null) return false;
        int pressed = await popups.CallRequestPopupAsync(new RequestPopupSettings
        {
            Header = PairQrHeader,
            Message = PairQrMessage,
            MessageType = PopupManager.MessageType.error,
            Buttons = new List<PopupButton>
            {
                new(WithoutQrButton, null, StylableButton.ColorTheme.Standard),
                new(PairQrButton, null, StylableButton.ColorTheme.Standard),
            },
        });
        // The answer is the button's place in the list above, counted from zero: 0 goes on without
        // QR, 1 pairs. Changing the order of the buttons changes what this test means.
        return pressed == 1;
    }

    /// <summary>
    /// Starts the networked session for a new record and returns only when the user has joined and
    /// the session's space has replaced the temporary one. A wait that gives up throws
    /// ConditionNotMetException, which RunCreation turns into a return to the lobby.
    /// </summary>
    public async Task ARCreatedReadyToPlace()
    {
        _userState!.UserCreateArSpaceSubState.Set(TalvenUserState.CreateArSpaceSubState.FinishedARSetup);
        // Subscribed before the session is requested, so that a join result that comes quickly
        // still finds its handlers.
        SubscribeToSessionEvents(true);
        // The new id gives each run its own record; the tags mark it as a physical space made by
        // the quick AR flow.
        var record = new BackendFileInfo
        {
            id = Guid.NewGuid().ToString("D"),
            tags = new List<string> { TagDefinitions.PhysicalSpace, TagDefinitions.QuickAr },
        };
        // A display name "Guest" gives "Guest's session"; a missing name leaves just "'s session".
        string name = (_talvenBackendUserSettings?.UserDisplayName.Value ?? "") + "'s session";
        _sessionState?.CallbackHandler?.StartNewContentSpaceSession(record, name, "", MaxUsers, true, false, new Dictionary<string, string>());
        await ArManager.WaitForCondition(() => _userState.ConnectionState.Value == TalvenUserState.NetworkState.Joined);
        // Being joined is not enough, since the temporary space can still be the active one; the
        // title shows when it has been replaced.
        await ArManager.WaitForCondition(() => ContentSpaceManager.ExistingInstance?.ActiveContentSpace is { } space && space && space.Title != tempSpace);
    }

    public async Task ARStartupError()
    {
        var popups = PopupManager.ExistingInstance;
        if (popups is null) return;
        await popups.CallRequestPopupAsync(new RequestPopupSettings
        {
            Header = "Error",
            Message = "An error occurred while enabling AR mode",
            MessageType = PopupManager.MessageType.error,
            Buttons = new List<PopupButton> { new("Ok", null, StylableButton.ColorTheme.Standard) },
        });
    }

    public void ReturnToLobby(string? error)
    {
        // The flow state is set before the sub-state: the other way round, OnUserStateChanged
        // could see CreateARSpace together with None and start a new run.
        TalvenStateManager.CallbackAsOne(() =>
        {
            _userState?.UserFlowState.Set(TalvenUserState.FlowState.Normal);
            _userState?.UserCreateArSpaceSubState.Set(TalvenUserState.CreateArSpaceSubState.None);
        });
        // Ended only after the flow state is Normal, so if this changes the session state,
        // OnSessionStateChanged returns early and does not come back here.
        ContentSpaceManager.ExistingInstance?.EndSession();
        _spaceListState?.CallbackHandler?.UserRequestReloadOfSpaceList();
        if (_arManager) _arManager!.ExitArModeReturnToLobby(error);
    }

    public void StopAnchorSystem() => ContentSpaceManager.ExistingInstance?.StopAnchorSystem();

    public void SubscribeToSessionEvents(bool subscribe)
    {
        _matchMaker ??= MatchMakerReference.Implementation;
        if (_matchMaker is null)
        {
            Log.Error("[ArManager] MatchMaker reference not set!");
            return;
        }
        // Removing before adding leaves one handler per event however often this is called with
        // true; removing a handler that is not there does nothing.
        _matchMaker.EventJoinRoomSucceeded -= OnJoinRoomSucceededEvent;
        _matchMaker.EventJoinRoomFailed -= OnJoinRoomFailedEvent;
        if (!subscribe) return;
        Log.Info("Quick AR: subscribing to matchmakers");
        _matchMaker.EventJoinRoomSucceeded += OnJoinRoomSucceededEvent;
        _matchMaker.EventJoinRoomFailed += OnJoinRoomFailedEvent;
    }

    /// <summary>
    /// The first join result, success or failure, ends the listening; CreateARSpace itself follows
    /// the join through the connection state.
    /// </summary>
    private void OnJoinRoomSucceededEvent() => SubscribeToSessionEvents(false);

    private void OnJoinRoomFailedEvent(short code, string message) => SubscribeToSessionEvents(false);

    public void FadeSwapCamera() => SubscribeToSessionEvents(false);
}
