using Talven.AppState;
using Talven.Engine;
using Talven.Platform.Rooms;

namespace Talven.Multiplayer.Players;

/// <summary>Lets the master remove a networked object whose owner has left.</summary>
public sealed class AutoCleanupNetworkView : Component, IRoomCallbacks
{
    private NetworkView? _networkView;
    private int _ownerActorNumber = -1;
    private RoomClient? _client;
    private bool _destroying;

    public int OwnerActorNumber => _ownerActorNumber;

    protected override void Start()
    {
        _networkView = SceneObject.GetComponent<NetworkView>();
        if (_networkView is null) return;
        _client = _networkView.Client;
        _client.AddCallbackTarget(this);
        _ownerActorNumber = _networkView.OwnerActorNr;
    }

    void IRoomCallbacks.OnOwnershipTransferred(NetworkView view, RoomPlayer? previousOwner)
    {
        if (!ReferenceEquals(view, _networkView) || _client is null) return;
        // A view passed to the master keeps the number of the owner it had before.
        if (view.OwnerActorNr == _client.CurrentRoom?.MasterClientId) return;
        _ownerActorNumber = view.OwnerActorNr;
    }

    void IRoomCallbacks.OnPlayerLeftRoom(RoomPlayer player)
    {
        if (player.ActorNumber == _ownerActorNumber) DestroyForDepartedOwner();
    }

    // A leaving master is announced before its successor, so nobody was master when it left: the new master
    // removes the view if the recorded owner is gone.
    void IRoomCallbacks.OnMasterClientSwitched(RoomPlayer newMaster)
    {
        if (_client?.CurrentRoom is { } room && _ownerActorNumber > 0 && room.GetPlayer(_ownerActorNumber) is null) DestroyForDepartedOwner();
    }

    private void DestroyForDepartedOwner()
    {
        if (_destroying || _client is null || _networkView is null || !_client.IsMasterClient || PlatformState.IsQuitting) return;
        _destroying = true;
        Log.Info("[AutoCleanupNetworkView] Owner of NetworkView left, and since I'm the master I'm now politely destroying his view for him");
        _client.Destroy(_networkView);
    }

    protected override void OnDestroy() => _client?.RemoveCallbackTarget(this);
}
