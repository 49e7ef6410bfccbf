using System.Collections;
using Talven.Content.Spaces;
using Talven.Engine;
using Talven.Foundation.Runtime;
using Talven.Multiplayer.Matchmaking;
using Talven.Platform.Rooms;

namespace Talven.Drawing;

/// <summary>
/// Makes a pen's strokes appear on every participant's copy of the pen. The owner's copy sends points, shape, colour
/// and the viewer a stroke belongs to; other copies rebuild the stroke and file it into that viewer's drawing state.
/// Calls that arrive before a copy is ready wait, and a pen whose owner left is removed by the master.
/// </summary>
public partial class DrawingSynchronizer : Component, IUsesServices
{
    [SerializeField] internal DisplayColorModifier? _displayColorModifier;
    private BaseSynchronizedDrawer? _drawer;
    private BaseTransformDrawBehaviour? _drawBehaviour;
    private PointExtruder? _remoteExtruder;
    private DrawingItem? _drawingItem;
    private bool _init;
    private readonly Queue<Action> _rpcCache = new();
    private readonly TaskCompletionSource<bool> _initializationCompletion = new();
    private PointExtruder? _newExtruder;
    private bool _hasParent;
    private readonly List<OrientedPoint> _cachePoints = new();
    private string? _networkParentId;
    private Transform? _newParent;
    private DrawingState? _currentState;
    private readonly DrawingDataContainer _drawingDataContainer = new();
    private NetworkView? _view;
    private ContentSpaceManager? _spaces;
    private bool _started;
    private StrokeBudget? _remoteBudget;
    private StrokeBudget? _ownBudget;
    private bool _remoteStrokeRefused;

    public bool IsInitialized => _init;

    public IServices? Services { get; set; }

    public DrawingState? CurrentState => _currentState;

    public DrawingItem? CurrentStroke => _drawingItem;

    public PointExtruder? RemoteExtruder => _remoteExtruder;

    /// <summary>
    /// What this copy builds from the owner's strokes at most; a copy that is not the owner's only. Unless one is set,
    /// the owner's budget across all its pens (the drawing system's), or this copy's own where there is none.
    /// </summary>
    public StrokeBudget RemoteBudget
    {
        get => _remoteBudget
            ?? (Services?.Get<DrawingSystem>() is { } system && View?.Owner is { } owner ? system.RemoteBudgets.For(owner) : _ownBudget ??= new StrokeBudget());
        set => _remoteBudget = value;
    }

    private NetworkView? View => _view ? _view : _view = SceneObject.GetComponent<NetworkView>();

    private bool Networked => View is { } view && view.Client.InRoom;

    private bool IsOwner => !Networked || View!.IsMine;

    // The master holds a departed owner's pen only to remove it: its copy still files what the owner drew.
    private bool OwnerLeft => Networked && View!.OwnerActorNr > 0 && View.Client.CurrentRoom?.GetPlayer(View.OwnerActorNr) is null;

    private bool DrawsHere => IsOwner && !OwnerLeft;

    protected override void Awake()
    {
        _drawer = SceneObject.GetComponent<BaseSynchronizedDrawer>();
        _drawer?.Init();
        _drawBehaviour = _drawer?.GetDrawBehaviour();
        if (_drawBehaviour is not null) _drawBehaviour.PauseUpdate = true;
    }

    protected override void Start()
    {
        _spaces = ContentSpaceManager.ExistingInstance;
        if (_spaces is null || _spaces.ActiveContentSpace is not null || _spaces.CurrentContentSpace is not null) BeginInitialisation();
        else _spaces.ContentSpaceEnabled += OnContentSpaceEnabled;
    }

    private void OnContentSpaceEnabled(ContentSpace space)
    {
        if (_spaces is not null) _spaces.ContentSpaceEnabled -= OnContentSpaceEnabled;
        BeginInitialisation();
    }

    private void BeginInitialisation()
    {
        if (_started) return;
        _started = true;
        StartRoutine(Initialise());
    }

    // The transport may carry the actor number as any integer type.
    private int? IntendedOwner => View?.InstantiationData is { Length: >= 2 } data && data[1] is IConvertible actor
        ? Convert.ToInt32(actor, System.Globalization.CultureInfo.InvariantCulture) : null;

    private IEnumerator Initialise()
    {
        int? intended = IntendedOwner;
        while (Networked && intended is { } owner && View!.OwnerActorNr != owner) yield return null;
        if (DrawsHere)
        {
            var behaviour = _drawBehaviour;
            if (behaviour is not null)
            {
                behaviour.OnPointsAdded += PointsAdded;
                behaviour.OnNewExtruderCreated += NewExtruder;
                behaviour.OnReparent += Reparent;
                behaviour.OnReset += BehaviourReset;
                behaviour.OnExtruderReleased += ExtruderReleased;
                if (behaviour.CurrentExtruder is { } current) NewExtruder(current);
                behaviour.PauseUpdate = false;
            }
            _initializationCompletion.TrySetResult(true);
            _init = true;
            yield break;
        }
        if (!OwnerLeft)
            NetworkMessageManager.DoSendMessage(View, nameof(RpcRequestInitializationState), View!.Owner ?? View.Client.LocalPlayer,
                View.Client.LocalPlayer.ActorNumber);
        // An owner that left sends no answer: what it sent before is all there is.
        while (!_initializationCompletion.Task.IsCompleted && !OwnerLeft) yield return null;
        while (_rpcCache.Count > 0)
        {
            _rpcCache.Dequeue()();
            yield return null;
        }
        _init = true;
    }

    protected override void Update()
    {
        ReleaseHeldCalls(force: false);
        if (!_init || !Networked) return;
        var view = View!;
        if (!view.Client.IsMasterClient || view.Client.CurrentRoom?.GetPlayer(view.OwnerActorNr) is not null) return;
        // The pen's owner has left: the master takes the pen and removes it for everyone.
        NetworkMessageManager.RequestOwnershipSafe(view);
        view.Client.Destroy(view);
    }

    /// <summary>The pen tool's colour: sent with the next points; with reset, a new stroke starts in it.</summary>
    /// <summary>The ink of the strokes it draws now.</summary>
    public Color StrokeInk => _drawingDataContainer.Color;

    public void SetColor(Color color, bool reset)
    {
        _drawingDataContainer.ColorData = new[] { color.R, color.G, color.B, color.A };
        _drawer?.UpdateColors(color);
        if (reset) _drawBehaviour?.Reset(false);
    }

    protected override void OnDestroy()
    {
        if (_drawBehaviour is { } behaviour)
        {
            behaviour.OnNewExtruderCreated -= NewExtruder;
            behaviour.OnReparent -= Reparent;
            behaviour.OnPointsAdded -= PointsAdded;
            behaviour.OnExtruderReleased -= ExtruderReleased;
        }
        _drawer?.Init();
        // A copy removed before its owner answered (the owner left at once) still files the strokes it was sent.
        if (!_init) while (_rpcCache.Count > 0) _rpcCache.Dequeue()();
        ReleaseHeldCalls(force: true);
        FinishExtruder(_drawer?.Drawer?.CurrentExtruder);
        FinishExtruder(_remoteExtruder);
        if (_spaces is { } spaces && spaces) spaces.ContentSpaceEnabled -= OnContentSpaceEnabled;
    }

    private static void FinishExtruder(PointExtruder? extruder)
    {
        if (extruder is null) return;
        if (extruder.GetDrawingContainer() is { } container && (container.Transform.Parent is null || extruder.IsEmpty())) Destroy(container);
        extruder.Release();
    }
}
