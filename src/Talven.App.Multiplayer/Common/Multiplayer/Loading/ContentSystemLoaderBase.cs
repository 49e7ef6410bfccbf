/*
 * Reacts to the match maker's room events and drives the content space manager through a join.
 * Start wires the match maker and load events, while OnEnable and OnDisable pair the subscriptions
 * that follow the component's enabled state. A successful join shows the loading panel, waits for
 * the end of the frame and then branches: the master reads the room properties and loads a saved
 * space or a bare environment, others send a request to the hub and load the JSON that comes back.
 * A failed load disconnects from the room, and leaving closes the space and clears pending loader
 * callbacks.
 */
using Talven.Foundation.Runtime;
using System.Collections;
using System.Numerics;
using Talven.AppState;
using Talven.Backend.Analytics;
using Talven.Backend.Http;
using Talven.Backend.Queue;
using Talven.Content.Loading;
using Talven.Content.Spaces;
using Talven.Content.Viewers;
using Talven.Engine;
using Talven.Foundation.State;
using Talven.Multiplayer.Matchmaking;
using Talven.UI.PopupSystem;

namespace Talven.Common.Multiplayer;

/// <summary>
/// Turns joining a room into a loaded space with the player standing in it: the master loads the room's space
/// from the backend, everyone else asks the hub for the master's state; then the start pose is chosen and the
/// loading screen goes. Headsets derive from it to move their rig.
/// </summary>
public partial class ContentSystemLoaderBase : Component, IUsesServices
{
    /// <summary>Handed in by the composition root.</summary>
    [field: NonSerialized]
    public IServices? Services { get; set; }

    public const string DefaultContentSpaceName = "TalvenXR_";

    private ContentSpaceManager? _contentSpaceManager;
    private MultiplayerStateManager? _multiplayerState;
    private SceneObject? _environmentViewer;
    private ContentSpace? _currentSpace;
    private IMatchMaker? _matchMaker;
    /// <summary>
    /// Time of the latest join, handed to the loading screen's animation; zero again once the room
    /// is left.
    /// </summary>
    private float _loadStartTime;
    private TipState? _tipState;
    private AnchorAlignmentState? _anchorstate;
    private PlatformState? _platformState;
    private DownloadClockState? _downloadClockState;
    private TalvenUserState? _userState;
    /// <summary>
    /// Set after the event wiring in Start; OnDestroy skips the unsubscribing when Start never got
    /// that far.
    /// </summary>
    private bool _started;

    public event Action? OnLoadingProcessStarted;
    public event Action? OnLoadingProcessComplete;

    public ContentLoaderUI? LoadingScreen { get; set; }
    public Vector3 playerStartPosition { get; set; }
    public Vector3 playerStartLookDirection { get; set; }

    protected ContentSpace? CurrentSpace => _currentSpace;

    /// <summary>
    /// Events are wired before the first await, so a join that happens while the state holders are
    /// still awaited is already handled. Until its turn comes a holder field is null, which is why
    /// the load steps read these fields with null checks.
    /// </summary>
    protected override void Start()
        => TaskFailures.Run(async () =>
    {
        try
        {
            _contentSpaceManager = ContentSpaceManager.ExistingInstance;
            _matchMaker = MatchMakerReference.Implementation;
            if (_contentSpaceManager is { } spaces)
            {
                spaces.LoadingTemplateRoom += OnLoadingTemplateRoom;
                spaces.ContentSpaceLoadFailed += OnContentSpaceLoadFailed;
                LoadingScreen = spaces.SceneObject.GetComponentInChildren<ContentLoaderUI>(true);
                // OnEnable skips the space events when no manager exists yet, so they are caught
                // up here; the null test keeps the handlers from being attached twice.
                if (_subscribedSpaces is null) SubscribeSpaceEvents();
            }
            if (_matchMaker is { } mm)
            {
                mm.EventJoinRoomSucceeded += OnJoinedRoomCallback;
                mm.EventLeftRoom += OnLeftRoom;
            }
            _started = true;
            // Each wait begins when the one before it ends, so a holder that never appears also
            // leaves the later fields null.
            _platformState = await TalvenStateManager.GetSingletonAsync<PlatformState>(this);
            _downloadClockState = await TalvenStateManager.GetSingletonAsync<DownloadClockState>(this);
            _tipState = await TalvenStateManager.GetSingletonAsync<TipState>(this);
            _userState = await TalvenStateManager.GetSingletonAsync<TalvenUserState>(this);
            _anchorstate = await TalvenStateManager.GetSingletonAsync<AnchorAlignmentState>(this);
        }
        catch (OperationCanceledException)
        {
            // The waits end with the loader's object (the program quits before a holder came): nothing went wrong.
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }, "[Multiplayer]", "ContentSystemLoaderBase.Start");

    /// <summary>
    /// The very objects the handlers were attached to, kept so that OnDisable detaches from those
    /// and not from whatever instance is current by then.
    /// </summary>
    private ContentSpaceManager? _subscribedSpaces;
    private MultiplayerStateManager? _subscribedHub;

    protected override void OnEnable()
    {
        if (ContentSpaceManager.ExistingInstance is not null) SubscribeSpaceEvents();
        SubscribeHub();
    }

    /// <summary>
    /// Runs from OnEnable and again on a join if no hub was found before. _subscribedHub is filled
    /// only after the handlers are attached, so null means that none are.
    /// </summary>
    private void SubscribeHub()
    {
        _multiplayerState = MultiplayerStateManager.For(Services);
        if (_multiplayerState is not { } hub) return;
        hub.ContentSpaceStateReceivedEvent += OnContentSpaceStateReceivedEvent;
        hub.ContentSpaceStateErrorEvent += OnContentSpaceStateErrorEvent;
        hub.ContentSpaceNameChangedEvent += OnContentSpaceNameChangedEvent;
        _subscribedHub = hub;
    }

    /// <summary>
    /// Attaches without looking for an earlier subscription, so a caller must know there is none:
    /// Start tests _subscribedSpaces, and OnDisable clears it before the next OnEnable.
    /// </summary>
    private void SubscribeSpaceEvents()
    {
        _subscribedSpaces = ContentSpaceManager.ExistingInstance;
        if (_subscribedSpaces is null) return;
        _subscribedSpaces.ContentSpaceLoaded += OnContentSpaceLoaded;
        _subscribedSpaces.ContentSpaceLoadedAnchorsSnapped += OnContentSpaceLoadedAnchorsSnapped;
    }

    protected override void OnDisable()
    {
        if (_subscribedSpaces is { } spaces && spaces)
        {
            spaces.ContentSpaceLoaded -= OnContentSpaceLoaded;
            spaces.ContentSpaceLoadedAnchorsSnapped -= OnContentSpaceLoadedAnchorsSnapped;
        }
        _subscribedSpaces = null;
        if (_subscribedHub is { } hub)
        {
            hub.ContentSpaceStateReceivedEvent -= OnContentSpaceStateReceivedEvent;
            hub.ContentSpaceStateErrorEvent -= OnContentSpaceStateErrorEvent;
            hub.ContentSpaceNameChangedEvent -= OnContentSpaceNameChangedEvent;
        }
        _subscribedHub = null;
    }

    protected override void OnDestroy()
    {
        // Comes before the _started test, so state subscriptions are cleared even if the loader is
        // destroyed before Start has run.
        TalvenStateManager.ClearAllSubscriptions(this);
        if (!_started) return;
        if (_contentSpaceManager is { } spaces && spaces)
        {
            spaces.LoadingTemplateRoom -= OnLoadingTemplateRoom;
            spaces.ContentSpaceLoadFailed -= OnContentSpaceLoadFailed;
        }
        if (_matchMaker is { } mm)
        {
            mm.EventJoinRoomSucceeded -= OnJoinedRoomCallback;
            mm.EventLeftRoom -= OnLeftRoom;
        }
    }

    /// <summary>
    /// True without a match maker or with one that is not a NetworkMatchMaker, so such a client
    /// loads the space itself instead of asking a hub.
    /// </summary>
    private bool IsMasterClient => _matchMaker is not NetworkMatchMaker network || network.Client.IsMasterClient;

    // Joining: the master loads from the backend, everyone else asks the master at the end of the frame.

    private void OnJoinedRoomCallback()
    {
        // A scene may build the hub after the loader: without it a joiner would neither ask for the space nor hear the answer.
        if (_subscribedHub is null && IsActiveAndEnabled) SubscribeHub();
        // Must be set before the panel is shown, because SetLoadingPanelActive passes it on to the
        // animation.
        _loadStartTime = Time.CurrentTime;
        _contentSpaceManager?.State.LoadState.Set(ContentSpaceManagerState.SpaceLoadState.Loading);
        OnLoadingProcessStarted?.Invoke();
        SetLoadingPanelActive(true);
        StartRoutine(WaitAndLoad());
    }

    /// <summary>
    /// Both branches wait for the end of the frame, and the master role is read only after that, so
    /// a role that settles during the join frame still counts. Without a hub a non-master sends no
    /// request.
    /// </summary>
    private IEnumerator WaitAndLoad()
    {
        yield return WaitForEndOfFrame.Instance;
        if (IsMasterClient) LoadSpace();
        else _multiplayerState?.SendContentSpaceRequest();
    }

    /// <summary>
    /// The space key wins over the location key: a room with space id "abc" loads that saved space
    /// whatever its location says. Only an absent or empty id falls through to the location, which
    /// may be empty as well.
    /// </summary>
    private void LoadSpace()
    {
        string spaceId = "";
        _matchMaker?.TryGetRoomProperty(TalvenSessionProperties.Conference_ContentSpaceKey, out spaceId, "");
        // Started ahead of the choice, so it covers both routes; OnContentSpaceLoadFailed stops it
        // when the load fails.
        _downloadClockState?.CallbackHandler?.StartDownloadClock();
        if (string.IsNullOrEmpty(spaceId))
        {
            string fileId = "";
            _matchMaker?.TryGetRoomProperty(TalvenSessionProperties.Conference_LocationKey, out fileId, "");
            LoadEnvironmentFromAddressable(fileId);
            return;
        }
        FindAndLoadSpace(spaceId, true);
    }

    /// <summary>
    /// Fetches the list of spaces and picks the entry by id, with upper and lower case told apart.
    /// A missing entry and a failed listing both end in OnContentSpaceLoadFailed, which leaves the
    /// room.
    /// </summary>
    private void FindAndLoadSpace(string spaceId, bool includeSharedWorkSpace)
    {
        if (_contentSpaceManager is not { } spaces) return;
        spaces.ListAllContentSpaces(list =>
        {
            var file = list.FirstOrDefault(f => string.Equals(f.id, spaceId, StringComparison.Ordinal));
            if (file is not null)
            {
                spaces.LoadContentSpace(file);
                return;
            }
            Log.Error("[ContentSystemLoaderBase] No savefile with the ID " + spaceId + " was found on backend.. This is either due to the users internet or the space being deleted");
            OnContentSpaceLoadFailed(ContentSpaceManager.ContentSpaceLoadFailedReason.Error, "Space not found", "The space you're trying to load was not found.");
        }, includeSharedWorkSpace, error =>
        {
            Log.Error("[ContentSystemLoaderBase] Failed to list savefiles " + error.ErrorText);
            var (title, message) = error.GetHighLevelDownloadError();
            OnContentSpaceLoadFailed(ContentSpaceManager.ContentSpaceLoadFailedReason.Error, title, message);
        });
    }

    /// <summary>
    /// Creates a new space named after the room, so the display name "Demo" gives "TalvenXR_Demo",
    /// and then puts an environment into it. With an empty file id or in the AR flow the space
    /// stays without one.
    /// </summary>
    private void LoadEnvironmentFromAddressable(string? fileId)
    {
        if (_contentSpaceManager is not { } spaces) return;
        string display = "";
        _matchMaker?.TryGetRoomProperty(TalvenSessionProperties.DisplayName, out display, "");
        spaces.CreateContentSpace(DefaultContentSpaceName + display, Transform);
        _currentSpace = spaces.ActiveContentSpace;
        // Needs both the CreateARSpace flow and a platform that reports AR support. A holder that
        // has not arrived yet counts as no, and the environment is then loaded as usual.
        bool arFlow = _userState?.UserFlowState.Value == TalvenUserState.FlowState.CreateARSpace && (_platformState?.IsARSupported.Value ?? false);
        if (string.IsNullOrEmpty(fileId) || arFlow)
        {
            // There is nothing to fetch, so the anchors-snapped step is called directly. It runs
            // before the state becomes Loaded, so whoever watches the state sees the change after
            // that step.
            if (_currentSpace is not null) OnContentSpaceLoadedAnchorsSnapped(_currentSpace);
            spaces.State.LoadState.Set(ContentSpaceManagerState.SpaceLoadState.Loaded);
            return;
        }
        spaces.StorageManager?.GetNewestFileInfo(fileId, OperationPriority.Higher, file =>
        {
            // The answer comes later, so the active space is read afresh: it may be gone by now. A
            // missing file or space is turned into a NoContent error and abandons the load just as
            // a failed lookup does.
            if (file is null || spaces.ActiveContentSpace is not { } active)
            {
                var missing = new TalvenHttpError(TalvenErrorStatus.NoContent, "the environment " + fileId + " was not found");
                Log.Exception(new InvalidOperationException("Could not load addressable with error: " + missing.ErrorText));
                spaces.AbandonLoad(missing);
                return;
            }
            active.LoadEnvironmentViewer(file, Vector3.Zero, Quaternion.Identity);
            if (_currentSpace is not null) OnContentSpaceLoadedAnchorsSnapped(_currentSpace);
        }, error =>
        {
            Log.Exception(new InvalidOperationException("Could not load addressable with error: " + error.ErrorText));
            spaces.AbandonLoad(error);
        });
    }

    // The other participants load what the hub delivers.

    private void OnContentSpaceStateReceivedEvent(string json)
    {
        if (_contentSpaceManager is not { } spaces) return;
        spaces.OnContentSpaceFileReady(json, true);
        // The id is copied only when the room carries the property; otherwise NetworkLoadedSpaceId
        // stays as it is after the file was handed over.
        string? loaded = null;
        if (_matchMaker?.TryGetRoomProperty(TalvenSessionProperties.LoadedContentSpaceIdKey, out loaded, null) == true) spaces.NetworkLoadedSpaceId = loaded;
    }

    /// <summary>
    /// Undoes a failed join in order: loader callbacks are cleared before the viewers are
    /// destroyed, then the room is left and the user is told.
    /// </summary>
    private void OnContentSpaceStateErrorEvent()
    {
        _contentSpaceManager?.Loader?.ClearAllCallbacks();
        #pragma warning disable RS0030 // every item frame of the scenes goes with the failed join
        foreach (var viewer in FindObjectsByType<ViewerRoot>(true)) Destroy(viewer.SceneObject);
        #pragma warning restore RS0030
        _matchMaker?.Disconnect();
        SessionPopups.Ok("Connection error", "Unable to join session.", PopupManager.MessageType.error);
    }

    private void OnContentSpaceNameChangedEvent(string newName)
    {
        if (_contentSpaceManager?.ActiveContentSpace is { } space && space) space.Title = newName;
    }

    /// <summary>
    /// Clears the loaded id locally and in the room properties. Joiners read that property in
    /// OnContentSpaceStateReceivedEvent and would otherwise take over the id of the earlier space.
    /// </summary>
    private void OnLoadingTemplateRoom()
    {
        if (_contentSpaceManager is { } spaces) spaces.NetworkLoadedSpaceId = null;
        _matchMaker?.SetRoomProperties(new Dictionary<string, string> { [TalvenSessionProperties.LoadedContentSpaceIdKey] = null! });
    }

    /// <summary>
    /// Common end of failed loads, reached through the manager's event and directly from
    /// FindAndLoadSpace. It disconnects whatever the reason, but the popup needs the Error reason
    /// and at least one non-empty text.
    /// </summary>
    private void OnContentSpaceLoadFailed(ContentSpaceManager.ContentSpaceLoadFailedReason reason, string? title, string? message)
    {
        _currentSpace = null;
        _matchMaker?.Disconnect();
        if (reason == ContentSpaceManager.ContentSpaceLoadFailedReason.Error && (!string.IsNullOrEmpty(title) || !string.IsNullOrEmpty(message)))
            SessionPopups.Ok(title ?? "", message ?? "", PopupManager.MessageType.error);
        _downloadClockState?.CallbackHandler?.StopDownloadClock();
        _ = new CustomAnalyticsEvent("ContentSpaceLoadFailed", new Dictionary<string, object?>
        {
            ["Error"] = title + "\n" + message,
            ["Memory"] = MemoryUtil.AsDictionary(),
        });
    }

    // Leaving.

    private void OnLeftRoom()
    {
        if (PlatformState.IsQuitting) return;
        _contentSpaceManager?.CloseWithoutSaving();
        // Zeroed before the panel call, because a group jump keeps the panel up and this value
        // then goes to its animation.
        _loadStartTime = 0f;
        SetLoadingPanelActive(GroupIsTravelling());
        CleanupAfterLeftRoom();
        ContentSystemManager.DoGarbageCollect();
    }

    // A group jump leaves the room on its way to the next space: the loading screen stays up for it.
    private bool GroupIsTravelling() =>
        Services?.Get<IGroupTravel>() is { } travel && (travel is not Component component || component) && travel.IsJumping;

    /// <summary>
    /// Runs on each leave except while quitting. An override that skips the base call leaves the
    /// pending loader callbacks in place.
    /// </summary>
    public virtual void CleanupAfterLeftRoom()
    {
        ClearMovedByUser();
        _contentSpaceManager?.Loader?.ClearAllCallbacks();
    }

    /// <summary>
    /// Does nothing while there is no loading screen, so callers need not check for one.
    /// </summary>
    public virtual void SetLoadingPanelActive(bool active)
    {
        if (LoadingScreen is not { } screen || !screen) return;
        if (active) screen.PresentAnimated(_loadStartTime);
        else screen.UnPresent();
    }
}
