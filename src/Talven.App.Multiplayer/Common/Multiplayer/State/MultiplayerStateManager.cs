using Talven.Content.Spaces;
using Talven.Content.Storage;
using Talven.Content.Viewers;
using Talven.Engine;
using Talven.Foundation.Runtime;
using Talven.Multiplayer.Matchmaking;
using Talven.Platform.Rooms;

namespace Talven.Common.Multiplayer;

/// <summary>
/// The content-state hub of a session: viewer changes and session-wide actions go out through it, held back
/// (or dropped) until the client is synchronised, and come back in routed by viewer id or raised as events.
/// The sending side is the implementation's.
/// </summary>
public abstract partial class MultiplayerStateManager : Component, IUsesServices
{
    /// <summary>Set on the hub's object in the scene set-up, before the hub is first enabled.</summary>
    [SerializeField] internal MultiplayerManager? _multiplayerManager;

    private bool _dispatchMessage;
    private bool _isSynced;
    private readonly Queue<Action> _mainThreadWorkloads = new();
    private Action? _onSynchronized;
    private ContentSystemManager? _contentSystemManager;
    protected StorageManager? _storageManager;
    private IContentSaver? _contentSaver;
    private MultiplayerManager? _subscribedManager;

    /// <summary>The hub a component's services name while it lives: several participants in one process have one each.</summary>
    public static MultiplayerStateManager? For(IServices? services) =>
        services?.Get<MultiplayerStateManager>() is { } hub && hub ? hub : null;

    /// <summary>The session's multiplayer manager, for the networked viewer controllers.</summary>
    public MultiplayerManager? MultiplayerManager => _multiplayerManager is { } manager && manager ? manager : null;

    public IServices? Services { get; set; }

    /// <summary>The participant's viewer ids: its services' registry, else the program's.</summary>
    public ViewerIdRegistry ViewerIds => Services?.Get<ViewerIdRegistry>() ?? ContentViewerUniqueIdManager.Shared;

    public bool IsSynced => _isSynced;

    /// <summary>The local record of the active browser; the active user's calls are taken only from whom it names.</summary>
    public IActiveBrowserRecord? ActiveBrowserRecord { get; set; }

    public int HeldBackCount => _mainThreadWorkloads.Count;

    public StorageManager? StorageManager => _storageManager;

    /// <summary>Called once at subscription while synchronised, then on every change to synchronised.</summary>
    public event Action OnSynchronized
    {
        add
        {
            if (_isSynced) value();
            _onSynchronized += value;
        }
        remove => _onSynchronized -= value;
    }

    public void Init(ContentSystemManager contentSystemManager)
    {
        _contentSystemManager = contentSystemManager;
        contentSystemManager.ContentSystemInitialized += OnContentSystemInitialized;
    }

    public void OnContentSystemInitialized(StorageManager storageManager, IContentSaver? contentSaver)
    {
        _storageManager = storageManager;
        _contentSaver = contentSaver;
    }

    protected override void OnEnable()
    {
        _subscribedManager = _multiplayerManager;
        if (_subscribedManager is null) return;
        _subscribedManager.JoinedSession += OnJoinedSession;
        _subscribedManager.LeftSession += OnLeftSession;
    }

    protected override void OnDisable()
    {
        if (_subscribedManager is null) return;
        _subscribedManager.JoinedSession -= OnJoinedSession;
        _subscribedManager.LeftSession -= OnLeftSession;
        _subscribedManager = null;
    }

    protected override void OnDestroy()
    {
        CancelExports();
        if (_contentSystemManager is { } manager && manager) manager.ContentSystemInitialized -= OnContentSystemInitialized;
    }

    /// <summary>One held-back item per frame; synchronised once nothing is held back.</summary>
    protected override void Update()
    {
        if (!_dispatchMessage) return;
        if (_mainThreadWorkloads.Count > 0)
        {
            var work = _mainThreadWorkloads.Dequeue();
            try
            {
                work();
            }
            catch (Exception e)
            {
                // One broken item must not keep the client from ever counting as synchronised.
                Log.Exception(e);
            }
        }
        if (_mainThreadWorkloads.Count == 0)
        {
            if (_isSynced) return;
            _isSynced = true;
            _onSynchronized?.Invoke();
        }
        else if (_isSynced) _isSynced = false;
    }

    public virtual void OnJoinedSession()
    {
        ContentSpaceManager.ExistingInstance?.GetContentViewerSpawner()?.SetDestroyContentViewerMethod(DestroyNetworkObject);
        _dispatchMessage = true;
    }

    public virtual void OnLeftSession()
    {
        ViewerIds.Prune();
        ContentSpaceManager.ExistingInstance?.GetContentViewerSpawner()?.ResetDestroyContentViewerMethod();
        _dispatchMessage = false;
        _isSynced = false;
        _mainThreadWorkloads.Clear();
    }

    /// <summary>While in a session a removed viewer goes for everybody.</summary>
    private void DestroyNetworkObject(SceneObject obj)
    {
        if (obj.GetComponent<NetworkView>() is { } view && view) view.TakeOwnershipAndDestroy(this);
        else Destroy(obj);
    }

    /// <summary>Runs the action now when synchronised, else holds it back.</summary>
    public void DoOrEnqueue(Action action)
    {
        if (_isSynced) action();
        else _mainThreadWorkloads.Enqueue(action);
    }

    /// <summary>The viewer id of the calling controller's object, or none when it is gone.</summary>
    protected string? UniqueIdOf(Component parent) =>
        parent is not null && parent ? ViewerIds.GetUniqueId(parent.SceneObject) : null;

    public abstract void ShowPopup(int destinationPlayerId, string header, string message);

    /// <summary>The local participant's actor number.</summary>
    protected abstract int LocalActorNumber { get; }
}
