using System.Numerics;
using System.Text;
using Newtonsoft.Json;
using Talven.Content.Spaces;
using Talven.Engine;
using Talven.Foundation.Serialization;

namespace Talven.Drawing;

/// <summary>
/// One stroke as it is stored and sent: its viewer, its container's pose under the viewer's keeper, colour, shape
/// bytes and point bytes. The in-memory half (scene objects, points, shape) never reaches JSON.
/// </summary>
public partial class DrawingItem : IEquatable<DrawingItem>
{
    /// <summary>Strokes stored before shapes were recorded were drawn with this.</summary>
    public const DrawShapeType DefaultShapeType = DrawShapeType.LineOneSided;
    public const float DefaultThickness = 0.007f;

    private const int ComparedPoints = 256;
    private const float PositionToleranceSqr = 9.9999994e-11f;
    private const float RotationDotThreshold = 0.999999f;

    [JsonIgnore] public Color DrawingColor;
    [JsonIgnore] public SceneObject? DrawingObjectRoot;
    [JsonIgnore] public SceneObject? DrawingObjectMesh;
    [JsonIgnore] public List<OrientedPoint>? AccumulatedPoints;
    [JsonIgnore] public Vector3 LocalPosition;
    [JsonIgnore] public Quaternion LocalRotation = Quaternion.Identity;
    [JsonIgnore] public Vector3 ContainerScale = Vector3.One;
    [JsonIgnore] public ExtrudeShape shape = ExtrudeShape.GetShape(DefaultShapeType, DefaultThickness);

    public event Action? OnChanged;

    [JsonProperty(Order = 1)] public string? SimpleRootViewerId;
    [JsonProperty(Order = 2)] public float[]? PositionData;
    [JsonProperty(Order = 3)] public float[]? RotationData;
    [JsonProperty(Order = 4)] public float[]? ScaleData;
    [JsonProperty(Order = 5)] public float[]? ColorData;
    [JsonProperty(Order = 6)] public byte[]? Shape;
    [JsonProperty(Order = 7)] public byte[]? PointData;

    private bool _alreadySerialized;

    public DrawingItem()
    {
    }

    public DrawingItem(Color colour, PointExtruder extruder, SceneObject? container, SceneObject? meshObject)
    {
        DrawingColor = colour;
        shape = extruder.Shape;
        AccumulatedPoints = new List<OrientedPoint>();
        DrawingObjectRoot = container;
        DrawingObjectMesh = meshObject;
    }

    /// <summary>Written for readers that want it; a stroke read back never reports it, and readers ignore it.</summary>
    [JsonProperty(Order = 8)]
    public bool ShouldSerialize => !string.IsNullOrEmpty(SimpleRootViewerId) && AccumulatedPoints is { Count: > 0 } && !_alreadySerialized;

    [JsonIgnore] public int PointCount => AccumulatedPoints?.Count ?? 0;

    /// <summary>Keeps the points up to the extruder's bound of a stroke, so the record never holds what no mesh shows.</summary>
    public void AddPoints(List<OrientedPoint> points)
    {
        var kept = AccumulatedPoints ??= new List<OrientedPoint>();
        int take = Math.Min(points.Count, PointExtruder.MaxPointsPerStroke - kept.Count);
        if (take <= 0) return;
        kept.AddRange(take == points.Count ? points : points.GetRange(0, take));
        OnChanged?.Invoke();
    }

    public byte[] Serialize()
    {
        ColorData = new[] { DrawingColor.R, DrawingColor.G, DrawingColor.B, DrawingColor.A };
        PositionData = new[] { LocalPosition.X, LocalPosition.Y, LocalPosition.Z };
        RotationData = new[] { LocalRotation.X, LocalRotation.Y, LocalRotation.Z, LocalRotation.W };
        ScaleData = new[] { ContainerScale.X, ContainerScale.Y, ContainerScale.Z };
        Shape = shape.ToBytes();
        if (AccumulatedPoints is null)
        {
            Log.Error("[DrawingItem] Sending null AccumulatedPoints");
            PointData = null;
        }
        else
        {
            if (AccumulatedPoints.Count == 0) Log.Error("[DrawingItem] Sending empty AccumulatedPoints");
            PointData = OrientedPoint.ToBytes(AccumulatedPoints);
        }
        return JsonHelper.ToJsonBytes(this);
    }

    public void Destroy()
    {
        SimpleRootViewerId = null;
        if (DrawingObjectRoot) EngineObject.Destroy(DrawingObjectRoot);
    }

    /// <summary>Files this stroke into its viewer's list of stroke bytes once that viewer is spawned.</summary>
    public void SerializeUp()
    {
        if (!ShouldSerialize) return;
        var manager = ContentSpaceManager.ExistingInstance;
        if (manager is null)
        {
            Log.Error(new NullReferenceException("ContentSpaceManager static accessor is null when trying to Serialize " + nameof(DrawingItem)));
            return;
        }
        manager.RegisterForViewerSpawnCallback(SimpleRootViewerId!, spawned =>
        {
            if (spawned.Item2 is not { } viewer) return;
            (viewer.Drawings ??= new List<byte[]>()).Add(Serialize());
        });
    }

    /// <summary>
    /// Same point count, and the first 256 points at the same place with the same rotation (a rotation and its
    /// negation differ). Colour, shape and viewer are not compared.
    /// </summary>
    public bool Equals(DrawingItem? other) => other is not null && SamePoints(other, ComparedPoints);

    /// <summary>Like <see cref="Equals(DrawingItem)"/> over every point: two strokes that part after point 256 differ.</summary>
    public bool EqualsAllPoints(DrawingItem? other) => other is not null && SamePoints(other, int.MaxValue);

    private bool SamePoints(DrawingItem other, int limit)
    {
        var mine = AccumulatedPoints ?? new List<OrientedPoint>();
        var theirs = other.AccumulatedPoints ?? new List<OrientedPoint>();
        if (mine.Count != theirs.Count) return false;
        int n = Math.Min(mine.Count, limit);
        for (int i = 0; i < n; i++)
            if (!SamePoint(mine[i], theirs[i])) return false;
        return true;
    }

    /// <summary>Whether this stroke's points begin with the given ones (a stroke's first batch as its pen sent it).</summary>
    public bool StartsWith(IReadOnlyList<OrientedPoint> points)
    {
        var mine = AccumulatedPoints;
        if (mine is null || points.Count == 0 || mine.Count < points.Count) return false;
        for (int i = 0; i < points.Count; i++)
            if (!SamePoint(mine[i], points[i])) return false;
        return true;
    }

    private static bool SamePoint(OrientedPoint a, OrientedPoint b) =>
        (a.Position - b.Position).LengthSquared() < PositionToleranceSqr && Quaternion.Dot(a.Rotation, b.Rotation) > RotationDotThreshold;

    public override bool Equals(object? obj) => obj is DrawingItem other && Equals(other);

    public override int GetHashCode() => AccumulatedPoints?.Count ?? 0;

    public override string ToString() =>
        nameof(DrawingItem) + ": " + SimpleRootViewerId + " (" + LocalPosition + ", " + LocalRotation + ", " + ContainerScale + "), " + DrawingColor
        + " - Shape: " + shape + " , Points: " + (AccumulatedPoints is null ? "null" : AccumulatedPoints.Count.ToString(System.Globalization.CultureInfo.InvariantCulture));
}
