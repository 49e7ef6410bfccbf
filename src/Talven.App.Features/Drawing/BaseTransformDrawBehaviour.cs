/*
 * Carries a stroke from its first point to its release through an extruder that StartNewExtruder
 * replaces. The constructor makes the first extruder and subscribes the search for a start
 * position, but no points are added until StartTracing sets the tracing flag. The subscribed
 * per-frame routine asks ValidatePosition for a point, then GetPointRotation for its turn, and
 * hands the points to the extruder, whose events are passed on to this class's listeners.
 * StopTracing and StartNewExtruder both finish the open straight run first, while its extruder is
 * still current.
 */
using System.Numerics;
using Talven.Engine;
using Talven.Foundation.Runtime;

namespace Talven.Drawing;

/// <summary>
/// Turns the movement of a tracer object into stroke points for a <see cref="PointExtruder"/>: finds a start
/// position and a direction, then adds points on every change of direction, at least 1 mm apart. Subclasses
/// decide where the tracer may draw and how the cross-section turns. Runs through the per-frame engine event, one
/// routine at a time.
/// </summary>
public abstract partial class BaseTransformDrawBehaviour
{
    public const float MinDrawDistanceInMeters = 0.001f;
    public const float MinSqrDrawDistance = 1.0000001e-6f;
    /// <summary>
    /// Compared with the dot product of two unit directions, so practically any turn adds points: a
    /// bend of 1 degree gives about 0.99985, which is below 1. Only a run that keeps its direction
    /// moves its last points instead.
    /// </summary>
    public const float CurveDotThreshold = 1.0f;
    public const int InternalPointCount = 2;

    protected Transform? _tracer;
    protected Material? _material;
    protected bool _autoDestroy;
    protected PointExtruder? _extruder;
    protected ExtrudeShape _shape;
    private Vector3 _previousDrawDir;
    private MonoSystemEventHandler? _currentSubbedAction;
    /// <summary>
    /// True while the run's end has moved in the extruder without OnPointsAdded telling listeners;
    /// FinishStraightRun then adds closing points there.
    /// </summary>
    private bool _endMovedSinceAdded;
    private DrawState _curState;
    private readonly OrientedPoint?[] _internalPoints;
    private bool _isTracing;
    private bool _pauseUpdate;
    protected Transform? _parentAnchor;
    private int _renderQueueIncrement;
    private bool _doIncrementRenderQueue;

    public event AddPointsHandler? OnPointsAdded;
    public event Action<PointExtruder>? OnNewExtruderCreated;
    public event Action<Transform>? OnReparent;
    public event Action? OnReset;
    public event Action<PointExtruder>? OnExtruderReleased;
    public static event Action<BaseTransformDrawBehaviour>? OnInstanceCreated;

    static BaseTransformDrawBehaviour() => StaticResets.Register("Drawing.BaseTransformDrawBehaviour", () => OnInstanceCreated = null);

    protected BaseTransformDrawBehaviour(Transform tracer, ExtrudeShape shape, Material? material, bool autoDestroyEmptyObjects, Transform? withParentAnchor)
    {
        _curState = DrawState.Drawing;
        _internalPoints = new OrientedPoint?[InternalPointCount];
        // Raised before the first extruder is made, so a listener that subscribes here also
        // receives OnNewExtruderCreated for that one. The tracer, shape and material are not yet
        // set at this moment.
        OnInstanceCreated?.Invoke(this);
        _parentAnchor = withParentAnchor;
        _tracer = tracer;
        _shape = shape;
        _material = material;
        _autoDestroy = autoDestroyEmptyObjects;
        StartNewExtruder();
        SetUpdateAction(FindFirstPosition);
    }

    protected BaseTransformDrawBehaviour(Transform tracer, ExtrudeShape shape, Color colour, bool autoDestroyEmptyObjects)
        : this(tracer, shape, PointExtruder.CreateFallbackMaterial(colour), autoDestroyEmptyObjects, null)
    {
    }

    protected OrientedPoint? CurrentStartPoint { get => _internalPoints[0]; set => _internalPoints[0] = value; }

    protected OrientedPoint? CurrentEndPoint { get => _internalPoints[1]; set => _internalPoints[1] = value; }

    public abstract Quaternion GetPointRotation(Vector3 direction);

    /// <summary>
    /// Called before GetPointRotation in the same frame, so a subclass may store what it learns
    /// here for the rotation. Returning false in mid-stroke sets the state to Yielding; the next
    /// accepted position starts a new search for a start point.
    /// </summary>
    public abstract bool ValidatePosition(Vector3 position, out Vector3 validated);

    /// <summary>
    /// Read while the base constructor runs, before a subclass's constructor body, so an override
    /// cannot rely on fields set there.
    /// </summary>
    protected virtual bool _addCollider => false;

    protected virtual int _colliderLayer => 0;

    /// <summary>
    /// Runs on every StopTracing, even when tracing was already off, and also when the per-frame
    /// check finds the tracer or container gone. Overrides must cope with repeated calls and a
    /// missing container.
    /// </summary>
    protected virtual void OnStopTracing()
    {
    }

    protected virtual void OnStartTracing()
    {
    }

    public bool IsTracing => _isTracing && !_pauseUpdate;

    public DrawState CurrentState => _curState;

    /// <summary>
    /// Pausing keeps _isTracing, so a trace under way resumes by itself, but from a new start point
    /// that is not joined to the earlier line. The field is set before SetUpdateAction, which
    /// refuses to subscribe while paused.
    /// </summary>
    public bool PauseUpdate
    {
        get => _pauseUpdate;
        set
        {
            if (_pauseUpdate == value) return;
            _pauseUpdate = value;
            if (value) Unsubscribe();
            else SetUpdateAction(FindFirstPosition);
        }
    }

    public PointExtruder? CurrentExtruder => _extruder;

    public PointExtruder? GetCurrentExtruder() => _extruder;

    public SceneObject? GetDrawingContainer() => _extruder?.GetDrawingContainer();

    public List<List<OrientedPoint>>? GetAllPoints() => _extruder?.GetAllPoints();

    public void StartTracing()
    {
        if (IsTracing) return;
        _isTracing = true;
        SetUpdateAction(FindFirstPosition);
        OnStartTracing();
    }

    public void StopTracing()
    {
        FinishStraightRun();
        _isTracing = false;
        Unsubscribe();
        OnStopTracing();
    }

    /// <summary>
    /// Starts tracing afterwards even if it was off before, unlike Restart. As StopTracing comes
    /// first, the new extruder does not continue the old stroke.
    /// </summary>
    public void Reset(bool ignoreCallback)
    {
        if (!ignoreCallback) OnReset?.Invoke();
        StopTracing();
        StartNewExtruder();
        StartTracing();
    }

    public void StartNewExtruder()
    {
        FinishStraightRun();
        // Points added since the last frame's draw (a first direction, a run's end) are drawn before the stroke is let go.
        if (_extruder is { IsPrepared: true } finished) finished.Draw();
        // A stroke split while the pen goes on drawing (its surface changed) goes on from where the old one ended.
        bool continues = IsTracing && _extruder is { } old && !old.IsEmpty() && CurrentEndPoint is not null;
        // Release raises OnReleased, whose handler may destroy an empty container, so the old
        // extruder is drawn and checked for points before this call.
        _extruder?.Release();
        var material = _material;
        if (_doIncrementRenderQueue && material is not null)
        {
            // The copy leaves _material's own queue unchanged, so offsets do not pile up: with a
            // queue of 3000 and an initial increment of 5, successive extruders get 3005, 3006 and
            // 3007.
            material = new Material(material);
            material.RenderQueue = material.RenderQueue + _renderQueueIncrement;
            _renderQueueIncrement++;
        }
        _extruder = new PointExtruder(_shape, material, _parentAnchor, _addCollider, _colliderLayer, _parentAnchor is not null);
        _extruder.OnPointsAdded += PointsAddedToExtruder;
        _extruder.OnReleased += ExtruderReleased;
        OnNewExtruderCreated?.Invoke(_extruder);
        if (!continues) return;
        var end = CurrentEndPoint!;
        // Both points sit where the old stroke ended, and the start is not connected to anything
        // before it. The new extruder stays empty until the next move, when MoveRun adds this
        // pair.
        CurrentStartPoint = new OrientedPoint(end.Position, end.Rotation, false);
        CurrentEndPoint = new OrientedPoint(end.Position, end.Rotation, true);
        _endMovedSinceAdded = false;
    }

    private void PointsAddedToExtruder(List<OrientedPoint> points) => OnPointsAdded?.Invoke(points);

    private void ExtruderReleased(PointExtruder extruder)
    {
        OnExtruderReleased?.Invoke(extruder);
        // Listeners are told first, while the container has not yet been destroyed here. Only a
        // container without points is removed; finished strokes stay in the scene.
        if (_autoDestroy && extruder.IsEmpty() && extruder.GetDrawingContainer() is { } container) EngineObject.Destroy(container);
    }

    protected void SetShapeAndMaterial(ExtrudeShape shape, Material? material)
    {
        // Set before SetMaterial, whose single restart then builds an extruder with both new
        // values.
        _shape = shape;
        SetMaterial(material, true);
    }

    protected void SetShape(ExtrudeShape shape, bool reset)
    {
        _shape = shape;
        if (reset) Restart();
    }

    protected void SetMaterial(Material? material, bool reset)
    {
        _material = material;
        if (reset) Restart();
    }

    protected void SetRenderOrderState(bool manageRenderQueue, int initialIncrement)
    {
        _doIncrementRenderQueue = manageRenderQueue;
        _renderQueueIncrement = initialIncrement;
    }

    // A new shape or material ends the stroke; tracing goes on with a new extruder when it ran.
    private void Restart()
    {
        bool wasTracing = IsTracing;
        StopTracing();
        StartNewExtruder();
        if (wasTracing) StartTracing();
    }
}
