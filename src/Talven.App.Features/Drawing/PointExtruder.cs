using System.Numerics;
using Talven.Engine;

namespace Talven.Drawing;

/// <summary>
/// Sweeps a cross-section along a growing list of stroke points into dynamic meshes under a "DrawingContainer".
/// A mesh holds at most trunc(40000 / n) + 2 points; a longer stroke goes on in a further mesh that shares the
/// last segment. Geometry is appended as points come; uploads happen on <see cref="Draw"/>.
/// </summary>
public partial class PointExtruder
{
    public const int MaxVertsPerMesh = 40000;

    /// <summary>Points carried into the next mesh, and points needed before any geometry exists.</summary>
    public const int Buffer = 2;

    /// <summary>The most points one stroke takes; later ones are dropped, so a peer cannot grow a mesh without end.</summary>
    public const int MaxPointsPerStroke = 50000;

    /// <summary>The most vertices one stroke builds over all its meshes; a wide shape takes fewer points.</summary>
    public const int MaxVertsPerStroke = 600000;

    public static readonly Color FallbackColor = Color.White;

    private static Material? _fallbackMaterial;

    static PointExtruder() => StaticResets.Register("Drawing.PointExtruder", () =>
    {
        _fallbackMaterial = null;
        OnInstanceCreated = null;
    });

    private readonly List<List<OrientedPoint>> _cachedPoints = new();
    private readonly List<OrientedPoint> _currentPoints;
    private readonly MeshContainer _meshContainer;
    private readonly ExtrudeShape _shape;
    private readonly List<Vector3> _vertices = new();
    private readonly List<Vector3> _normals = new();
    private readonly List<Vector2> _uvs = new();
    private readonly List<int> _triangles = new();
    private readonly int _maxPointsPerMesh;
    private bool _prepared;
    private int _previousSegmentCount;
    private bool _boundsLocked;
    private Bounds _lockedBounds;
    private readonly int _pointBudget;
    private int _pointsTaken;
    private bool _budgetSpent;
    private AddPointsHandler _sink;

    public event AddPointsHandler? OnPointsAdded;
    public event Action<Transform, Mesh>? OnMeshUpdated;
    public event Action<PointExtruder>? OnReleased;
    public static event Action<PointExtruder>? OnInstanceCreated;

    /// <summary>Takes points up to the stroke's bound, into the current sink: buffering until two points exist, appending after that.</summary>
    public AddPointsHandler AddPoints { get; }

    /// <summary>The points this stroke takes at most: <see cref="MaxPointsPerStroke"/>, fewer for a shape with many vertices.</summary>
    public int PointBudget => _pointBudget;

    public PointExtruder(ExtrudeShape shape, Material? material, Transform? parent, bool addCollider, int colliderLayer, bool useParentAsAnchor)
    {
        _shape = shape;
        _maxPointsPerMesh = MaxPointsFor(shape);
        _currentPoints = new List<OrientedPoint>(_maxPointsPerMesh);
        OnInstanceCreated?.Invoke(this);
        var container = new SceneObject("DrawingContainer");
        container.Transform.SetParent(parent, true);
        if (useParentAsAnchor && parent is not null) container.Transform.SetPositionAndRotation(parent.Position, parent.Rotation);
        _meshContainer = new MeshContainer(container.Transform, material ?? CreateFallbackMaterial(), addCollider, colliderLayer);
        _meshContainer.CreateNewMesh();
        _pointBudget = BudgetFor(shape);
        _sink = AddToBuffer;
        AddPoints = AddBounded;
    }

    public PointExtruder(ExtrudeShape shape, Color colour, Transform? parent, bool addCollider, int colliderLayer, bool useParentAsAnchor)
        : this(shape, CreateFallbackMaterial(colour), parent, addCollider, colliderLayer, useParentAsAnchor)
    {
    }

    /// <summary>Continues a stroke's mesh object that already exists (a joiner picking up a stroke in progress).</summary>
    public PointExtruder(Transform fromExistingMesh, List<OrientedPoint> existingMeshPoints, ExtrudeShape shape, bool addCollider, int colliderLayer)
    {
        _shape = shape;
        _maxPointsPerMesh = MaxPointsFor(shape);
        _currentPoints = new List<OrientedPoint>(_maxPointsPerMesh);
        OnInstanceCreated?.Invoke(this);
        var mesh = fromExistingMesh.SceneObject.GetComponent<MeshFilter>()?.SharedMesh;
        if (mesh is null)
        {
            Log.Error("[drawing] See exception", fromExistingMesh.SceneObject);
            throw new NullReferenceException("Supplied transform does not have a mesh");
        }
        var material = fromExistingMesh.SceneObject.GetComponent<MeshRenderer>()?.SharedMaterial
            ?? throw new NullReferenceException("Supplied transform does not have a meshrenderer with a material provided");
        _meshContainer = new MeshContainer(fromExistingMesh.Parent!, material, addCollider, colliderLayer, mesh, fromExistingMesh.SceneObject);
        _currentPoints.AddRange(existingMeshPoints);
        _triangles.AddRange(mesh.Triangles);
        _vertices.AddRange(mesh.Vertices);
        _normals.AddRange(mesh.Normals);
        _uvs.AddRange(mesh.Uv);
        _previousSegmentCount = _currentPoints.Count;
        _pointBudget = BudgetFor(shape);
        _pointsTaken = _currentPoints.Count;
        AddPoints = AddBounded;
        if (_currentPoints.Count > 1)
        {
            _sink = AddToCurrent;
            _prepared = true;
        }
        else
        {
            _sink = AddToBuffer;
        }
    }

    /// <summary>One material for the whole process: a transparent diffuse one, or the standard one without it.</summary>
    public static Material FallbackMaterial =>
        _fallbackMaterial is { IsDestroyed: false }
            ? _fallbackMaterial
            : _fallbackMaterial = new Material(Shader.Find("Transparent/Diffuse") ?? Shader.Find("Standard")!) { Name = "DrawingFallback" };

    public ExtrudeShape Shape => _shape;

    public bool IsPrepared => _prepared;

    public static Material CreateFallbackMaterial() => CreateFallbackMaterial(FallbackColor);

    public static Material CreateFallbackMaterial(Color colour) => new(FallbackMaterial) { Color = colour };

    public void AddPointsFromWorldSpace(List<OrientedPoint> points)
    {
        var container = _meshContainer.Container;
        var inverse = Quaternion.Inverse(container.Rotation);
        var local = new List<OrientedPoint>(points.Count);
        foreach (var p in points)
            local.Add(new OrientedPoint(container.InverseTransformPoint(p.Position), inverse * p.Rotation, p.ConnectToPrevious));
        AddPoints(local);
    }

    /// <summary>
    /// Moves the last two points added (a run's start and end, given in world space) to where the tracer has them now and
    /// rewrites their geometry: the extruder keeps copies of its own, which a caller's points do not move. The points
    /// already handed to listeners stay as they were sent; the moved ones replace them here only.
    /// </summary>
    public void MoveLastPointsFromWorldSpace(OrientedPoint start, OrientedPoint end)
    {
        int n = _currentPoints.Count;
        if (n == 0) return;
        var container = _meshContainer.Container;
        var inverse = Quaternion.Inverse(container.Rotation);
        _currentPoints[n - 1] = new OrientedPoint(container.InverseTransformPoint(end.Position), inverse * end.Rotation, _currentPoints[n - 1].ConnectToPrevious);
        if (n >= 2)
            _currentPoints[n - 2] = new OrientedPoint(container.InverseTransformPoint(start.Position), inverse * start.Rotation, _currentPoints[n - 2].ConnectToPrevious);
        UpdatePoints(Math.Min(n, 2));
    }

    public void Draw()
    {
        if (_prepared) UpdateMesh();
    }

    public void LockBounds(Bounds bounds)
    {
        _boundsLocked = true;
        _lockedBounds = bounds;
        Draw();
    }

    public void UnlockBounds()
    {
        _boundsLocked = false;
        Draw();
    }

    /// <summary>Finishes the current mesh (with its collider when asked) and says so once; the extruder takes no more points.</summary>
    public void Release()
    {
        _meshContainer.ReleaseCurrent();
        OnReleased?.Invoke(this);
        OnReleased = null;
        OnPointsAdded = null;
    }

    public bool IsEmpty() => _cachedPoints.Count + _currentPoints.Count < 2;

    public SceneObject? GetDrawingContainer()
    {
        if (!_meshContainer.Container)
        {
            Log.Info("DrawLog: PointExtruder GetDrawingContainer NULL _meshContainer.Container");
            return null;
        }
        return _meshContainer.Container.SceneObject;
    }

    public SceneObject? GetCurrentMeshObject() => _meshContainer.CurrentMesh is null ? null : _meshContainer.CurrentGo;

    /// <summary>The finished meshes' points and then the current ones; the lists are copies, the points shared.</summary>
    public List<List<OrientedPoint>> GetAllPoints()
    {
        var all = new List<List<OrientedPoint>>(_cachedPoints.Count + 1);
        foreach (var entry in _cachedPoints) all.Add(new List<OrientedPoint>(entry));
        all.Add(new List<OrientedPoint>(_currentPoints));
        return all;
    }

    private static int BudgetFor(ExtrudeShape shape) => Math.Min(MaxPointsPerStroke, Math.Max(Buffer, MaxVertsPerStroke / shape.Verts.Length));

    private void AddBounded(List<OrientedPoint> points)
    {
        int room = _pointBudget - _pointsTaken;
        if (points.Count > room)
        {
            // Said once: a flood past the bound must not become a flood of log lines.
            if (!_budgetSpent) Log.Warning("[drawing] The stroke reached its most points (" + _pointBudget + "); further points are dropped");
            _budgetSpent = true;
            if (room <= 0) return;
            points = points.GetRange(0, room);
        }
        if (points.Count == 0) return;
        _pointsTaken += points.Count;
        _sink(points);
    }

    private static int MaxPointsFor(ExtrudeShape shape)
    {
        int n = shape.Verts?.Length ?? 0;
        if (n == 0) throw new ArgumentException("A shape without vertices cannot be extruded.", nameof(shape));
        float perPoint = MaxVertsPerMesh / (float)n;
        if (perPoint < 1f)
        {
            Log.Warning("[drawing] Point extrude logic has a max vertex count per mesh of: " + MaxVertsPerMesh + ", but the supplied shape requires "
                + n + " vertices per point. Values will be adjusted");
            perPoint = 1f;
        }
        return (int)perPoint + 2;
    }
}
