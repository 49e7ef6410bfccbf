using System.Numerics;
using Talven.Engine;
using Talven.Platform.Rooms.Wire;

namespace Talven.Platform.Rooms;

public sealed partial class RoomClient
{
    private const int ActorTarget = 7;

    private readonly Dictionary<int, NetworkView> _views = new();
    /// <summary>Owners the server reported for views, whether or not the view exists here yet.</summary>
    private readonly Dictionary<int, int> _ownerOverrides = new();
    /// <summary>Objects instantiated through the service, by the view id of their first view.</summary>
    private readonly Dictionary<int, SceneObject> _instantiated = new();

    public IReadOnlyDictionary<int, NetworkView> Views => _views;

    public NetworkView? GetView(int viewId) => _views.GetValueOrDefault(viewId) is { } v && v ? v : null;

    internal bool RegisterView(NetworkView view)
    {
        if (_views.TryGetValue(view.ViewId, out var other) && other && !ReferenceEquals(other, view))
        {
            LogError($"View id {view.ViewId} of '{view.Name}' is already used by '{other.Name}'.");
            return false;
        }
        _views[view.ViewId] = view;
        view.ResetOwner();
        if (InRoom && IsMine(view) && view.OwnershipTransfer != OwnershipOption.Fixed) Declare(view);
        return true;
    }

    internal void UnregisterView(NetworkView view)
    {
        if (_views.TryGetValue(view.ViewId, out var v) && ReferenceEquals(v, view)) _views.Remove(view.ViewId);
    }

    internal int OwnerFor(int viewId) => _ownerOverrides.TryGetValue(viewId, out var o) ? o : viewId / MaxViewIds;

    internal bool IsMine(NetworkView view)
    {
        var room = CurrentRoom;
        if (room == null) return true;
        int owner = view.OwnerActorNr;
        if (owner == LocalPlayer.ActorNumber) return true;
        return (owner == 0 || !room.PlayerTable.ContainsKey(owner)) && room.MasterClientId == LocalPlayer.ActorNumber;
    }

    /// <summary>A free view id of the local actor (in a room), for a view this client creates.</summary>
    public int AllocateViewId() => AllocateIn(Math.Max(LocalPlayer.ActorNumber, 0));

    /// <summary>Several distinct free view ids of the local actor, for objects this client is about to create.</summary>
    public int[] AllocateViewIds(int count)
    {
        int start = Math.Max(LocalPlayer.ActorNumber, 0) * MaxViewIds;
        var ids = new int[count];
        int n = 0;
        for (int i = 1; i < MaxViewIds && n < count; i++)
            if (!_views.ContainsKey(start + i) && !_instantiated.ContainsKey(start + i)) ids[n++] = start + i;
        if (n < count) throw new InvalidOperationException($"[Rooms] Actor {LocalPlayer.ActorNumber} has no {count} free view ids left.");
        return ids;
    }

    /// <summary>A free room view id; only the master creates room objects.</summary>
    public int AllocateRoomViewId() => AllocateIn(0);

    private int AllocateIn(int actor)
    {
        int start = actor * MaxViewIds;
        for (int i = 1; i < MaxViewIds; i++)
            if (!_views.ContainsKey(start + i) && !_instantiated.ContainsKey(start + i)) return start + i;
        throw new InvalidOperationException($"[Rooms] Actor {actor} has no free view ids left.");
    }

    // Remote calls.

    public bool Rpc(NetworkView view, string method, RemoteCallTarget target, params object?[] args)
    {
        if (!CheckView(view, method)) return false;
        bool runsHere = target is RemoteCallTarget.All or RemoteCallTarget.AllBuffered
                        || target == RemoteCallTarget.MasterClient && IsMasterClient;
        if (CurrentRoom == null || OfflineMode)
        {
            // Alone: every group that includes the sender is just the sender.
            if (runsHere || target is RemoteCallTarget.AllViaServer or RemoteCallTarget.AllBufferedViaServer)
                RunCall(view, method, args, LocalCallInfo(view));
            return true;
        }
        // The sender's time is read before the send, as a call run here would have seen it.
        var info = runsHere ? LocalCallInfo(view) : default;
        byte[] payload = RoomCodec.Encode(args);
        if (!Send("Call", WireInt.Box(view.ViewId), method, WireInt.Box((int)target), WireInt.Box(0), payload)) return false;
        if (runsHere) RunCall(view, method, args, info);
        return true;
    }

    public bool Rpc(NetworkView view, string method, RoomPlayer target, params object?[] args)
    {
        if (!CheckView(view, method)) return false;
        if (target.ActorNumber == LocalPlayer.ActorNumber || CurrentRoom == null || OfflineMode)
        {
            if (target.ActorNumber == LocalPlayer.ActorNumber || CurrentRoom == null) RunCall(view, method, args, LocalCallInfo(view));
            return true;
        }
        return Send("Call", WireInt.Box(view.ViewId), method, WireInt.Box(ActorTarget), WireInt.Box(target.ActorNumber), RoomCodec.Encode(args));
    }

    private RemoteCallInfo LocalCallInfo(NetworkView view) => new(LocalPlayer, ServerTime, view);

    private bool CheckView(NetworkView? view, string method)
    {
        if (view is null || !view || view.ViewId <= 0)
        {
            LogError($"The call {method} was sent with a missing or destroyed network view; it is likely sent while the object is being destroyed.");
            return false;
        }
        return true;
    }

    private void RunCall(NetworkView view, string method, object?[] args, RemoteCallInfo info)
    {
        if (RemoteCallDispatcher.Dispatch(view.SceneObject, method, args, info) == 0)
            LogError($"No remote-callable {method} on '{view.Name}' (view {view.ViewId}) takes the values sent.");
    }

    private void OnCall(EventWire ev)
    {
        if (CurrentRoom == null) return;
        var view = GetView(ev.ViewId);
        if (view == null)
        {
            LogWarning($"Dropped the call {ev.Name} for unknown view {ev.ViewId}.");
            return;
        }
        object?[] args;
        // Most calls come with their values read off the main thread; those that name a participant, or do not read, come as bytes.
        if (ev.Values is { } read) args = read;
        else
        {
            try { args = RoomCodec.Decode(ev.Payload, _playerOrStub ??= PlayerOrStub); }
            catch (FormatException e)
            {
                LogWarning($"Dropped a malformed call {ev.Name} from actor {ev.Sender}: {e.Message}");
                return;
            }
        }
        RunCall(view, ev.Name, args, new RemoteCallInfo(PlayerOrStub(ev.Sender), ev.ServerTime / 1000.0, view));
    }

    /// <summary>Drops the local participant's buffered calls (all, or those on one view, or of one name).</summary>
    public bool RemoveBufferedCalls(NetworkView? view = null, string? method = null) =>
        InRoom && (OfflineMode || Send("RemoveBufferedCalls", view?.ViewId ?? 0, method));

    // Instantiation and destruction.

    /// <summary>Creates an object from a registered template on every client, owned by the local participant.</summary>
    public SceneObject? Instantiate(string template, Vector3 position, Quaternion rotation, object?[]? data = null) =>
        InstantiateCore(template, position, rotation, data, roomObject: false);

    /// <summary>Creates a room object (it stays when its creator leaves); only the master may.</summary>
    public SceneObject? InstantiateRoomObject(string template, Vector3 position, Quaternion rotation, object?[]? data = null)
    {
        if (!IsMasterClient)
        {
            LogError("Only the master client instantiates room objects.");
            return null;
        }
        return InstantiateCore(template, position, rotation, data, roomObject: true);
    }

    private SceneObject? InstantiateCore(string template, Vector3 position, Quaternion rotation, object?[]? data, bool roomObject)
    {
        if (CurrentRoom == null)
        {
            LogError("Instantiating " + template + " needs a room.");
            return null;
        }
        if (!RoomTemplates.TryGet(template, out var source))
        {
            LogError("No template named " + template + " is registered.");
            return null;
        }
        var obj = EngineObject.Instantiate(source, position, rotation);
        var views = obj.GetComponentsInChildren<NetworkView>(includeInactive: true);
        if (views.Count == 0) views.Add(obj.AddComponent<NetworkView>());
        var ids = new int[views.Count];
        int owner = roomObject ? 0 : LocalPlayer.ActorNumber;
        for (int i = 0; i < views.Count; i++)
        {
            ids[i] = roomObject ? AllocateRoomViewId() : AllocateViewId();
            _ownerOverrides[ids[i]] = owner;
            _instantiated[ids[i]] = obj;
        }
        for (int i = 0; i < views.Count; i++) Bind(views[i], ids[i], ids[0], data);
        if (!OfflineMode)
            Send("Instantiate", template, ids, RoomCodec.Encode([position, rotation, data]), roomObject, (int)views[0].OwnershipTransfer);
        Announce(obj, new RemoteCallInfo(LocalPlayer, ServerTime, views[0]));
        return obj;
    }

    private void Bind(NetworkView view, int id, int root, object?[]? data)
    {
        view.Client = this;
        view.InstantiationData = data;
        view.InstantiationRoot = root;
        view.ViewId = id;
    }

    private static void Announce(SceneObject obj, RemoteCallInfo info)
    {
        foreach (var c in obj.GetComponentsInChildren<IRoomInstantiated>(includeInactive: true)) c.OnRoomInstantiate(info);
    }

    private void OnInstantiate(EventWire ev) => OnInstantiate(ev, buffered: false);

    /// <param name="buffered">Replayed to a joiner, whose snapshot already holds the owners of now.</param>
    private void OnInstantiate(EventWire ev, bool buffered)
    {
        if (CurrentRoom == null || ev.ViewIds is not { Length: > 0 } ids) return;
        if (!RoomTemplates.TryGet(ev.Name, out var source))
        {
            LogError($"Actor {ev.Sender} instantiated {ev.Name}, which is not registered here.");
            return;
        }
        object?[] values;
        try { values = RoomCodec.Decode(ev.Payload, PlayerOrStub); }
        catch (FormatException e)
        {
            LogWarning($"Dropped a malformed instantiation of {ev.Name}: {e.Message}");
            return;
        }
        var position = values.Length > 0 && values[0] is Vector3 p ? p : Vector3.Zero;
        var rotation = values.Length > 1 && values[1] is Quaternion q ? q : Quaternion.Identity;
        var data = values.Length > 2 ? values[2] as object?[] : null;
        var obj = EngineObject.Instantiate(source, position, rotation);
        var views = obj.GetComponentsInChildren<NetworkView>(includeInactive: true);
        if (views.Count == 0) views.Add(obj.AddComponent<NetworkView>());
        if (views.Count != ids.Length)
        {
            LogError($"{ev.Name} has {views.Count} views here but {ids.Length} were sent; not created.");
            EngineObject.Destroy(obj);
            return;
        }
        int owner = ev.RoomObject ? 0 : ev.Sender;
        for (int i = 0; i < ids.Length; i++)
        {
            // A new object starts with its creator (a transfer heard for a reused id belonged to the one before it);
            // a replayed one keeps the owner the snapshot gave.
            if (!buffered || !_ownerOverrides.ContainsKey(ids[i])) _ownerOverrides[ids[i]] = owner;
            _instantiated[ids[i]] = obj;
        }
        for (int i = 0; i < views.Count; i++) Bind(views[i], ids[i], ids[0], data);
        Announce(obj, new RemoteCallInfo(PlayerOrStub(ev.Sender), ev.ServerTime / 1000.0, views[0]));
    }

    /// <summary>
    /// Destroys a network object on every client. Allowed for its owner, and for the master on room objects
    /// and objects whose owner left; anything else is refused here and by the server.
    /// </summary>
    public bool Destroy(NetworkView view)
    {
        if (!CheckView(view, "Destroy")) return false;
        // The server's destroy came in this frame: the object goes at its end and there is nothing left to ask.
        if (!ReferenceEquals(GetView(view.ViewId), view)) return false;
        if (CurrentRoom != null && !MayDestroy(view))
        {
            LogError($"Cannot destroy '{view.Name}' (view {view.ViewId}): it is not this client's.");
            return false;
        }
        int id = view.InstantiationRoot != 0 ? view.InstantiationRoot : view.ViewId;
        // In a room the object goes when the server's answer comes back, for the sender as for everyone: a destroy
        // the server refuses (ownership moved on meanwhile) leaves the object here as everywhere else.
        if (CurrentRoom != null && !OfflineMode) return Send("Destroy", id);
        DestroyLocally(id, view.SceneObject);
        return true;
    }

    public bool Destroy(SceneObject obj) => obj.GetComponentInChildren<NetworkView>(includeInactive: true) is { } v ? Destroy(v) : false;

    /// <summary>The owner may destroy a network object; the master also room objects and those whose owner left.</summary>
    public bool MayDestroy(NetworkView view)
    {
        int owner = view.OwnerActorNr;
        if (owner == LocalPlayer.ActorNumber) return true;
        return IsMasterClient && (owner == 0 || CurrentRoom?.GetPlayer(owner) == null);
    }

    /// <summary>Destroys every object the actor instantiated (the local one's, or, for the master, a departed one's).</summary>
    public bool DestroyPlayerObjects(int actorNumber)
    {
        if (CurrentRoom == null) return false;
        if (!OfflineMode && !Send("DestroyPlayerObjects", actorNumber)) return false;
        if (actorNumber == LocalPlayer.ActorNumber || OfflineMode)
            foreach (var (id, obj) in _instantiated.Where(p => p.Key / MaxViewIds == actorNumber && OwnerFor(p.Key) != 0).ToList())
                DestroyLocally(id, obj);
        return true;
    }

    private void OnDestroy(int viewId)
    {
        if (_instantiated.TryGetValue(viewId, out var obj)) DestroyLocally(viewId, obj);
        else if (GetView(viewId) is { } view) DestroyLocally(viewId, view.SceneObject);
    }

    private void DestroyLocally(int rootId, SceneObject obj)
    {
        foreach (var id in _instantiated.Where(p => ReferenceEquals(p.Value, obj)).Select(p => p.Key).ToList())
        {
            _instantiated.Remove(id);
            _ownerOverrides.Remove(id);
        }
        _instantiated.Remove(rootId);
        FreeAndDestroy(obj);
    }

    private void DestroyInstantiatedLocally()
    {
        foreach (var obj in _instantiated.Values.Distinct().ToList()) FreeAndDestroy(obj);
        _instantiated.Clear();
    }

    // The object goes at the end of the frame, but its ids are free now: an instantiation that reuses one in this
    // frame (the server's next message) must find it unused.
    private void FreeAndDestroy(SceneObject obj)
    {
        if (!obj) return;
        foreach (var view in obj.GetComponentsInChildren<NetworkView>(includeInactive: true)) UnregisterView(view);
        EngineObject.Destroy(obj);
    }

    // Ownership.

    /// <summary>Hands the view to another participant (0: back to the room). The owner may; anyone may take a Takeover view.</summary>
    public bool TransferOwnership(NetworkView view, int actorNumber)
    {
        if (!CheckView(view, "TransferOwnership")) return false;
        if (CurrentRoom == null || OfflineMode)
        {
            view.OwnerActorNr = actorNumber;
            return true;
        }
        bool allowed = IsMine(view) || view.OwnershipTransfer == OwnershipOption.Takeover && actorNumber == LocalPlayer.ActorNumber;
        if (!allowed) return false;
        return Send("TransferOwnership", view.ViewId, actorNumber);
    }

    /// <summary>Asks for a view: taken at once under Takeover, asked of the owner under Request, refused under Fixed.</summary>
    public bool RequestOwnership(NetworkView view)
    {
        if (!CheckView(view, "RequestOwnership")) return false;
        if (CurrentRoom == null || OfflineMode)
        {
            view.OwnerActorNr = LocalPlayer.ActorNumber;
            return true;
        }
        return Send("RequestOwnership", view.ViewId);
    }

    private void DeclareOwnedViews()
    {
        foreach (var v in _views.Values)
            if (v && IsMine(v) && v.OwnershipTransfer != OwnershipOption.Fixed) Declare(v);
    }

    internal void Declare(NetworkView view)
    {
        // The server keeps each view's option, told by its owner; Fixed is its default.
        if (!OfflineMode && view.InstantiationRoot == 0)
            Send("DeclareView", view.ViewId, (int)view.OwnershipTransfer);
    }

    private void OnOwnership(int viewId, int owner, int previous)
    {
        _ownerOverrides[viewId] = owner;
        if (GetView(viewId) is not { } view) return;
        view.OwnerActorNr = owner;
        var previousPlayer = CurrentRoom?.GetPlayer(previous);
        Raise(c => c.OnOwnershipTransferred(view, previousPlayer));
    }

    private void OnOwnershipRequest(int viewId, int requester)
    {
        if (GetView(viewId) is not { } view) return;
        var player = PlayerOrStub(requester);
        Raise(c => c.OnOwnershipRequest(view, player));
    }

    private void OnOwnershipFailed(int viewId, int requester)
    {
        if (GetView(viewId) is not { } view) return;
        var player = CurrentRoom?.GetPlayer(requester);
        Raise(c => c.OnOwnershipTransferFailed(view, player));
    }
}
