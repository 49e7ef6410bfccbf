/*
 * Follows one keyed object through handling, handover and destruction. OnRoomInstantiate reads the
 * key and the requester from the instantiation data, registers the tracker with NetworkRegistry
 * and asks for the object, which arrives through OnMappedObjectFound, at once or later. Ownership
 * changes are passed on to the object's ObjectInteractionHelper. When the object is destroyed the
 * registry is told to release the tracker; when the tracker is destroyed it undoes its
 * registration and subscriptions. _key and _handledObject carry the state between these callbacks
 * and are null while unset.
 */
using Talven.Engine;
using Talven.Foundation.Runtime;
using Talven.Multiplayer.Players;
using Talven.Platform.Rooms;

namespace Talven.Procedures.Runtime;

/// <summary>
/// The network object of one handled procedure object: on every participant it points its transform
/// synchronisation at the local object its key resolves to, and its ownership follows whoever handles it.
/// </summary>
public class NetworkedPositionTracker : Component, IRoomInstantiated, IRoomCallbacks
{
    private NetworkView? _networkView;
    private string? _key;
    private SceneObject? _handledObject;
    private NetworkTransformController? _controller;
    private RoomClient? _callbacksOn;

    public SceneObject? HandledObject => _handledObject;

    public string? Key => _key;

    public NetworkView? View => _networkView;

    public NetworkTransformController? Controller => _controller;

    protected override void Awake()
    {
        _networkView = GetComponent<NetworkView>();
        // Whoever handles the object next takes the tracker over without asking.
        if (_networkView) _networkView!.OwnershipTransfer = OwnershipOption.Takeover;
        _controller = GetComponent<NetworkTransformController>();
    }

    public void OnRoomInstantiate(RemoteCallInfo info)
    {
        var view = _networkView;
        if (view is null) return;
        var data = view.InstantiationData;
        if (data is not { Length: > 0 } || data[0] is not string key)
        {
            Log.Warning("[NetworkRegistry] a tracker without a key was dropped (view " + view.ViewId + ")");
            return;
        }
        // Set before MapToObject, because a mapper may answer within that call and
        // OnMappedObjectFound compares the answer with _key.
        _key = key;
        Log.Info("[NetworkRegistry] NetworkedPositionTracker " + key + " view " + view.ViewId);
        var client = view.Client;
        NetworkRegistry.RegisterTracker(key, this, client);
        NetworkRegistry.MapToObject(key, OnMappedObjectFound, client);
        _callbacksOn = client;
        client.AddCallbackTarget(this);
        // Whoever runs this records the requester as holder, but only the requester itself goes on
        // to take ownership. Without the second value neither happens.
        if (data.Length > 1 && data[1] is int requester)
        {
            _controller?.HolderClientIDControl.SetHolderClientID(requester);
            if (requester == client.LocalPlayer.ActorNumber) TakeOwnerShip();
        }
    }

    public void TakeOwnerShip()
    {
        // Already owning the view ends the call, so repeated requests send no transfer.
        if (_networkView is not { } view || view.OwnerActorNr == view.Client.LocalPlayer.ActorNumber) return;
        Log.Info("[NetworkRegistry] Trying to take ownership of " + _key);
        view.TransferOwnership(view.Client.LocalPlayer.ActorNumber);
    }

    /// <summary>Lets go of the local object: network poses no longer move it.</summary>
    public void IgnoreAllFurtherNetworkInput()
    {
        Unsubscribe();
        _handledObject = null;
        if (_controller) _controller!.ControlledTransform = null;
    }

    public void OnMappedObjectFound(string key, SceneObject? found)
    {
        // The lookup can be answered late: once OnDestroy has cleared _key, no key matches and the
        // object is ignored.
        if (key != _key || found is null || found.IsDestroyed) return;
        Log.Info("[NetworkRegistry] OnMappedObjectFound " + found.Name + " : " + found.InstanceId);
        // A second answer must not leave the earlier object still notifying this tracker.
        Unsubscribe();
        _handledObject = found;
        found.GetOrAddComponent<DestroyCallback>().Subscribe(HandledObjectDestroyed);
        if (_controller) _controller!.ControlledTransform = found.Transform;
    }

    public void HandledObjectDestroyed(DestroyCallback notifier)
    {
        Log.Info("[NetworkRegistry] HandledObjectDestroyed " + _key + " : " + notifier.SceneObject.InstanceId);
        _handledObject = null;
        if (_controller) _controller!.ControlledTransform = null;
        // A one-element list joins to the key unchanged, so it finds this tracker; the registry
        // then destroys the view if this participant owns it, or only lets go.
        if (_key is { } key) NetworkRegistry.For(_networkView?.Client)?.ReleaseTracking(new[] { key });
    }

    private void Unsubscribe()
    {
        if (_handledObject is { IsDestroyed: false } o && o.GetComponent<DestroyCallback>() is { } notifier) notifier.Unsubscribe(HandledObjectDestroyed);
    }

    protected override void OnDestroy()
    {
        Log.Info("[NetworkRegistry] NetworkedPositionTracker destroyed " + _key);
        if (_key is { } key) NetworkRegistry.UnRegisterTracker(key, _networkView?.Client);
        Unsubscribe();
        _callbacksOn?.RemoveCallbackTarget(this);
        _callbacksOn = null;
        // Cleared last, since the unregistering above needs it; a null key there means nothing was
        // registered.
        _key = null;
    }

    public void OnOwnershipTransferred(NetworkView view, RoomPlayer? previousOwner)
    {
        if (!ReferenceEquals(view, _networkView)) return;
        OwnerChange(view.OwnerActorNr, previousOwner?.ActorNumber ?? 0);
    }

    public void OnOwnershipTransferFailed(NetworkView view, RoomPlayer? requester)
    {
        if (ReferenceEquals(view, _networkView)) Log.Warning("[NetworkRegistry] Failed to transfer ownership to " + (requester?.ActorNumber ?? 0));
    }

    private void OwnerChange(int newOwner, int previousOwner)
    {
        Log.Info("[NetworkRegistry] OnOwnerChange " + previousOwner + " to " + newOwner);
        int local = _networkView!.Client.LocalPlayer.ActorNumber;
        // Only the two participants involved react: when ownership goes from actor 2 to 3, actor 2
        // passes false to the helper, 3 passes true and 4 stops here.
        if (newOwner == previousOwner || (newOwner != local && previousOwner != local)) return;
        if (_handledObject is { IsDestroyed: false } handled)
        {
            if (handled.GetComponent<ObjectInteractionHelper>() is { } helper) helper.ChangedOwner(newOwner == local, false);
        }
        else Log.Info("[NetworkRegistry] No handledobject");
    }
}
