/*
 * Keeps a clickable list of the session's handheld users, starts a call with the one clicked, and
 * spawns an uploaded still of that call in front of an avatar. Init supplies the services and
 * subscribes at once if the object is active; after that OnEnable and OnDisable attach and detach
 * the room and player events. Those events lead to Reset, either directly or when ReevaluateRule
 * finds that video chat is no longer offered. The wrist menu is bound separately by
 * SubscribeToWristMenu and pulls its button state from here. The user recorded by OnStartCall
 * links the capture, tagging and spawning steps.
 */
using System.Globalization;
using System.Numerics;
using Talven.AppState;
using Talven.Backend.Records;
using Talven.Common.Multiplayer;
using Talven.Common.VideoChat;
using Talven.Content.Spaces;
using Talven.Engine;
using Talven.Foundation.State;
using Talven.Multiplayer.Matchmaking;
using Talven.Multiplayer.Players;
using Talven.UI;
using Talven.UI.WristMenu;
using Talven.XRCore;
using ScreenCaptureLayout = Talven.Common.VideoChat.VideoChatHeader.ScreenCaptureLayout;
using Talven.Foundation.Runtime;

namespace Talven.Streaming.VideoChat;

/// <summary>
/// Decides when video chat is offered, lists the handheld participants to call, binds the wrist menu's call
/// buttons, and turns a captured still of the call into image content in the shared space.
/// </summary>
public sealed class VideoChatUIManager : Component
{
    /// <summary>
    /// Counted in Update calls, not seconds; zero or less turns the periodic refresh off.
    /// </summary>
    [SerializeField] internal int _userListUpdateInterval = 20;
    /// <summary>
    /// Also the point where _updateCount returns to 0, so keep it no smaller than
    /// _userListUpdateInterval: with 10 here and 20 there, the count would never reach 20 and the
    /// periodic refresh would not run.
    /// </summary>
    [SerializeField] internal int _forceRefreshInterval = 100;
    [SerializeField] internal float _viewerSpawnDistance = 1f;
    [SerializeField] internal SceneObject? _userListPanel;
    [SerializeField] internal VideoChatScreenController? _videoChatScreenController;
    [SerializeField] internal VideoChatCaptureFrameUploader? _videoChatCaptureFrameUploader;

    private IMatchMaker? _matchMaker;
    private MultiplayerManager? _multiplayerManager;
    private ContentNetworkSpawner? _contentSpawner;
    private UIScrollList? _userList;
    private Camera? _hudCamera;
    private SessionUser? _lastSessionUser;
    /// <summary>
    /// Holds the session's users on every platform, not only the iOS ones shown in _userList,
    /// because UpdateUserList compares it with the full session to detect a change.
    /// </summary>
    private readonly List<SessionUser> _sessionUsersList = new();
    private bool _initialized;
    private bool _subscribed;
    private TalvenSessionState? _talvenSessionState;
    private PlatformState? _platformState;
    private WristMenuFunctions? _wristFunctions;
    private int _updateCount;

    public IReadOnlyList<SessionUser> SessionUsers => _sessionUsersList;
    public UIScrollList? UserList => _userList;
    public SessionUser? LastSessionUser => _lastSessionUser;
    public Camera? HudCamera => _hudCamera;

    /// <summary>The holders this manager reads; the state store's unless a test gives its own.</summary>
    public void UseStateHolders(TalvenSessionState? session, PlatformState? platform)
    {
        _talvenSessionState = session;
        _platformState = platform;
    }

    protected override void Awake()
    {
        // The ??= keeps a holder that UseStateHolders set before the singleton became available.
        TalvenStateManager.WaitForSingleton<TalvenSessionState>(this, () => _talvenSessionState ??= TalvenStateManager.GetSingleton<TalvenSessionState>());
        TalvenStateManager.WaitForSingleton<PlatformState>(this, () => _platformState ??= TalvenStateManager.GetSingleton<PlatformState>());
    }

    public void Init(IServices services) =>
        Init(services.Get<IMatchMaker>(), services.Get<MultiplayerManager>(), services.Get<ContentSystemManager>(), ContentNetworkSpawner.Instance);

    /// <summary>
    /// Meant to run once per manager: the screen and uploader handlers below are added without the
    /// _subscribed guard, and they stay attached while the component is disabled.
    /// </summary>
    public void Init(IMatchMaker? matchMaker, MultiplayerManager? multiplayerManager, ContentSystemManager? contentSystemManager, ContentNetworkSpawner? contentSpawner)
    {
        _matchMaker = matchMaker;
        _multiplayerManager = multiplayerManager;
        _contentSpawner = contentSpawner;
        // Has to be found before Subscribe, which hooks ItemClicked on it; the true also finds a
        // list that is still inactive.
        _userList = _userListPanel?.GetComponentInChildren<UIScrollList>(true);
        _initialized = true;
        // On an inactive object the subscription waits for OnEnable, which acts only once
        // _initialized is set.
        if (SceneObject.ActiveInHierarchy) Subscribe();
        UpdateUserList();
        if (_videoChatScreenController is not null)
        {
            _videoChatScreenController.OnCaptureFramePressed += VideoScreen_OnCaptureFramePressed;
            _videoChatScreenController.OnCaptureFramePressedIos += VideoScreen_IosSnapshotLinkReceivedEvent;
            _videoChatScreenController.OnCancelCaptureFramePressed += VideoScreen_OnCaptureFramePressed;
            _videoChatScreenController.OnStartCall += OnStartCall;
            _videoChatScreenController.SceneObject.SetActive(false);
        }
        if (_videoChatCaptureFrameUploader is not null)
        {
            _videoChatCaptureFrameUploader.Initialize(contentSystemManager);
            _videoChatCaptureFrameUploader.OnFileUploaded += OnFileUploaded;
            _videoChatCaptureFrameUploader.OnCancel += OnUploadCancelled;
            _videoChatCaptureFrameUploader.Hide();
        }
    }

    /// <summary>
    /// The _subscribed flag lets both Init and OnEnable call this without a handler being added
    /// twice, which would make one click start two calls.
    /// </summary>
    private void Subscribe()
    {
        if (_subscribed) return;
        _subscribed = true;
        if (_userList is not null) _userList.ItemClicked += OnVideoChatUserClicked;
        if (_matchMaker is not null) _matchMaker.EventLeftRoom += Reset;
        if (_multiplayerManager is not null)
        {
            _multiplayerManager.UserLeftSession += OnUserLeftSession;
            _multiplayerManager.PlayerPropsChanged += ReevaluateRule;
        }
    }

    private void Unsubscribe()
    {
        // Disabling before Init has subscribed ends here, so Reset does not run in that case.
        if (!_subscribed) return;
        Reset();
        if (_userList is not null) _userList.ItemClicked -= OnVideoChatUserClicked;
        if (_matchMaker is not null) _matchMaker.EventLeftRoom -= Reset;
        if (_multiplayerManager is not null)
        {
            _multiplayerManager.UserLeftSession -= OnUserLeftSession;
            _multiplayerManager.PlayerPropsChanged -= ReevaluateRule;
        }
        _subscribed = false;
    }

    protected override void OnEnable()
    {
        if (_initialized) Subscribe();
    }

    protected override void OnDisable() => Unsubscribe();

    protected override void OnDestroy() => TalvenStateManager.ClearAllSubscriptions(this);

    /// <summary>
    /// Falls back to 0 without a multiplayer manager; the user list is then empty too, so the
    /// fallback is compared with nobody.
    /// </summary>
    private int LocalActorNumber => _multiplayerManager?.GetUserActorNumber() ?? 0;

    private bool WindowShown => _videoChatScreenController is not null && _videoChatScreenController.IsActiveAndEnabled;

    /// <summary>
    /// Asked apart from WindowShown because a call may go on while its window is hidden.
    /// </summary>
    private bool InCall => _videoChatScreenController?.IsInRemoteCall() ?? false;

    /// <summary>
    /// Needs three things at once: a remote iOS user, the local platform in the Virtual sub-state,
    /// and a PhysicalSpace as the current space. If the only iOS user is the local one, the actor
    /// number test drops it and the result is false. A state holder that has not arrived yet also
    /// gives false.
    /// </summary>
    public bool IsVideoChatEnabled()
    {
        if (_talvenSessionState is null) return false;
        int local = LocalActorNumber;
        bool handheld = (_multiplayerManager?.GetActiveSessionUsers() ?? []).Any(u => u.ActorNumber != local && u.Platform == PlatformState.Type.iOS);
        return handheld
            && _platformState?.PlatformSubState.Value == PlatformState.SubState.Virtual
            && _talvenSessionState.CurrentSpaceType.Value == TalvenSessionState.SpaceType.PhysicalSpace;
    }

    /// <summary>
    /// Does not look for a handheld user; that part is reported through Enabled. A missing platform
    /// state compares as null with Virtual and gives false.
    /// </summary>
    public bool CanStartVideoChat() =>
        _platformState?.PlatformSubState.Value == PlatformState.SubState.Virtual && !WindowShown && !InCall;

    /// <summary>
    /// Not the exact opposite of CanStartVideoChat: outside the Virtual sub-state with no window
    /// and no call, both are false.
    /// </summary>
    public bool CanStopVideoChat() => WindowShown || InCall;

    /// <summary>
    /// Handed to the wrist menu as a delegate, so the three answers are worked out afresh at each
    /// request instead of being stored.
    /// </summary>
    public WristMenuFunctions.RemoteVideoState RequestRemoteVideoState() => new()
    {
        Enabled = IsVideoChatEnabled(),
        CanStart = CanStartVideoChat(),
        CanStop = CanStopVideoChat(),
    };

    private void ReevaluateRule() => SetVideoChatLayoutEnabled(IsVideoChatEnabled());

    private void SetVideoChatLayoutEnabled(bool enabled)
    {
        // Runs before the buttons are refreshed, so that they are updated after the call has been
        // stopped rather than before.
        if (!enabled) Reset();
        _wristFunctions?.UpdateRemoteVideoButtons();
    }

    public void Reset()
    {
        // Stops the call only when the window is shown, but the list is cleared in either case; it
        // is filled again by the next UpdateUserList while the room is still joined.
        if (WindowShown) _videoChatScreenController!.StopCall(true);
        ClearUserList();
    }

    private void ClearUserList()
    {
        _userList?.RemoveAllItems();
        _sessionUsersList.Clear();
    }

    protected override void Update()
    {
        _updateCount++;
        if (_userListUpdateInterval > 0 && _updateCount % _userListUpdateInterval == 0) UpdateUserList();
        // With the defaults, update 100 first refreshes the list and then empties it if the window
        // object is inactive. The count restarts at 0, so 20 updates later UpdateUserList finds a
        // different count and rebuilds every row, even if the same users are present.
        if (_forceRefreshInterval > 0 && _updateCount % _forceRefreshInterval == 0)
        {
            if (_videoChatScreenController is null || !_videoChatScreenController.SceneObject.ActiveSelf) ClearUserList();
            _updateCount = 0;
        }
    }

    public void UpdateUserList()
    {
        // Outside a joined room the old list is left as it is; emptying it on leaving is the job
        // of Reset through EventLeftRoom.
        if (_matchMaker is null || _matchMaker.State != ConnectionState.Joined || _multiplayerManager is null) return;
        var users = _multiplayerManager.GetActiveSessionUsers();
        // Equal counts plus every user being found means no change, so the rows are not rebuilt
        // under the user's hand. A mere change of order is not treated as a change.
        if (users.Length == _sessionUsersList.Count && users.All(_sessionUsersList.Contains)) return;
        _userList?.RemoveAllItems();
        _sessionUsersList.Clear();
        _sessionUsersList.AddRange(users);
        foreach (var user in users)
            if (user.Platform == PlatformState.Type.iOS) _userList?.AddItem([user.UserName]);
    }

    private void OnVideoChatUserClicked(string userName)
    {
        // The row carries only the name, so the user is looked up again; the first match is taken
        // if names repeat. A click that arrives after the list was cleared gives -1 and is only
        // logged.
        int index = _sessionUsersList.FindIndex(u => u.UserName == userName);
        if (index < 0)
        {
            Log.Error("VideoChatUIManager: There was an error getting the ID of selected user");
            return;
        }
        _videoChatScreenController?.StartCall(_sessionUsersList[index]);
    }

    /// <summary>
    /// Kept after the call ends, since a still may be uploaded later and its tags and spawn place
    /// depend on this user.
    /// </summary>
    private void OnStartCall(SessionUser user) => _lastSessionUser = user;

    private void OnUserLeftSession(string userId, string userName)
    {
        // The notice is given before the rule is checked, as that check may stop the call through
        // Reset.
        _videoChatScreenController?.ShowRemoteVideoUserDisconnectedPopup(userId);
        ReevaluateRule();
    }

    public void SubscribeToWristMenu(WristMenu? wristMenu)
    {
        if (wristMenu is null) return;
        _wristFunctions = wristMenu.GetComponentInChildren<WristMenuFunctions>(true);
        if (_wristFunctions is not null)
        {
            _wristFunctions.OnVideoCallStart += OnShowUsers;
            _wristFunctions.OnVideoCallStop += OnStop;
            // A single assigned delegate rather than an event, so a later subscriber replaces the
            // earlier one.
            _wristFunctions.RequestRemoteVideoState = RequestRemoteVideoState;
        }
        if (_videoChatScreenController is not null) _videoChatScreenController.OnCallStateUpdated += UpdateWristButtons;
        PairToHud();
        if (_userListPanel is not null) _userListPanel.Transform.LocalScale = Vector3.One;
        // Set after PairToHud, so this is the final scale under the camera whatever the
        // reparenting did to it.
        if (_videoChatScreenController is not null) _videoChatScreenController.Transform.LocalScale = Vector3.One;
        // Fills the list first; if video chat turns out not to be offered, ReevaluateRule empties
        // it again.
        UpdateUserList();
        ReevaluateRule();
        UpdateWristButtons();
    }

    public void UnsubscribeFromWristMenu(WristMenu? wristMenu)
    {
        if (wristMenu is null) return;
        var functions = wristMenu.GetComponentInChildren<WristMenuFunctions>(true);
        if (functions is not null)
        {
            functions.OnVideoCallStart -= OnShowUsers;
            functions.OnVideoCallStop -= OnStop;
            functions.RequestRemoteVideoState = null;
        }
        if (_videoChatScreenController is not null) _videoChatScreenController.OnCallStateUpdated -= UpdateWristButtons;
        // Detaching an older menu after a newer one was bound leaves the newer one's functions in
        // place.
        if (ReferenceEquals(functions, _wristFunctions)) _wristFunctions = null;
    }

    private void UpdateWristButtons() => _wristFunctions?.UpdateRemoteVideoButtons();

    private void OnShowUsers(Talven.XRCore.WristButton _)
    {
        _videoChatScreenController?.SetUsersListActive();
        UpdateWristButtons();
    }

    private void OnStop(Talven.XRCore.WristButton _)
    {
        // Unlike Reset, this does not ask for a shown window, so it also ends a call whose window
        // is hidden, a case in which CanStopVideoChat is true.
        _videoChatScreenController?.StopCall(true);
        UpdateWristButtons();
    }

    /// <summary>Puts the window on the last enabled camera, at the upper right of its view, two metres ahead.</summary>
    private void PairToHud()
    {
        #pragma warning disable RS0030 // the last enabled camera of the scenes carries the window
        _hudCamera = FindObjectsByType<Camera>().LastOrDefault(c => c.IsActiveAndEnabled);
        #pragma warning restore RS0030
        if (_hudCamera is null || _videoChatScreenController is null) return;
        var window = _videoChatScreenController.Transform;
        // A window on a screen canvas already sits at the screen's corner: under the camera it would leave its canvas
        // and be neither drawn nor clicked.
        if (window.GetComponentInParent<Talven.Engine.UI.Canvas>(true) is { EffectiveRenderMode: not Talven.Engine.UI.RenderMode.WorldSpace }) return;
        window.SetParent(_hudCamera.Transform, true);
        window.Position = _hudCamera.ViewportToWorldPoint(new Vector3(0.7f, 0.7f, 2f));
        // No rotation relative to the camera, so the window is aligned with the view and turns
        // with it.
        window.LocalRotation = Quaternion.Identity;
    }

    private void VideoScreen_IosSnapshotLinkReceivedEvent(Texture2D texture)
    {
        // The invariant culture keeps the digits and calendar of the name the same whatever the
        // device's language.
        string name = "video_chat_capture_" + DateTime.Now.ToString("yyyyMMdd_HHmmss", CultureInfo.InvariantCulture);
        // A missing manager, a missing entry or a value that is not a string all end as an empty
        // meeting name.
        string meeting = _multiplayerManager?.GetActiveSessionMetaData().GetValueOrDefault("DisplayName") as string ?? "";
        string description = "Video chat capture of meeting \"" + meeting + "\"";
        _videoChatCaptureFrameUploader?.Show(name, description, texture, GetDefaultTags());
        // Capturing is off while the upload form is open; OnUploadCancelled brings the TakeCapture
        // layout back, as does OnFileUploaded after its spawn step.
        _videoChatScreenController?.SetScreenCaptureLayout(ScreenCaptureLayout.Disabled);
    }

    /// <summary>The local user's and the called user's e-mail names, where known (the log leaves the addresses out).</summary>
    public List<string> GetDefaultTags()
    {
        var tags = new List<string>();
        var local = _multiplayerManager?.localSessionUser;
        if (local is { } me)
        {
            Log.Info("[VideoChatUIManager] GetDefaultTags myEmail (present: " + (!string.IsNullOrEmpty(me.UserEmailName)) + ")");
            if (!string.IsNullOrEmpty(me.UserEmailName)) tags.Add(me.UserEmailName);
        }
        else Log.Info("[VideoChatUIManager] GetDefaultTags localSessionUser NULL");
        if (_lastSessionUser is { } other)
        {
            Log.Info("[VideoChatUIManager] GetDefaultTags otherEmail (present: " + (!string.IsNullOrEmpty(other.UserEmailName)) + ")");
            if (!string.IsNullOrEmpty(other.UserEmailName)) tags.Add(other.UserEmailName);
        }
        else Log.Info("[VideoChatUIManager] GetDefaultTags _lastSessionUser NULL");
        return tags;
    }

    private void VideoScreen_OnCaptureFramePressed()
    {
        Log.Error("[VideoChatUIManager] VideoScreen_OnCaptureFramePressed");
        // Has no effect on the layout until OnStartCall has recorded a user.
        if (_lastSessionUser is not null) _videoChatScreenController?.SetScreenCaptureLayout(ScreenCaptureLayout.Disabled);
    }

    private void OnUploadCancelled() => _videoChatScreenController?.SetScreenCaptureLayout(ScreenCaptureLayout.TakeCapture);

    private void OnFileUploaded(BackendFileInfo file)
    {
        var player = GetNetworkedPlayerForSpawning();
        var avatar = player?.GetTrackedPlayer()?.GetTransform();
        // No matching player, or one without a tracked avatar, leaves no place to spawn at, so
        // nothing is requested.
        if (avatar is null) return;
        var (position, rotation) = SpawnPoseInFrontOf(avatar.Position, avatar.Forward, _viewerSpawnDistance);
        var setup = ContentViewerSetup.WrapBackendFileInfo(file);
        if (setup is not null) _contentSpawner?.RequestSpawnContent(setup, position, rotation, "", WorldspacePlacer.HandlePlacementOnSpawnSuccess);
        _videoChatScreenController?.SetScreenCaptureLayout(ScreenCaptureLayout.TakeCapture);
    }

    /// <summary>A pose at distance in front of a point along the level part of its forward direction, facing along it.</summary>
    public static (Vector3 Position, Quaternion Rotation) SpawnPoseInFrontOf(Vector3 origin, Vector3 forward, float distance)
    {
        // Dropping Y keeps the content at the origin's height even when the head is tilted. From
        // (1, 1.6, 0) looking along (0, -0.6, 0.8) with distance 1, the level direction is (0, 0,
        // 1) and the position (1, 1.6, 1).
        var level = new Vector3(forward.X, 0f, forward.Z);
        // Looking straight up or down leaves almost no level part, and normalizing a zero vector
        // would give NaN. Zero is used instead, which yields the origin itself and no rotation.
        level = level.Length() > 1e-5f ? Vector3.Normalize(level) : Vector3.Zero;
        var rotation = level == Vector3.Zero ? Quaternion.Identity : Mathx.LookRotation(level, Vector3.UnitY);
        return (origin + level * distance, rotation);
    }

    private NetworkedPlayer? GetNetworkedPlayerForSpawning()
    {
        #pragma warning disable RS0030 // the call's players are every participant's spawned objects
        var players = FindObjectsByType<NetworkedPlayer>();
        #pragma warning restore RS0030
        // Once a call has been started, only the called user's player counts; if it is absent the
        // result is null, without falling back to the local player.
        if (_lastSessionUser is { } called)
            return players.FirstOrDefault(p => p.NetworkPlayer?.ActorNumber == called.ActorNumber);
        return players.FirstOrDefault(p => p.IsLocal);
    }
}
