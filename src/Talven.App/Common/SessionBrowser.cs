/*
 * Runs the lobby menu from enabling to disabling. OnEnable starts WaitForHolders, which fetches
 * the shared state holders and then subscribes the handlers to them; InitializeOnConnection builds
 * the view when the connection state first passes its threshold. EnsureStarted, reached from Start
 * or from WaitForHolders, does the one-time wiring of buttons and pages. The current page is held
 * in TheBrowserMode, whose setter may also clear the search and fetch meetings before it raises
 * OnBrowserModeChanged. OnDisable cancels a pending wait, drops the subscriptions and tears down
 * an initialised view.
 */
using Talven.Content.Spaces;
using Talven.Foundation.Runtime;
using Talven.AppState;
using Talven.Backend.Analytics;
using Talven.Common.UserMenu;
using Talven.ContentSystem.GenericBrowser;
using Talven.ContentSystem.PermissionSystem;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Foundation.State;
using Talven.Launch;
using Talven.Multiplayer.Matchmaking;
using Talven.UI.PopupSystem;
using NetworkState = Talven.AppState.TalvenUserState.NetworkState;

namespace Talven.Common;

/// <summary>
/// The lobby main menu: one of eight pages, each a fixed composition of entry providers laid out in the
/// browser frame (and a side bar on the training pages). The providers are made once per initialisation and
/// only re-added on each refresh; an update of a list that is not shown changes nothing.
/// </summary>
public partial class SessionBrowser : Component, IUsesServices, ISessionPages
{
    /// <summary>Handed in by the composition root.</summary>
    [field: NonSerialized]
    public IServices? Services { get; set; }

    /// <summary>
    /// Ties a mode to the object shown for it and to whether the search and sort bar belongs there.
    /// Modes may share one object, so the object alone does not tell which page is open. It is null
    /// if the serialized slot was left empty.
    /// </summary>
    public sealed class BrowserPageSetup
    {
        public BrowserPageSetup(SceneObject? pageObject, bool hasSearchAndSortBar)
        {
            PageObject = pageObject;
            HasSearchAndSortBar = hasSearchAndSortBar;
        }

        public SceneObject? PageObject { get; }
        public bool HasSearchAndSortBar { get; }
    }

    /// <summary>
    /// Shown in place of the workspace name and the user name while offline; see RefreshBackendText
    /// and RefreshUserNameText.
    /// </summary>
    public const string OfflineBackendReplace = "Offline mode enabled";
    public const string OfflineNameReplace = "Log in to exit offline mode";

    // Card templates.
    [SerializeField] internal SceneObject? _sessionEntryTemplate, _newSpaceEntryTemplate, _existingSpaceEntryTemplate, _templateSpaceEntryTemplate,
        _mainMenuButtonTemplate, _iosMainMenuButtonTemplate, _activeMeetingEntryTemplate, _headlineTemplate, _newRowTemplate;
    [SerializeField] internal Sprite? _featuredHeadlineImage;
    [SerializeField] internal SceneObject? _iphoneSessionEntryTemplate, _iphoneNewSpaceEntryTemplate, _iphoneExistingSpaceEntryTemplate,
        _iphoneTemplateSpaceEntryTemplate, _iphoneMainMenuButtonTemplate, _iphoneActiveMeetingEntryTemplate;

    // Sprites.
    [SerializeField] internal List<Sprite?> _crossPlatformSprites = new();
    [SerializeField] internal List<Sprite?> _handheldOnlySprites = new();
    [SerializeField] internal Sprite? _scannedEnvironmentThumbnail, _arSpaceThumbnail, _missingThumbnailFallback, _meetingNotifyPopupIcon, _meetingNotifyPopupBackdrop;

    // Frames and controls.
    [SerializeField] internal GenericBrowserFrame? _browserFrame;
    [SerializeField] internal GenericBrowserFrame? _sideBar;
    [SerializeField] internal InputField? _searchField;
    [SerializeField] internal ThumbnailSortDropdown? _sessionSortDropdown;
    [SerializeField] internal Label? _userNameText, _userNameTextUserMenu, _userBackendText, _userBackendTextUserMenu;
    [SerializeField] internal SceneObject? _userMenu, _listOccluder, _noLiveMeetingsTextHolder, _noPlannedMeetingsTextHolder;
    [SerializeField] internal RectTransform? _listRectHolder;
    [SerializeField] internal SceneObject? _searchAndSortBar;
    [SerializeField] internal Button? _searchOpenButton, _searchCloseButton, _btnBackFromNewSession, _btnBackFromLiveSession, _btnBackFromTrainingSpace, _logoutBtn;

    // Pages.
    [SerializeField] internal SceneObject? _mainMenuMode, _joinSessionMode, _newSpaceMode, _trainingSpaceMode, _offlineSpaceMode;

    // Launch components.
    [SerializeField] internal StartNewSessionMenu? _startNewSessionLayout;
    [SerializeField] internal ToggleableSessionBar? _toggleableNewSessionBar, _toggleableLiveSessionBar, _toggleableTrainingSessionBar;
    [SerializeField] internal SceneObject? _kioskModeLayout;
    [SerializeField] internal KioskMode? _kioskModeScript;
    [SerializeField] internal SceneObject? _pinPromptLayout;
    [SerializeField] internal PinPrompt? _pinPrompt;
    [SerializeField] internal UserMenu.UserMenu? _userMenuScript;
    [SerializeField] internal SceneObject? _screenSpaceOccluder;
    [SerializeField] internal Sprite? _sortIconTitle, _sortIconLastModified, _sortIconHostName;

    /// <summary>
    /// A starting value only: EnsureStarted overwrites it according to the user's permission level,
    /// writing the field directly so that OnBrowserModeChanged is not raised.
    /// </summary>
    private BrowserMode _browserMode = BrowserMode.MainMenu;
    private bool _isKioskMode;
    /// <summary>
    /// Stops InitializeOnConnection from running again on later connection changes, and tells
    /// OnDisable whether there is a view to tear down.
    /// </summary>
    private bool _initialized;
    private bool _started;
    private readonly Dictionary<BrowserMode, BrowserPageSetup> _browserPages = new();
    private readonly List<BrowserMode> _sideBarPages = new() { BrowserMode.TrainingSpaces, BrowserMode.TemplateSpace };
    private TalvenPopup? _meetingNotifyPopup;
    /// <summary>
    /// Made anew on each enable. Cancelling it is how OnDisable keeps a WaitForHolders that is
    /// still waiting from subscribing afterwards.
    /// </summary>
    private CancellationTokenSource? _enableCts;

    /// <summary>
    /// This holder and those below are null until WaitForHolders has fetched them. The handlers it
    /// subscribes use the null-forgiving operator on the strength of that order, so a subscription
    /// must not move ahead of the fetch it depends on.
    /// </summary>
    private TalvenUserState? _userState;
    private TalvenBackendUserSettings? _userBackendState;
    private SpaceListState? _spaceListState;
    private BrowserFrameState? _browserFrameState;
    private PlatformState? _platformState;
    private NavigationInputState? _inputState;
    private MeetingsStateHolder? _meetingsState;
    private AnchorAlignmentState? _anchorAlignmentState;

    public static event Action<int>? OnLiveSessionCountUpdated;
    public static event Action<BrowserMode>? OnBrowserModeChanged;

    /// <summary>
    /// Static events outlive a single browser instance, so their listeners are dropped through a
    /// registered reset and not in OnDisable.
    /// </summary>
    static SessionBrowser() => StaticResets.Register("Common.SessionBrowser", () =>
    {
        OnLiveSessionCountUpdated = null;
        OnBrowserModeChanged = null;
    });

    public GenericBrowserFrame? BrowserFrame => _browserFrame;
    public bool IsInitialized => _initialized;
    public bool IsKioskMode => _isKioskMode;
    public TalvenPopup? MeetingNotifyPopup => _meetingNotifyPopup;

    public BrowserMode TheBrowserMode
    {
        get => _browserMode;
        // Assigning the current mode again skips the clearing and fetching but still raises the
        // event. The field is written after those calls and before the event, so a listener that
        // reads TheBrowserMode gets the new page.
        set
        {
            if (value != _browserMode)
            {
                // The field is emptied without notifying its listeners, which is why the frame's
                // search string needs its own call. Going from Session to MainMenu clears both;
                // going from MainMenu to NewSpace keeps both.
                if (value == BrowserMode.Session || _browserMode == BrowserMode.Session) _searchField?.SetTextWithoutNotify("");
                if (value == BrowserMode.Session || _browserMode == BrowserMode.Session) _browserFrameState?.CallbackHandler?.SetSearchString("");
                // The test is on the old mode, so meetings are requested when the user leaves the
                // main menu or the training page, not on arrival.
                if (_browserMode is BrowserMode.MainMenu or BrowserMode.TrainingSpaces) _meetingsState?.CallbackHandler?.FetchMeetings();
            }
            _browserMode = value;
            OnBrowserModeChanged?.Invoke(value);
        }
    }

    // ---- life cycle ----

    protected override void Start() => EnsureStarted();

    /// <summary>
    /// Start and WaitForHolders both call this, and whichever comes first does the work. The flag
    /// keeps the button listeners from being added twice, which would make one click log out or go
    /// back twice.
    /// </summary>
    private void EnsureStarted()
    {
        if (_started) return;
        _started = true;
        // Users below author level begin on the training page, in line with
        // CheckUserSuggestedActions, which also sends them to the training menu.
        _browserMode = PermissionManager.AuthorOrHigher() ? BrowserMode.MainMenu : BrowserMode.TrainingSpaces;
        _toggleableNewSessionBar?.Setup(this);
        _toggleableLiveSessionBar?.Setup(this);
        _toggleableTrainingSessionBar?.Setup(this);
        _logoutBtn?.OnClick.AddListener(DoLogout);
        _searchOpenButton?.OnClick.AddListener(OnSearchBtnClick);
        _searchCloseButton?.OnClick.AddListener(OnSearchCloseClick);
        _btnBackFromNewSession?.OnClick.AddListener(BackoutToMainMenu);
        _btnBackFromLiveSession?.OnClick.AddListener(BackoutToMainMenu);
        _btnBackFromTrainingSpace?.OnClick.AddListener(BackoutToMainMenu);
        // Eight modes map to five page objects: Session and Planned share one, as do NewSpace and
        // ExistingSpace, and TemplateSpace and TrainingSpaces. Code that hides the page of one
        // mode must therefore allow for the next mode using the same object.
        _browserPages[BrowserMode.Session] = new BrowserPageSetup(_joinSessionMode, false);
        _browserPages[BrowserMode.NewSpace] = new BrowserPageSetup(_newSpaceMode, true);
        _browserPages[BrowserMode.ExistingSpace] = new BrowserPageSetup(_newSpaceMode, true);
        _browserPages[BrowserMode.TemplateSpace] = new BrowserPageSetup(_trainingSpaceMode, true);
        _browserPages[BrowserMode.MainMenu] = new BrowserPageSetup(_mainMenuMode, false);
        _browserPages[BrowserMode.Planned] = new BrowserPageSetup(_joinSessionMode, false);
        _browserPages[BrowserMode.TrainingSpaces] = new BrowserPageSetup(_trainingSpaceMode, true);
        _browserPages[BrowserMode.OfflineSpace] = new BrowserPageSetup(_offlineSpaceMode, true);
    }

    protected override void OnEnable()
    {
        _enableCts = new CancellationTokenSource();
        // The event catches a matchmaker registered later, and the direct call that follows takes
        // up one that already exists.
        MatchMakerReference.Registered += OnMatchMakerRegistered;
        WatchMatchMaker();
        WaitForHolders(_enableCts.Token).Forget("[Lobby]", "Setting up the lobby menu");
    }

    /// <summary>
    /// Fetches the holders one after another, and subscribes only when all of them are there, so
    /// that a handler on one state can read the others. The token is not passed to the fetches; it
    /// is checked once, after the last of them.
    /// </summary>
    private async Task WaitForHolders(CancellationToken token)
    {
        _userState = await TalvenStateManager.GetSingletonAsync<TalvenUserState>(this);
        _spaceListState = await TalvenStateManager.GetSingletonAsync<SpaceListState>(this);
        _userBackendState = await TalvenStateManager.GetSingletonAsync<TalvenBackendUserSettings>(this);
        _platformState = await TalvenStateManager.GetSingletonAsync<PlatformState>(this);
        _meetingsState = await TalvenStateManager.GetSingletonAsync<MeetingsStateHolder>(this);
        _anchorAlignmentState = await TalvenStateManager.GetSingletonAsync<AnchorAlignmentState>(this);
        // Fetched on 2D platforms only and otherwise left null, which HandleNavigationLock checks
        // for.
        if (_platformState.Is2dPlatform.Value) _inputState = await TalvenStateManager.GetSingletonAsync<NavigationInputState>(this);
        // The component may have been disabled during the waits. Subscribing after that would
        // leave handlers active that OnDisable has already had its chance to clear.
        if (token.IsCancellationRequested) return;
        // The holders can be ready before Start has run, and the handlers subscribed below need
        // the page table and the starting mode.
        EnsureStarted();
        TalvenStateManager.Subscribe(this, CheckIfDisplayNameIsEmpty, _userBackendState.UserDisplayName);
        TalvenStateManager.Subscribe(this, RefreshUserNameText, _userState.UserOrganizationInfo);
        TalvenStateManager.Subscribe(this, DisplaySpaceListError, _spaceListState.LatestSpaceListError);
        TalvenStateManager.Subscribe(this, SpaceAvailability, _spaceListState.SpaceAvailable);
        TalvenStateManager.Subscribe(this, NetworkStateChange, _userState.ConnectionState);
        TalvenStateManager.Subscribe(this, UserLoginStateChanged, _userState.UserLoginState);
        TalvenStateManager.Subscribe(this, MeetingNotifyStatusChanged, _meetingsState.ShouldNotifyUser);
        // A second handler on ConnectionState beside NetworkStateChange: this one does its work
        // once per initialisation, the other responds to each change.
        TalvenStateManager.Subscribe(this, InitializeOnConnection, _userState.ConnectionState);
        TalvenStateManager.Subscribe(this, OnSelectedWorkSpaceChanged, _userState.SelectedWorkSpace);
        // One handler listens to three states, so a change in any of them brings it up to date.
        TalvenStateManager.Subscribe(this, ShowSessionServerState, _userState.NetworkServiceState, _userState.ConnectionState, _userState.OfflineMode);
    }

    /// <summary>
    /// Subscriptions go before the teardown, so that a state change during Teardown does not call
    /// back into a view that is being taken apart. An instance disabled before it was connected has
    /// no view, and Teardown is skipped.
    /// </summary>
    protected override void OnDisable()
    {
        _enableCts?.Cancel();
        _enableCts?.Dispose();
        _enableCts = null;
        TalvenStateManager.ClearAllSubscriptions(this);
        MatchMakerReference.Registered -= OnMatchMakerRegistered;
        UnwatchMatchMaker();
        if (_initialized) Teardown();
    }

    /// <summary>
    /// Called on connection changes, but it goes past the guard only when the numeric state is
    /// above 15 and the view is not yet built: 15 returns, 16 continues. The flag is set before the
    /// work starts, so a connection change raised during setup does not enter a second time.
    /// </summary>
    private void InitializeOnConnection()
    {
        if (_initialized || (int)_userState!.ConnectionState.Value <= 15) return;
        _initialized = true;
        SetupProviders();
        _searchField?.OnValueChanged.AddListener(OnSearchValueChanged);
        _browserFrame?.Init();
        _sideBar?.Init();
        // Read after Init. If there is no frame or it has no state, the sort wiring is skipped and
        // the page is still drawn.
        _browserFrameState = _browserFrame?.State;
        if (_browserFrameState is not null)
        {
            _sessionSortDropdown?.Setup(_browserFrameState);
            // The default sort by title is set before RefreshTriggered is subscribed; the first
            // drawing comes from RefreshView below, and later changes of sort mode or direction go
            // through the subscription.
            _browserFrameState.CallbackHandler?.SetSortMode(ThumbnailSortMode.Title, true);
            TalvenStateManager.Subscribe(this, RefreshTriggered, _browserFrameState.SortMode, _browserFrameState.SortSmallestFirst);
        }
        RefreshBackendText();
        RefreshView(_browserMode);
        CheckAndShowUpgradeVersionMessage();
    }

    // ---- header ----

    public void RefreshUserNameText()
    {
        var user = _userState!;
        // Falls through in order: the offline text, a non-empty organisation display name, the
        // login name, then an empty string. The length pattern matters: with a DisplayName of ""
        // and a login name of "user1", the label reads "user1".
        string text = user.OfflineMode.Value ? OfflineNameReplace
            : user.UserOrganizationInfo.Value?.DisplayName is { Length: > 0 } name ? name : user.UserLoginName.Value ?? "";
        if (_userNameText is not null) _userNameText.Text = text;
        if (_userNameTextUserMenu is not null) _userNameTextUserMenu.Text = text;
    }

    public void RefreshBackendText()
    {
        var user = _userState!;
        // The offline text wins even when a workspace is selected; with neither, the labels are
        // emptied and do not keep an earlier name.
        string text = user.OfflineMode.Value ? OfflineBackendReplace : user.SelectedWorkSpace.Value?.WorkspaceDisplayName ?? "";
        if (_userBackendText is not null) _userBackendText.Text = text;
        if (_userBackendTextUserMenu is not null) _userBackendTextUserMenu.Text = text;
    }

    /// <summary>
    /// Acts on two login states only. The header texts depend on OfflineMode and the selected
    /// workspace, which have no subscription to these refreshes of their own in WaitForHolders, so
    /// they are renewed here before the view is reset.
    /// </summary>
    private void UserLoginStateChanged()
    {
        if (_userState!.UserLoginState.Value is not (TalvenUserState.LoginState.HasAppSettings or TalvenUserState.LoginState.OfflineMode)) return;
        RefreshUserNameText();
        RefreshBackendText();
        ResetToInitialView();
    }

    /// <summary>
    /// Makes sure a user who is logged in gets a display name. Automatic runs receive a fixed one
    /// because nobody is there to type it, with autolaunch tested before auto test; others are sent
    /// to the avatar editor. It is subscribed to UserDisplayName, and a name that is no longer
    /// empty ends the follow-up call at the second check.
    /// </summary>
    public void CheckIfDisplayNameIsEmpty()
    {
        if (_userState is null || _userBackendState is null) return;
        if (!string.IsNullOrEmpty(_userBackendState.UserDisplayName.Value)) return;
        if (_userState.UserFlowState.Value == TalvenUserState.FlowState.Intro) return;
        // Relies on the order of LoginState: values below LoggedIn are too early to ask for a
        // name.
        if (_userState.UserLoginState.Value < TalvenUserState.LoginState.LoggedIn) return;
        if (_userState.AutolaunchState.Value != TalvenUserState.EAutolaunchState.Disabled) _userBackendState.CallbackHandler?.UserSetDisplayName("LMS User");
        else if (_userState.AutoTestMode.Value) _userBackendState.CallbackHandler?.UserSetDisplayName("Auto Test User");
        else _userState.CallbackHandler?.UserSetFlowState(TalvenUserState.FlowState.EditAvatar);
    }

    // ---- space list state ----

    private void SpaceAvailability() => _listOccluder?.SetActive(_spaceListState!.SpaceAvailable.Value == Availability.EditInProgress);

    private void DisplaySpaceListError()
    {
        // Values without a text of their own give null and open no popup, so a newly added
        // SpaceListError stays silent until it gets a case here.
        string? message = _spaceListState!.LatestSpaceListError.Value switch
        {
            SpaceListError.FavoriteSpaceFailed => "Could not update space state",
            SpaceListError.DuplicateFailed => "Duplicate space failed",
            SpaceListError.DeleteFailed => "Delete space failed",
            SpaceListError.RenameFailed => "Rename space failed",
            _ => null,
        };
        if (message is null) return;
        PopupManager.ExistingInstance?.CallRequestPopup(new RequestPopupSettings
        {
            Header = "Error", Message = message, MessageType = PopupManager.MessageType.error, ParentTransform = _browserFrame?.Transform,
            Buttons = new List<PopupButton> { new("Ok", null, Talven.UI.DUZ.StylableButton.ColorTheme.Standard) },
        });
    }

    /// <summary>
    /// Called at the end of each initialisation. A missing live version counts as nothing to
    /// report, and a comparison result of zero or more, such as for two equal versions, also ends
    /// without a message.
    /// </summary>
    private void CheckAndShowUpgradeVersionMessage()
    {
        var live = _userState?.VersionResponse.Value?.platformLiveVersion;
        if (string.IsNullOrEmpty(live)) return;
        var running = Backend.Http.ApplicationInformationUtility.Instance.ClientInformation.Version;
        if (Backend.Records.FilePlatformWrapper.VersionCompare(running, live) >= 0) return;
        PopupManager.ExistingInstance?.CallFadePopup(new PopupSettings
        {
            Message = "There is a newer version of TalvenXR available.\n\nPlease update to get latest improvements and bug fixes.", ActiveTime = 5f,
        });
    }

    // ---- user menu and logout ----

    public void ToggleUserMenu()
    {
        if (_userMenu is null) return;
        // Taken before SetActive, so the analytics entry carries the new visibility: true when
        // this click opened the menu.
        bool visible = !_userMenu.ActiveSelf;
        _userMenu.SetActive(visible);
        Analytics("ToggleUserMenu", ("Value", visible));
    }

    /// <summary>
    /// Closing the menu is started but not awaited, so the cache is cleared and the logout
    /// requested without waiting for it to finish. The cache step is skipped when no content system
    /// or storage manager is found, and the logout goes ahead regardless.
    /// </summary>
    public void DoLogout()
    {
        _userMenuScript?.CloseMenu(true).Forget("[Lobby]", "Closing the user menu");
        Services?.Get<ContentSystemManager>()?.StorageManager?.ClearCache();
        _userState?.CallbackHandler?.UserLogout();
        Analytics("Logout");
    }

    /// <summary>
    /// The action name is stored first and the extra entries are written over it, so an entry keyed
    /// "Action" would replace it. ToggleUserMenu, for example, yields Action = "ToggleUserMenu" and
    /// Value = true. The event object is not kept; constructing it is all that is done with it
    /// here.
    /// </summary>
    private static void Analytics(string action, params (string Key, object? Value)[] entries)
    {
        var values = new Dictionary<string, object?> { ["Action"] = action };
        foreach (var (key, value) in entries) values[key] = value;
        _ = new CustomAnalyticsEvent("SessionBrowser", values);
    }
}
