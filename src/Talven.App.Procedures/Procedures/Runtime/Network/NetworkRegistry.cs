using Talven.Foundation.Runtime;
using System.Numerics;
using System.Runtime.CompilerServices;
using Talven.AppState;
using Talven.Engine;
using Talven.Foundation.State;
using Talven.Platform.Rooms;

namespace Talven.Procedures.Runtime;

/// <summary>
/// Bridges network keys and local procedure objects: resolves a key ("mapper id:rest") to a scene object through
/// the registered mappers, keeps the live position trackers by key, and asks the master for a new tracker when a
/// participant starts handling an object nobody tracks yet. The registries belong to the room client they serve
/// (one in the program, several in a test with in-process clients).
/// </summary>
public class NetworkRegistry : Component
{
    public const string Separator = ":";
    public const string TrackerTemplateName = "NetworkedPositionTracker";

    private sealed class Scope
    {
        public readonly Dictionary<string, INetworkObjectMapper> MapperDictionary = new(StringComparer.Ordinal);
        public readonly Dictionary<string, List<(string Key, Action<string, SceneObject?> Callback)>> WaitingDictionary = new(StringComparer.Ordinal);
        public readonly Dictionary<string, NetworkedPositionTracker> LiveTrackers = new(StringComparer.Ordinal);
        public NetworkRegistry? Registry;
    }

    private static readonly ConditionalWeakTable<RoomClient, Scope> Scopes = new();

    static NetworkRegistry() => StaticResets.Register("Procedures.NetworkRegistry", () =>
    {
        Scopes.Clear();
        Instance = null;
    });

    private NetworkView? _networkView;
    private TalvenUserState? _userState;

    /// <summary>The registry created last.</summary>
    public static NetworkRegistry? Instance { get; private set; }

    /// <summary>The registry of a room client's scene; the last one created when that client has none.</summary>
    public static NetworkRegistry? For(RoomClient? client) =>
        client is not null && Scopes.TryGetValue(client, out var s) && s.Registry ? s.Registry : Instance ? Instance : null;

    public RoomClient Client => _networkView ? _networkView!.Client : RoomClient.Default;

    private static Scope Of(RoomClient? client) => Scopes.GetValue(client ?? RoomClient.Default, _ => new Scope());

    protected override void Awake()
    {
        _networkView = GetComponent<NetworkView>();
        Instance = this;
        Of(Client).Registry = this;
        WatchConnection().Forget("[NetworkRegistry]", "Watching the connection");
    }

    private async Task WatchConnection()
    {
        try
        {
            var user = await TalvenStateManager.GetSingletonAsync<TalvenUserState>(this);
            if (IsDestroyed) return;
            _userState = user;
            TalvenStateManager.Subscribe(this, OnConnectionStateChanged, user.ConnectionState);
        }
        catch (OperationCanceledException)
        {
            // Destroyed before the user state was published.
        }
    }

    // Mappers and waiting lookups belong to one room; the trackers go with their objects.
    private void OnConnectionStateChanged()
    {
        if (_userState is null || _userState.ConnectionState.Value == TalvenUserState.NetworkState.Joined) return;
        var scope = Of(Client);
        scope.MapperDictionary.Clear();
        scope.WaitingDictionary.Clear();
    }

    protected override void OnDestroy()
    {
        TalvenStateManager.ClearAllSubscriptions(this);
        if (Scopes.TryGetValue(Client, out var scope) && ReferenceEquals(scope.Registry, this)) scope.Registry = null;
    }

    // ---- mappers ----

    /// <summary>Registers the mapper under the id, replacing an earlier one, and answers the lookups that waited for it.</summary>
    public static void Register(INetworkObjectMapper mapper, string id, RoomClient? client = null)
    {
        ArgumentNullException.ThrowIfNull(mapper);
        ArgumentNullException.ThrowIfNull(id);
        var scope = Of(client);
        scope.MapperDictionary[id] = mapper;
        if (!scope.WaitingDictionary.Remove(id, out var waiting)) return;
        foreach (var (key, callback) in waiting) MapToObject(key, callback, client);
    }

    /// <summary>Removes the id's mapper; with a mapper given, only when that one is still registered.</summary>
    public static void UnRegister(string id, INetworkObjectMapper? mapper = null, RoomClient? client = null)
    {
        var scope = Of(client);
        if (mapper is null || (scope.MapperDictionary.TryGetValue(id, out var current) && ReferenceEquals(current, mapper)))
            scope.MapperDictionary.Remove(id);
    }

    public static bool HasMapper(string id, RoomClient? client = null) => Of(client).MapperDictionary.ContainsKey(id);

    /// <summary>Resolves a key through the mapper it names; a lookup for a mapper not yet registered waits for it.</summary>
    public static void MapToObject(string lookupKey, Action<string, SceneObject?> callback, RoomClient? client = null)
    {
        ArgumentNullException.ThrowIfNull(lookupKey);
        ArgumentNullException.ThrowIfNull(callback);
        SplitKey(lookupKey, out var mapperKey, out var restKey);
        var scope = Of(client);
        if (scope.MapperDictionary.TryGetValue(mapperKey, out var mapper))
        {
            mapper.MapToObject(restKey, (_, found) => callback(lookupKey, found));
            return;
        }
        if (!scope.WaitingDictionary.TryGetValue(mapperKey, out var waiting)) scope.WaitingDictionary[mapperKey] = waiting = new();
        waiting.Add((lookupKey, callback));
    }

    public static void SplitKey(string lookupKey, out string mapperKey, out string restKey)
    {
        int at = lookupKey.IndexOf(Separator, StringComparison.Ordinal);
        if (at < 0)
        {
            mapperKey = lookupKey;
            restKey = "";
            return;
        }
        mapperKey = lookupKey[..at];
        restKey = lookupKey[(at + Separator.Length)..];
    }

    // ---- trackers ----

    public static void RegisterTracker(string key, NetworkedPositionTracker tracker, RoomClient? client = null)
    {
        Log.Info("[NetworkRegistry] Registered tracker for key " + key);
        Of(client).LiveTrackers[key] = tracker;
    }

    public static void UnRegisterTracker(string key, RoomClient? client = null)
    {
        Log.Info("[NetworkRegistry] Unregistering tracker for key " + key);
        Of(client).LiveTrackers.Remove(key);
    }

    /// <summary>The local participant starts handling the object: takes its tracker, or asks the master for one.</summary>
    public void RequestTracking(string[] targetList)
    {
        string key = string.Join(Separator, targetList);
        Log.Info("[NetworkRegistry] RequestTracking " + key);
        var client = Client;
        if (Of(client).LiveTrackers.TryGetValue(key, out var tracker) && tracker)
        {
            Log.Info("[NetworkRegistry] Taking ownership of " + key);
            tracker.Controller?.HolderClientIDControl.SetHolderClientID(client.LocalPlayer.ActorNumber);
            tracker.TakeOwnerShip();
            return;
        }
        Log.Info("[NetworkRegistry] Could not find tracker " + key + " instantiating new one");
        _networkView?.Rpc(nameof(RPCRequestNewNetworkedPositionTracker), RemoteCallTarget.MasterClient, client.LocalPlayer.ActorNumber, key);
    }

    /// <summary>The object is no longer handled: its owner destroys the tracker everywhere, anyone else only lets go.</summary>
    public void ReleaseTracking(string[] targetList)
    {
        string key = string.Join(Separator, targetList);
        Log.Info("[NetworkRegistry] RequestReleaseTracking " + key);
        var trackers = Of(Client).LiveTrackers;
        if (!trackers.Remove(key, out var tracker)) return;
        if (!tracker) return;
        if (tracker.View is { } view && view.IsMine) view.Client.Destroy(view);
        else tracker.IgnoreAllFurtherNetworkInput();
    }

    public NetworkedPositionTracker? GetTracker(string[] targetList) =>
        Of(Client).LiveTrackers.TryGetValue(string.Join(Separator, targetList), out var tracker) && tracker ? tracker : null;

    /// <summary>On the master: one tracker per key, for a key this participant can resolve; the requester is the call's sender.</summary>
    [RemoteCallable]
    public void RPCRequestNewNetworkedPositionTracker(int requestingPlayer, string target, RemoteCallInfo info)
    {
        var client = Client;
        if (!client.IsMasterClient)
        {
            Log.Warning("[NetworkRegistry] dropped a tracker request for " + target + ": this participant is not the master");
            return;
        }
        requestingPlayer = info.Sender.ActorNumber;
        SplitKey(target ?? "", out var mapperKey, out _);
        var scope = Of(client);
        if (!scope.MapperDictionary.ContainsKey(mapperKey))
        {
            Log.Warning("[NetworkRegistry] dropped actor " + requestingPlayer + "'s tracker request for " + target + ": no mapper is registered as " + mapperKey);
            return;
        }
        if (scope.LiveTrackers.ContainsKey(target!))
        {
            Log.Info("[NetworkRegistry] Trackers already contains " + target + " Not spawning");
            return;
        }
        client.InstantiateRoomObject(TrackerTemplateName, Vector3.Zero, Quaternion.Identity, new object?[] { target, requestingPlayer });
    }
}
