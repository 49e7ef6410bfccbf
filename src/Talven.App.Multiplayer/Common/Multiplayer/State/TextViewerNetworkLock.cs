using System.Globalization;
using Talven.AppState;
using Talven.Content.Spaces;
using Talven.Content.Viewers;
using Talven.Content.Viewers.Flat;
using Talven.Engine;
using Talven.Multiplayer.Matchmaking;
using Talven.Platform.Rooms;

namespace Talven.Common.Multiplayer;

/// <summary>
/// Makes editing a note exclusive: the master decides who holds the edit lock, and everyone else's field is
/// read-only while somebody edits. Requests are taken under the sender the server stamped, and only the
/// master's answers count.
/// </summary>
public class TextViewerNetworkLock : Component, IRoomCallbacks
{
    private ViewerRoot? _root;
    private TextViewer? _textViewer;
    private bool _lockedBeforeReady;
    private int _lockingPlayer = -1;
    private NetworkView? _networkView;
    private RoomClient? _registeredClient;
    private ContentSpaceManager? _subscribedManager;

    /// <summary>Actor number of the participant who holds the lock; -1 when nobody does.</summary>
    public int LockingPlayer => _lockingPlayer;

    public bool IsLockedForMe => _lockingPlayer >= 0 && _lockingPlayer != LocalActorNumber;

    private RoomClient? Client => (_networkView ??= GetComponent<NetworkView>())?.Client;

    private int LocalActorNumber => Client?.LocalPlayer.ActorNumber ?? -1;

    protected override void Awake()
    {
        _root = GetComponent<ViewerRoot>();
        _networkView = GetComponent<NetworkView>();
        if (_root is not null) _root.OnMediaContentLoaded += OnMediaContentLoaded;
    }

    public void OnMediaContentLoaded(ContentType contentType)
    {
        if (contentType != ContentType.Text || _textViewer is not null) return;
        _textViewer = _root?.Viewer as TextViewer;
        if (_textViewer is null)
        {
            Log.Exception(new InvalidOperationException("TextViewerNetworkLock can not find TextViewer on " + SceneObject.Name), SceneObject);
            return;
        }
        _subscribedManager = ContentSpaceManager.ExistingInstance;
        if (_subscribedManager is not null) _subscribedManager.ContentSpaceLoaded += OnContentSpaceLoaded;
        // A participant leaving reaches the room client's callbacks; the matchmaker's leave event comes from the same one.
        _registeredClient = Client;
        _registeredClient?.AddCallbackTarget(this);
        _textViewer.OnTextFieldSelected += OnEdited;
        _textViewer.OnTextFieldDeselected += OnReleased;
        if (Client is { InRoom: true, IsMasterClient: false }) RequestEditState();
        if (_lockedBeforeReady)
        {
            _lockedBeforeReady = false;
            UpdateEditingState();
        }
    }

    private void OnContentSpaceLoaded(ContentSpace space) => UpdateEditingState();

    public void RequestEditState() =>
        NetworkMessageManager.DoSendMessage(_networkView, nameof(RpcInputRequestEditState), RemoteCallTarget.MasterClient, LocalActorNumber);

    public void OnEdited()
    {
        if (Client is not { InRoom: true }) return;
        NetworkMessageManager.DoSendMessage(_networkView, nameof(RpcTextViewerRequestEdit), RemoteCallTarget.MasterClient, LocalActorNumber);
    }

    public void OnReleased()
    {
        if (Client is not { InRoom: true }) return;
        NetworkMessageManager.DoSendMessage(_networkView, nameof(RpcOnTextViewerReleaseOwner), RemoteCallTarget.MasterClient, LocalActorNumber);
    }

    public void UpdateEditingState()
    {
        if (_textViewer is null)
        {
            _lockedBeforeReady = true;
            return;
        }
        _textViewer.NetworkLocked = IsLockedForMe;
        _textViewer.UpdateInteractableState(!IsLockedForMe);
    }

    [RemoteCallable]
    public void RpcTextViewerRequestEdit(int requesterId, RemoteCallInfo info)
    {
        if (!IsArbiter() || !FromRequester(requesterId, info, nameof(RpcTextViewerRequestEdit))) return;
        if (_lockingPlayer >= 0 && _lockingPlayer != requesterId) return;
        _lockingPlayer = requesterId;
        if (_networkView is { } view && view.OwnerActorNr != requesterId) view.TransferOwnership(requesterId);
        NetworkMessageManager.DoSendMessage(_networkView, nameof(RpcOnTextViewerEdit), RemoteCallTarget.All, requesterId);
    }

    [RemoteCallable]
    public void RpcInputRequestEditState(int requesterId, RemoteCallInfo info)
    {
        if (!IsArbiter() || !FromRequester(requesterId, info, nameof(RpcInputRequestEditState))) return;
        if (Client?.CurrentRoom?.GetPlayer(requesterId) is not { } requester) return;
        NetworkMessageManager.DoSendMessage(_networkView, nameof(RpcOnTextViewerEdit), requester, _lockingPlayer);
    }

    [RemoteCallable]
    public void RpcOnTextViewerReleaseOwner(int requesterId, RemoteCallInfo info)
    {
        if (!IsArbiter() || !FromRequester(requesterId, info, nameof(RpcOnTextViewerReleaseOwner))) return;
        Release(requesterId);
    }

    private void Release(int requesterId)
    {
        if (requesterId != _lockingPlayer) return;
        NetworkMessageManager.DoSendMessage(_networkView, nameof(RpcOnTextViewerEdit), RemoteCallTarget.All, -1);
    }

    [RemoteCallable]
    public void RpcOnTextViewerEdit(int lockerId, RemoteCallInfo info)
    {
        if (!info.IsFromMaster(Client))
        {
            Log.Warning("[TextViewerNetworkLock] An edit lock from " + info.Sender + ", who is not the master, is refused", SceneObject);
            return;
        }
        _lockingPlayer = lockerId;
        UpdateEditingState();
    }

    /// <summary>The room client's leave callback as the matchmaker reports it: the actor number in decimal text.</summary>
    public void OnRemotePlayerLeftRoom(string playerId, string playerDisplayName)
    {
        if (!IsArbiter() || !int.TryParse(playerId, NumberStyles.Integer, CultureInfo.InvariantCulture, out int actor)) return;
        Release(actor);
    }

    public void OnPlayerLeftRoom(RoomPlayer player) =>
        OnRemotePlayerLeftRoom(player.ActorNumber.ToString(CultureInfo.InvariantCulture), player.NickName);

    // A leaving master is announced before its successor: the new master frees what the leaver held, and the
    // others ask it again, since a question sent to the old master may have gone with it.
    public void OnMasterClientSwitched(RoomPlayer newMaster)
    {
        if (Client is not { InRoom: true } client) return;
        if (!client.IsMasterClient) RequestEditState();
        else if (_lockingPlayer >= 0 && client.CurrentRoom!.GetPlayer(_lockingPlayer) == null) Release(_lockingPlayer);
    }

    private bool IsArbiter() => Client is { InRoom: true, IsMasterClient: true };

    // A request names its sender; the server's stamp is what counts, so nobody takes or frees another's lock.
    private bool FromRequester(int requesterId, RemoteCallInfo info, string call)
    {
        if (info.Sender.ActorNumber == requesterId) return true;
        Log.Warning("[TextViewerNetworkLock] " + call + " for " + requesterId + " sent by " + info.Sender + " is refused", SceneObject);
        return false;
    }

    protected override void OnDestroy()
    {
        if (_root is not null) _root.OnMediaContentLoaded -= OnMediaContentLoaded;
        if (_subscribedManager is not null) _subscribedManager.ContentSpaceLoaded -= OnContentSpaceLoaded;
        _registeredClient?.RemoveCallbackTarget(this);
        if (_textViewer is not null)
        {
            _textViewer.OnTextFieldSelected -= OnEdited;
            _textViewer.OnTextFieldDeselected -= OnReleased;
        }
    }
}
