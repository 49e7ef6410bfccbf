using System.Numerics;
using Talven.Engine;
using Talven.Platform.XR.Simulation;

namespace Talven.Platform.AR;

/// <summary>
/// Feature points of the simulated room: a few times a second, the room's surface points on a 3 cm grid
/// that the AR camera sees, each moved by its own fixed jitter of up to half a centimetre an axis.
/// </summary>
public sealed class ArPointCloudManager : Component
{
    private const int Columns = 48, Rows = 36, FramesBetweenPasses = 5;
    private const float Grid = 0.03f;

    private readonly List<ArPointCloud> _clouds = [];
    private readonly HashSet<Vector3> _points = [];
    private int _frame;

    public IReadOnlyList<ArPointCloud> Trackables => _clouds;

    protected override void Update()
    {
        if (++_frame % FramesBetweenPasses != 1) return;
        var camera = GetComponent<ArSessionOrigin>()?.Camera ?? Camera.Main;
        if (SimulatedRoom.Current is null || camera is null) return;
        var cloud = Cloud();
        _points.Clear();
        for (int r = 0; r < Rows; r++)
            for (int c = 0; c < Columns; c++)
            {
                var ray = camera.ViewportPointToRay(new Vector3((c + 0.5f) / Columns, (r + 0.5f) / Rows, 0f));
                if (!SimulatedRoom.Raycast(ray, out var hit, 20f)) continue;
                var snapped = new Vector3(Snap(hit.Point.X), Snap(hit.Point.Y), Snap(hit.Point.Z));
                // Back onto the surface along its normal, so snapping does not lift points off it.
                snapped -= hit.Normal * Vector3.Dot(snapped - hit.Point, hit.Normal);
                _points.Add(snapped);
            }
        var positions = new Vector3[_points.Count];
        int i = 0;
        foreach (var p in _points) positions[i++] = cloud.Transform.InverseTransformPoint(SimulatedRoom.FeaturePointNear(p));
        cloud.Positions = positions;
    }

    private static float Snap(float v) => MathF.Round(v / Grid) * Grid;

    private ArPointCloud Cloud()
    {
        if (_clouds.Count > 0 && _clouds[0] is { IsDestroyed: false } existing) return existing;
        _clouds.Clear();
        var so = new SceneObject("ARPointCloud");
        var origin = GetComponent<ArSessionOrigin>();
        so.Transform.SetParent(origin is not null ? origin.TrackablesParent : Transform, false);
        var cloud = so.AddComponent<ArPointCloud>();
        cloud.TrackableId = new ArTrackableId(0x7A1E_C10D_0000_0000UL, 1);
        _clouds.Add(cloud);
        return cloud;
    }
}
