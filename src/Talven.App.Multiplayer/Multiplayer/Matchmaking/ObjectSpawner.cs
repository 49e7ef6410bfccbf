using System.Numerics;
using Talven.Engine;
using Talven.Platform.Rooms;

namespace Talven.Multiplayer.Matchmaking;

/// <summary>
/// Room objects created by the master on a client's request: the requester waits under a key
/// (its actor number, "&lt;", its request count in this room) and gets the object when the master names its view.
/// </summary>
public sealed class ObjectSpawner : Component, IRoomCallbacks
{
    private readonly Dictionary<string, Action<SceneObject>?> _spawnActionLookup = new(StringComparer.Ordinal);
    private uint _localSpawnCount;
    private readonly List<NetworkView> _masterSpawnedObjects = new();
    private RoomClient? _client;

    public event Action<string>? OnSpawnObject;

    private NetworkView? View => GetComponent<NetworkView>();

    /// <summary>The room client of this spawner's view.</summary>
    public RoomClient Client => View is { } v ? v.Client : RoomClient.Default;

    public IReadOnlyList<NetworkView> MasterSpawnedObjects => _masterSpawnedObjects;

    protected override void OnEnable()
    {
        _client = Client;
        _client.AddCallbackTarget(this);
    }

    protected override void OnDisable() => _client?.RemoveCallbackTarget(this);

    protected override void Start() => _masterSpawnedObjects.Clear();

    public void SpawnObjectWithLocalReference(string templateName, Action<SceneObject>? onSpawned) =>
        SpawnObjectWithLocalReference(templateName, Vector3.Zero, Quaternion.Identity, onSpawned);

    public void SpawnObjectWithLocalReference(string templateName, Vector3 position, Quaternion rotation, Action<SceneObject>? onSpawned)
    {
        int actor = Client.LocalPlayer.ActorNumber;
        string key = actor + "<" + _localSpawnCount;
        _localSpawnCount++;
        _spawnActionLookup[key] = onSpawned;
        NetworkMessageManager.DoSendMessage(View, nameof(MasterRpcSpawnObject), RemoteCallTarget.MasterClient, templateName, key, position, rotation, actor);
        OnSpawnObject?.Invoke(templateName);
    }

    /// <summary>On the master: creates the room object for a request that names its own sender and a spawnable template.</summary>
    [RemoteCallable]
    public void MasterRpcSpawnObject(string? templateName, string? key, Vector3 position, Quaternion rotation, int ownerId, RemoteCallInfo info)
    {
        var client = Client;
        int sender = info.Sender.ActorNumber;
        string? refusal =
            !client.IsMasterClient ? "this client is not the master"
            : ownerId != -1 && ownerId != sender ? "the owner " + ownerId + " is not the sender"
            : key == null || !key.StartsWith(sender + "<", StringComparison.Ordinal) ? "the key is not the sender's"
            : templateName == null || !RoomTemplates.TryGet(templateName, out _) ? "the template is not spawnable"
            : !StreamValues.IsFinite(position) || !StreamValues.IsRotation(rotation) ? "the place is not a finite position and rotation"
            : null;
        if (refusal != null)
        {
            Log.Warning("[Rooms] Refused MasterRpcSpawnObject of '" + templateName + "' from actor " + sender + ": " + refusal + ".");
            return;
        }
        var obj = client.InstantiateRoomObject(templateName!, position, rotation, [key, ownerId]);
        var view = obj?.GetComponentInChildren<NetworkView>(includeInactive: true);
        if (view == null) return;
        if (ownerId >= 0) view.TransferOwnership(ownerId);
        _masterSpawnedObjects.Add(view);
        NetworkMessageManager.DoSendMessage(View, nameof(RpcRequestSpawnObject), RemoteCallTarget.All, key, view.ViewId);
    }

    /// <summary>On every client: hands the created object to the request waiting under the key, if this client made it.</summary>
    [RemoteCallable]
    public void RpcRequestSpawnObject(string? key, int viewId, RemoteCallInfo info)
    {
        var room = Client.CurrentRoom;
        if (room == null || info.Sender.ActorNumber != room.MasterClientId)
        {
            Log.Warning("[Rooms] Refused RpcRequestSpawnObject from actor " + info.Sender.ActorNumber + ": only the master answers spawn requests.");
            return;
        }
        if (key == null || !_spawnActionLookup.Remove(key, out var callback)) return;
        var view = Client.GetView(viewId);
        if (view == null)
        {
            Log.Warning("[Rooms] The object spawned for " + key + " (view " + viewId + ") is not here.");
            return;
        }
        callback?.Invoke(view.SceneObject);
    }

    /// <summary>Forgets the waiting requests and destroys this client's master-created objects; run on leaving the room.</summary>
    public void Clear()
    {
        _spawnActionLookup.Clear();
        _localSpawnCount = 0;
        foreach (var view in _masterSpawnedObjects)
            if (view) Destroy(view.SceneObject);
        _masterSpawnedObjects.Clear();
    }

    void IRoomCallbacks.OnLeftRoom() => Clear();
}
