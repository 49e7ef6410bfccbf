using Talven.AppState;
using Talven.Backend.Analytics;
using Talven.Common.Multiplayer;
using Talven.Content.Spaces;
using Talven.Content.Viewers;
using Talven.Content.Viewers.Model;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.UI.Tooltips;

namespace Talven.UI.Lists;

/// <summary>
/// The content list's row of one placed viewer: its title, lock and unlock, a model's switch between environment
/// and normal content, and a delete button behind a confirmation bar.
/// </summary>
public class ContentListObjectEntry : AbstractListEntry
{
    public const string NonModelLockError = "Can't set Environment Lock for non-ModelViewers.";

    public Label? TitleText;
    public Button? LockButton;
    public Label? LockButtonText;
    public Button? UnlockButton;
    public TalvenTooltipTrigger? LockTooltip;
    public TalvenTooltipTrigger? UnlockTooltip;
    public Button? MakeEnvironmentButton;
    public Button? MakeNormalButton;
    public Button? OpenDeleteMenuButton;
    public SceneObject? NormalMenu;
    public SceneObject? DeleteMenu;
    public Button? DeleteButton;
    public Button? CloseDeleteMenuButton;
    public OverlayButtonMeshHolder? MeshHolder;

    private bool _isEnvironment;
    private bool _isModelViewer;
    private bool _isProcedure;
    private ViewerRoot? _activeViewerRoot;
    private ContentViewerSetup? _viewerSetup;
    private string? _fixedName;
    private Talven.AppState.FormattedDisplayState? _nameState;

    public IContentViewer? Viewer { get; private set; }

    public MultiplayerStateManager? Hub { get; private set; }

    public bool IsEnvironment => _isEnvironment;

    private bool IsMeasurement => _viewerSetup is MeasurementViewerSetup || _activeViewerRoot?.MediaType == ContentType.Measurement;

    /// <summary>Raised just before the viewer is re-created with a changed environment lock (viewer, new setup).</summary>
    public event Action<IContentViewer, ContentViewerSetup>? OnEnvironmentLock;

    public static string TitleOf(IContentViewer viewer) =>
        viewer.GetContentSetups() is { Count: > 0 } setups ? setups[0].GetDisplayTitle() : viewer.CurrentTitle;

    public void SetupListEntry(IContentViewer viewer, MultiplayerStateManager? hub)
    {
        NormalMenu?.SetActive(true);
        DeleteMenu?.SetActive(false);
        Viewer = viewer;
        Hub = hub;
        _activeViewerRoot = (viewer as Component)?.GetComponentInParent<ViewerRoot>(true);
        _viewerSetup = viewer.GetContentViewerSetup();
        _isEnvironment = _viewerSetup.EnvironmentLocked;
        _isProcedure = _activeViewerRoot is not null && _activeViewerRoot.MediaType == ContentType.Procedure;
        _isModelViewer = _viewerSetup is ModelViewerSetup;
        FollowName(viewer);
        // A measurement outlines its link between the handles; there is none before the two are linked.
        if (MeshHolder is not null)
            MeshHolder.HighlightGameObject = IsMeasurement ? (_activeViewerRoot?.Viewer as MeasurementHandleViewer)?.GetLink()?.Highlight : (viewer as Component)?.SceneObject;
        Bind(MakeEnvironmentButton, BtnLockToEnvironment);
        Bind(MakeNormalButton, BtnUnlockFromEnvironment);
        Bind(LockButton, BtnLockContent);
        Bind(UnlockButton, BtnUnlockContent);
        Bind(OpenDeleteMenuButton, BtnOpenDeleteMenu);
        Bind(CloseDeleteMenuButton, BtnCloseDeleteMenu);
        Bind(DeleteButton, DeleteViewer);
        if (_activeViewerRoot is not null)
        {
            _activeViewerRoot.OnLockChanged -= SetLockState;
            _activeViewerRoot.OnLockChanged += SetLockState;
        }
        else SetLockState(_viewerSetup.LockedState);
        MakeEnvironmentButton?.SceneObject.SetActive(_isModelViewer && !_isEnvironment);
        MakeNormalButton?.SceneObject.SetActive(_isModelViewer && _isEnvironment);
        // Environment content cannot be locked or unlocked on its own.
        bool lockable = !(_isModelViewer && _isEnvironment);
        if (LockButton is not null) LockButton.Interactable = lockable;
        if (UnlockButton is not null) UnlockButton.Interactable = lockable;
        if (LockTooltip is not null) LockTooltip.Enabled = lockable;
        if (UnlockTooltip is not null) UnlockTooltip.Enabled = lockable;
        Setup();
    }

    // A viewer without a formatted name shows its first content's title once; one with a name follows every change.
    private void FollowName(IContentViewer viewer)
    {
        Talven.Foundation.State.TalvenStateManager.Unsubscribe(this, SetEntryNameText);
        _nameState = viewer.FormattedDisplayState;
        _fixedName = null;
        if (string.IsNullOrEmpty(_nameState?.FormattedDisplayName.Value) && _viewerSetup!.ContentSetups.Count > 0 && !IsMeasurement)
        {
            _fixedName = _viewerSetup.ContentSetups[0].GetDisplayTitle();
            _nameState = null;
        }
        else if (_nameState is not null && _nameState.FormattedDisplayName.Valid) Talven.Foundation.State.TalvenStateManager.Subscribe(this, SetEntryNameText, _nameState.FormattedDisplayName);
    }

    public void SetEntryNameText()
    {
        if (Viewer is null || TitleText is null) return;
        var name = _fixedName ?? _nameState?.FormattedDisplayName.Value;
        TitleText.Text = string.IsNullOrEmpty(name) ? (string.IsNullOrEmpty(Viewer.CurrentTitle) ? TitleOf(Viewer) : Viewer.CurrentTitle) : name;
    }

    private static void Bind(Button? button, Action action)
    {
        if (button is null) return;
        button.OnClick.RemoveAllListeners();
        button.OnClick.AddListener(action);
    }

    public override void RefreshUi()
    {
        // The row shows the item's own name (a whiteboard's file is a placeholder); the list sorts by the file's title.
        SetEntryNameText();
    }

    private bool IsLocked => _activeViewerRoot is { } root ? root.IsLocked : Viewer is ViewerRoot frame && frame.IsLocked;

    /// <summary>The lock button shows when unlocked, the unlock button when locked.</summary>
    public void SetLockState(bool locked)
    {
        if (UnlockButton is null)
        {
            // A single button that switches.
            if (LockButtonText is not null) LockButtonText.Text = locked ? "Unlock" : "Lock";
            return;
        }
        LockButton?.SceneObject.SetActive(!locked);
        UnlockButton.SceneObject.SetActive(locked);
    }

    public void BtnLockToEnvironment() => SetEnvironmentLock(true);

    public void BtnUnlockFromEnvironment() => SetEnvironmentLock(false);

    /// <summary>
    /// Replaces a model viewer by one of the other kind through the master client. The fresh setup is checked first:
    /// a viewer that is no model keeps its flag and its lock.
    /// </summary>
    private void SetEnvironmentLock(bool environment)
    {
        if (Viewer is not { } viewer || _viewerSetup is null) return;
        if (viewer.GenerateSetupBasedOnInputFields() is not ModelViewerSetup fresh)
        {
            Log.Error(NonModelLockError);
            return;
        }
        _ = new CustomAnalyticsEvent("SettingEnvironmentLock", new Dictionary<string, object?> { ["LockState"] = environment ? "true" : "false" });
        _viewerSetup.EnvironmentLocked = environment;
        fresh.EnvironmentLocked = environment;
        _activeViewerRoot?.SetToggleLock(false, true);
        OnEnvironmentLock?.Invoke(viewer, fresh);
        fresh.UniqueId = ContentViewerUniqueIdManager.GetAvailable();
        Hub?.SetViewerLockedOnMaster(fresh);
        DeleteViewer();
    }

    public void BtnLockContent()
    {
        if (_isProcedure)
        {
            // A procedure's lock holds its navigation for every player.
            _activeViewerRoot?.GetComponentInChildren<IProcedureViewer>(true)?.RequestNavigationLock(true);
        }
        else if (_activeViewerRoot is not null) _activeViewerRoot.SetToggleLock(true, true);
        else Viewer?.LockViewer(true);
        if (_activeViewerRoot is null && Viewer is not null) SetLockState(true);
        RefreshHighlight();
    }

    public void BtnUnlockContent()
    {
        if (_activeViewerRoot is not null) _activeViewerRoot.SetToggleLock(false, true);
        else Viewer?.LockViewer(false);
        if (_activeViewerRoot is null && Viewer is not null) SetLockState(false);
        RefreshHighlight();
    }

    private void RefreshHighlight() => MeshHolder?.RequestHighlightRefresh();

    public void BtnOpenDeleteMenu()
    {
        DeleteMenu?.SetActive(true);
        NormalMenu?.SetActive(false);
    }

    public void BtnCloseDeleteMenu()
    {
        DeleteMenu?.SetActive(false);
        NormalMenu?.SetActive(true);
    }

    public void DeleteViewer()
    {
        if (Viewer is Component c && c) Viewer.DestroyViewer(false);
    }

    /// <summary>Announces the replacement of the viewer by one with the given setup; the replacing itself is the caller's.</summary>
    public void RaiseEnvironmentLock(ContentViewerSetup newSetup)
    {
        if (Viewer is not null) OnEnvironmentLock?.Invoke(Viewer, newSetup);
    }

    public override void DeleteListEntry()
    {
        MakeEnvironmentButton?.OnClick.RemoveAllListeners();
        MakeNormalButton?.OnClick.RemoveAllListeners();
        DeleteButton?.OnClick.RemoveAllListeners();
        if (_activeViewerRoot is not null && _activeViewerRoot) _activeViewerRoot.OnLockChanged -= SetLockState;
        Talven.Foundation.State.TalvenStateManager.Unsubscribe(this, SetEntryNameText);
        base.DeleteListEntry();
    }
}
