using System.Numerics;
using Talven.Content.Viewers;
using Talven.Engine;
using Talven.Foundation.State;
using Talven.Multiplayer.Matchmaking;
using Talven.Platform.Rooms;
using Talven.Foundation.Runtime;

namespace Talven.Drawing;

/// <summary>
/// The strokes of one drawing viewer with its revision. Deletes and clears travel to every participant as stroke
/// indices, so the order of strokes and of their containers under the keeper is the same everywhere.
/// </summary>
public partial class DrawingState : Component, IUsesServices
{
    private const float LayerStartDistance = 0.01f;
    private const float LayerSpacing = 0.0001f;

    private IContentViewer? _iViewer;
    private readonly List<DrawingItem> _drawings = new();
    public long Revision;

    /// <summary>The revision of the drawing as last loaded: points stamped up to it are in the loaded strokes already.</summary>
    public long LoadedRevision { get; private set; }
    public DisplayColorModifier? displayColorModifier;
    public DrawingSurfaceReference? DrawingSurfaceReferences;
    private bool _isNested;
    private ViewerRoot? _root;
    private bool _init;
    private event Action? _onInitialized;
    private bool _didAwake;
    private bool _awake;
    private List<DrawingItem>? _buildOnWake;
    private NetworkView? _networkView;

    /// <summary>The root's services: the drawing system that says whether a deleted stroke collects garbage.</summary>
    public IServices? Services { get; set; }

    public IReadOnlyList<DrawingItem> Drawings => _drawings;

    /// <summary>The most vertices a drawing file's strokes build here; the points past it stay in the strokes' records.</summary>
    public long MaxFileVertices { get; set; } = StrokeBudget.DefaultMaxVertices;

    public bool IsInitialized => _init;

    public bool IsNested
    {
        get
        {
            Setup();
            return _isNested;
        }
    }

    public ViewerRoot? Root => _root;

    /// <summary>A handler added after initialisation runs at once, and again on every later initialisation.</summary>
    public event Action OnInitialized
    {
        add
        {
            if (_init) value();
            _onInitialized += value;
        }
        remove => _onInitialized -= value;
    }

    protected override void Awake()
    {
        _awake = true;
        Setup();
        if (_buildOnWake is not { } loaded) return;
        _buildOnWake = null;
        BuildLoadedStrokes(loaded);
    }

    private void Setup()
    {
        if (_didAwake) return;
        _didAwake = true;
        Transform.HasChanged = false;
        DrawingSurfaceReferences = SceneObject.GetComponent<DrawingSurfaceReference>();
        if (_iViewer is null)
        {
            _iViewer = SceneObject.GetComponent<IContentViewer>() ?? Transform.Parent?.SceneObject.GetComponentInParent<IContentViewer>(true);
            _root = _iViewer as ViewerRoot ?? Transform.Parent?.SceneObject.GetComponentInParent<ViewerRoot>(true);
            _isNested = _root is not null;
        }
        if (_isNested && _root is not null)
        {
            _root.OnContentShow += OnContentShown;
            _root.OnClearDrawingsClicked += ClearDrawings;
            Log.Info("[DrawingState] Added callbacks on DrawingState " + InstanceId);
        }
    }

    private NetworkView? View => _networkView ? _networkView : _networkView = SceneObject.GetComponent<NetworkView>();

    /// <summary>Takes a drawing file's strokes: the old strokes' objects go first, so indices match the new strokes.</summary>
    public void SetState(SavedDrawingState savedState)
    {
        foreach (var old in _drawings) DestroyStrokeObjects(old);
        _drawings.Clear();
        _drawings.AddRange(savedState.GetState());
        Revision = savedState.Revision;
        LoadedRevision = savedState.Revision;
        // A space fills its viewers before they are shown; the stroke material comes with the services of the first
        // wake, and built before it a stroke would take the pale fallback instead of its own colour.
        // Only the loaded strokes wait: one that arrives meanwhile comes with its own objects.
        if (_awake) BuildLoadedStrokes(_drawings);
        else _buildOnWake = new List<DrawingItem>(_drawings);
    }

    public byte[] GetStateAsBytes() => SavedDrawingState.Serialize(_drawings, Revision);

    public void AddDrawingItem(DrawingItem? stroke)
    {
        if (stroke is null) return;
        stroke.OnChanged += StrokeChanged;
        _drawings.Add(stroke);
        Revision++;
        if (stroke.DrawingObjectRoot is { } container) UpdateDrawingBounds(container.Transform, _drawings.Count - 1);
        Log.Info("[DrawingState] Added drawing rev " + Revision);
    }

    public DrawingItem? GetCurrent() => _drawings.Count == 0 ? null : _drawings[^1];

    public void UpdateLatestMeshBounds(Transform container) => UpdateDrawingBounds(container, container.GetSiblingIndex());

    private void StrokeChanged() => Revision++;

    /// <summary>The user's erase of one stroke; the last stroke clears the whole drawing.</summary>
    public void DeleteDrawing(int index)
    {
        Log.Info("[DrawingState] Trying to delete " + index + " drawing of " + SceneObject.Name + " " + InstanceId + " with " + _drawings.Count + " drawings ");
        if (index < 0 || index >= _drawings.Count)
        {
            Log.Error("[DrawingState] Attempt to delete drawing " + index + " from " + _drawings.Count + " drawings");
            return;
        }
        if (_drawings.Count == 1) Send(nameof(RpcClearDrawings));
        else Send(nameof(RpcDeleteDrawing), index);
    }

    public void ClearDrawings()
    {
        Log.Info("[DrawingState] ClearDrawings on DrawingState " + SceneObject.Name + " instance " + InstanceId);
        Send(nameof(RpcClearDrawings));
    }

    // Offline, or before the viewer has a network view, the call acts here alone, as it would for the sender.
    private void Send(string method, params object?[] args)
    {
        if (View is { } view && view.Client.InRoom)
        {
            NetworkMessageManager.DoSendMessage(view, method, RemoteCallTarget.All, args);
            return;
        }
        if (method == nameof(RpcDeleteDrawing)) DeleteLocally((int)args[0]!);
        else ClearLocally(true);
    }

    private bool IsMaster => View is not { } view || !view.Client.InRoom || view.Client.IsMasterClient;

    // A lock-toggled viewer keeps its strokes whoever asks.
    private bool RefusedWhileLocked(string method)
    {
        if (_root is null || !_root.IsToggleLocked) return false;
        Log.Warning(method + " refused: the viewer " + SceneObject.Name + " is locked");
        return true;
    }
}
