/*
 * Lets a user open a space by scanning a printed code, driven by the user flow state. A change to
 * ScanQrCodeFromMenu runs StartQrCodeScanner, BeginScanning and RunScanner, and a found code goes
 * to OnQrCodeFound, which puts up its card. The card calls back either to join, through
 * OnQrPreviewJoinButtonPressed, or to close, which scans again. AbortQrScan is the common way out
 * when a step fails or the user cancels. The steps share _visibleQrCodePreview, so that one card
 * stands at a time, and the platform fields, which StartUp must have filled before a scan begins.
 */
using Talven.Foundation.Runtime;
using Talven.Ar;
using Talven.Ar.Qr;
using Talven.AppState;
using Talven.Content.Spaces;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Foundation.State;
using Talven.UI.PopupSystem;
using static Talven.AppState.TalvenUserState;
using LaunchArguments = Talven.Launch.CMDLineParamManager.LaunchArguments;

namespace Talven.Launch;

/// <summary>
/// Opens a space from the lobby by its printed code: runs the scanner while the flow state asks for it, shows the
/// code's card at the code (headsets) or on the screen (iPhone and iPad), and on Start logs into the code's
/// workspace and joins its space, aligned to the code when the space was set up with one.
/// </summary>
public class QrCodeLobbyManager : Component
{
    public const string TempSpaceTitle = "tempSpace";

    [SerializeField] internal SceneObject? _iosUIRoot;
    [SerializeField] internal Canvas? _iOSScreenCanvas;
    [SerializeField] internal SceneObject? _iosWaitingOverlayUI;
    [SerializeField] internal SceneObject? _iOSAnchor;
    [SerializeField] internal SceneObject? _androidUIRoot;
    [SerializeField] internal Canvas? _androidWorldCanvas;
    [SerializeField] internal SceneObject? _androidAnchor;
    [SerializeField] internal CMDLineParamManager? _cmdLineParamManager;

    [SerializeField] internal TalvenUserState? _userState;
    [SerializeField] internal TalvenSessionState? _sessionState;
    [SerializeField] internal SpaceListState? _spaceListState;
    [SerializeField] internal PlatformState? _platformState;
    [SerializeField] internal AnchorAlignmentState? _anchorAlignmentState;
    [SerializeField] internal QrCodePreview? _visibleQrCodePreview;
    [SerializeField] internal QrAlignmentController? _qrCodeScanner;
    /// <summary>
    /// StartUp fills these three from the iOS or the Android set, so the later steps need not ask
    /// which platform they run on.
    /// </summary>
    [SerializeField] internal SceneObject? _platformUIRoot;
    [SerializeField] internal SceneObject? _platformAnchor;
    [SerializeField] internal Transform? _platformCanvasParent;
    /// <summary>
    /// True while OnUserConnectionStateChanged is subscribed. It keeps a second join from
    /// subscribing the handler again before the first has finished.
    /// </summary>
    private bool _watchingConnection;

    /// <summary>The running scan, the last found code's card set-up and the last join, for tests and scripted runs.</summary>
    public Task? LastScan { get; private set; }
    public Task? LastPreview { get; private set; }
    public Task? LastJoin { get; private set; }

    protected override void Awake() => StartUp().Forget("[QrCode]", "Setting up the lobby's code scanner");

    /// <summary>
    /// Fetches the states one after another and subscribes last, so the flow handler finds every
    /// state and platform field it needs already set.
    /// </summary>
    private async Task StartUp()
    {
        _userState = await TalvenStateManager.GetSingletonAsync<TalvenUserState>(this);
        _sessionState = await TalvenStateManager.GetSingletonAsync<TalvenSessionState>(this);
        _spaceListState = await TalvenStateManager.GetSingletonAsync<SpaceListState>(this);
        _platformState = await TalvenStateManager.GetSingletonAsync<PlatformState>(this);
        _anchorAlignmentState = await TalvenStateManager.GetSingletonAsync<AnchorAlignmentState>(this);
        // The component can be destroyed during the awaits. Subscribing after OnDestroy has
        // cleared the subscriptions would leave one that nothing here removes.
        if (!this) return;
        // The launch arguments' holder and the platform's scanner are the builder's to hand in.
        if (IsIos)
        {
            _platformUIRoot = _iosUIRoot;
            _platformCanvasParent = _iOSScreenCanvas ? _iOSScreenCanvas!.Transform : null;
            _platformAnchor = _iOSAnchor;
        }
        else
        {
            _platformUIRoot = _androidUIRoot;
            _platformCanvasParent = _androidWorldCanvas ? _androidWorldCanvas!.Transform : null;
            _platformAnchor = _androidAnchor;
        }
        TalvenStateManager.Subscribe(this, OnUserFlowStateChanged, _userState.UserFlowState);
    }

    protected override void OnDestroy() => TalvenStateManager.ClearAllSubscriptions(this);

    /// <summary>
    /// A platform state that is not there yet counts as not iOS.
    /// </summary>
    private bool IsIos => _platformState?.IsIOS.Value == true;

    private void OnUserFlowStateChanged()
    {
        // Only this one value starts a scan. The Normal that ReturnToLobby sets passes through
        // here without effect, so an abort does not start the next scan.
        if (_userState!.UserFlowState.Value == FlowState.ScanQrCodeFromMenu) StartQrCodeScanner().Forget("[QrCode]", "Starting the code scanner", userStarted: true);
    }

    /// <summary>
    /// Headsets go straight to scanning, while iOS must first get into AR mode and gives up with a
    /// popup if that fails. An exception on either path ends in AbortQrScan, so no half-started
    /// scan stays on screen.
    /// </summary>
    public async Task StartQrCodeScanner()
    {
        // A card left from the last scan has to go first, because OnQrCodeFound drops a new code
        // while a card is still visible.
        DestroyPreviewInstance();
        try
        {
            if (!IsIos)
            {
                BeginScanning();
                return;
            }
            var result = await StartArMode();
            if (!this) return;
            if (result != ArManager.ARChangeResult.Success)
            {
                AbortQrScan();
                PopupManager.ExistingInstance?.CallRequestPopup(new RequestPopupSettings
                {
                    Header = "Error",
                    Message = "Could not access camera. Make sure your camera is not covered",
                    MessageType = PopupManager.MessageType.error,
                    Buttons = new List<PopupButton> { new("Ok") },
                });
                return;
            }
            BeginScanning();
        }
        catch (Exception e)
        {
            AbortQrScan();
            Log.Error(string.Format("Could not start in-app QR Code scanner. {0}", e));
        }
    }

    private void BeginScanning()
    {
        _platformUIRoot?.SetActive(true);
        _anchorAlignmentState?.AlignmentSystem.Set(EAlignmentSystem.QrAlignment);
        // The task is kept and not awaited, so the caller returns while the scan is still waiting
        // for a code.
        LastScan = RunScanner();
    }

    /// <summary>
    /// Replaces the active space, if there is one, with a temporary one before asking for AR mode.
    /// Without an AR manager it reports Failure, and the caller's AbortQrScan then ends the
    /// temporary space through ReturnToLobby.
    /// </summary>
    public async Task<ArManager.ARChangeResult> StartArMode()
    {
        var spaces = ContentSpaceManager.ExistingInstance;
        if (spaces && spaces!.ActiveContentSpace) spaces.EndSession();
        spaces?.CreateContentSpace(TempSpaceTitle, null);
        if (ArManager.ExistingInstance is not { } ar) return ArManager.ARChangeResult.Failure;
        return await ar.ChangeToArMode(false);
    }

    /// <summary>
    /// Waits for one code and hands it on. Without a scanner, after a cancel, or on a null code it
    /// ends without a card. One run yields at most one code, so scanning on takes a new call, as in
    /// ClosePreviewRunScanner.
    /// </summary>
    public async Task RunScanner()
    {
        _anchorAlignmentState?.GuidanceFlow.Set(EGuidanceFlow.QrCodeLauncher);
        // The guidance's cancel button has to end the whole flow and not just the guidance, so it
        // gets the full abort.
        if (AnchorGuidanceController.ExistingInstance is { } guidance) guidance.CancelButtonAction = AbortQrScan;
        if (_qrCodeScanner is not { } scanner || !scanner) return;
        QrCodeInfo? code;
        try
        {
            code = await scanner.GetQrCodePoseAsync();
        }
        catch (OperationCanceledException)
        {
            // A cancelled scan ends quietly, since AbortQrScan and OnUserConnectionStateChanged do
            // their own clean-up after cancelling.
            return;
        }
        if (code is not null && this) LastPreview = OnQrCodeFound(code);
    }

    /// <summary>
    /// Decodes the code's text, places a card and lets the card set itself up. A code without text
    /// still gets a card: its arguments stay null, and the card then says that the code is not a
    /// space.
    /// </summary>
    public async Task OnQrCodeFound(QrCodeInfo code)
    {
        try
        {
            string? text = code.QrCodeResult?.Text;
            LaunchArguments? arguments = null;
            if (text is not null && _cmdLineParamManager) arguments = await _cmdLineParamManager!.DecodeDeepLinkArgs(text, false);
            // Tested after the decoding, because a card may have appeared or the component may
            // have gone during that await.
            if (!this || _visibleQrCodePreview || _platformAnchor is null) return;
            var card = Instantiate(_platformAnchor, _platformCanvasParent);
            card.SetActive(true);
            var preview = card.GetComponentInChildren<QrCodePreview>(true);
            // Without a preview component nothing could fill or close the card, so it is removed
            // at once.
            if (preview is null)
            {
                Destroy(card);
                return;
            }
            // Recorded before the set-up is awaited, so DestroyPreviewInstance can remove the card
            // while a login or the space's details are still pending.
            _visibleQrCodePreview = preview;
            // Only in VR does the card take the code's pose. Elsewhere it stays where its parent
            // canvas puts it.
            if (_platformState?.IsVR.Value == true)
            {
                card.Transform.Position = code.Position;
                card.Transform.Rotation = code.Rotation;
            }
            // The join callback aligns the space only when the card has details that mark it as a
            // code space; null details count as no.
            await preview.SetupQrCodePreview(arguments,
                info => LastJoin = OnQrPreviewJoinButtonPressed(code, arguments, info is { IsQrCodeSpace: true }),
                ClosePreviewRunScanner, _userState?.InTrainingMode.Value == true, code.WallCode);
        }
        catch (Exception e)
        {
            // Nobody awaits the flow: a failure (a login that never came) is logged and the card stays closable.
            Log.Error("[QrCode] The code's card could not be set up: " + e.Message);
        }
    }

    /// <summary>
    /// Enters the workspace first and the space second. Success is set only by LaunchIntoSpace, so
    /// a refused workspace, a missing launcher or an exception leaves it false and the finally
    /// block aborts back to the lobby.
    /// </summary>
    public async Task OnQrPreviewJoinButtonPressed(QrCodeInfo? code, LaunchArguments? arguments, bool isQrCodeSpace)
    {
        bool success = false;
        try
        {
            DestroyPreviewInstance();
            SetWaitingUI(true);
            if (_cmdLineParamManager is { } launcher && launcher && await launcher.LaunchIntoWorkspace(arguments, false) && this)
            {
                if (!_watchingConnection)
                {
                    _watchingConnection = true;
                    TalvenStateManager.Subscribe(this, OnUserConnectionStateChanged, _userState!.ConnectionState, _userState.NetworkServiceState);
                }
                var spaces = ContentSpaceManager.ExistingInstance;
                // The pose and its handlers must be in place before LaunchIntoSpace starts the
                // load they are meant for.
                if (code is not null && isQrCodeSpace && spaces)
                    AlignNextSpaceTo(spaces!, code);
                spaces?.EndSession();
                success = await launcher.LaunchIntoSpace(arguments, false);
            }
        }
        catch (Exception e)
        {
            Log.Exception(e);
            Log.Error("[QrCode] Could not start deep link flow: " + e.Message);
        }
        finally
        {
            // A destroyed component touches no UI here. After a successful join the flow state is
            // left alone, as OnUserConnectionStateChanged sets it once the connection has settled.
            if (this)
            {
                SetWaitingUI(false);
                _platformUIRoot?.SetActive(false);
                if (!success) AbortQrScan();
            }
        }
    }

    // The space that loads next stands where the code hangs; a load that fails forgets the pose.
    private static void AlignNextSpaceTo(ContentSpaceManager spaces, QrCodeInfo code)
    {
        spaces.SpaceAlignmentPose = new ContentSpaceManager.AlignmentPose { Position = code.Position, Rotation = code.Rotation, HeightFromFloor = code.HeightFromFloor };
        // Both handlers are declared before they are assigned, so each can remove itself and the
        // other. Whichever event comes first takes both off, and the pair serves a single load.
        Action? activated = null;
        Action<ContentSpaceManager.ContentSpaceLoadFailedReason, string, string>? failed = null;
        activated = () =>
        {
            spaces.OnContentSpaceActivatedEvent -= activated;
            spaces.ContentSpaceLoadFailed -= failed;
        };
        failed = (_, _, _) =>
        {
            spaces.SpaceAlignmentPose = null;
            spaces.OnContentSpaceActivatedEvent -= activated;
            spaces.ContentSpaceLoadFailed -= failed;
        };
        spaces.OnContentSpaceActivatedEvent += activated;
        spaces.ContentSpaceLoadFailed += failed;
    }

    private void OnUserConnectionStateChanged()
    {
        var user = _userState!;
        // Keeps waiting while the connection value is 63 or lower and the network has not failed.
        // A value of 64 goes on, and so does a failed network at any value.
        if ((int)user.ConnectionState.Value <= 63 && user.NetworkServiceState.Value != NetworkConnectionState.Failed) return;
        // Unsubscribing and clearing the flag go together, so the next join can subscribe again.
        TalvenStateManager.Unsubscribe(this, OnUserConnectionStateChanged);
        _watchingConnection = false;
        AnchorGuidanceController.ExistingInstance?.CancelAlignment();
        _qrCodeScanner?.CancelScanning();
        user.UserFlowState.Set(FlowState.Normal);
        ArManager.ExistingInstance?.TurnOffArModeSoft();
    }

    /// <summary>
    /// Stops the scan before it removes the card and leaves the space. It is also the guidance's
    /// cancel action, so it must work at any stage, with or without a card.
    /// </summary>
    public void AbortQrScan()
    {
        _qrCodeScanner?.CancelScanning();
        DestroyPreviewInstance();
        ReturnToLobby();
        _platformUIRoot?.SetActive(false);
    }

    public void ReturnToLobby()
    {
        // Before StartUp has fetched the user state only these two values are skipped; the
        // session, the space list and AR mode are still reset.
        if (_userState is { } user)
            TalvenStateManager.CallbackAsOne(() =>
            {
                user.UserFlowState.Set(FlowState.Normal);
                user.UserCreateArSpaceSubState.Set(CreateArSpaceSubState.None);
            });
        ContentSpaceManager.ExistingInstance?.EndSession();
        _spaceListState?.CallbackHandler?.UserRequestReloadOfSpaceList();
        ArManager.ExistingInstance?.ExitArModeReturnToLobby(null);
    }

    /// <summary>
    /// Used by the card's close button, by its timed error messages and after a refused login. It
    /// goes back to scanning without entering AR mode again.
    /// </summary>
    public void ClosePreviewRunScanner()
    {
        DestroyPreviewInstance();
        if (this) LastScan = RunScanner();
    }

    /// <summary>
    /// Climbs from the preview until the parent is the platform's canvas or there is none, then
    /// destroys that object. With canvas, card, panel and preview nested in this order, it climbs
    /// from preview to panel to card and destroys the card.
    /// </summary>
    public void DestroyPreviewInstance()
    {
        if (_visibleQrCodePreview is { } preview && preview)
        {
            // The card is the template's root; the preview may sit below it.
            var root = preview.Transform;
            while (root.Parent is { } parent && parent != _platformCanvasParent) root = parent;
            Destroy(root.SceneObject);
        }
        _visibleQrCodePreview = null;
    }

    public void SetWaitingUI(bool active)
    {
        if (IsIos) _iosWaitingOverlayUI?.SetActive(active);
    }
}
