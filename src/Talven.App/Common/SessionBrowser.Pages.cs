using System.Numerics;
using Talven.AppState;
using Talven.Backend.Records;
using Talven.ContentSystem.GenericBrowser;
using Talven.ContentSystem.Tags;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Foundation.State;
using Talven.Launch;
using Talven.Multiplayer.Matchmaking;
using Talven.Foundation.Runtime;

namespace Talven.Common;

public partial class SessionBrowser
{
    private MainMenuButtonProvider? _newSpaceButtonProvider, _openSpaceButtonProvider, _openTrainingSpaceButtonProvider, _joinSessionButtonProvider,
        _newArSpaceButtonProvider, _qrCodeButtonProvider, _trainingCodeButtonProvider, _trainingQrButtonProvider;
    private NewRowProvider? _mainMenuNewlineProvider;
    private SessionProvider? _sessionProvider, _joinTrainingSpacesProvider;
    private readonly List<NewSpaceProvider> _newSpaceProviders = new();
    private readonly List<ExistingSpaceProvider> _existingSpaceProviders = new();
    private ActiveMeetingsProvider? _activeMeetingsProvider, _activeMeetingsProviderTraining;
    private PlannedMeetingsProvider? _plannedMeetingsProvider;
    private HeadlineProvider? _customHeadline, _experiencesHeadline, _defaultHeadline, _trainingCodeHeadline, _trainingQRHeadline,
        _loadTrainingSpacesHeadline, _joinTrainingSpacesHeadline, _offlineSpacesHeadline;
    private NewSpaceProvider? _newCustomSpaceProvider, _newDefaultSpaceProvider;
    private ExistingSpaceProvider? _newExperienceProvider, _loadtrainingSpacesProvider, _loadOfflineSpacesProvider;
    private readonly List<HeadlineProvider> _savedSpaceHeadlines = new(), _templateHeadlines = new();
    private readonly List<ExistingSpaceProvider> _savedSpaceProviders = new(), _templateSpaceProviders = new();
    private readonly List<(Action Remove, IDisposable? Owner)> _teardown = new();

    // ---- read-outs ----

    public IReadOnlyList<ExistingSpaceProvider> SavedSpaceProviders => _savedSpaceProviders;
    public IReadOnlyList<HeadlineProvider> SavedSpaceHeadlines => _savedSpaceHeadlines;
    public SessionProvider? LiveSessions => _sessionProvider;
    public SessionProvider? TrainingSessions => _joinTrainingSpacesProvider;
    public ActiveMeetingsProvider? ActiveMeetings => _activeMeetingsProvider;
    public PlannedMeetingsProvider? PlannedMeetings => _plannedMeetingsProvider;
    public MainMenuButtonProvider? QrCodeCard => _qrCodeButtonProvider;
    public MainMenuButtonProvider? JoinCard => _joinSessionButtonProvider;
    public IReadOnlyList<ThumbnailSortDropdown.SortModeDescription> SortEntries => _sessionSortDropdown?.Entries ?? Array.Empty<ThumbnailSortDropdown.SortModeDescription>();

    private bool Phone => _platformState?.IsIphone.Value == true;
    private SceneObject? Pick(SceneObject? normal, SceneObject? phone) => Phone ? phone : normal;
    private SceneObject? MainMenuCardTemplate => Phone ? _iphoneMainMenuButtonTemplate : _platformState?.IsIOS.Value == true ? _iosMainMenuButtonTemplate : _mainMenuButtonTemplate;
    private Sprite? Cross(int i) => i < _crossPlatformSprites.Count ? _crossPlatformSprites[i] : null;
    private Sprite? Handheld(int i) => i < _handheldOnlySprites.Count ? _handheldOnlySprites[i] : null;
    private bool QrPlatform => _platformState?.IsIOS.Value == true || _platformState?.IsOculusQuest.Value == true;

    private static Vector2 SizeOf(SceneObject? template) => template?.Transform is RectTransform rt ? rt.Rect.Size : Vector2.One;

    private HeadlineProvider Headline(string text, Sprite? prefix = null, float? spacingAfter = null) =>
        Own(new HeadlineProvider(text, _headlineTemplate, SizeOf(_headlineTemplate), prefix, false, spacingAfter));

    private T Own<T>(T provider) where T : IDisposable
    {
        _teardown.Add((() => { }, provider));
        return provider;
    }

    private void OnUpdate(Action<Action> add, Action<Action> remove, Action handler)
    {
        add(handler);
        _teardown.Add((() => remove(handler), null));
    }

    // ---- provider set-up ----

    private void SetupProviders()
    {
        var spaces = _spaceListState!;
        var existing = Pick(_existingSpaceEntryTemplate, _iphoneExistingSpaceEntryTemplate);
        var template = Pick(_templateSpaceEntryTemplate, _iphoneTemplateSpaceEntryTemplate);
        var newSpace = Pick(_newSpaceEntryTemplate, _iphoneNewSpaceEntryTemplate);
        var session = Pick(_sessionEntryTemplate, _iphoneSessionEntryTemplate);
        var meeting = Pick(_activeMeetingEntryTemplate, _iphoneActiveMeetingEntryTemplate);

        ExistingSpaceProvider Existing(SceneObject? card, List<string> required, List<string> excluded, bool featured, Action update)
        {
            var provider = Own(new ExistingSpaceProvider(this, card, spaces, ExistingSpaceLaunchMenu, required, excluded, SpaceThumbnailModifier, featured));
            OnUpdate(h => provider.OnEntriesUpdated += h, h => provider.OnEntriesUpdated -= h, update);
            return provider;
        }

        NewSpaceProvider New(List<string> required, List<string> excluded)
        {
            var provider = Own(new NewSpaceProvider(newSpace, spaces, NewSpaceLaunchMenu, _missingThumbnailFallback, required, excluded));
            OnUpdate(h => provider.OnEntriesUpdated += h, h => provider.OnEntriesUpdated -= h, RefreshViewNewSpace);
            _newSpaceProviders.Add(provider);
            return provider;
        }

        // New spaces.
        _customHeadline = Headline("Custom");
        _newCustomSpaceProvider = New(new List<string>(), new List<string> { TagDefinitions.SharedCommonSpace, TagDefinitions.DemoSpace, TagDefinitions.TemplateSpace });
        _experiencesHeadline = Headline("Experiences");
        _newExperienceProvider = Existing(template, new List<string> { TagDefinitions.ProcedureSpace }, new List<string>(), true, RefreshViewNewSpace);
        _existingSpaceProviders.Add(_newExperienceProvider);
        _defaultHeadline = Headline("Default");
        _newDefaultSpaceProvider = New(new List<string> { TagDefinitions.SharedCommonSpace }, new List<string>(TagDefinitions.TemplateLikeSpaces));

        // Saved spaces.
        _savedSpaceHeadlines.Add(Headline("Featured", _featuredHeadlineImage));
        _savedSpaceProviders.Add(Existing(existing, new List<string> { TagDefinitions.WorkspaceFeatured }, new List<string>(TagDefinitions.TemplateLikeSpaces), true, RefreshViewExisting));
        _savedSpaceHeadlines.Add(Headline("Saved"));
        _savedSpaceProviders.Add(Existing(existing, new List<string>(), new List<string>(TagDefinitions.CommonExcludesPlusFavorites), true, RefreshViewExisting));
        foreach (var tag in TagDefinitions.DemoViewSpaces)
        {
            _templateHeadlines.Add(Headline(TagDefinitions.GetTemplateDisplayName(tag) ?? ""));
            _templateSpaceProviders.Add(Existing(template, new List<string> { tag }, new List<string>(), true, RefreshViewTemplate));
        }

        // Live sessions.
        _activeMeetingsProvider = Own(new ActiveMeetingsProvider(meeting, _missingThumbnailFallback, null, Services));
        OnUpdate(h => _activeMeetingsProvider.OnEntriesUpdated += h, h => _activeMeetingsProvider.OnEntriesUpdated -= h, RefreshViewSession);
        OnUpdate(h => _activeMeetingsProvider.SessionListEmptyStateUpdated += h, h => _activeMeetingsProvider.SessionListEmptyStateUpdated -= h, UpdateLiveSessionCount);
        _plannedMeetingsProvider = Own(new PlannedMeetingsProvider(meeting, _missingThumbnailFallback));
        OnUpdate(h => _plannedMeetingsProvider.OnEntriesUpdated += h, h => _plannedMeetingsProvider.OnEntriesUpdated -= h, RefreshViewPlanned);
        OnUpdate(h => _plannedMeetingsProvider.SessionListEmptyStateUpdated += h, h => _plannedMeetingsProvider.SessionListEmptyStateUpdated -= h,
            RefreshNoPlannedMeetingsHeaderState);
        _sessionProvider = Own(new SessionProvider(session, _newSpaceProviders, _existingSpaceProviders, _missingThumbnailFallback,
            _scannedEnvironmentThumbnail, _arSpaceThumbnail, null, Services));
        OnUpdate(h => _sessionProvider.OnEntriesUpdated += h, h => _sessionProvider.OnEntriesUpdated -= h, RefreshViewSession);
        OnUpdate(h => _sessionProvider.SessionListEmptyStateUpdated += h, h => _sessionProvider.SessionListEmptyStateUpdated -= h, UpdateLiveSessionCount);

        // Training.
        var card = MainMenuCardTemplate;
        static bool AnyRole(TalvenRole _) => true;
        _trainingCodeHeadline = Headline("Enter training code", null, 10f);
        _trainingQRHeadline = Headline("Scan training QR", null, 10f);
        _trainingCodeButtonProvider = Own(new MainMenuButtonProvider(card, "LMS CODE", "If you have a training code, use it here.",
            () => TogglePinPrompt(true, false), Cross(4), true, AnyRole, null));
        _trainingQrButtonProvider = Own(new MainMenuButtonProvider(card, "QR CODE", "If you have a QR code, scan it here.", StartQrCodeScanner,
            Handheld(2), QrPlatform, AnyRole, null));
        _joinTrainingSpacesHeadline = Headline("Enter active training session");
        _loadTrainingSpacesHeadline = Headline("Start new training session");
        _activeMeetingsProviderTraining = Own(new ActiveMeetingsProvider(meeting, _missingThumbnailFallback, null, Services));
        OnUpdate(h => _activeMeetingsProviderTraining.OnEntriesUpdated += h, h => _activeMeetingsProviderTraining.OnEntriesUpdated -= h, RefreshViewTraining);
        _joinTrainingSpacesProvider = Own(new SessionProvider(session, _newSpaceProviders, _existingSpaceProviders, _missingThumbnailFallback,
            _scannedEnvironmentThumbnail, _arSpaceThumbnail, null, Services));
        OnUpdate(h => _joinTrainingSpacesProvider.OnEntriesUpdated += h, h => _joinTrainingSpacesProvider.OnEntriesUpdated -= h, RefreshViewTraining);
        _loadtrainingSpacesProvider = Existing(existing, new List<string> { TagDefinitions.WorkspaceTraining }, new List<string>(TagDefinitions.TemplateLikeSpaces),
            false, RefreshViewTraining);

        // Main page.
        _mainMenuNewlineProvider = Own(new NewRowProvider(_newRowTemplate));
        _newSpaceButtonProvider = Own(new MainMenuButtonProvider(card, "NEW VIRTUAL", "Start a session in a virtual environment.", NewMeetingClicked,
            Cross(0), true, AnyRole, null));
        _openSpaceButtonProvider = Own(new MainMenuButtonProvider(card, "OPEN", "Start a session from a previously saved space.", SavedMeetingClicked,
            Cross(3), true, AnyRole, null));
        _joinSessionButtonProvider = Own(new MainMenuButtonProvider(card, "JOIN", "Join your colleagues in their sessions.", LiveSessionClicked,
            Cross(1), true, null, _sessionProvider));
        _newArSpaceButtonProvider = Own(new MainMenuButtonProvider(card, "NEW PHYSICAL", "Start a session in your own environment.", CreateNewArSessionClicked,
            Handheld(3), true, AnyRole, null));
        _openTrainingSpaceButtonProvider = Own(new MainMenuButtonProvider(card, "TRAINING", "Access your training spaces.", TrainingMenuClicked,
            Cross(2), true, null, null));
        _qrCodeButtonProvider = Own(new MainMenuButtonProvider(card, "QR CODE", "Scan a QR code to enter a specific space.", StartQrCodeScanner,
            Handheld(2), QrPlatform, AnyRole, null));

        // Offline.
        _offlineSpacesHeadline = Headline("Available experiences:");
        _loadOfflineSpacesProvider = Existing(existing, new List<string>(), new List<string>(), true, RefreshViewOffline);
    }

    private void Teardown()
    {
        _initialized = false;
        foreach (var (remove, owner) in _teardown)
        {
            remove();
            owner?.Dispose();
        }
        _teardown.Clear();
        _sessionProvider = _joinTrainingSpacesProvider = null;
        _activeMeetingsProvider = _activeMeetingsProviderTraining = null;
        _plannedMeetingsProvider = null;
        _newSpaceProviders.Clear();
        _existingSpaceProviders.Clear();
        _savedSpaceProviders.Clear();
        _savedSpaceHeadlines.Clear();
        _templateSpaceProviders.Clear();
        _templateHeadlines.Clear();
        _searchField?.OnValueChanged.RemoveListener(OnSearchValueChanged);
        _sessionSortDropdown?.Cleanup();
        _browserFrame?.Cleanup();
        _sideBar?.Cleanup();
    }

    // ---- refresh ----

    public void RefreshViewSession() => RefreshView(BrowserMode.Session);
    public void RefreshViewPlanned() => RefreshView(BrowserMode.Planned);
    public void RefreshViewTemplate() => RefreshView(BrowserMode.TemplateSpace);
    public void RefreshViewExisting() => RefreshView(BrowserMode.ExistingSpace);
    public void RefreshViewTraining() => RefreshView(BrowserMode.TrainingSpaces);
    public void RefreshViewOffline() => RefreshView(BrowserMode.OfflineSpace);
    public void RefreshViewNewSpace() => RefreshView(BrowserMode.NewSpace);
    public void RefreshTriggered() => RefreshView(_browserMode);

    public void SetViewThroughButton(BrowserMode view)
    {
        TheBrowserMode = view;
        RefreshView(view);
        Analytics("SelectCategory", ("Category", view.ToString()));
    }

    public void RefreshView(BrowserMode modeRefreshed)
    {
        if (!_initialized || modeRefreshed != _browserMode || _browserFrame is null) return;
        _userMenuScript?.CloseMenu(true).Forget("[Lobby]", "Closing the user menu");
        ShowBrowserPage(_browserMode);
        SetListTopOffset();
        var bar = _browserMode switch
        {
            BrowserMode.Session or BrowserMode.Planned => _toggleableLiveSessionBar,
            BrowserMode.TemplateSpace or BrowserMode.TrainingSpaces => _toggleableTrainingSessionBar,
            _ => _toggleableNewSessionBar,
        };
        if (_browserMode is BrowserMode.Session or BrowserMode.Planned)
        {
            _startNewSessionLayout?.SceneObject.SetActive(false);
            ShowEmptyListTexts();
        }
        bar?.ReflectStateToSessionButtons(_browserMode);
        bool open = _browserFrame.BeginLayout();
        _sideBar?.BeginLayout();
        if (!open) return;
        _browserFrame.NoContentMessage = "No content of this type found";
        var frame = _browserFrame;
        switch (_browserMode)
        {
            case BrowserMode.Session:
                frame.NoContentMessage = "";
                frame.AddProvider(_activeMeetingsProvider);
                frame.AddProvider(_sessionProvider);
                break;
            case BrowserMode.NewSpace:
                frame.AddProvider(_customHeadline);
                frame.AddProvider(_newCustomSpaceProvider);
                frame.AddProvider(_experiencesHeadline);
                frame.AddProvider(_newExperienceProvider);
                frame.AddProvider(_defaultHeadline);
                frame.AddProvider(_newDefaultSpaceProvider);
                break;
            case BrowserMode.ExistingSpace:
                _spaceListState?.CallbackHandler?.AdditiveRequestOfSpaceList();
                for (int i = 0; i < _savedSpaceProviders.Count; i++)
                {
                    _savedSpaceProviders[i].RefreshFiltering();
                    frame.AddProvider(_savedSpaceHeadlines[i]);
                    frame.AddProvider(_savedSpaceProviders[i]);
                }
                break;
            case BrowserMode.TemplateSpace:
                _spaceListState?.CallbackHandler?.LazyRequestOfSpaceList();
                for (int i = 0; i < _templateSpaceProviders.Count; i++)
                {
                    frame.AddProvider(_templateHeadlines[i]);
                    frame.AddProvider(_templateSpaceProviders[i]);
                }
                FillSideBar();
                break;
            case BrowserMode.MainMenu:
                frame.AddProvider(_newSpaceButtonProvider);
                frame.AddProvider(_newArSpaceButtonProvider);
                frame.AddProvider(_openSpaceButtonProvider);
                frame.AddProvider(_mainMenuNewlineProvider);
                frame.AddProvider(_joinSessionButtonProvider);
                frame.AddProvider(_openTrainingSpaceButtonProvider);
                frame.AddProvider(_qrCodeButtonProvider);
                break;
            case BrowserMode.Planned:
                frame.NoContentMessage = "";
                frame.AddProvider(_plannedMeetingsProvider);
                break;
            case BrowserMode.TrainingSpaces:
                _spaceListState?.CallbackHandler?.AdditiveRequestOfSpaceList();
                frame.NoContentMessage = "No spaces are marked as training spaces";
                FillSideBar();
                frame.AddProvider(_joinTrainingSpacesHeadline);
                frame.AddProvider(_joinTrainingSpacesProvider);
                frame.AddProvider(_activeMeetingsProviderTraining);
                frame.AddProvider(_loadTrainingSpacesHeadline);
                frame.AddProvider(_loadtrainingSpacesProvider);
                break;
            case BrowserMode.OfflineSpace:
                _spaceListState?.CallbackHandler?.LazyRequestOfSpaceList();
                frame.NoContentMessage = "No offline spaces can be found";
                frame.AddProvider(_offlineSpacesHeadline);
                frame.AddProvider(_loadOfflineSpacesProvider);
                break;
            default:
                Log.Error("[SessionBrowser] Unhandled browser mode " + _browserMode);
                break;
        }
        frame.EndLayout();
        _sideBar?.EndLayout();
        bool sideBarOpen = _sideBarPages.Contains(_browserMode);
        _browserFrameState?.CallbackHandler?.ToggleSidebar(sideBarOpen);
        // The closed side bar lies over the main frame's right column: it must not take that column's clicks.
        if (_sideBar?.Transform.Parent?.SceneObject.GetComponent<CanvasGroup>() is { } sideBarGroup) sideBarGroup.BlocksRaycasts = sideBarOpen;
        ChangeSortLayout(_browserMode);
        CheckIfDisplayNameIsEmpty();
        RefreshBackendText();
    }

    private void FillSideBar()
    {
        if (_sideBar is null) return;
        if (_userState?.AppSettings.Value?.lmsEnabled == true)
        {
            _sideBar.AddProvider(_trainingCodeHeadline);
            _sideBar.AddProvider(_trainingCodeButtonProvider);
        }
        _sideBar.AddProvider(_trainingQRHeadline);
        _sideBar.AddProvider(_trainingQrButtonProvider);
    }

    private void SetListTopOffset()
    {
        if (_listRectHolder is null) return;
        // The list keeps its side margins: the grid centres in it.
        _listRectHolder.OffsetMax = new Vector2(_listRectHolder.OffsetMax.X, ListTopOffset(_browserMode, Phone, _platformState?.Is2dPlatform.Value == true));
    }

    /// <summary>The list's top edge against the canvas's top: the main page's cards stand higher than the other pages' lists.</summary>
    internal static float ListTopOffset(BrowserMode mode, bool phone, bool twoD)
    {
        bool main = mode == BrowserMode.MainMenu;
        return phone ? (main ? -40f : -180f) : twoD ? (main ? -310f : -470f) : (main ? 110f : -50f);
    }

    public void ShowBrowserPage(BrowserMode mode)
    {
        EnsureStarted();
        foreach (var page in _browserPages.Values) page.PageObject?.SetActive(false);
        if (_browserPages.TryGetValue(mode, out var shown))
        {
            shown.PageObject?.SetActive(true);
            _searchAndSortBar?.SetActive(shown.HasSearchAndSortBar);
        }
        _browserFrameState?.TrainingMode.Set(mode == BrowserMode.TrainingSpaces);
        _userState?.InTrainingMode.Set(mode is BrowserMode.TrainingSpaces or BrowserMode.TemplateSpace);
        _browserFrame?.StopScrollMovement();
    }

    private void ChangeSortLayout(BrowserMode mode)
    {
        if (_sessionSortDropdown is null) return;
        var entries = mode switch
        {
            BrowserMode.Session => new List<ThumbnailSortDropdown.SortModeDescription>
            {
                new("Recently created", ThumbnailSortMode.LastModified, false, _sortIconLastModified),
                new("Meeting title", ThumbnailSortMode.Title, true, _sortIconTitle),
                new("Host name", ThumbnailSortMode.HostName, true, _sortIconHostName),
            },
            BrowserMode.Planned => new List<ThumbnailSortDropdown.SortModeDescription>(),
            _ => new List<ThumbnailSortDropdown.SortModeDescription>
            {
                new("Space name", ThumbnailSortMode.Title, true, _sortIconTitle),
                new("Last modified", ThumbnailSortMode.LastModified, false, _sortIconLastModified),
            },
        };
        _sessionSortDropdown.ChangeSortLayout(entries);
    }

    // ---- navigation ----

    public void ResetToInitialView()
    {
        CloseSearch();
        TheBrowserMode = BrowserMode.MainMenu;
        RefreshView(BrowserMode.MainMenu);
    }

    public void BackoutToMainMenu()
    {
        TheBrowserMode = BrowserMode.MainMenu;
        RefreshView(BrowserMode.MainMenu);
    }

    public void NavigateTrainingMenu()
    {
        ShowBrowserPage(BrowserMode.TrainingSpaces);
        _toggleableTrainingSessionBar?.GoToTraining();
        if (_toggleableTrainingSessionBar is null) SetViewThroughButton(BrowserMode.TrainingSpaces);
    }

    public void NavigateOfflineMenu()
    {
        TheBrowserMode = BrowserMode.OfflineSpace;
        RefreshView(BrowserMode.OfflineSpace);
        _spaceListState?.CallbackHandler?.UserRequestReloadOfSpaceList();
    }

    private void Navigate(BrowserMode page, ToggleableSessionBar? bar, Action<ToggleableSessionBar> go, BrowserMode tab, string action)
    {
        ShowBrowserPage(page);
        if (bar is not null) go(bar);
        else SetViewThroughButton(tab);
        Analytics(action);
    }

    public void NewMeetingClicked() => Navigate(BrowserMode.NewSpace, _toggleableNewSessionBar, b => b.GoToNew(), BrowserMode.NewSpace, "NewMeetingPressed");
    public void SavedMeetingClicked() => Navigate(BrowserMode.ExistingSpace, _toggleableNewSessionBar, b => b.GoToSaved(), BrowserMode.ExistingSpace, "SavedMeetingPressed");
    public void LiveSessionClicked() => Navigate(BrowserMode.Session, _toggleableLiveSessionBar, b => b.GoToActive(), BrowserMode.Session, "ShowActiveSessionPressed");
    public void PlannedSessionClicked() => Navigate(BrowserMode.Planned, _toggleableLiveSessionBar, b => b.GoToPlanned(), BrowserMode.Planned, "ShowPlannedSessionPressed");

    public void TrainingMenuClicked()
    {
        NavigateTrainingMenu();
        Analytics("TrainingSpacePressed");
    }

    // ---- search ----

    public void OnSearchBtnClick()
    {
        _searchOpenButton?.SceneObject.SetActive(false);
        _searchField?.Transform.Parent?.SceneObject.SetActive(true);
        _searchField?.ActivateInputField();
        Analytics("ActivateSearch");
    }

    public void OnSearchCloseClick() => CloseSearch();

    private void CloseSearch()
    {
        if (_searchField is not null) _searchField.Text = "";
        _searchOpenButton?.SceneObject.SetActive(true);
        _searchField?.Transform.Parent?.SceneObject.SetActive(false);
    }

    public void OnSearchValueChanged(string text) => _browserFrameState?.CallbackHandler?.SetSearchString(text);

    // ---- counts and thumbnails ----

    private int LiveSessionCount => _activeMeetingsProvider is null || _sessionProvider is null ? 0 : _activeMeetingsProvider.EntryCount + _sessionProvider.LiveSessionCount;

    public void UpdateLiveSessionCount()
    {
        OnLiveSessionCountUpdated?.Invoke(LiveSessionCount);
        ShowEmptyListTexts();
    }

    // Both texts sit on the join page, one over the other: each belongs to its own tab only.
    private void ShowEmptyListTexts()
    {
        bool planned = _browserMode == BrowserMode.Planned;
        _noLiveMeetingsTextHolder?.SetActive(!planned && LiveSessionCount == 0);
        _noPlannedMeetingsTextHolder?.SetActive(planned && _plannedMeetingsProvider is not { EntryCount: > 0 });
        // The live page's line may have come or gone over the frame's message.
        if (!_initialized && _userState is not null) ShowSessionServerState();
    }

    public const string NoLiveSessionsText = "No live sessions or meetings right now";

    public const string SessionServerLostText = "The session server cannot be reached. Trying again...";

    public const string ConnectingText = "Connecting to the session server...";

    // A lost session server empties the list too, and so does a connect still under way (a server that takes the
    // connection and never answers holds it for the connect's whole bound): the page says which rather than that
    // nobody is in a session.
    private void ShowSessionServerState()
    {
        bool failed = _userState?.NetworkServiceState.Value == TalvenUserState.NetworkConnectionState.Failed;
        if (!failed) _latestConnectError = null;
        string? said = failed ? ConnectFailureText() : Connecting ? ConnectingText : null;
        var label = _noLiveMeetingsTextHolder?.GetComponent<Label>();
        if (label is not null) label.Text = said ?? NoLiveSessionsText;
        // Where the live page's line shows, it says it: the frame's message would say it a second time.
        ShowUnbuiltFrameState(label is not null && label.SceneObject.ActiveSelf && _joinSessionMode?.ActiveSelf == true ? null : said);
    }

    private bool Connecting => _userState is { } user && !user.OfflineMode.Value && user.ConnectionState.Value < TalvenUserState.NetworkState.Connected;

    /// <summary>The matchmaker whose failure the lobby reports; the registered one unless set (tests bring their own).</summary>
    internal IMatchMaker? MatchMaker
    {
        get => _matchMaker ?? MatchMakerReference.Implementation;
        set
        {
            _matchMaker = value;
            WatchMatchMaker();
        }
    }

    private IMatchMaker? _matchMaker, _watchedMatchMaker;
    private string? _latestConnectError;

    // The lobby may open before the matchmaker wakes, or outlive it: it follows the registration.
    private void OnMatchMakerRegistered(IMatchMaker? registered)
    {
        WatchMatchMaker();
        if (_userState is not null) ShowSessionServerState();
    }

    // The next try clears the matchmaker's error at once, before the lobby hears of the failure: keep the last one.
    private void WatchMatchMaker()
    {
        var matchMaker = MatchMaker;
        if (ReferenceEquals(matchMaker, _watchedMatchMaker)) return;
        UnwatchMatchMaker();
        _watchedMatchMaker = matchMaker;
        if (matchMaker is null) return;
        matchMaker.ErrorCodeChanged += OnMatchMakerError;
        if (matchMaker.LatestErrorCode is MatchmakerErrorCode.FailedToConnect or MatchmakerErrorCode.FailedToJoinLobby)
            _latestConnectError = matchMaker.LatestErrorMessage;
    }

    private void UnwatchMatchMaker()
    {
        if (_watchedMatchMaker is not null) _watchedMatchMaker.ErrorCodeChanged -= OnMatchMakerError;
        _watchedMatchMaker = null;
    }

    private void OnMatchMakerError(MatchmakerErrorCode code, string message)
    {
        if (code is not (MatchmakerErrorCode.FailedToConnect or MatchmakerErrorCode.FailedToJoinLobby)) return;
        _latestConnectError = message;
        if (_userState?.NetworkServiceState.Value == TalvenUserState.NetworkConnectionState.Failed) ShowSessionServerState();
    }

    /// <summary>What the lobby says while the session server fails: that it is tried again, and the latest failure.</summary>
    public string ConnectFailureText() =>
        MatchMaker?.LostRoomCreator is { } host ? HostLeftText(host)
        : _latestConnectError is null ? SessionServerLostText : SessionServerLostText + " " + _latestConnectError.Replace('\n', ' ');

    /// <summary>
    /// A session's server gone while the user was in it: on this machine that is the program that ran it ending, so
    /// the lobby names whose session it was instead of the network's cause.
    /// </summary>
    public static string HostLeftText(string host) =>
        (host.Length > 0 ? host : "The host") + " left, and the session ended with them: its server cannot be reached. Trying again...";

    // Until the first connection the pages are not built and the frame is empty: a connect under way or a failing
    // session server would leave the user with nothing but the header, so either takes the frame's message. Once
    // built, the frame's own messages rule and the live page says it.
    private void ShowUnbuiltFrameState(string? said)
    {
        if (_initialized || _browserFrame?.EmptyContentMessage is not { } message) return;
        if (said is not null) message.Text = said;
        message.SceneObject.SetActive(said is not null);
    }

    public void RefreshNoPlannedMeetingsHeaderState() => ShowEmptyListTexts();

    private void OnSelectedWorkSpaceChanged()
    {
        UpdateLiveSessionCount();
        RefreshNoPlannedMeetingsHeaderState();
    }

    public void SpaceThumbnailModifier(ref Sprite? placeholderThumbnail, ref BackendFileInfo? thumbnailHoldingFile)
    {
        var tags = thumbnailHoldingFile?.tags;
        bool ar = tags is not null && tags.Any(TagDefinitions.ContainsARTags.Contains);
        bool physical = tags is not null && !ar && tags.Any(TagDefinitions.ContainsPhysicalTags.Contains);
        if (physical) (placeholderThumbnail, thumbnailHoldingFile) = (_scannedEnvironmentThumbnail, null);
        else if (ar) (placeholderThumbnail, thumbnailHoldingFile) = (_arSpaceThumbnail, null);
        else placeholderThumbnail = _missingThumbnailFallback;
    }
}
