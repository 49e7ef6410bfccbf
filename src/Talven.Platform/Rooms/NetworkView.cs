using Talven.Engine;

namespace Talven.Platform.Rooms;

/// <summary>
/// Makes a scene object a network object: a view id that names it on every client, an owner, an ownership
/// option, the components whose streams it carries, and remote calls by method name.
/// </summary>
public sealed class NetworkView : Component
{
    private RoomClient? _client;
    private int _viewId;
    private bool _registered;

    /// <summary>The client this view belongs to; the application's unless set (tests run several).</summary>
    public RoomClient Client
    {
        get => _client ?? RoomClient.Default;
        set
        {
            if (ReferenceEquals(_client, value)) return;
            Unregister();
            _client = value;
            Register();
        }
    }

    /// <summary>0 until set; ids below 1000 are room views, others belong to actor id / 1000.</summary>
    public int ViewId
    {
        get => _viewId;
        set
        {
            if (_viewId == value) return;
            Unregister();
            _viewId = value;
            Register();
        }
    }

    /// <summary>Owner's actor number; 0 for the room (the master acts for it).</summary>
    public int OwnerActorNr { get; internal set; }

    public int CreatorActorNr => _viewId / RoomClient.MaxViewIds;
    public bool IsRoomView => CreatorActorNr == 0;

    /// <summary>The owner's setting is the one the server enforces; it is told whenever the owner changes it.</summary>
    public OwnershipOption OwnershipTransfer
    {
        get => _ownershipTransfer;
        set
        {
            if (_ownershipTransfer == value) return;
            _ownershipTransfer = value;
            if (_registered && Client.InRoom && IsMine) Client.Declare(this);
        }
    }

    // Kept by copies: a template's option must hold for every object instantiated from it.
    [SerializeField] private OwnershipOption _ownershipTransfer = OwnershipOption.Fixed;

    /// <summary>The components whose streams this view carries; when empty, every stream observer on the object.</summary>
    public List<Component> ObservedComponents { get; } = new();

    /// <summary>The data given when the object was instantiated through the service.</summary>
    public object?[]? InstantiationData { get; internal set; }

    /// <summary>Set when the object was instantiated through the service; the view id of its first view.</summary>
    internal int InstantiationRoot { get; set; }

    /// <summary>Whether the local client writes this view's stream: its owner, or the master for room views and views whose owner left.</summary>
    public bool IsMine => Client.IsMine(this);

    public RoomPlayer? Owner => Client.CurrentRoom?.GetPlayer(OwnerActorNr);

    public bool Rpc(string method, RemoteCallTarget target, params object?[] args) => Client.Rpc(this, method, target, args);

    public bool Rpc(string method, RoomPlayer target, params object?[] args) => Client.Rpc(this, method, target, args);

    public bool TransferOwnership(int actorNumber) => Client.TransferOwnership(this, actorNumber);

    public bool TransferOwnership(RoomPlayer player) => Client.TransferOwnership(this, player.ActorNumber);

    public bool RequestOwnership() => Client.RequestOwnership(this);

    internal void ResetOwner() => OwnerActorNr = Client.OwnerFor(_viewId);

    private readonly List<IRoomStreamObserver> _observers = new();

    internal List<IRoomStreamObserver> Observers()
    {
        _observers.Clear();
        if (ObservedComponents.Count > 0)
        {
            foreach (var c in ObservedComponents)
                if (c is IRoomStreamObserver o && c) _observers.Add(o);
        }
        else
        {
            SceneObject.GetComponents(_observers);
        }
        return _observers;
    }

    protected override void OnDestroy() => Unregister();

    private void Register()
    {
        if (_viewId <= 0 || IsDestroyed) return;
        _registered = Client.RegisterView(this);
    }

    private void Unregister()
    {
        if (!_registered) return;
        _registered = false;
        (_client ?? RoomClient.Default).UnregisterView(this);
    }
}
