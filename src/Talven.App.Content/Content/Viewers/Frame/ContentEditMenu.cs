using System.Numerics;
using Talven.AppState;
using Talven.Content.Viewers.Flat;
using Talven.Content.Viewers.Model;
using Talven.ContentSystem.PermissionSystem;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Foundation.Runtime;
using Talven.Foundation.State;
using Talven.Foundation.Util;
using Talven.XRCore;

namespace Talven.Content.Viewers.Frame;

/// <summary>
/// An item's title bar: the title (editable in place), the edit buttons, the lock buttons, a pop-out arrow, the
/// drawing-lock icon and the live notification while the item's bounds are handled.
/// </summary>
public partial class ContentEditMenu : Component, IContentUI, IUsesServices
{
    [SerializeField] internal SceneObject? _editButtonParent;
    [SerializeField] internal SceneObject? _titleAndButtonBar;
    [SerializeField] internal Button? _titleEditButton;
    [SerializeField] internal InputField? _titleInputField;
    public List<PopoutArrow> arrows = new();
    [SerializeField] internal List<WristButton> _disableWhenLocked = new();
    [SerializeField] internal SceneObject? _viewerDrawingLock;
    [SerializeField] internal TalvenPermission _editPermissions = new();
    [SerializeField] internal Transform? _titleAndButtonsParent;
    [SerializeField] internal Transform? _topAnchor;
    [SerializeField] internal Transform? _bottomAnchor;
    [SerializeField] internal Transform? _leftAnchor;
    [SerializeField] internal Transform? _rightAnchor;
    [SerializeField] internal Vector3 _titleBarWebBrowserPDFPos = new(0f, -60f, 0f);
    [SerializeField] internal Vector3 _titleBarModelPos = new(0f, 120f, 0f);
    [SerializeField] internal Button? _lockButton;
    [SerializeField] internal Button? _unlockButton;

    [SerializeField] internal Action? _popupOkAction;
    [SerializeField] internal Action? _popupCancelAction;

    private IContentViewer? _viewer;
    // The keyboard manager whose closing event this menu listens to, so that it stops listening to that one.
    private KeyboardManager? _keyboards;

    /// <summary>The root's services, which name the keyboard manager whose in-world keyboard edits the title.</summary>
    [field: NonSerialized]
    public IServices? Services { get; set; }
    private MenuAnchorSwitch? _menuAnchorSwitch;
    private bool _hideTitleBar;
    private bool _isMeasurementViewer;
    private TextViewer? _textViewer;
    private bool _forceHideBoundsUI;
    private bool _viewerBoundingBoxActive;
    private bool _contentShown;
    private bool _locked;
    private bool _hasEditPermission = true;
    private ModelViewer? _modelViewer;
    private LiveProcedureState? _procedureState;
    private bool _permissionBound;

    public event Action? OnSetupDone;

    /// <summary>A web browser's release button was pressed; a button of the browser's menu raises it, the menu never does.</summary>
    public event Action? WebBrowserReleaseButtonPressedEvent;

    /// <summary>What a web browser's release button calls.</summary>
    public void PressWebBrowserReleaseButton() => WebBrowserReleaseButtonPressedEvent?.Invoke();

    public ViewerRoot? ViewerRoot { get; private set; }
    public bool TitleBarShown => _titleAndButtonBar is { ActiveSelf: true };
    public bool IsEditing => _titleInputField is not null && _titleInputField.IsFocused;
    public bool HideTitleBar => _hideTitleBar;
    public MenuAnchorSwitch? AnchorSwitch => _menuAnchorSwitch;

    public void Setup(IContentViewer rootViewer, SceneObject viewerRootObject, IViewer? contentViewer)
    {
        RememberNotificationOffsets();
        if (_viewer is not null) _viewer.OnContentShow -= OnContentShow;
        _viewer = rootViewer;
        _viewer.OnContentShow += OnContentShow;
        if (_titleInputField is { } input)
        {
            input.OnDeselected.AddListener(EndTitleEdit);
            input.OnSubmit.AddListener(EndTitleEdit);
            input.OnValueChanged.AddListener(ValidateTitle);
        }
        // A measurement handle is too small for a title bar and has no anchors of its own.
        if (contentViewer is MeasurementHandleViewer)
        {
            _isMeasurementViewer = true;
            _hideTitleBar = true;
        }
        ViewerRoot = rootViewer as ViewerRoot;
        if (ViewerRoot is not null)
        {
            _titleInputField?.SetTextWithoutNotify(ViewerRoot.CurrentTitle);
            ViewerRoot.OnTitleChanged += TitleChanged;
        }
        if (!_permissionBound)
        {
            _permissionBound = true;
            _editPermissions.PermissionStateChanged += OnEditPermissionStateChanged;
        }
        _editPermissions.Initialize();
        Transform.LocalPosition += new Vector3(0f, 0f, -1f);
        if (!_isMeasurementViewer) FollowFrameAndViewer(contentViewer);
        UpdateDisabledStateForViewerTypes();
        if (Services?.Get<KeyboardManager>() is { } keyboards && keyboards)
        {
            _keyboards = keyboards;
            keyboards.OnKeyboardClosed += KeyboardClosed;
        }
        OnSetupDone?.Invoke();
    }

    private void FollowFrameAndViewer(IViewer? contentViewer)
    {
        _menuAnchorSwitch = Transform.Parent?.SceneObject.GetComponent<MenuAnchorSwitch>();
        if (_menuAnchorSwitch is { } anchors)
        {
            anchors.SetMenuSize(100f);
            anchors.OnAlignPositionChanged += AlignUI;
            anchors.OnButtonDirectionChanged += AlignButtonDirection;
            AlignUI(anchors.VerticalAlignPosition);
        }
        if (ViewerRoot is { } frame)
        {
            frame.BoundsVisibilityChanged += BoundsVisibilityChanged;
            frame.OnLockChanged += OnLockChanged;
            frame.OnMediaContentLoaded += MediaContentLoaded;
        }
        if (_textViewer is not null) UnfollowTextViewer();
        _textViewer = contentViewer as TextViewer;
        if (_textViewer is not null)
        {
            _textViewer.OnTextFieldSelected += BtnTextViewerPressed;
            _textViewer.OnScrollbarActivated += ReapplyHorizontalAlignment;
            _textViewer.OnScrollbarDeactivated += ReapplyHorizontalAlignment;
        }
        _modelViewer = contentViewer as ModelViewer;
        if (_modelViewer is not null) _modelViewer.OnAnimationUIAdded += ReapplyVerticalAlignment;
    }

    private void UnfollowTextViewer()
    {
        _textViewer!.OnTextFieldSelected -= BtnTextViewerPressed;
        _textViewer.OnScrollbarActivated -= ReapplyHorizontalAlignment;
        _textViewer.OnScrollbarDeactivated -= ReapplyHorizontalAlignment;
    }

    protected override void Start()
    {
        _procedureState = TalvenStateManager.GetSingleton<LiveProcedureState>(silent: true);
        if (_procedureState is null)
            TalvenStateManager.WaitForSingleton<LiveProcedureState>(this, () => _procedureState = TalvenStateManager.GetSingleton<LiveProcedureState>(silent: true));
    }

    protected override void Update()
    {
        if (!_hasEditPermission)
        {
            _titleAndButtonBar?.SetActive(false);
            return;
        }
        _titleAndButtonBar?.SetActive(!_hideTitleBar && _viewerBoundingBoxActive);
        ViewerRoot?.SetContentMenuActiveCallback(_viewerBoundingBoxActive);
    }

    protected override void OnEnable()
    {
        _titleEditButton?.OnClick.AddListener(BtnHeaderPressed);
        _lockButton?.OnClick.AddListener(BtnLockViewer);
        _unlockButton?.OnClick.AddListener(BtnUnlockViewer);
    }

    protected override void OnDisable()
    {
        HideBoundingBoxNotification();
        _titleEditButton?.OnClick.RemoveListener(BtnHeaderPressed);
        _lockButton?.OnClick.RemoveListener(BtnLockViewer);
        _unlockButton?.OnClick.RemoveListener(BtnUnlockViewer);
    }

    protected override void OnDestroy()
    {
        if (_viewer is not null) _viewer.OnContentShow -= OnContentShow;
        if (ViewerRoot is { } frame)
        {
            frame.OnTitleChanged -= TitleChanged;
            frame.BoundsVisibilityChanged -= BoundsVisibilityChanged;
            frame.OnLockChanged -= OnLockChanged;
            frame.OnMediaContentLoaded -= MediaContentLoaded;
        }
        if (_modelViewer is not null) _modelViewer.OnAnimationUIAdded -= ReapplyVerticalAlignment;
        if (_textViewer is not null) UnfollowTextViewer();
        if (_menuAnchorSwitch is { } anchors)
        {
            anchors.OnAlignPositionChanged -= AlignUI;
            anchors.OnButtonDirectionChanged -= AlignButtonDirection;
        }
        if (_permissionBound) _editPermissions.PermissionStateChanged -= OnEditPermissionStateChanged;
        _editPermissions.Teardown();
        if (_titleInputField is { } input)
        {
            input.OnDeselected.RemoveListener(EndTitleEdit);
            input.OnSubmit.RemoveListener(EndTitleEdit);
            input.OnValueChanged.RemoveListener(ValidateTitle);
        }
        if (_keyboards is { } keyboards) keyboards.OnKeyboardClosed -= KeyboardClosed;
        _keyboards = null;
        TalvenStateManager.ClearAllSubscriptions(this);
    }

    // ---- buttons ----

    public void BtnLockViewer()
    {
        if (ViewerRoot?.Viewer is GenericJsonViewer procedure) procedure.RequestSetToggleLock(true);
        else ViewerRoot?.SetToggleLock(true, true);
    }

    // Editing that has already begun is left as it is: the text viewer raises its selection event itself.
    public void BtnTextViewerPressed()
    {
        if (ViewerRoot?.Viewer is TextViewer text && !text.IsTextInputFieldActive) text.TextFieldSelected();
    }

    public void BtnUnlockViewer() => ViewerRoot?.SetToggleLock(false, true);

    public void BtnOpenEditMenu() => _editButtonParent?.SetActive(true);

    public void BtnCloseEditMenu()
    {
    }

    public void BtnPopupOk() => _popupOkAction?.Invoke();

    public void BtnPopupCancel() => _popupCancelAction?.Invoke();

    // ---- state ----

    public void SetHideTitleBar(bool hide)
    {
        _hideTitleBar = hide;
        Log.Info("[Viewers] HideTitleBar set to " + (hide ? "True" : "False"), SceneObject);
    }

    public void SetForceHideBoundsUI(bool forceHide) => _forceHideBoundsUI = forceHide;

    public void SetDrawingLockIcon(bool on) => _viewerDrawingLock?.SetActive(on && ViewerRoot?.Viewer is { } v && v.IsDrawable());

    public void DisableModelLayerUiButton() => UpdateDisabledStateForViewerTypes();

    public void SetInfoPanelBtnInactiveForAllViewerTypes() => UpdateDisabledStateForViewerTypes();

    public void SetModelLayerUiBtnInactiveForAllViewerTypes() => UpdateDisabledStateForViewerTypes();

    public void RefreshUIState(bool shown, bool hasEditPermissions) => UpdateContentShownState(shown, hasEditPermissions);

    /// <summary>The buttons the lock disables follow it: unlocking gives them back.</summary>
    public void UpdateDisabledStateForViewerTypes()
    {
        if (ViewerRoot?.Viewer is null) return;
        foreach (var button in _disableWhenLocked)
            if (button) button.IsDisabled = _locked;
    }

    /// <summary>Editing needs the permission and an unlocked item; without it a title being typed goes back.</summary>
    public void UpdateContentShownState(bool shown, bool hasEditPermissions)
    {
        _contentShown = shown;
        bool editable = hasEditPermissions && !_locked;
        if (!editable && _titleInputField is { } input)
        {
            input.SetTextWithoutNotify(ViewerRoot?.CurrentTitle ?? "");
            if (EventSystem.Current is { } events && events.CurrentSelected == input.SceneObject) events.SetSelected(null);
        }
        if (_titleEditButton is not null) _titleEditButton.Interactable = editable;
        _editButtonParent?.SetActive(shown && editable);
        // Open stands where Lock stands: only one of them is of use at a time.
        _unlockButton?.SceneObject.SetActive(_locked);
    }

    public void BoundsVisibilityChanged(bool visible)
    {
        bool procedureEditing = _procedureState?.CurrentIProcedureViewer.Value is { } procedure
            && procedure.GetRuntimeState().Mode.Value == ProcedurePlayerMode.Editing;
        _viewerBoundingBoxActive = visible && !_forceHideBoundsUI && !procedureEditing;
    }

    private void OnContentShow(bool shown) => UpdateContentShownState(shown, _hasEditPermission);

    private void OnLockChanged(bool isLocked)
    {
        _locked = isLocked;
        UpdateDisabledStateForViewerTypes();
        UpdateContentShownState(ViewerRoot?.ContentShown ?? false, _hasEditPermission);
    }

    /// <summary>
    /// Losing the permission takes editing away; gaining it only refreshes the menu. It never locks the item:
    /// a permission change is no reason to change what everyone in the room sees.
    /// </summary>
    private void OnEditPermissionStateChanged(bool hasEditPermissions)
    {
        if (hasEditPermissions == _hasEditPermission) return;
        _hasEditPermission = hasEditPermissions;
        UpdateContentShownState(ViewerRoot?.ContentShown ?? false, hasEditPermissions);
    }

    private void MediaContentLoaded(Talven.Content.Spaces.ContentType _) => UpdateDisabledStateForViewerTypes();
}
