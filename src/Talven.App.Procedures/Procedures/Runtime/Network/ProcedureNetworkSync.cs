/*
 * Keeps the participants of a running procedure in step, with the master client deciding. Init
 * hooks the component to the room client and to the player's mode. When the player becomes ready
 * after a load, a master serves the actors waiting for the state, while another participant asks
 * the master for it. The handover to an actor has two stages: settings go out as separate calls,
 * then the playback history is uploaded, and SendHistoryToPlayer sends its address with the
 * transition state. Methods that act as master send to the others first and then run the receiving
 * method directly on this client.
 */
using Talven.AppState;
using Talven.Common.Procedures;
using Talven.Engine;
using Talven.Foundation.Runtime;
using Talven.Foundation.State;
using Talven.Platform.Rooms;
using Talven.Procedures.Player;

namespace Talven.Procedures.Runtime;

/// <summary>
/// The multiplayer layer of one running procedure: every participant's requests go to the master client, which
/// checks them against its own player and tells the others (and itself) what to do. Calls are addressed by the
/// receiving method's name with positional arguments; the server's stamp, never a payload, says who sent one.
/// </summary>
public partial class ProcedureNetworkSync : Component, IRoomCallbacks, IUsesServices
{
    private NetworkView? _networkView;
    private ProcedurePlayerState? _playerState;
    private ProcedurePlayer? _player;
    /// <summary>
    /// The role seen at the last check; CheckMasterClient compares against it to notice a master
    /// switch.
    /// </summary>
    private bool _wasMasterClient;
    /// <summary>
    /// Actor numbers still owed the full state. CheckForWaitingPlayers serves and empties the set;
    /// a client that turns out not to be master drops it, since only the master answers.
    /// </summary>
    private readonly HashSet<int> _playersWaitingForState = new();
    /// <summary>
    /// Set after the first role check. Until then a pending language, guidance or jump request
    /// cannot hold back OnPlayerStateChanged.
    /// </summary>
    private bool _setupDone;
    /// <summary>
    /// Stands in when a caller passes Unknown, and goes along with the states the master sends.
    /// </summary>
    private PlatformState.Type _latestPlatform = PlatformState.Type.VR;
    /// <summary>
    /// A latch that lets the role check run once per load: None, Loading and LoadingFailed arm it,
    /// and the first ReadyToPlay after that releases it.
    /// </summary>
    private bool _onReadyTriggerCheck = true;
    /// <summary>
    /// The client the callbacks were registered on. It is remembered because Client is worked out
    /// anew at each read and may give the default client once the view is gone, so removal could
    /// otherwise go to the wrong one.
    /// </summary>
    private RoomClient? _callbacksOn;

    public IServices? Services { get; set; }

    /// <summary>
    /// Falls back to the default client while there is no live view, as before Init, so the role
    /// and actor number can still be read.
    /// </summary>
    public RoomClient Client => _networkView ? _networkView!.Client : RoomClient.Default;

    public NetworkView? View => _networkView;

    public bool IsMasterClient => Client.IsMasterClient;

    public int LocalActorNumber => Client.LocalPlayer.ActorNumber;

    public PlatformState.Type LatestPlatform => _latestPlatform;

    /// <summary>
    /// Must run before the requests are used. The view is fetched before Client is read, or the
    /// callbacks would land on the default client, and the player state is set before its Mode is
    /// subscribed to.
    /// </summary>
    public void Init(ProcedurePlayer player)
    {
        _player = player;
        _networkView = GetComponent<NetworkView>();
        _playerState = player.State;
        _callbacksOn = Client;
        _callbacksOn.AddCallbackTarget(this);
        TalvenStateManager.Subscribe(this, OnPlayerStateChanged, _playerState.Mode);
    }

    protected override void OnDestroy()
    {
        _callbacksOn?.RemoveCallbackTarget(this);
        _callbacksOn = null;
        TalvenStateManager.ClearAllSubscriptions(this);
        _playersWaitingForState.Clear();
    }

    /// <summary>
    /// Null until Init has run. The callers that use it with a null-forgiving mark first check the
    /// mode or are reached from such a check.
    /// </summary>
    private ProcedurePlayerState.ICallbackHandler? Handler => _playerState?.CallbackHandler;

    private void OnPlayerStateChanged()
    {
        var state = _playerState!;
        // Returns before the latch is touched. If the mode passes through Loading while one of
        // these requests is pending, the latch stays released, and the next ReadyToPlay does not
        // ask the master for the whole state again.
        if (_setupDone && (state.LanguageRequested.Value || state.GuidanceRequested.Value || state.JumpRequested.Value)) return;
        var mode = state.Mode.Value;
        if (mode is ProcedurePlayerMode.None or ProcedurePlayerMode.Loading or ProcedurePlayerMode.LoadingFailed) _onReadyTriggerCheck = true;
        if (mode == ProcedurePlayerMode.ReadyToPlay && _onReadyTriggerCheck)
        {
            _onReadyTriggerCheck = false;
            // Forced, because after a load the state is needed even if the role is the same as
            // before.
            CheckMasterClient(true);
            _setupDone = true;
        }
    }

    /// <summary>
    /// Without force this acts only when the role has changed. A master serves the waiting actors;
    /// another client forgets its own waiting list and asks the master for the state. In both cases
    /// the language is marked as requested.
    /// </summary>
    private void CheckMasterClient(bool force)
    {
        bool isMaster = IsMasterClient;
        if (!force && isMaster == _wasMasterClient) return;
        _wasMasterClient = isMaster;
        if (isMaster) CheckForWaitingPlayers();
        else
        {
            _playersWaitingForState.Clear();
            RequestProcedureState();
        }
        _playerState!.LanguageRequested.Set(true);
    }

    /// <summary>
    /// Does nothing until this client is master, its player is at least ReadyToPlay and somebody
    /// waits, so it can be called at any time. Actors stay in the set when it returns early and are
    /// served by a later call.
    /// </summary>
    private void CheckForWaitingPlayers()
    {
        var state = _playerState;
        if (!IsMasterClient || state is null || !state.Mode.Valid || state.Mode.Value < ProcedurePlayerMode.ReadyToPlay || _playersWaitingForState.Count == 0)
            return;
        // Encoded once before the loop, so the actors served together get the same state and
        // history.
        var (transitionState, playbackHistory) = Handler!.GetEncodedPlayerState();
        foreach (int actor in _playersWaitingForState)
            SendPlayerState(actor, transitionState, playbackHistory, state.ActiveLanguage.Value, state.PanelVisible.Value, state.GuidanceEnabled.Value,
                state.JumpEnabled.Value, state.Volume.Value);
        _playersWaitingForState.Clear();
    }

    /// <summary>
    /// The settings go first and the call to expect the history as a file comes before the upload
    /// starts, so the receiver is told before SendHistoryToPlayer can send the address. An actor
    /// who has left is only logged, and the caller still removes it from the waiting set.
    /// </summary>
    private void SendPlayerState(int actor, string? transitionState, string? playbackHistory, string? language, bool panelVisible, bool guidance, bool jump,
        float volume)
    {
        Log.Info(string.Format("Procedure: SendPlayerState Sending to {0}: Language: {1}, PanelVisible: {2}, Guidance: {3}, Jump: {4} and state: {5}", actor,
            language, panelVisible, guidance, jump, transitionState));
        var player = Client.CurrentRoom?.GetPlayer(actor);
        if (player is null)
        {
            Log.Warning("[ProcedureNetwork] player " + actor + " is not in the room");
            return;
        }
        _networkView!.Rpc(nameof(RpcChangeGuidanceMode), player, guidance);
        _networkView.Rpc(nameof(RpcChangeJumpMode), player, jump);
        _networkView.Rpc(nameof(RpcChangeLanguage), player, language);
        _networkView.Rpc(nameof(RpcChangePanelState), player, panelVisible);
        _networkView.Rpc(nameof(RpcChangeVolume), player, volume);
        _networkView.Rpc(nameof(RpcExpectHistoryAsFile), player);
        UploadHistory(actor, playbackHistory, transitionState);
    }

    private void UploadHistory(int actor, string? playbackHistory, string? transitionState)
    {
        if (playbackHistory is null) return;
        // Only the log is cut: a history of 25000 characters logs its first 10000, but the upload
        // below takes the whole text.
        Log.Info("[ProcedureNetwork] Uploading playbackHistory of length " + playbackHistory.Length + "\n" +
            (playbackHistory.Length > 10000 ? playbackHistory[..10000] : playbackHistory));
        // Not awaited, so the remaining actors are served meanwhile. The actor and transition
        // state are handed along because SendHistoryToPlayer needs them when the upload is done.
        Handler!.SendHistoryAsync(actor, System.Text.Encoding.UTF8.GetBytes(playbackHistory), transitionState).Forget("[ProcedureNetwork]", "Sending the history to player " + actor);
    }

    /// <summary>Called by the player once the history is stored: the joiner gets the state with the history's address.</summary>
    public void SendHistoryToPlayer(int requestingPlayer, string? tempStorageUri, string? transitionState)
    {
        // Looked up again because the actor may have left during the upload. The lock and platform
        // are read now, while the transition state is the one encoded before the upload.
        var player = Client.CurrentRoom?.GetPlayer(requestingPlayer);
        if (player is null) return;
        _networkView!.Rpc(nameof(RpcGoToPlayerState), player, transitionState, tempStorageUri, Handler!.IsLocked(), _latestPlatform, null);
    }

    private void Flush() => Client.Flush();

    /// <summary>
    /// The arguments must match the receiving method by position and type, since only its name
    /// links the two. Without a live view the request is dropped silently.
    /// </summary>
    private void ToMaster(string method, params object?[] args)
    {
        if (!_networkView) return;
        _networkView!.Rpc(method, RemoteCallTarget.MasterClient, args);
    }

    public void RequestAllGoToState(string? transitionState, PlatformState.Type platform, bool manuallyCompleted, string? stateToAddToPlaybackHistory)
    {
        Log.Info("Procedure: RequestAllGoToState " + transitionState);
        if (platform == PlatformState.Type.Unknown) platform = _latestPlatform;
        if (stateToAddToPlaybackHistory is not null) Log.Info("[ProcedureNetwork] Got state to add of length " + stateToAddToPlaybackHistory.Length);
        // The order differs from this method's own parameters: manuallyCompleted goes before
        // platform.
        ToMaster(nameof(RpcRequestAllGoToState), transitionState, manuallyCompleted, platform, stateToAddToPlaybackHistory);
        Flush();
    }

    public void RequestAllPlayersGotoEventStep(string? eventConfigurationId, int stepIndex, PlatformState.Type platform)
    {
        if (!IsMasterClient) return;
        Log.Info(string.Format("[Events][{0}] Player {1} requests all players go to event step {2}", eventConfigurationId, LocalActorNumber, stepIndex));
        // The others are sent to before the local call, so whatever running the step here sends
        // comes after it.
        _networkView!.Rpc(nameof(RpcGotoEventStep), RemoteCallTarget.Others, eventConfigurationId, LocalActorNumber, stepIndex, platform);
        Flush();
        RpcGotoEventStep(eventConfigurationId, LocalActorNumber, stepIndex, platform, Local);
    }

    public void RequestAllChangeLanguage(string? language)
    {
        Log.Info("Procedure: RequestAllChangeLanguage " + language);
        ToMaster(nameof(RpcRequestAllChangeLanguage), language);
    }

    public void RequestAllChangeGuidanceMode(bool guidanceEnabled)
    {
        Log.Info("Procedure: RequestAllChangeGuidanceMode " + guidanceEnabled);
        ToMaster(nameof(RpcRequestAllChangeGuidanceMode), guidanceEnabled);
    }

    public void RequestAllChangeJumpMode(bool jumpEnabled)
    {
        Log.Info("Procedure: RequestAllChangeJumpMode " + jumpEnabled);
        ToMaster(nameof(RpcRequestAllChangeJumpMode), jumpEnabled);
    }

    public void RequestAllChangeVolume(float volume)
    {
        Log.Info("Procedure: RequestAllChangeVolume " + volume);
        ToMaster(nameof(RpcRequestAllChangeVolume), volume);
    }

    public void RequestAllRepeatSpeak()
    {
        Log.Info("Procedure: void RequestAllRepeatSpeak()");
        ToMaster(nameof(RpcRequestAllRepeatSpeak));
    }

    public void RequestSetToggleLock(bool locked)
    {
        Log.Info("Procedure: RequestSetToggleLock " + locked);
        ToMaster(nameof(RpcSetToggleLock), locked, LocalActorNumber);
    }

    /// <summary>The master sends its player's current lock to everyone when the viewer's lock changes.</summary>
    public void SendLockChangeIfMaster(bool locked)
    {
        var state = _playerState;
        if (!IsMasterClient || state is null || !state.Mode.Valid || state.Mode.Value < ProcedurePlayerMode.ReadyToPlay) return;
        string? lockedState = Handler!.GetLockedPlayerState();
        bool isLocked = Handler.IsLocked();
        // The same receiving method as for a joiner, but with null for the history address, as no
        // history is uploaded for a lock change. State and lock are read from the handler once, so
        // the others and this client get equal values.
        _networkView!.Rpc(nameof(RpcGoToPlayerState), RemoteCallTarget.Others, lockedState, null, isLocked, _latestPlatform, null);
        Flush();
        RpcGoToPlayerState(lockedState, null, isLocked, _latestPlatform, null, Local);
    }

    /// <summary>
    /// Another participant asks the master even when there is no initial change. The master holds
    /// the state already, so with null it has nothing to do, and otherwise it applies the change
    /// directly.
    /// </summary>
    public void RequestOperationState(string? networkMessageWithInitialChange)
    {
        if (!IsMasterClient) ToMaster(nameof(RpcRequestOperationState), LocalActorNumber, networkMessageWithInitialChange);
        else if (networkMessageWithInitialChange is not null) RpcRequestOperationChange(networkMessageWithInitialChange, true, Local);
    }

    public void RequestOperationChange(string? changeJson)
    {
        // The second argument tells the receiver where the change comes from: true when the master
        // calls it on itself, false when another participant sends it.
        if (IsMasterClient) RpcRequestOperationChange(changeJson, true, Local);
        else
        {
            ToMaster(nameof(RpcRequestOperationChange), changeJson, false);
            Flush();
        }
    }

    public void BroadcastAllSetOperationState(string? stateJson)
    {
        Log.Info("[ProcedureNetwork] BroadcastAllSetOperationState " + stateJson);
        _networkView!.Rpc(nameof(RpcSetOperationState), RemoteCallTarget.Others, stateJson);
        Flush();
        RpcSetOperationState(stateJson, Local);
    }

    public void RequestProcedureState()
    {
        Log.Info("[ProcedureNetwork] RequestProcedureState " + LocalActorNumber);
        ToMaster(nameof(RPCRequestProcedureState), LocalActorNumber);
    }

    /// <summary>
    /// Gives direct local calls the same kind of sender information as a call from the network. It
    /// is built at each read, so the server time is current.
    /// </summary>
    private RemoteCallInfo Local => new(Client.LocalPlayer, Client.ServerTime, _networkView);
}
