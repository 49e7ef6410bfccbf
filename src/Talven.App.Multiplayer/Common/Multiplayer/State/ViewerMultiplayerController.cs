using System.Numerics;
using Talven.AppState;
using Talven.Content.Spaces;
using Talven.Content.Viewers;
using Talven.Engine;
using Talven.Multiplayer.Matchmaking;
using Talven.Platform.Rooms;

namespace Talven.Common.Multiplayer;

/// <summary>
/// Makes a viewer frame, a room object of the master, a shared object: it gives the frame its unique id on every
/// participant (buffered, so joiners get it too), introduces a new frame's record to the others so they load the
/// same item at the same place, and keeps the title the same for all. Only the master's ids and introductions
/// are taken.
/// </summary>
public class ViewerMultiplayerController : Component, IRoomCallbacks
{
    private NetworkView? _networkView;
    private IContentViewer? _contentViewer;
    private readonly Queue<Action> _actionQueue = new();
    private RoomClient? _registeredClient;
    private ContentSpaceManager? _subscribedManager;

    protected override void Awake()
    {
        _networkView = GetComponent<NetworkView>();
        _contentViewer = GetComponent<IContentViewer>();
        if (_contentViewer is not null)
        {
            _contentViewer.OnTitleChanged += OnTitleChanged;
            _contentViewer.OnInfoFileAdded += OnFileInfoAdded;
        }
    }

    // The view's client is set after the object is made: the callbacks go to that one.
    protected override void Start()
    {
        if ((_networkView ??= GetComponent<NetworkView>()) is not { } view) return;
        _registeredClient = view.Client;
        _registeredClient.AddCallbackTarget(this);
    }

    protected override void OnEnable()
    {
        _subscribedManager = ContentSpaceManager.ExistingInstance;
        if (_subscribedManager is not null) _subscribedManager.ContentSpaceLoaded += OnContentSpaceLoaded;
    }

    protected override void OnDisable()
    {
        if (_subscribedManager is not null) _subscribedManager.ContentSpaceLoaded -= OnContentSpaceLoaded;
        _subscribedManager = null;
    }

    protected override void OnDestroy()
    {
        if (PlatformState.IsQuitting) return;
        _registeredClient?.RemoveCallbackTarget(this);
        _contentViewer?.RemoveFromContentManagement();
    }

    private RoomClient? Client => (_networkView ??= GetComponent<NetworkView>())?.Client;

    /// <summary>Introductions that arrived while no space was active.</summary>
    public int QueuedActions => _actionQueue.Count;

    /// <summary>The frame started loading a record: the master tells everyone the id and, for a new item, the others the record.</summary>
    public void OnFileInfoAdded(ContentViewerSetup contentViewerSetup, bool introduceOnClient)
    {
        if (_contentViewer is null || _contentViewer.SkipNetworkSync) return;
        var client = Client;
        if (client is null || !client.InRoom || !client.IsMasterClient) return;
        SetUniqueID(_contentViewer.UniqueID);
        if (!introduceOnClient) return;
        var parentId = Transform.Parent?.SceneObject.GetComponentInParent<IContentViewer>() is { } parent ? parent.UniqueID : "";
        NetworkMessageManager.DoSendMessage(_networkView, nameof(RPCIntroduceNewViewer), RemoteCallTarget.Others,
            ContentViewerSetup.EncodeToJson(contentViewerSetup), _contentViewer.UniqueID, parentId);
    }

    /// <summary>Buffered, so participants who join later register the object too.</summary>
    public void SetUniqueID(string id)
    {
        if (_contentViewer?.SkipNetworkSync == true) return;
        NetworkMessageManager.DoSendMessage(_networkView ??= GetComponent<NetworkView>(), nameof(RPCSetUniqueID), RemoteCallTarget.AllBuffered, id);
    }

    [RemoteCallable]
    public void RPCSetUniqueID(string id, RemoteCallInfo info)
    {
        if (!FromMaster(info, nameof(RPCSetUniqueID))) return;
        if (_contentViewer is not null) _contentViewer.UniqueID = id;
        ContentViewerUniqueIdManager.Register(id, SceneObject);
    }

    [RemoteCallable]
    public void RPCIntroduceNewViewer(string serializedInfo, string uniqueId, string parentId, RemoteCallInfo info)
    {
        if (!FromMaster(info, nameof(RPCIntroduceNewViewer))) return;
        CallWhenActiveContentSpace(() => Introduce(serializedInfo, uniqueId, parentId));
    }

    private void Introduce(string serializedInfo, string uniqueId, string parentId)
    {
        ContentViewerSetup? record;
        try
        {
            record = ContentViewerSetup.DecodeFromJson(serializedInfo);
        }
        catch (Exception e)
        {
            Log.Warning("[ViewerMultiplayerController] An introduced record could not be read and is dropped: " + e.Message, SceneObject);
            return;
        }
        if (record is null)
        {
            Log.Warning("[ViewerMultiplayerController] An introduced record is empty and is dropped", SceneObject);
            return;
        }
        IntroduceToSpace(record, Transform.Position, Transform.Rotation, parentId, uniqueId);
    }

    /// <summary>The active space loads the record into this shared object (found by its id on a participant that is not the master).</summary>
    protected virtual void IntroduceToSpace(ContentViewerSetup record, Vector3 position, Quaternion rotation, string parentId, string uniqueId) =>
        ContentSpaceManager.ExistingInstance?.ActiveContentSpace?.IntroduceNewContentViewerWorldPos(record, position, rotation, parentId, uniqueId);

    public void CallWhenActiveContentSpace(Action action)
    {
        if (ContentSpaceManager.ExistingInstance?.ActiveContentSpace is not null) action();
        else _actionQueue.Enqueue(action);
    }

    public void OnContentSpaceLoaded(ContentSpace space)
    {
        while (_actionQueue.TryDequeue(out var action)) action();
    }

    public void OnTitleChanged(string newTitle, bool send)
    {
        // A frame outside a room, or without a view, has nobody to tell.
        if (!send || _contentViewer is null || _contentViewer.SkipNetworkSync || Client is not { InRoom: true }) return;
        NetworkMessageManager.SendMessage<string>(_networkView, RPCSetViewerTitle, RemoteCallTarget.Others, newTitle);
    }

    /// <summary>Applied with sending off, so a title never echoes.</summary>
    [RemoteCallable]
    public void RPCSetViewerTitle(string newTitle) => _contentViewer?.SetCurrentTitle(newTitle, false);

    public void OnMasterClientSwitched(RoomPlayer newMaster) => TakeRPCResponsibilityIfNeeded();

    /// <summary>A new master re-sends the buffered id, so later joiners hear it from the one who now answers.</summary>
    public void TakeRPCResponsibilityIfNeeded()
    {
        var client = Client;
        if (client is null || !client.IsMasterClient || _contentViewer is null || string.IsNullOrEmpty(_contentViewer.UniqueID)) return;
        SetUniqueID(_contentViewer.UniqueID);
    }

    // Ids and introductions decide what every participant loads: only the master gives them.
    private bool FromMaster(RemoteCallInfo info, string call)
    {
        if (info.IsFromMaster(Client)) return true;
        Log.Warning("[ViewerMultiplayerController] " + call + " from " + info.Sender + ", who is not the master, is refused", SceneObject);
        return false;
    }
}
