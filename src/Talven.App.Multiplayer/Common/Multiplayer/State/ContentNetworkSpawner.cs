using System.Numerics;
using Talven.Content.Spaces;
using Talven.Content.Viewers;
using Talven.Content.Viewers.Model;
using Talven.Engine;
using Talven.Multiplayer.Matchmaking;
using Talven.Platform.Rooms;
using Talven.UI;
using Talven.UI.PopupSystem;

namespace Talven.Common.Multiplayer;

/// <summary>
/// Puts new content into the shared space: any participant asks, the master spawns the item once as a room
/// object and answers the asker (as the server stamped it) with the new viewer's id. Duplicates land beside
/// their original, clear of obstacles.
/// </summary>
public class ContentNetworkSpawner : Component
{
    public const string MemoryErrorText = "Session host does not have enough memory to spawn object";
    public const string NoSpaceErrorText = "Session host has no active space to spawn object in";
    public const string UnknownViewerErrorText = "Session host does not know the viewer to duplicate";
    public const string UnreadableSetupErrorText = "Session host could not read the object to spawn";
    public const string NotSpawnedErrorText = "Session host could not spawn object";

    private const float NonModelBackOffset = -0.1f;
    private static ContentNetworkSpawner? _instance;

    [SerializeField] internal MultipleOfValueSnapper? _translationSnapper;
    private NetworkView? _networkView;
    private Action<string>? _onSpawnSuccess;
    private Action<string>? _onSpawnError;
    private readonly Dictionary<string, Action<string>> _spawnCallbacks = new();

    static ContentNetworkSpawner() => StaticResets.Register("Multiplayer.ContentNetworkSpawner", () => _instance = null);

    public static ContentNetworkSpawner? Instance => _instance is { IsDestroyed: false } i ? i : null;

    public event Action<string>? OnSpawnSuccessEvent;

    /// <summary>Requests still waiting for the master's answer.</summary>
    public int PendingCallbacks => _spawnCallbacks.Count;

    protected override void Awake()
    {
        _instance = this;
        _networkView = GetComponent<NetworkView>();
    }

    private NetworkView? View => _networkView ??= GetComponent<NetworkView>();

    private RoomClient? Client => View?.Client;

    public void SetCallbacks(Action<string>? onSpawnSuccess, Action<string>? onSpawnError)
    {
        _onSpawnSuccess = onSpawnSuccess;
        _onSpawnError = onSpawnError;
    }

    public void RequestSpawnContent(ContentViewerSetup viewerSetup, Vector3 position, Quaternion rotation, string parentId, Action<string>? onViewerSpawned)
    {
        var key = Store(onViewerSpawned);
        ContentSpaceManager.ToContentSpaceSpace(position, rotation, 1f, out var csPosition, out var csRotation, out var csScale);
        Log.Info("[ContentNetworkSpawner] SpawnContent local " + position + " rot " + Mathx.ToEuler(rotation) + " sc " + "1" + " converted " + csPosition + " rot "
                 + Mathx.ToEuler(csRotation) + " sc " + csScale);
        NetworkMessageManager.DoSendMessage(View, nameof(RpcSpawnContent), RemoteCallTarget.MasterClient,
            EncodeSetup(viewerSetup), LocalActorNumber, csPosition, csRotation, parentId ?? "", key);
    }

    public void DuplicateViewer(string viewerId, Action<string>? onViewerSpawned)
    {
        var key = Store(onViewerSpawned);
        NetworkMessageManager.DoSendMessage(View, nameof(RpcDuplicateViewer), RemoteCallTarget.MasterClient, viewerId, LocalActorNumber, key);
    }

    private string Store(Action<string>? callback)
    {
        var key = Guid.NewGuid().ToString();
        if (callback is not null) _spawnCallbacks[key] = callback;
        return key;
    }

    private int LocalActorNumber => Client?.LocalPlayer.ActorNumber ?? -1;

    /// <summary>The one-record array, with type names where the declared type differs, as the decoder reads it.</summary>
    public static string EncodeSetup(ContentViewerSetup setup) => ContentViewerSetup.EncodeToJson(setup);

    [RemoteCallable]
    public void RpcSpawnContent(string viewerSetupJson, int playerId, Vector3 csPosition, Quaternion csRotation, string parentId, string callbackKey, RemoteCallInfo info)
    {
        if (!IsMaster()) return;
        if (!StreamValues.IsFinite(csPosition) || !StreamValues.IsRotation(csRotation))
        {
            Log.Warning("[ContentNetworkSpawner] Refused a spawn from actor " + info.Sender.ActorNumber + " at " + csPosition + " rot " + csRotation + ": not a place in the space.");
            SendError(info.Sender, NotSpawnedErrorText);
            return;
        }
        ContentViewerSetup? setup = null;
        try
        {
            setup = ContentViewerSetup.DecodeFromJson(viewerSetupJson);
        }
        catch (Exception e)
        {
            Log.Warning("[ContentNetworkSpawner] The setup to spawn could not be read: " + e.Message);
        }
        if (setup is null)
        {
            SendError(info.Sender, UnreadableSetupErrorText);
            return;
        }
        SpawnContentServerSide(setup, info.Sender.ActorNumber, csPosition, csRotation, 1f, parentId, callbackKey);
    }

    [RemoteCallable]
    public void RpcDuplicateViewer(string viewerId, int playerId, string callbackKey, RemoteCallInfo info)
    {
        if (!IsMaster()) return;
        var (obj, viewer) = FindViewer(viewerId);
        if (obj is null || viewer is null || viewer.GenerateSetupBasedOnInputFields() is not { } setup)
        {
            Log.Warning("[ContentNetworkSpawner] No viewer " + viewerId + " to duplicate");
            SendError(info.Sender, UnknownViewerErrorText);
            return;
        }
        var offset = DuplicateOffset(obj.Transform, viewer, setup);
        var position = obj.Transform.Position + offset;
        if (obj.Transform.Parent is { } parent) position = parent.InverseTransformPoint(position);
        var copy = ContentViewerSetup.GetCopy(setup);
        if (copy is null)
        {
            SendError(info.Sender, UnreadableSetupErrorText);
            return;
        }
        // The copy takes the id it is spawned with.
        copy.UniqueId = "-1";
        SpawnContentServerSide(copy, info.Sender.ActorNumber, position, obj.Transform.LocalRotation, obj.Transform.LocalScale.X, "", callbackKey);
    }

    /// <summary>One snapping step sideways (a model only that), else also a little back; the other side or short of the obstacle when blocked.</summary>
    public Vector3 DuplicateOffset(Transform original, IContentViewer viewer, ContentViewerSetup setup)
    {
        ViewerPlacement.GetDuplicateSpawnDirections(original, out var forward, out var side);
        var sideOffset = side * (_translationSnapper?.value ?? 0f);
        var forwardOffset = setup.ContentSetups.FirstOrDefault()?.ContentType == ContentType.Model ? Vector3.Zero : forward * NonModelBackOffset;
        var offsetA = sideOffset + forwardOffset;
        if (!ViewerPlacement.GetOffsetAllowedPosition(viewer, out var allowedA, original.Position, original.Rotation, offsetA)) return offsetA;
        var offsetB = forwardOffset - sideOffset;
        if (!ViewerPlacement.GetOffsetAllowedPosition(viewer, out _, original.Position, original.Rotation, offsetB)) return offsetB;
        return allowedA;
    }

    /// <summary>The viewer of an id as the space knows it.</summary>
    protected virtual (SceneObject? Object, IContentViewer? Viewer) FindViewer(string viewerId) =>
        ContentSpaceManager.ExistingInstance?.GetViewer(viewerId) ?? (null, null);

    /// <summary>The master's common step: spawn into the active space and answer the requester.</summary>
    public ContentResult? SpawnContentServerSide(ContentViewerSetup viewerSetup, int playerId, Vector3 csPosition, Quaternion csRotation, float csScale,
        string parentId, string callbackKey)
    {
        var requester = Client?.CurrentRoom?.GetPlayer(playerId) ?? (playerId == LocalActorNumber ? Client?.LocalPlayer : null);
        var id = ContentViewerUniqueIdManager.GetAvailable();
        ContentSpaceManager.FromContentSpaceSpace(csPosition, csRotation, csScale, out var position, out var rotation, out var scale);
        Log.Info("[ContentNetworkSpawner] SpawnContent local " + position + " rot " + rotation + " sc " + "1" + " from " + csPosition + " rot " + Mathx.ToEuler(csRotation));
        ContentResult? result;
        try
        {
            result = Spawn(viewerSetup, position, rotation, parentId, id);
        }
        catch (Exception e)
        {
            Log.Exception(e, SceneObject);
            result = null;
        }
        if (result?.MemoryError is not null)
        {
            SendError(requester, MemoryErrorText);
            return result;
        }
        if (result is not { WasSpawned: true, SpawnedObject: { } spawned })
        {
            SendError(requester, result is null && !HasActiveSpace ? NoSpaceErrorText : NotSpawnedErrorText);
            return result;
        }
        spawned.Transform.LocalScale = new Vector3(scale);
        var uniqueId = spawned.GetComponent<IContentViewer>()?.UniqueID ?? id;
        if (requester is not null) NetworkMessageManager.DoSendMessage(View, nameof(RpcSpawnSuccess), requester, uniqueId, callbackKey);
        return result;
    }

    protected virtual bool HasActiveSpace => ContentSpaceManager.ExistingInstance?.ActiveContentSpace is not null;

    /// <summary>The active space makes the item as a room object for all; none without a space.</summary>
    protected virtual ContentResult? Spawn(ContentViewerSetup setup, Vector3 position, Quaternion rotation, string parentId, string id) =>
        ContentSpaceManager.ExistingInstance?.ActiveContentSpace?.IntroduceNewContentViewerWorldPos(setup, position, rotation, parentId, id);

    private void SendError(RoomPlayer? requester, string error)
    {
        if (requester is null) return;
        NetworkMessageManager.DoSendMessage(View, nameof(RpcSpawnError), requester, error);
    }

    [RemoteCallable]
    public void RpcSpawnSuccess(string viewerId, string callbackKey, RemoteCallInfo info)
    {
        if (!FromMaster(info, nameof(RpcSpawnSuccess))) return;
        _onSpawnSuccess?.Invoke(viewerId);
        OnSpawnSuccessEvent?.Invoke(viewerId);
        if (!string.IsNullOrEmpty(callbackKey) && _spawnCallbacks.Remove(callbackKey, out var callback)) callback(viewerId);
    }

    /// <summary>The request's own callback stays stored: only a success answers it.</summary>
    [RemoteCallable]
    public void RpcSpawnError(string error, RemoteCallInfo info)
    {
        if (!FromMaster(info, nameof(RpcSpawnError))) return;
        if (_onSpawnError is not null)
        {
            _onSpawnError(error);
            return;
        }
        // Without a caller of its own to tell, the user who asked for the item still learns why nothing came.
        Log.Warning("[ContentNetworkSpawner] The session host refused the spawn: " + error);
        SessionPopups.Fade(error, PopupManager.MessageType.error);
    }

    private bool IsMaster() => Client is { IsMasterClient: true };

    private bool FromMaster(RemoteCallInfo info, string call)
    {
        if (info.IsFromMaster(Client)) return true;
        Log.Warning("[ContentNetworkSpawner] " + call + " from " + info.Sender + ", who is not the master, is refused");
        return false;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
    }
}
