/*
 * Collects hits for a ray from two sources into the caller's list: the outlines of planes held by
 * an ArPlaneManager, and the point where the ray strikes the simulated room. The screen overload
 * turns its point into a ray through the session origin's camera, or else the main camera, and
 * passes it to the ray overload, which filters by type and sorts.
 */
using System.Numerics;
using Talven.Engine;
using Talven.Platform.InputToolkit;
using Talven.Platform.XR.Simulation;

namespace Talven.Platform.AR;

/// <summary>
/// Raycasts into the tracked world: detected planes (within their outline) and feature points of the
/// simulated room. Hits come nearest first.
/// </summary>
public sealed class ArRaycastManager : Component
{
    public bool Raycast(Vector2 screenPoint, List<ArRaycastHit> hits, ArTrackableType trackableTypes = ArTrackableType.All)
    {
        // Cleared before the camera check, so a false return leaves no hits from an earlier call.
        hits.Clear();
        var camera = GetComponent<ArSessionOrigin>()?.Camera ?? Camera.Main;
        if (camera is null) return false;
        return Raycast(camera.ScreenPointToRay(screenPoint), hits, trackableTypes);
    }

    public bool Raycast(Ray ray, List<ArRaycastHit> hits, ArTrackableType trackableTypes = ArTrackableType.All)
    {
        hits.Clear();
        if (!IsActiveAndEnabled) return false;
        if ((trackableTypes & ArTrackableType.PlaneWithinPolygon) != 0) AddPlaneHits(ray, hits);
        if ((trackableTypes & ArTrackableType.FeaturePoint) != 0 && SimulatedRoom.Current is not null && SimulatedRoom.Raycast(ray, out var hit, 100f))
        {
            var point = SimulatedRoom.FeaturePointNear(hit.Point);
            // Distance runs to the feature point, not to the ray's own hit, so it matches the
            // reported pose.
            hits.Add(new ArRaycastHit(Vector3.Distance(ray.Origin, point), new Pose(point, Quaternion.Identity), ArTrackableType.FeaturePoint, ArTrackableId.InvalidId));
        }
        // Planes arrive in the manager's order with the feature point last, so nearest-first needs
        // this sort.
        hits.Sort(static (a, b) => a.Distance.CompareTo(b.Distance));
        return hits.Count > 0;
    }

    private void AddPlaneHits(Ray ray, List<ArRaycastHit> hits)
    {
        var manager = GetComponent<ArPlaneManager>() ?? FindFirstObjectByType<ArPlaneManager>();
        if (manager is null) return;
        foreach (var plane in manager.Trackables)
            if (plane.TryHit(ray, out var at, out float distance))
                hits.Add(new ArRaycastHit(distance, new Pose(at, plane.Transform.Rotation), ArTrackableType.PlaneWithinPolygon, plane.TrackableId));
    }
}
