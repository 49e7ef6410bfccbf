/*
 * Runs the hand-over of the shared browser between participants. RequestActiveBrowser sends a
 * request through the hub, OnRequestActiveBrowserRoleEvent answers it with a state update, and
 * OnUpdateActiveBrowserEvent applies that update to the registered browsers, the video channel and
 * the capture loop. The pair of active user and active browser id is the shared state that the
 * role, channel and popup decisions read, so handlers must use the old pair before they change it.
 * Start calls Init and then subscribes, because subscribing needs a completed Init.
 */
using Talven.Foundation.Runtime;
using Talven.AppState;
using Talven.Common.Multiplayer;
using Talven.Content.Viewers;
using Talven.Engine;
using Talven.Foundation.State;
using Modules.StreamingConnectionManager;
using Talven.Multiplayer.Matchmaking;
using Talven.UI.PopupSystem;
using Role = Talven.Streaming.Browser.WebBrowserViewer.WebBrowserRole;

namespace Talven.Streaming.Browser;

/// <summary>
/// Keeps one shared browser of the session active: a registry of the scene's browsers by viewer id, requests to
/// the master client (which grants in arrival order), the active state applied to every browser, the browser
/// channel joined or left, and on the active user's device the capture loop and the memory guard.
/// </summary>
public partial class InternetBrowserManager : Component, IActiveBrowserRecord, IUsesServices
{
    /// <summary>
    /// The memory watcher acts once this many megabytes can no longer be used safely.
    /// </summary>
    private const long RequiredMemoryOverheadInMb = 10;

    // One manager per scene; several clients in one process (tests) each keep their own registry.
    private readonly Dictionary<string, WebBrowserViewer> _browsersById = new(StringComparer.Ordinal);
    /// <summary>
    /// -1 means nobody is active. It goes with an empty _activeBrowserId, and
    /// ResetActiveBrowserInfo sets both together.
    /// </summary>
    private int _activeUser = -1;
    private string _activeBrowserId = "";
    // The active browser's address and title as they last reached this copy: a joiner's frame often loads after
    // them, and would otherwise show nothing until the next change.
    private (string Url, string Title)? _activeBrowserData;
    private IBrowserStreamingEngine? _streamingEngine;
    private string _currentChannelName = "";
    private string _streamingEngineRole = "";
    /// <summary>
    /// Follows the browser's own channel only; reports about other channels do not change it.
    /// </summary>
    private StreamConnectionState _streamingConnectionState = StreamConnectionState.Disconnected;

    public IServices? Services { get; set; }

    /// <summary>The hub; the services' hub unless the set-up gives one.</summary>
    [SerializeField] internal MultiplayerStateManager? _multiplayerStateManager;
    private MultiplayerManager? _multiplayerManager;
    private IMatchMaker? _matchMaker;
    private PopupManager? _popupManager;
    private SsoAuthBrowserState? _ssoAuthBrowserState;
    private TalvenPopup? _requestActivePopup;
    private bool _initialized;
    /// <summary>
    /// Keeps the handlers from being added twice, and lets the removal run only after they were
    /// added.
    /// </summary>
    private bool _subscribed;

    public event Action<string, StreamConnectionState>? OnStreamConnectionStateChanged;

    public int ActiveBrowserUser => _activeUser;

    /// <summary>The active browser's address and title as they last reached this copy, or none.</summary>
    internal (string Url, string Title)? ActiveBrowserData => _activeBrowserData;

    public string ActiveBrowserId => _activeBrowserId;

    public bool IsInitialized => _initialized;

    /// <summary>
    /// The live registry, so it changes as browsers register and deregister.
    /// </summary>
    public IReadOnlyDictionary<string, WebBrowserViewer> Browsers => _browsersById;

    /// <summary>The open take-control popup, or none.</summary>
    public TalvenPopup? RequestActivePopup => _requestActivePopup is { } p && p ? p : null;

    public string GetActiveChannelName() => _streamingEngine?.GetChannelName() ?? "";

    public StreamConnectionState GetStreamingConnectionState() => _streamingConnectionState;

    public int GetActiveUserId() => _activeUser;

    public string StreamingEngineRole => _streamingEngineRole;

    /// <summary>The video engine the browser channel runs on (what watchers' surfaces read).</summary>
    public Talven.Platform.VideoChannels.VideoEngine? VideoEngine => (_streamingEngine as VideoStreamingEngine)?.CurrentEngine;

    public IBrowserStreamingEngine? StreamingEngine => _streamingEngine;

    /// <summary>Sends a browser's address and title to the other participants.</summary>
    public void SynchronizeBrowserData(ViewerRoot viewer, string url, string title)
    {
        // Without a hub the data is dropped silently.
        if (_multiplayerStateManager is { } hub && hub) hub.SynchronizeBrowserData(viewer.UniqueID, url, title);
    }

    /// <summary>
    /// Leaves _activeBrowserData in place. The next grant carries an id that differs from the empty
    /// one set here, and that difference clears the old data.
    /// </summary>
    public void ResetActiveBrowserInfo()
    {
        _activeUser = -1;
        _activeBrowserId = "";
    }

    public MultiplayerManager? MultiplayerManager => _multiplayerManager;

    private int LocalActorNumber => _multiplayerManager is { } m && m ? m.GetUserActorNumber() : -1;

    /// <summary>
    /// The check for -1 is needed because LocalActorNumber is also -1 without a multiplayer
    /// manager. Comparing alone would give -1 == -1 and make this device active while nobody is.
    /// </summary>
    private bool LocalIsActive => _activeUser != -1 && _activeUser == LocalActorNumber;

    /// <summary>
    /// Started without waiting, so Start does not depend on the sign-in state being available.
    /// </summary>
    protected override void Awake() => FollowSsoState().Forget("[Browser]", "InternetBrowserManager.FollowSsoState");

    private async Task FollowSsoState()
    {
        try
        {
            // A cancelled wait ends quietly in the catch below, and no subscription is made.
            _ssoAuthBrowserState = await TalvenStateManager.GetSingletonAsync<SsoAuthBrowserState>(this);
            TalvenStateManager.Subscribe(this, OnSsoRequestChanged, _ssoAuthBrowserState.IsRequestActive);
        }
        catch (OperationCanceledException)
        {
        }
    }

    protected override void Start()
    {
        Init();
        SubscribeToEvents();
    }

    protected override void OnDestroy()
    {
        // Handlers go first, so nothing raised while the engine is destroyed below reaches this
        // component.
        UnsubscribeFromEvents();
        TalvenStateManager.ClearAllSubscriptions(this);
        StopCaptureAndWatcher();
        _renderTextureRoute.Dispose();
        _streamingEngine?.DestroyStreamingEngine();
        // Cleared only while it still points here, so a record set by another manager stays.
        if (_multiplayerStateManager is { } hub && hub && ReferenceEquals(hub.ActiveBrowserRecord, this)) hub.ActiveBrowserRecord = null;
    }

    /// <summary>
    /// Can be called again until the needed services are found; after a success it returns at once.
    /// </summary>
    public void Init()
    {
        if (_initialized) return;
        // The engine is the first component on this same scene object that implements the
        // interface.
        _streamingEngine = SceneObject.GetComponents<Component>().OfType<IBrowserStreamingEngine>().FirstOrDefault();
        if (_multiplayerStateManager is null || !_multiplayerStateManager) _multiplayerStateManager = MultiplayerStateManager.For(Services);
        _multiplayerManager = _multiplayerStateManager is { } hub && hub ? hub._multiplayerManager : null;
        // A registered match maker wins; otherwise the multiplayer manager serves if it implements
        // the interface too.
        _matchMaker = MatchMakerReference.Implementation ?? _multiplayerManager as IMatchMaker;
        // The scene's configured popup service; an empty one made here would break every later popup.
        _popupManager = PopupManager.ExistingInstance;
        // The streaming engine is not among the conditions: without one, roles are still handed
        // over but no channel is joined.
        _initialized = _multiplayerManager is not null && _multiplayerStateManager is not null && _matchMaker is not null && _popupManager is not null;
        // Set even when initialization is incomplete, so the hub can reach the record in either
        // case.
        if (_multiplayerStateManager is { } h && h) h.ActiveBrowserRecord = this;
        Log.Info($"[Webbrowser] InternetBrowserManager initialized state: {_initialized}");
    }

    private void SubscribeToEvents()
    {
        if (!_initialized || _subscribed) return;
        _subscribed = true;
        var m = _multiplayerManager!;
        m.JoinedSession += OnJoinedSession;
        m.LeftSession += OnLeftSession;
        m.UserLeftSession += OnUserLeftSession;
        m.UserJoinedSession += OnUserJoinedSession;
        m.Connected += OnConnected;
        var hub = _multiplayerStateManager!;
        hub.RequestActiveBrowserRoleEvent += OnRequestActiveBrowserRoleEvent;
        hub.RequestGetActiveBrowserStateEvent += OnRequestGetActiveBrowserStateEvent;
        hub.UpdateActiveBrowserEvent += OnUpdateActiveBrowserEvent;
        hub.SynchronizeBrowserDataEvent += OnSynchronizeBrowserDataEvent;
        hub.SetActiveBrowserIdleEvent += OnSetActiveBrowserIdleEvent;
        if (_streamingEngine is not null)
        {
            _streamingEngine.ChangedStreamingEngineChannelName += OnChannelNameChanged;
            _streamingEngine.ChangedStreamingEngineRole += OnRoleChanged;
        }
        // A static event would keep this component referenced after its scene is gone, so
        // UnsubscribeFromEvents must remove the handler.
        StreamConnectionManager.OnChannelStateChanged += OnStreamingConnectionStateChanged;
    }

    /// <summary>
    /// Mirrors SubscribeToEvents, so a handler added there must be removed here as well. The hub
    /// and the manager are tested only for null, without the extra bool test used elsewhere, so
    /// handlers are also removed when that test would fail.
    /// </summary>
    private void UnsubscribeFromEvents()
    {
        if (!_subscribed) return;
        _subscribed = false;
        if (_multiplayerManager is { } m)
        {
            m.JoinedSession -= OnJoinedSession;
            m.LeftSession -= OnLeftSession;
            m.UserLeftSession -= OnUserLeftSession;
            m.UserJoinedSession -= OnUserJoinedSession;
            m.Connected -= OnConnected;
        }
        if (_multiplayerStateManager is { } hub)
        {
            hub.RequestActiveBrowserRoleEvent -= OnRequestActiveBrowserRoleEvent;
            hub.RequestGetActiveBrowserStateEvent -= OnRequestGetActiveBrowserStateEvent;
            hub.UpdateActiveBrowserEvent -= OnUpdateActiveBrowserEvent;
            hub.SynchronizeBrowserDataEvent -= OnSynchronizeBrowserDataEvent;
            hub.SetActiveBrowserIdleEvent -= OnSetActiveBrowserIdleEvent;
        }
        if (_streamingEngine is not null)
        {
            _streamingEngine.ChangedStreamingEngineChannelName -= OnChannelNameChanged;
            _streamingEngine.ChangedStreamingEngineRole -= OnRoleChanged;
        }
        StreamConnectionManager.OnChannelStateChanged -= OnStreamingConnectionStateChanged;
    }

    private void OnChannelNameChanged(string name) => _currentChannelName = name;

    private void OnRoleChanged(string role) => _streamingEngineRole = role;

    private void OnConnected()
    {
    }

    private void OnStreamingConnectionStateChanged(string channelId, StreamConnectionState state)
    {
        // The event reports channels of the whole process, so those other than the browser's own
        // are ignored.
        if (_streamingEngine is null || channelId != _streamingEngine.GetChannelName()) return;
        _streamingConnectionState = state;
        OnStreamConnectionStateChanged?.Invoke(channelId, state);
    }

    // ---- registry ----

    public void RegisterBrowserInstance(WebBrowserViewer browser, ViewerRoot viewer)
    {
        string id = viewer.UniqueID;
        Log.Info("[Webbrowser] Registering browser with id " + id);
        // The first browser under an id stays. A new one that matches the active id gets the kept
        // address and title at once, unless this device is the active one, because the update that
        // carried them came before it was registered.
        if (!_browsersById.TryAdd(id, browser)) Log.Warning("[Webbrowser] a browser with id " + id + " is registered already; the earlier one stays");
        else if (id == _activeBrowserId && !LocalIsActive && _activeBrowserData is { } data) browser.SetBrowserData(data.Url, data.Title);
        // Gives a browser that registers after the grant its role now, since it missed the loop in
        // OnUpdateActiveBrowserEvent.
        GetBrowserState(browser, viewer);
    }

    public void DeregisterBrowserInstance(ViewerRoot viewer)
    {
        string id = viewer.UniqueID;
        Log.Info("[Webbrowser] Deregistering browser with id " + id);
        if (id == _activeBrowserId)
        {
            // Tested before the reset, because LocalIsActive reads the active user that the reset
            // clears.
            if (LocalIsActive) StopCaptureAndWatcher();
            ResetActiveBrowserInfo();
            _streamingEngine?.LeaveChannel();
        }
        if (_browsersById.Remove(id)) Log.Info("[Webbrowser] Deregistering - Removed");
    }

    /// <summary>The role rule: Active or Viewer for the active browser, Inactive for others; unchanged while nobody is active.</summary>
    public void GetBrowserState(WebBrowserViewer browser, ViewerRoot viewer)
    {
        if (_activeBrowserId.Length == 0 || _activeUser == -1) return;
        if (viewer.UniqueID == _activeBrowserId) browser.ChangeWebBrowserState(LocalIsActive ? Role.Active : Role.Viewer);
        else browser.ChangeWebBrowserState(Role.Inactive);
    }

    /// <summary>
    /// Null when nobody is active and also when the active browser is not registered on this
    /// device, so callers must handle both.
    /// </summary>
    private WebBrowserViewer? ActiveBrowser => _activeBrowserId.Length > 0 && _browsersById.TryGetValue(_activeBrowserId, out var b) && b ? b : null;

    // ---- requests ----

    public void RequestActiveBrowser(string viewerId, int activeRole, string url)
    {
        // Asks nobody when the browser is free or already held by this device, which covers the
        // active user moving to another browser. Otherwise the request is sent only after a
        // confirmed popup.
        if ((_activeUser == -1 && _activeBrowserId.Length == 0) || LocalIsActive)
        {
            SendRequest(viewerId, activeRole, url);
            return;
        }
        string nickname = Nickname(_activeUser);
        // An earlier popup is closed first, so an old one cannot send its outdated request.
        if (RequestActivePopup is { } open) open.ClosePopup();
        // Without a popup service nothing can be confirmed, so no request is sent.
        if ((_popupManager is { } pm && pm ? pm : PopupManager.ExistingInstance) is not { } popups) return;
        _requestActivePopup = popups.CallRequestPopup(new RequestPopupSettings
        {
            Header = "Take control from other user?",
            Message = nickname + " is using the browser feature. Do you want to take control from them?",
            MessageType = PopupManager.MessageType.request,
            Buttons =
            [
                new PopupButton("No", () => _requestActivePopup = null, Talven.UI.DUZ.StylableButton.ColorTheme.Standard),
                new PopupButton("Yes", () => OnPopupConfirmButtonClick(viewerId, activeRole, url), Talven.UI.DUZ.StylableButton.ColorTheme.Standard),
            ],
        });
    }

    private void OnPopupConfirmButtonClick(string viewerId, int activeRole, string url)
    {
        _requestActivePopup = null;
        SendRequest(viewerId, activeRole, url);
    }

    private void SendRequest(string viewerId, int activeRole, string url)
    {
        if (_multiplayerStateManager is { } hub && hub) hub.RequestActiveBrowser(viewerId, activeRole, url);
    }

    /// <summary>The nickname of a room participant (empty when absent).</summary>
    public string Nickname(int actorNumber) => _multiplayerManager is { } m && m ? m.GetUserNicknameFromActorNumber(actorNumber) ?? "" : "";

    // ---- master ----

    private void OnRequestActiveBrowserRoleEvent(SceneObject obj, int activeRole, int sendingPlayerId, string url)
    {
        Log.Info($"[Webbrowser] Active Browser role requested by player with ID {sendingPlayerId}");
        var browser = obj.GetComponentInChildren<WebBrowserViewer>(true);
        var frame = obj.GetComponent<ViewerRoot>();
        // An object that lacks either the browser or its frame gets no answer.
        if (browser is null || frame is null) return;
        // The title is not known yet and goes out empty; receivers store it together with the new
        // address.
        _multiplayerStateManager!.UpdateActiveBrowserState(frame.UniqueID, activeRole, sendingPlayerId, 0, url, "");
    }

    private void OnRequestGetActiveBrowserStateEvent(int requestingPlayer)
    {
        // With nobody active there is no answer, and the asking participant keeps its own empty
        // state.
        if (_activeUser == -1 || _activeBrowserId.Length == 0) return;
        // Both stay empty when the active browser is not registered here or its record is of
        // another kind. Receivers take an empty address as no news and do not write it to their
        // browsers.
        string url = "", title = "";
        // The frame hands out its record as the viewer last wrote it.
        if (ActiveBrowser is { Frame: { } frame } && frame.ContentViewerSetup is not null && frame.GetContentViewerSetup() is Talven.Content.Spaces.WebBrowserViewerSetup setup)
        {
            url = setup.Url ?? "";
            title = setup.WebPageTitle ?? "";
        }
        _multiplayerStateManager!.UpdateActiveBrowserState(_activeBrowserId, (int)Role.Active, _activeUser, requestingPlayer, url, title);
    }

    private void OnJoinedSession()
    {
        // Only a participant who is not the host asks for the current state after joining.
        if (_multiplayerManager is { } m && !m.IsHost()) _multiplayerStateManager?.GetActiveBrowser();
    }

    // ---- receivers ----

    private void OnUpdateActiveBrowserEvent(string activeBrowserId, int activeRole, int activePlayerId, string url, string pageTitle)
    {
        // Runs before _activeUser changes, because it compares the old active user with the new
        // one.
        CallInformActiveUserChangedPopup(activePlayerId);
        // Every grant ends the earlier loop and watcher (a hand-over on the same browser, a re-grant): one loop at most.
        StopCaptureAndWatcher();
        // Kept data belongs to one browser, so a different id drops it. With the same id and an
        // empty address, the data already held stays valid.
        if (activeBrowserId != _activeBrowserId) _activeBrowserData = null;
        if (!string.IsNullOrEmpty(url)) _activeBrowserData = (url, pageTitle);
        _activeBrowserId = activeBrowserId;
        _activeUser = activePlayerId;
        // Needs the new id and user set above: they decide between joining and leaving, and
        // between broadcaster and audience.
        SetupStreamingEngineConnection();
        // Loops over a copy, so a role change that registers or deregisters a browser cannot break
        // the enumeration.
        foreach (var (id, browser) in _browsersById.ToArray())
        {
            if (!browser) continue;
            if (id != activeBrowserId)
            {
                browser.ChangeWebBrowserState(Role.Inactive);
                continue;
            }
            if (!string.IsNullOrEmpty(url)) browser.SetBrowserData(url, pageTitle);
            // The granted role applies only on the active user's device; the others become viewers
            // whatever role was granted.
            browser.ChangeWebBrowserState(LocalIsActive ? (Role)activeRole : Role.Viewer);
        }
        // The word "or" joins the two role patterns, so LocalIsActive is required for both roles.
        if (LocalIsActive && (Role)activeRole is Role.Active or Role.ActiveBrowsing)
        {
            StartCaptureLoop();
            if (_activeBrowserMemoryWatcherCoroutine is null) _activeBrowserMemoryWatcherCoroutine = StartRoutine(ActiveBrowserMemoryWatcher());
        }
    }

    private void CallInformActiveUserChangedPopup(int activePlayerId)
    {
        // Tells only the user who loses control. If this device is 3 and active, a grant to 5
        // shows the popup, while a new grant to 3 or a change to -1 does not.
        if (!LocalIsActive || activePlayerId == -1 || activePlayerId == _activeUser) return;
        if ((_popupManager is { } pm && pm ? pm : PopupManager.ExistingInstance) is not { } popups) return;
        popups.CallFadePopup(new PopupSettings
        {
            Message = Nickname(activePlayerId) + " has taken control of the active browser.",
            MessageType = PopupManager.MessageType.message,
            ActiveTime = 4f,
        });
    }

    private void OnSynchronizeBrowserDataEvent(string browserId, string url, string title)
    {
        // Kept even when the browser is not registered here yet, so RegisterBrowserInstance can
        // apply it later.
        if (browserId == _activeBrowserId) _activeBrowserData = (url, title);
        foreach (var (id, browser) in _browsersById)
            if (id == browserId && browser) browser.SetBrowserData(url, title);
    }

    private void OnSetActiveBrowserIdleEvent()
    {
        // The role changes before the reset, because ActiveBrowser is looked up by the id that the
        // reset empties. The channel step comes last and then leaves the channel, as no browser is
        // active.
        ActiveBrowser?.ChangeWebBrowserState(Role.Inactive);
        ResetActiveBrowserInfo();
        SetupStreamingEngineConnection();
    }

    private void OnUserLeftSession(string userId, string userName)
    {
        // Runs for each participant who leaves, since the count may have dropped to one even when
        // the active user stays.
        SetupStreamingEngineConnection();
        // User ids arrive as text, so the active actor number is written in invariant form for the
        // comparison.
        if (userId != _activeUser.ToString(System.Globalization.CultureInfo.InvariantCulture)) return;
        ActiveBrowser?.ChangeWebBrowserState(Role.Inactive);
        ResetActiveBrowserInfo();
    }

    private void OnLeftSession()
    {
        ResetActiveBrowserInfo();
        _activeBrowserData = null;
        // Browsers have to register again before a later session can give them a role.
        _browsersById.Clear();
        StopCaptureAndWatcher();
        // The id is empty by now, so this leaves the channel.
        SetupStreamingEngineConnection();
    }

    /// <summary>
    /// The second participant's arrival is what first makes a channel worthwhile, so the connection
    /// is decided again.
    /// </summary>
    private void OnUserJoinedSession(string userId, string userName) => SetupStreamingEngineConnection();

    /// <summary>
    /// Applies the Active role again whenever the sign-in request starts or ends, only on the
    /// active user's device.
    /// </summary>
    private void OnSsoRequestChanged()
    {
        if (LocalIsActive && ActiveBrowser is { } browser) browser.ChangeWebBrowserState(Role.Active);
    }

    /// <summary>Joins the room's browser channel (broadcaster when active) with two or more participants and an active browser; else leaves it.</summary>
    public void SetupStreamingEngineConnection()
    {
        if (!_initialized || _streamingEngine is null) return;
        // One is added for the local user. An empty list gives 1 and leaves the channel; one
        // listed user gives 2 and joins it when a browser is active.
        int participants = (_multiplayerManager?.GetActiveSessionUsers().Length ?? 0) + 1;
        if (_activeBrowserId.Length == 0 || participants <= 1) _streamingEngine.LeaveChannel();
        else _streamingEngine.JoinChannelAsRole(LocalIsActive ? Role.Active : Role.Viewer);
    }
}
