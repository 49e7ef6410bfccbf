using Talven.AppState;
using Talven.Content.Spaces;
using Talven.Content.Viewers;
using Talven.Content.Viewers.Model;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Foundation.State;
using Talven.Platform.InputToolkit;
using Talven.Streaming.Browser;
using Talven.XRCore.Teleport;
using static Talven.Streaming.Browser.WebBrowserViewer;

namespace Talven.Xr.Interaction.Menu;

/// <summary>
/// The floating menu of the selected item: its name and the actions that fit its viewer (lock, duplicate, reset,
/// delete, dashboard layout, clear drawings, info and model-layer panels). Destructive actions ask inside the menu
/// first. It follows the active object and hides whenever the item may not be handled here.
/// </summary>
public partial class ActiveObjectMenu : Component
{
    public enum MenuState { Invisible = 0, Visible = 1 }

    public const float StartSize = 0.2f;

    /// <summary>Scale units per frame of a fade.</summary>
    public const float FadeSpeed = 0.15f;

    public const string RemoveObjectMessage = "Remove object?";
    public const string ClearDrawingsMessage = "Clear drawings?";

    // Set by the template.
    [SerializeField] internal SceneObject? _menuVisuals;
    [SerializeField] internal Label? _objectNameText;
    [SerializeField] internal SceneObject? _buttonContainer;
    [SerializeField] internal Button? _lockButton, _unlockButton, _duplicateButton, _resetButton, _deleteButton;
    [SerializeField] internal Button? _iotLayoutButton, _clearDrawingsButton, _infoPanelButton, _modelLayerButton, _openMenuButton;
    [SerializeField] internal SceneObject? _selectionMode;
    [SerializeField] internal Label? _selectionModeText;
    [SerializeField] internal Button? _acceptButton, _declineButton;

    /// <summary>A selection alone does not open the menu: the trigger's call button does (headsets with a trigger).</summary>
    [SerializeField] internal bool _triggeredFromVR;

    [SerializeField] internal ActiveObjectMenuVRTrigger? _vrTrigger;

    /// <summary>The menu's own grab handle, if it can be grabbed.</summary>
    [SerializeField] internal ObjectManipulator? _objectManipulator;

    [SerializeField] internal List<SceneObject> _toggleWithMenu = new();

    private MenuState _menuState = MenuState.Invisible;
    private bool _nameShown;
    private bool _isProcedure, _isActiveProcedure, _isEmptyViewer, _isMeasurement, _isEnvironmentLocked;
    private bool _insideLoadingBox, _activeWebBrowsing, _isCollapsedIphone;
    private bool _isSubscribeToLockStateCallback;
    private SceneObject? _activeObject;
    private ViewerRoot? _activeFrame;
    private WebBrowserViewer? _activeWebViewer;
    private Action? _pendingAction;
    private Routine? _fadeRoutine;
    private TeleportManager? _teleports;
    private bool _started;

    private PlatformState? _platformState;
    private TalvenUserState? _userState;
    private ObjectInteractionState? _objectInteractionState;
    private LiveProcedureState? _procedureManagerState;

    private readonly Action<bool> _onLockChanged;
    private readonly Action<IContentViewer> _onFrameDestroyed;
    private readonly Action<IContentViewer> _onFrameDestroyedForTrigger;
    private readonly Action<ContentType> _onContentLoaded;
    private readonly Action<string, bool> _onTitleChanged;
    private readonly Action<WebBrowserRole, WebBrowserRole> _onWebRoleChanged;
    private readonly Action _onTeleportRayActive;
    private readonly Action<System.Numerics.Vector3> _onTeleportStarted;

    public ActiveObjectMenu()
    {
        _onLockChanged = SetLockState;
        _onFrameDestroyed = _ => SetMenuActive(false);
        _onFrameDestroyedForTrigger = _ => _vrTrigger?.SetTriggerBtnActive(false);
        _onContentLoaded = _ => ContentLoadedReEvaluate();
        _onTitleChanged = (_, _) => OnFrameTitleChanged();
        _onWebRoleChanged = WebviewerRoleChange;
        _onTeleportRayActive = OnTeleport;
        _onTeleportStarted = _ =>
        {
            OnTeleport();
            _vrTrigger?.AlignMenuAfterTeleport();
        };
    }

    public MenuState CurrentMenuState => _menuState;

    /// <summary>The frame the buttons act on: the one of the last selection, kept after a deselection.</summary>
    public ViewerRoot? ActiveFrame => _activeFrame;

    public bool SelectionPanelOpen => _selectionMode is { ActiveSelf: true };

    public bool IsCollapsedIphone => _isCollapsedIphone;

    /// <summary>The start's waits are over and the buttons bound.</summary>
    public bool IsStarted => _started;

    protected override void Start() => _ = StartUp();

    private async Task StartUp()
    {
        _menuVisuals?.SetActive(false);
        _menuState = MenuState.Invisible;
        try
        {
            _platformState = TalvenStateManager.GetSingleton<PlatformState>(true);
            var user = await TalvenStateManager.GetSingletonAsync<TalvenUserState>(this);
            var interaction = await TalvenStateManager.GetSingletonAsync<ObjectInteractionState>(this);
            var procedures = await TalvenStateManager.GetSingletonAsync<LiveProcedureState>(this);
            if (IsDestroyed) return;
            _userState = user;
            _objectInteractionState = interaction;
            _procedureManagerState = procedures;
        }
        catch (OperationCanceledException)
        {
            return;
        }
        TalvenStateManager.Subscribe(this, OnActiveObjectChanged, _objectInteractionState.ActiveObject);
        TalvenStateManager.Subscribe(this, OnConnectionChanged, _userState.ConnectionState);
        TalvenStateManager.Subscribe(this, OnLoadingBoxChanged, _userState.UserLoadingBoxState);
        BindButtons();
        _teleports = TeleportManager.Instance;
        _teleports.OnTeleportRayActive += _onTeleportRayActive;
        _teleports.OnTeleportStarted += _onTeleportStarted;
        _started = true;
    }

    protected override void OnDestroy()
    {
        TalvenStateManager.ClearAllSubscriptions(this);
        DetachFromFrame(_activeFrame);
        DetachFromWebViewer();
        if (_teleports is { IsDestroyed: false } teleports)
        {
            teleports.OnTeleportRayActive -= _onTeleportRayActive;
            teleports.OnTeleportStarted -= _onTeleportStarted;
        }
    }

    private bool IsIphone => _platformState?.IsIphone.Value == true;

    private bool InEditMode => _procedureManagerState?.IsEditing == true;

    private bool IsInsideLoadingBox => _userState?.UserLoadingBoxState.Value == TalvenUserState.LoadingBoxState.InsideLoadingBox;

    private void OnActiveObjectChanged()
    {
        var remembered = _activeFrame;
        SetName("");
        DetachFromFrame(remembered);

        _activeObject = _objectInteractionState?.ActiveObject.Value;
        if (_activeObject is { IsDestroyed: false } active)
        {
            var frame = active.GetComponent<ViewerRoot>() ?? active.GetComponentInParent<ViewerRoot>(true);
            _activeFrame = frame;
            if (frame is not null)
            {
                // Attaching hears the present lock at once; the flag keeps that first call from showing or hiding.
                _isSubscribeToLockStateCallback = true;
                frame.OnLockChanged += _onLockChanged;
                _isSubscribeToLockStateCallback = false;
                frame.OnDestroyed += _onFrameDestroyed;
                if (_vrTrigger is not null) frame.OnDestroyed += _onFrameDestroyedForTrigger;
                frame.OnMediaContentLoaded += _onContentLoaded;
                frame.OnTitleChanged += _onTitleChanged;

                _isProcedure = frame.MediaType == ContentType.Procedure;
                _isMeasurement = frame.MediaType == ContentType.Measurement;
                _isEmptyViewer = frame.MediaType == ContentType.EmptyViewer;
                if (frame.Viewer is WebBrowserViewer browser)
                {
                    browser.WebBrowserRoleChanged += _onWebRoleChanged;
                    _activeWebViewer = browser;
                }
                SetLockState(frame.IsLocked);
                EnableButtonsBasedOnParameters();
                _isActiveProcedure = _isProcedure && frame.IsLocked;
                _isEnvironmentLocked = frame.IsEnvironmentLocked;
                _insideLoadingBox = IsInsideLoadingBox;
                if (_isEnvironmentLocked && frame.Viewer is ModelViewer) SetName("");
                else SetObjectName();
            }
            if (remembered is not null) HideMenuFast();
        }

        if (_isActiveProcedure || _insideLoadingBox || _isEnvironmentLocked)
        {
            HideMenuFast();
            SetMenuActive(false);
        }
        else if (_activeObject is not { IsDestroyed: false })
        {
            SetMenuActive(false);
            DeconstructMenu();
        }
        else if (!_triggeredFromVR)
        {
            SetMenuActive(true);
        }

        if (IsIphone) _isCollapsedIphone = true;
    }

    private void DetachFromFrame(ViewerRoot? frame)
    {
        if (frame is null) return;
        frame.OnLockChanged -= _onLockChanged;
        frame.OnDestroyed -= _onFrameDestroyed;
        frame.OnDestroyed -= _onFrameDestroyedForTrigger;
        frame.OnMediaContentLoaded -= _onContentLoaded;
        frame.OnTitleChanged -= _onTitleChanged;
    }

    private void DetachFromWebViewer()
    {
        if (_activeWebViewer is null) return;
        _activeWebViewer.WebBrowserRoleChanged -= _onWebRoleChanged;
        _activeWebViewer = null;
    }

    private void ContentLoadedReEvaluate() => EnableButtonsBasedOnParameters();

    /// <summary>The lock's view: a locked item shows only its unlock button and no name; a running procedure no menu.</summary>
    public void SetLockState(bool locked)
    {
        if (locked && (_isProcedure || _activeWebBrowsing))
        {
            SetMenuActive(false);
            return;
        }
        if (locked)
        {
            DisableAllButtons();
            Show(_unlockButton, true);
            SetName("");
        }
        else
        {
            Show(_unlockButton, false);
            Show(_lockButton, true);
            EnableButtonsBasedOnParameters();
            SetObjectName();
        }
        if (!_triggeredFromVR) SetMenuActive(true);
    }

    private void WebviewerRoleChange(WebBrowserRole oldRole, WebBrowserRole newRole)
    {
        if (newRole == WebBrowserRole.ActiveBrowsing)
        {
            _activeWebBrowsing = true;
            HideMenuFast();
        }
        else
        {
            _activeWebBrowsing = false;
        }
    }

    private void OnConnectionChanged()
    {
        if (_userState?.ConnectionState.Value != TalvenUserState.NetworkState.Joined) HideMenuFast();
    }

    // Leaving the loading box shows the menu of an active object whatever the selection's flags say.
    private void OnLoadingBoxChanged()
    {
        if (IsInsideLoadingBox) HideMenuFast();
        else if (_activeObject is { IsDestroyed: false }) SetMenuActive(true);
    }

    private void OnTeleport()
    {
        if (_objectManipulator is null || _objectManipulator.IsManipulating || _menuState != MenuState.Visible) return;
        if (_vrTrigger is not null) _vrTrigger.CollapseMenu();
        else SetMenuActive(false);
    }

    /// <summary>Forgets the selection's kind and the browser it followed; closes the question.</summary>
    private void DeconstructMenu()
    {
        _isProcedure = _isActiveProcedure = _isMeasurement = _isEmptyViewer = false;
        DetachFromWebViewer();
        CloseSelectionMode();
        SetName("");
    }

    private void SetName(string text)
    {
        if (_objectNameText is null) return;
        _objectNameText.Text = text;
        ShowName(_nameShown);
    }

    // The name shows once the menu has faded in, and an empty one takes no row: a locked item's menu is the unlock
    // button alone.
    private void ShowName(bool shown)
    {
        _nameShown = shown;
        _objectNameText?.SceneObject.SetActive(shown && !string.IsNullOrEmpty(_objectNameText.Text));
    }

    // A title the user gave the item is its name here too; without one the file's title names it.
    private void SetObjectName()
    {
        if (_activeFrame is not { IsDestroyed: false } frame || frame.IsLocked) return;
        var setups = frame.GetContentSetups();
        if (!string.IsNullOrEmpty(frame.CurrentTitle)) SetName(frame.CurrentTitle);
        else SetName(setups.Count > 0 ? setups[0].GetDisplayTitle() : "");
    }

    // A rename while the item is selected shows at once, unless the menu shows no name for it.
    private void OnFrameTitleChanged()
    {
        if (_activeObject is { IsDestroyed: false } && !(_isEnvironmentLocked && _activeFrame?.Viewer is ModelViewer)) SetObjectName();
    }

    private static void Show(Button? button, bool shown) => button?.SceneObject.SetActive(shown);
}
