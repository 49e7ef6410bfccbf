using System.Numerics;
using Talven.Engine;
using Talven.Platform.XR.Simulation;

namespace Talven.Platform.AR;

/// <summary>
/// Plane detection, added to the session origin's object at run time. A few times a second it looks
/// through the AR camera at the simulated room: a floor or wall seen by enough rays becomes a plane (a copy
/// of <see cref="PlanePrefab"/>, or a bare object) whose outline grows as more of it is seen; one not seen
/// for <see cref="RemoveAfterSeconds"/> is removed. Ids stay with their plane.
/// </summary>
public sealed class ArPlaneManager : Component
{
    private const int Columns = 16, Rows = 12, MinRays = 3, FramesBetweenPasses = 5;
    private const float Growth = 0.01f;

    private readonly List<ArPlane> _planes = [];
    private readonly Dictionary<int, float> _lastSeen = [];
    private readonly Dictionary<int, (Vector2 Min, Vector2 Max, int Rays)> _seen = [];
    private readonly List<ArPlane> _added = [], _updated = [], _removed = [];
    private ulong _generation;
    private int _frame;

    /// <summary>The template copied for each new plane; it may carry a mesh filter and renderer.</summary>
    public SceneObject? PlanePrefab { get; set; }

    public PlaneDetectionMode RequestedDetectionMode { get; set; } = PlaneDetectionMode.Horizontal | PlaneDetectionMode.Vertical;

    public float RemoveAfterSeconds { get; set; } = 1f;

    public IReadOnlyList<ArPlane> Trackables => _planes;

    public event Action<ArPlanesChangedEventArgs>? PlanesChanged;

    protected override void Update()
    {
        if (++_frame % FramesBetweenPasses != 1) return;
        var room = SimulatedRoom.Current;
        var camera = GetComponent<ArSessionOrigin>()?.Camera ?? Camera.Main;
        if (room is null || camera is null) return;
        Look(room, camera);
        _added.Clear();
        _updated.Clear();
        _removed.Clear();
        float now = Time.CurrentTime;
        foreach (var (index, (min, max, rays)) in _seen)
        {
            if (rays < MinRays) continue;
            _lastSeen[index] = now;
            var plane = PlaneOn(index);
            if (plane is null) _added.Add(Create(room.Surfaces[index], min, max));
            else if (Grow(plane, min, max)) _updated.Add(plane);
        }
        for (int i = _planes.Count - 1; i >= 0; i--)
        {
            var plane = _planes[i];
            if (now - _lastSeen[plane.Surface!.Index] < RemoveAfterSeconds && Wanted(plane.Surface)) continue;
            _planes.RemoveAt(i);
            _removed.Add(plane);
        }
        if (_added.Count + _updated.Count + _removed.Count > 0)
            PlanesChanged?.Invoke(new ArPlanesChangedEventArgs([.. _added], [.. _updated], [.. _removed]));
        foreach (var plane in _removed) Destroy(plane.SceneObject);
    }

    protected override void OnDisable()
    {
        _seen.Clear();
    }

    // Which surfaces the camera's rays reach now, and over what outline.
    private void Look(SimulatedRoom room, Camera camera)
    {
        _seen.Clear();
        for (int r = 0; r < Rows; r++)
            for (int c = 0; c < Columns; c++)
            {
                var ray = camera.ViewportPointToRay(new Vector3((c + 0.5f) / Columns, (r + 0.5f) / Rows, 0f));
                if (!SimulatedRoom.Raycast(ray, out var hit, 20f) || !room.TryGetSurface(hit.Collider, out var surface) || !Wanted(surface)) continue;
                var at = surface.ToSurface(hit.Point);
                _seen[surface.Index] = _seen.TryGetValue(surface.Index, out var s)
                    ? (Vector2.Min(s.Min, at), Vector2.Max(s.Max, at), s.Rays + 1)
                    : (at, at, 1);
            }
    }

    private ArPlane? PlaneOn(int surfaceIndex)
    {
        foreach (var plane in _planes)
            if (plane.Surface!.Index == surfaceIndex) return plane;
        return null;
    }

    private bool Wanted(RoomSurface surface) =>
        (RequestedDetectionMode & (surface.IsHorizontal ? PlaneDetectionMode.Horizontal : PlaneDetectionMode.Vertical)) != 0;

    private ArPlane Create(RoomSurface surface, Vector2 min, Vector2 max)
    {
        var so = PlanePrefab is { IsDestroyed: false } template ? Instantiate(template) : new SceneObject();
        so.Name = "ARPlane";
        so.SetActive(true);
        var origin = GetComponent<ArSessionOrigin>();
        so.Transform.SetParent(origin is not null ? origin.TrackablesParent : Transform, false);
        var plane = so.GetComponent<ArPlane>() ?? so.AddComponent<ArPlane>();
        plane.TrackableId = new ArTrackableId(0x7A1E_0000_0000_0000UL | (uint)surface.Index, ++_generation);
        plane.Alignment = surface.IsHorizontal ? PlaneAlignment.HorizontalUp : PlaneAlignment.Vertical;
        plane.SetOutline(surface, min, max);
        _planes.Add(plane);
        return plane;
    }

    private static bool Grow(ArPlane plane, Vector2 min, Vector2 max)
    {
        var newMin = Vector2.Min(plane.Min, min);
        var newMax = Vector2.Max(plane.Max, max);
        if (Vector2.Distance(newMin, plane.Min) < Growth && Vector2.Distance(newMax, plane.Max) < Growth) return false;
        plane.SetOutline(plane.Surface!, newMin, newMax);
        return true;
    }
}
