/*
 * Takes in the remote calls of a shared procedure and turns them into Handler calls, player-state
 * writes or further calls. For language, guidance, jump, volume and repeated speech, a request
 * reaches the master, which sends the matching change to all, and each receiver applies it once
 * FromMaster accepts the sender. A state change instead goes from the master to the others, and
 * the master then runs the same receiver directly. Operation changes end at the master's Handler,
 * and an operation state request is answered to its requester alone. The receivers share Handler,
 * which may be null, and _playerState, which they expect to be set.
 */
using Talven.AppState;
using Talven.Common.Procedures;
using Talven.Engine;
using Talven.Platform.Rooms;

namespace Talven.Procedures.Runtime;

// The receivers. Calls only the master may send act only when the server's stamp names the master; requests act
// only on the master; who asked is always the stamp's sender, never an argument.
public partial class ProcedureNetworkSync
{
    private bool FromMaster(RemoteCallInfo info, string call)
    {
        var room = Client.CurrentRoom;
        // Without a current room there is no master to compare with, so the call is accepted.
        if (room is null || info.Sender.ActorNumber == room.MasterClientId) return true;
        Log.Warning("[ProcedureNetwork] dropped " + call + " from actor " + info.Sender.ActorNumber + ", who is not the master");
        return false;
    }

    private bool OnMaster(string call)
    {
        if (IsMasterClient) return true;
        Log.Warning("[ProcedureNetwork] dropped the request " + call + ": this participant is not the master");
        return false;
    }

    [RemoteCallable]
    public void RPCRequestProcedureState(int requestingPlayer, RemoteCallInfo info)
    {
        if (!OnMaster(nameof(RPCRequestProcedureState))) return;
        requestingPlayer = info.Sender.ActorNumber;
        Log.Info("[ProcedureNetwork] RPCRequestProcedureState " + requestingPlayer);
        // Added before the check, so that CheckForWaitingPlayers already finds the newcomer; no
        // reply is sent from this method itself.
        _playersWaitingForState.Add(requestingPlayer);
        CheckForWaitingPlayers();
    }

    [RemoteCallable]
    public void RpcChangeGuidanceMode(bool guidanceEnabled, RemoteCallInfo info)
    {
        if (!FromMaster(info, nameof(RpcChangeGuidanceMode))) return;
        // Set to true even when guidance is being switched off: it marks that a mode was
        // requested, and the argument carries which one.
        _playerState!.GuidanceRequested.Set(true);
        Handler?.ChangeGuidanceMode(guidanceEnabled);
    }

    [RemoteCallable]
    public void RpcChangeJumpMode(bool jumpEnabled, RemoteCallInfo info)
    {
        if (!FromMaster(info, nameof(RpcChangeJumpMode))) return;
        _playerState!.JumpRequested.Set(true);
        Handler?.ChangeJumpMode(jumpEnabled);
    }

    [RemoteCallable]
    public void RpcChangeLanguage(string? desiredLanguage, RemoteCallInfo info)
    {
        if (FromMaster(info, nameof(RpcChangeLanguage))) Handler?.ChangeLanguage(desiredLanguage);
    }

    [RemoteCallable]
    public void RpcChangePanelState(bool visible, RemoteCallInfo info)
    {
        if (FromMaster(info, nameof(RpcChangePanelState))) Handler?.ChangePanelState(visible);
    }

    [RemoteCallable]
    public void RpcChangeVolume(float volume, RemoteCallInfo info)
    {
        if (!FromMaster(info, nameof(RpcChangeVolume))) return;
        // Turned away here because Math.Clamp returns NaN for NaN, which would then be stored as
        // the volume.
        if (float.IsNaN(volume))
        {
            Log.Warning("[ProcedureNetwork] dropped a volume that is not a number");
            return;
        }
        // Out-of-range values are pulled to the nearest end: 1.4 becomes 1 and -0.2 becomes 0.
        _playerState!.Volume.Set(Math.Clamp(volume, 0f, 1f));
    }

    [RemoteCallable]
    public void RpcExpectHistoryAsFile(RemoteCallInfo info)
    {
        if (FromMaster(info, nameof(RpcExpectHistoryAsFile))) Handler?.ExpectHistoryAsFile();
    }

    [RemoteCallable]
    public void RpcGoToPlayerState(string? transitionState, string? playbackHistoryURL, bool locked, PlatformState.Type platform,
        string? stateToAddToPlaybackHistory, RemoteCallInfo info)
    {
        if (!FromMaster(info, nameof(RpcGoToPlayerState))) return;
        Log.Info("Procedure: RpcGoToPlayerState Go to state: " + transitionState + " locked " + locked);
        _latestPlatform = platform;
        Log.Info("[ProcedureNetwork] Got playbackHistoryURL " + WithoutQuery(playbackHistoryURL));
        if (stateToAddToPlaybackHistory is not null) Log.Info("[ProcedureNetwork] Got state to add of length " + stateToAddToPlaybackHistory.Length);
        Handler?.GoToPlayerState(transitionState, playbackHistoryURL, locked, (int)platform, stateToAddToPlaybackHistory);
    }

    // A stored file's address is signed in its query: the log keeps the path alone.
    private static string? WithoutQuery(string? url)
    {
        if (url is null) return null;
        int query = url.IndexOf('?');
        // For example "a/b.json?x=1" is logged as "a/b.json", and a text without a question mark
        // stays whole.
        return query < 0 ? url : url[..query];
    }

    [RemoteCallable]
    public void RpcRequestAllGoToState(string? transitionState, bool manuallyCompleted, PlatformState.Type platform, string? stateToAddToPlaybackHistory,
        RemoteCallInfo info)
    {
        if (!OnMaster(nameof(RpcRequestAllGoToState))) return;
        Log.Info(string.Format("Procedure: RpcRequestAllGoToState Sending to all manual {0} state: {1}", manuallyCompleted, transitionState));
        var handler = Handler;
        // The last two tests belong together, as && binds tighter than ||: a manual completion is
        // refused when its state is already current, while a request not marked manual goes on for
        // the same state. With no handler, or an unlocked procedure, the request is refused
        // outright.
        if (handler is null || !handler.IsLocked() || manuallyCompleted && handler.IsCurrentPlayerState(transitionState))
        {
            Log.Info("[ProcedureNetwork] No change permitted");
            return;
        }
        // A null result ends the request with nothing sent; otherwise the merged state, not the
        // requested one, goes to everybody.
        string? merged = handler.MergeStateIfNeeded(transitionState);
        if (merged is null) return;
        // Others leaves out the master, which applies the change by the direct call below; the
        // lock is sent as true since an unlocked procedure was refused above.
        _networkView!.Rpc(nameof(RpcGoToPlayerState), RemoteCallTarget.Others, merged, null, true, platform, stateToAddToPlaybackHistory);
        Flush();
        // The direct call gets through FromMaster because OnMaster has already held for this
        // participant. It comes after the send and the Flush, so the others are served before the
        // local change begins.
        RpcGoToPlayerState(merged, null, true, platform, stateToAddToPlaybackHistory, Local);
    }

    [RemoteCallable]
    public void RpcGotoEventStep(string? eventConfigurationId, int playerId, int stepIndex, PlatformState.Type platform, RemoteCallInfo info)
    {
        if (!FromMaster(info, nameof(RpcGotoEventStep))) return;
        playerId = info.Sender.ActorNumber;
        Log.Info(string.Format("[Events][{0}] Player {1} requested me to go to event step {2}", eventConfigurationId, playerId, stepIndex));
        Handler?.GotoEventStep(eventConfigurationId, stepIndex, (int)platform);
    }

    [RemoteCallable]
    public void RpcRequestAllChangeLanguage(string? desiredLanguage, RemoteCallInfo info)
    {
        // The comparison uses the master's own value, so asking for the language already active
        // there sends nothing. _playerState is read only once this participant is known to be the
        // master.
        if (!OnMaster(nameof(RpcRequestAllChangeLanguage)) || desiredLanguage == _playerState!.ActiveLanguage.Value) return;
        _networkView!.Rpc(nameof(RpcChangeLanguage), RemoteCallTarget.AllViaServer, desiredLanguage);
    }

    [RemoteCallable]
    public void RpcRequestAllChangeGuidanceMode(bool guidanceEnabled, RemoteCallInfo info)
    {
        if (!OnMaster(nameof(RpcRequestAllChangeGuidanceMode)) || guidanceEnabled == _playerState!.GuidanceEnabled.Value) return;
        _networkView!.Rpc(nameof(RpcChangeGuidanceMode), RemoteCallTarget.AllViaServer, guidanceEnabled);
    }

    [RemoteCallable]
    public void RpcRequestAllChangeJumpMode(bool jumpEnabled, RemoteCallInfo info)
    {
        if (!OnMaster(nameof(RpcRequestAllChangeJumpMode)) || jumpEnabled == _playerState!.JumpEnabled.Value) return;
        _networkView!.Rpc(nameof(RpcChangeJumpMode), RemoteCallTarget.AllViaServer, jumpEnabled);
    }

    [RemoteCallable]
    public void RpcRequestAllChangeVolume(float volume, RemoteCallInfo info)
    {
        // The value is relayed as it came: a request for 1.4 is sent as 1.4, and each receiver
        // limits it to 1 in RpcChangeVolume.
        if (OnMaster(nameof(RpcRequestAllChangeVolume))) _networkView!.Rpc(nameof(RpcChangeVolume), RemoteCallTarget.AllViaServer, volume);
    }

    [RemoteCallable]
    public void RpcRequestAllRepeatSpeak(RemoteCallInfo info)
    {
        // Speech has no stored value to compare, so every accepted request is sent on.
        if (OnMaster(nameof(RpcRequestAllRepeatSpeak))) _networkView!.Rpc(nameof(RpcRepeatSpeak), RemoteCallTarget.AllViaServer);
    }

    [RemoteCallable]
    public void RpcRepeatSpeak(RemoteCallInfo info)
    {
        if (FromMaster(info, nameof(RpcRepeatSpeak))) Handler?.RepeatSpeak();
    }

    [RemoteCallable]
    public void RpcSetToggleLock(bool locked, int sendingPlayerId, RemoteCallInfo info)
    {
        if (!OnMaster(nameof(RpcSetToggleLock))) return;
        sendingPlayerId = info.Sender.ActorNumber;
        var mode = _playerState!.Mode.Value;
        // Relies on the order of the enum: modes from ReadyToPlay upward can be locked, and
        // LoadingFailed must sort below it for its own message to be reached.
        if (mode >= ProcedurePlayerMode.ReadyToPlay)
        {
            Handler?.ChangeToggleLock(locked);
            return;
        }
        if (mode == ProcedurePlayerMode.LoadingFailed)
            ShowPopup(sendingPlayerId, "Something went wrong", "Could not " + (locked ? "lock" : "unlock") + " procedure.");
        else ShowPopup(sendingPlayerId, "Please wait for loading to complete", "Wait for loading to complete before locking the procedure");
    }

    // Shown to the participant who asked, through the room's content-state hub; logged when there is none (offline).
    private void ShowPopup(int actor, string header, string message)
    {
        if (Talven.Common.Multiplayer.MultiplayerStateManager.For(Services) is { } hub) hub.ShowPopup(actor, header, message);
        else Log.Warning("[ProcedureNetwork] to player " + actor + ": " + header + ": " + message);
    }

    [RemoteCallable]
    public void RpcRequestOperationState(int requesterId, string? requestMessageJson, RemoteCallInfo info)
    {
        if (!OnMaster(nameof(RpcRequestOperationState))) return;
        requesterId = info.Sender.ActorNumber;
        // The master is the one who answers, so its own request needs no reply.
        if (requesterId == LocalActorNumber) return;
        var requester = Client.CurrentRoom?.GetPlayer(requesterId);
        if (!ProcedureJson.TryRead<OperationNetworkMessage>(requestMessageJson, "operation state request", out var message) || message is null) return;
        string? stateList = Handler?.GetOperationStateList(message);
        Log.Info("[ProcedureNetwork] Constructed stateMessageJson " + stateList + " from networkMessage " + requestMessageJson);
        // No reply goes out when the handler has no state to give or the requester was not found
        // in the room.
        if (stateList is null || requester is null) return;
        // The request doubles as the reply: its list is replaced and the other fields are left
        // alone here.
        message.MessageList = stateList;
        _networkView!.Rpc(nameof(RpcSetOperationState), requester, ProcedureJson.Write(message));
    }

    [RemoteCallable]
    public void RpcRequestOperationChange(string? changeJson, bool selfInit, RemoteCallInfo info)
    {
        if (!OnMaster(nameof(RpcRequestOperationChange))) return;
        Log.Info("[ProcedureNetwork] RpcRequestOperationChange selfInit " + selfInit + " change " + changeJson);
        if (!ProcedureJson.TryRead<OperationNetworkMessage>(changeJson, "operation change", out var message) || message is null) return;
        if (!ChangesOnlyItsSender(message, info.Sender.ActorNumber)) return;
        Handler?.ApplyOperationChange(message, selfInit);
    }

    // A participant reports its own readiness and its own presence in an area only: a change naming anyone else is refused.
    private static bool ChangesOnlyItsSender(OperationNetworkMessage message, int sender)
    {
        if (!ProcedureJson.TryRead<List<BaseOperationHandler.OperationInfoWrapper>>(message.MessageList, "operation change list", out var list) || list is null)
            return false;
        var first = list.FirstOrDefault();
        // An empty list names nobody and is accepted.
        if (first?.ChangeOrState is null) return true;
        IEnumerable<int>? actors;
        switch (first.ChangeType)
        {
            // Matched by the bare type name, here "CompletionRequest", so renaming the class also
            // changes the text that senders must put in ChangeType.
            case nameof(BaseOperationHandler.CompletionRequest):
                if (!ProcedureJson.TryRead<BaseOperationHandler.CompletionRequest>(first.ChangeOrState, "completion change", out var completion)) return false;
                actors = completion?.PlayersChanged.Keys;
                break;
            case nameof(MoveInsideAreaStateChangeRequest):
                if (!ProcedureJson.TryRead<MoveInsideAreaStateChangeRequest>(first.ChangeOrState, "area change", out var area)) return false;
                actors = area?.PlayersInsideArea?.Keys;
                break;
            default:
                // Other types are accepted as they are; a new type keyed by participant needs its
                // own case to get the check below.
                return true;
        }
        // From sender 3, the key 3 alone passes while 3 and 5 together are dropped; an empty set
        // passes, as All holds for no elements.
        if (actors is null || actors.All(actor => actor == sender)) return true;
        Log.Warning("[ProcedureNetwork] dropped a " + first.ChangeType + " from actor " + sender + " that names another participant");
        return false;
    }

    [RemoteCallable]
    public void RpcSetOperationState(string? newState, RemoteCallInfo info)
    {
        if (!FromMaster(info, nameof(RpcSetOperationState))) return;
        Log.Info("[ProcedureNetwork] RpcSetOperationState " + newState);
        // A state that cannot be read, or reads as null, never reaches the handler, so the current
        // operation state stays.
        if (ProcedureJson.TryRead<OperationNetworkMessage>(newState, "operation state", out var message) && message is not null)
            Handler?.SetOperationState(message);
    }
}
