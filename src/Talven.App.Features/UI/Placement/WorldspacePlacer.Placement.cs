using System.Collections;
using System.Numerics;
using Talven.Common.Multiplayer;
using Talven.Content.Spaces;
using Talven.Content.Viewers;
using Talven.Engine;
using Talven.Foundation.Runtime;
using Talven.Multiplayer.Matchmaking;
using Talven.Platform.Rooms;

namespace Talven.UI;

public partial class WorldspacePlacer
{
    /// <summary>How long a placement waits for this user to own a networked object.</summary>
    public const float OwnershipWaitSeconds = 10f;

    /// <summary>How far before an obstacle ahead a panel stops, in metres.</summary>
    public const float UIClearance = 0.05f;

    // One running placement per object: a newer one cancels the older, so they cannot race.
    private static readonly Dictionary<SceneObject, Routine> RunningPlacements = new();
    private static readonly Vector3[] FrontProbes = new Vector3[5];
    private static readonly Vector3[] FootProbes = new Vector3[4];

    public static void SetValidObjectWorldspacePosition(SceneObject spawnedObject, LayerMask layerMask, Bounds bounds)
    {
        if (ViewerPlacement.GetCamera() is not { } camera) return;
        SetValidObjectWorldspacePosition(spawnedObject, camera.Forward, camera.Position, layerMask, bounds, SpawnDistance, true, null);
    }

    public static void SetValidObjectWorldspacePosition(SceneObject spawnedObject, LayerMask layerMask, Bounds bounds, Transform relativeTransform)
    {
        if (ViewerPlacement.GetCamera() is not { } camera) return;
        SetValidObjectWorldspacePosition(spawnedObject, relativeTransform.Forward, camera.Position, layerMask, bounds, SpawnDistance, true, null);
    }

    public static void SetValidObjectWorldspacePosition(SceneObject spawnedObject, Vector3 forward, Vector3 cameraPosition, LayerMask layerMask,
        Bounds bounds, float spawnDistance, bool snapYaw, Action? onComplete)
    {
        var (position, rotation, done) = AheadPose(spawnedObject, forward, cameraPosition, layerMask, bounds, spawnDistance, snapYaw, false);
        if (done)
        {
            onComplete?.Invoke();
            return;
        }
        position = MatchHeight(spawnedObject, bounds, layerMask, position, rotation, cameraPosition.Y);
        SetPositionWhenReady(spawnedObject, position, rotation, onComplete);
    }

    /// <summary>
    /// Places a new item at the spawn distance before walls, beside the items already standing there (right first,
    /// then left, further out each time); only when every place beside is taken does it stop before the item ahead.
    /// With the user's <paramref name="view"/>, a place the user sees (its middle and most of it) comes first: beside at the spawn distance,
    /// else in a row farther ahead as far as its captions still read there; a place outside the view only when none is seen.
    /// </summary>
    /// <remarks>Stopping before whatever item is ahead brought each new item nearer than the last, until one filled the view.</remarks>
    public static void PlaceBesideItems(SceneObject spawnedObject, Vector3 forward, Vector3 cameraPosition, LayerMask layerMask, Bounds bounds, float spawnDistance,
        Camera? view = null)
    {
        var (ahead, rotation, _) = AheadPose(spawnedObject, forward, cameraPosition, layerMask, bounds, spawnDistance, true, true);
        ahead = ClearOfWallsBeside(spawnedObject, bounds, layerMask, ahead, rotation);
        if (FreePlaceBeside(spawnedObject, bounds, layerMask, cameraPosition, ahead, rotation, view) is not { } position)
        {
            SetValidObjectWorldspacePosition(spawnedObject, forward, cameraPosition, layerMask, bounds, spawnDistance, true, null);
            return;
        }
        position = MatchHeight(spawnedObject, bounds, layerMask, position, rotation, cameraPosition.Y);
        SetPositionWhenReady(spawnedObject, position, rotation, null);
    }

    // A wall along the view beside the place cuts into the item unseen: the probes ahead run along it, or start inside
    // it. The item moves off it sideways, a clearance's width, as a panel does.
    private static Vector3 ClearOfWallsBeside(SceneObject placed, Bounds bounds, LayerMask mask, Vector3 position, Quaternion rotation)
    {
        var side = Vector3.Transform(Vector3.UnitX, rotation);
        var centre = position + Vector3.Transform(bounds.Center, rotation);
        float reach = bounds.Extents.X + UIClearance;
        if (NearestWall(placed, mask, centre, side, reach) is { } right) return position - side * (reach - right);
        if (NearestWall(placed, mask, centre, -side, reach) is { } left) return position + side * (reach - left);
        return position;
    }

    // How far along the ray the nearest obstacle other than an item lies; items beside are the free place's to weigh.
    private static float? NearestWall(SceneObject placed, LayerMask mask, Vector3 from, Vector3 direction, float length)
    {
        float? nearest = null;
        foreach (var h in Physics.RaycastAll(from, direction, length, mask))
            if (!IsOwn(placed, h) && !IsItem(h.Collider) && (nearest is null || h.Distance < nearest)) nearest = h.Distance;
        return nearest;
    }

    // The pose along the view before the nearest obstacle, turned to face a wall it stops at; done when a measurement
    // meets another and stays where it was spawned.
    private static (Vector3 Position, Quaternion Rotation, bool Done) AheadPose(SceneObject spawnedObject, Vector3 forward, Vector3 cameraPosition,
        LayerMask layerMask, Bounds bounds, float spawnDistance, bool snapYaw, bool passItems)
    {
        var flatForward = Flat(forward);
        var rotation = CalculateIdealRotation(flatForward, snapYaw);
        var facing = Vector3.Transform(Vector3.UnitZ, rotation);
        var (position, hit) = WideRaycast(spawnedObject, bounds, layerMask, flatForward, facing, cameraPosition, spawnDistance, passItems);
        if (hit is { } h)
        {
            if (IsMeasurement(spawnedObject) && h.Collider is { } c && IsMeasurement(c.SceneObject)) return (position, rotation, true);
            rotation = CalculateIdealRotation(-h.Normal, snapYaw);
            position += h.Normal * 0.05f;
        }
        return (position, rotation, false);
    }

    /// <summary>How many places beside the first one a new item tries: three on either side.</summary>
    public const int PlacesBeside = 6;

    /// <summary>The room left between an item placed beside another and that item, in metres.</summary>
    public const float ItemGap = 0.1f;

    private const float MinItemHalfDepth = 0.05f;

    /// <summary>How far behind a place an item still stands there: the new one would stand before it and hide it.</summary>
    public const float PlaceDepthBehind = 0.5f;
    private static readonly Collider[] Overlaps = new Collider[64];

    /// <summary>How many rows a place the user sees is looked for in, the first at the spawn distance.</summary>
    public const int SeenRows = 3;

    /// <summary>How much farther ahead each row is than the one before, in metres.</summary>
    public const float RowDepth = 1.1f;

    // How much of a place's half size must lie in the view, unhidden, for the user to see it.
    private const float SeenShare = 0.75f;

    // With the view: the first free place the user sees, row by row; else, or without a view, the place
    // ahead when no item stands in it or before it, else the nearest such one beside it that no wall cuts off.
    private static Vector3? FreePlaceBeside(SceneObject placed, Bounds bounds, LayerMask mask, Vector3 eye, Vector3 ahead, Quaternion rotation, Camera? view)
    {
        var facing = Vector3.Transform(Vector3.UnitZ, rotation);
        if (view is not null)
        {
            float readable = ReadableDistance(view);
            for (int row = 0; row < SeenRows; row++)
            {
                var rowAhead = ahead + facing * (row * RowDepth);
                // A row farther off only while the item's captions still read there: a small title bar seen is no better.
                var away = rowAhead - eye;
                if (row > 0 && MathF.Sqrt(away.X * away.X + away.Z * away.Z) > readable) break;
                if (FreePlaceInRow(placed, bounds, mask, eye, rowAhead, rotation, view) is { } seen) return seen;
            }
        }
        return FreePlaceInRow(placed, bounds, mask, eye, ahead, rotation, null);
    }

    // A note's title bar, its captions fitted to its width, shows capitals 13 pixels high at the spawn distance on a
    // 720-pixel desktop view 60 degrees high; they read down to 10 pixels, and as far again as a view has more pixels
    // to the degree.
    private static readonly float SpawnPixelsPerRadian = 720f / (2f * MathF.Tan(MathF.PI / 6f));
    private const float CapitalsAtSpawn = 13f, ReadableCapitals = 10f;

    /// <summary>How far ahead, on the ground, the items' captions still read in this view, the spawn distance at least.</summary>
    public static float ReadableDistance(Camera view)
    {
        float pixelsPerRadian = view.PixelHeight / (2f * MathF.Tan(view.FieldOfView * MathF.PI / 360f));
        return MathF.Max(SpawnDistance, SpawnDistance * CapitalsAtSpawn / ReadableCapitals * pixelsPerRadian / SpawnPixelsPerRadian);
    }

    private static Vector3? FreePlaceInRow(SceneObject placed, Bounds bounds, LayerMask mask, Vector3 eye, Vector3 ahead, Quaternion rotation, Camera? view)
    {
        var side = Vector3.Transform(Vector3.UnitX, rotation);
        var ext = bounds.Extents;
        float step = 2f * ext.X + ItemGap;
        var centreOffset = Vector3.Transform(bounds.Center, rotation);
        // The box down to where the height match may still set it: a model lands on what stands under its place.
        var c = bounds.Center;
        float reach = MathF.Max(c.Y, ext.Y - c.Y);
        float bottom = MathF.Min(c.Y - ext.Y, -reach), top = c.Y + ext.Y;
        var placeOffset = Vector3.Transform(c with { Y = (bottom + top) / 2f }, rotation);
        var placeExtents = ext with { Y = (top - bottom) / 2f };
        for (int i = 0; i <= PlacesBeside; i++)
        {
            int k = (i + 1) / 2 * (i % 2 == 1 ? 1 : -1);
            var candidate = ahead + side * (k * step);
            if (k != 0 && WallBetween(placed, mask, ahead + centreOffset, k > 0 ? side : -side, MathF.Abs(k) * step + ext.X)) continue;
            if (ItemInPlace(placed, placeExtents, mask, candidate + placeOffset, rotation)) continue;
            if (view is null ? !ItemBetween(placed, mask, eye, candidate + centreOffset) : Seen(placed, mask, view, candidate, bounds, rotation))
                return candidate;
        }
        return null;
    }

    // Whether the view holds the item's face at the place, its centre and near its corners, with nothing before them.
    private static bool Seen(SceneObject placed, LayerMask mask, Camera view, Vector3 position, Bounds bounds, Quaternion rotation)
    {
        var c = bounds.Center;
        var reach = bounds.Extents * SeenShare;
        Span<Vector3> probes = stackalloc Vector3[5];
        probes[0] = c;
        probes[1] = c + new Vector3(-reach.X, reach.Y, 0f);
        probes[2] = c + new Vector3(reach.X, reach.Y, 0f);
        probes[3] = c + new Vector3(-reach.X, -reach.Y, 0f);
        probes[4] = c + new Vector3(reach.X, -reach.Y, 0f);
        var eye = view.Transform.Position;
        foreach (var probe in probes)
        {
            var point = position + Vector3.Transform(probe, rotation);
            var v = view.WorldToViewportPoint(point);
            if (v.Z < view.NearClipPlane || v.X < 0f || v.X > 1f || v.Y < 0f || v.Y > 1f) return false;
            if (OnTheLine(placed, mask, eye, point, itemsOnly: false)) return false;
        }
        return true;
    }

    // Whether another item stands in the box, a gap's width around it, or not far behind it.
    private static bool ItemInPlace(SceneObject placed, Vector3 ext, LayerMask mask, Vector3 centre, Quaternion rotation)
    {
        var half = new Vector3(ext.X + ItemGap / 2f, ext.Y + ItemGap / 2f, MathF.Max(ext.Z, MinItemHalfDepth) + (ItemGap + PlaceDepthBehind) / 2f);
        var away = Vector3.Transform(Vector3.UnitZ, rotation);
        int n = Physics.OverlapBoxNonAlloc(centre + away * (PlaceDepthBehind / 2f), half, Overlaps, rotation, mask);
        bool found = false;
        for (int i = 0; i < n && !found; i++) found = !IsOwn(placed, Overlaps[i]) && IsItem(Overlaps[i]);
        Array.Clear(Overlaps, 0, n);
        return found;
    }

    // Whether something other than an item stands across the way sideways from the place ahead.
    private static bool WallBetween(SceneObject placed, LayerMask mask, Vector3 from, Vector3 direction, float length) =>
        NearestWall(placed, mask, from, direction, length) is not null;

    // Whether an item stands on the line from the eye to the place, where it would hide the new one.
    private static bool ItemBetween(SceneObject placed, LayerMask mask, Vector3 eye, Vector3 centre) => OnTheLine(placed, mask, eye, centre, itemsOnly: true);

    // Whether another item, or with itemsOnly off also a wall, stands on the line from the eye to the point.
    private static bool OnTheLine(SceneObject placed, LayerMask mask, Vector3 eye, Vector3 point, bool itemsOnly)
    {
        var to = point - eye;
        float length = to.Length();
        if (length < Epsilon) return false;
        foreach (var h in Physics.RaycastAll(eye, to / length, length, mask))
            if (!IsOwn(placed, h) && (!itemsOnly || IsItem(h.Collider))) return true;
        return false;
    }

    private static bool IsItem(Collider? collider) => collider is not null && collider.SceneObject.GetComponentInParent<ViewerRoot>() is not null;

    private static bool IsMeasurement(SceneObject so) => so.GetComponent<ViewerRoot>() is { } root && root.GetContentType() == ContentType.Measurement;

    private static bool IsOwn(SceneObject placed, RaycastHit hit) => hit.Collider is { } c && IsOwn(placed, c);

    private static bool IsOwn(SceneObject placed, Collider c) => c.SceneObject == placed || c.Transform.IsChildOf(placed.Transform);

    /// <summary>Five rays from the box's front plane: the nearest obstacle pulls the object back before it.</summary>
    private static (Vector3 Position, RaycastHit? Hit) WideRaycast(SceneObject placed, Bounds bounds, LayerMask mask, Vector3 direction,
        Vector3 facing, Vector3 cameraPosition, float spawnDistance, bool passItems)
    {
        var r = SafeNormalize(direction);
        var flatFacing = Flat(facing);
        var q = flatFacing == Vector3.Zero ? Quaternion.Identity : Mathx.LookRotation(flatFacing, Vector3.UnitY);
        var c = bounds.Center;
        var ext = bounds.Extents;
        float e = ext.Z;
        float best = MathF.Max(spawnDistance, e * DistanceMultiplier + MinimumCameraDistance);
        FrontProbes[0] = Vector3.Zero;
        FrontProbes[1] = new Vector3(c.X - ext.X, c.Y + ext.Y, 0f);
        FrontProbes[2] = new Vector3(c.X + ext.X, c.Y + ext.Y, 0f);
        FrontProbes[3] = new Vector3(c.X - ext.X, c.Y - ext.Y, 0f);
        FrontProbes[4] = new Vector3(c.X + ext.X, c.Y - ext.Y, 0f);
        RaycastHit? found = null;
        foreach (var probe in FrontProbes)
        {
            var o = cameraPosition + Vector3.Transform(probe, q);
            foreach (var h in Physics.RaycastAll(o, r, e + best, mask))
            {
                if (IsOwn(placed, h) || passItems && IsItem(h.Collider)) continue;
                float dist = Vector3.Distance(o, h.Point) - e;
                if (dist >= best) continue;
                found = h;
                var n = h.Normal;
                float facingRay = -Vector3.Dot(n, r);
                if (MathF.Abs(n.Y) < 0.1f && facingRay > 0.2f)
                    best = MathF.Min(best, Vector3.Dot(n, h.Point - cameraPosition) / Vector3.Dot(n, r) - e);
                else best = dist;
            }
        }
        var position = cameraPosition + r * best;
        if (found is not null) position -= Vector3.Transform(c, q);
        return (position, found);
    }

    /// <summary>The box's bottom onto the lowest surface under its corners within reach, else its centre at eye height.</summary>
    private static Vector3 MatchHeight(SceneObject placed, Bounds bounds, LayerMask mask, Vector3 position, Quaternion rotation, float eyeHeight)
    {
        var c = bounds.Center;
        var ext = bounds.Extents;
        float y0 = position.Y + c.Y - eyeHeight;
        float reach = MathF.Max(y0, ext.Y - c.Y);
        FootProbes[0] = new Vector3(c.X - ext.X, 0f, c.Z + ext.Z);
        FootProbes[1] = new Vector3(c.X + ext.X, 0f, c.Z + ext.Z);
        FootProbes[2] = new Vector3(c.X - ext.X, 0f, c.Z - ext.Z);
        FootProbes[3] = new Vector3(c.X + ext.X, 0f, c.Z - ext.Z);
        float largest = 0f;
        if (reach > 0f)
            foreach (var probe in FootProbes)
            {
                var origin = position + Vector3.Transform(probe, rotation);
                foreach (var h in Physics.RaycastAll(origin, -Vector3.UnitY, reach, mask))
                    if (!IsOwn(placed, h)) largest = MathF.Max(largest, Vector3.Distance(origin, h.Point));
            }
        float lower = largest > 0f ? largest + (c.Y - ext.Y) : y0;
        return position with { Y = position.Y - lower };
    }

    /// <summary>Moves the object once this user owns it; a newer placement of the same object cancels this one.</summary>
    public static void SetPositionWhenReady(SceneObject spawnedObject, Vector3 position, Quaternion rotation, Action? onComplete)
    {
        if (RunningPlacements.Remove(spawnedObject, out var older)) CoroutineRunner.StopCoroutine(older);
        var routine = CoroutineRunner.StartCoroutine(PlaceWhenOwned(spawnedObject, position, rotation, onComplete));
        if (!routine.IsDone) RunningPlacements[spawnedObject] = routine;
    }

    private static IEnumerator PlaceWhenOwned(SceneObject spawnedObject, Vector3 position, Quaternion rotation, Action? onComplete)
    {
        var view = spawnedObject.GetComponent<NetworkView>();
        if (view is not null && !view.IsMine)
        {
            NetworkMessageManager.RequestOwnershipSafe(view);
            float waited = 0f;
            while (spawnedObject && view && !view.IsMine)
            {
                if (waited >= OwnershipWaitSeconds)
                {
                    Log.Warning($"[Placement] {spawnedObject.Name} was not handed to this user within {OwnershipWaitSeconds} s; it stays where it is");
                    RunningPlacements.Remove(spawnedObject);
                    yield break;
                }
                yield return null;
                waited += Time.UnscaledDeltaTime;
            }
            if (!spawnedObject || !view)
            {
                Log.Info("[Placement] the object went before it could be placed");
                RunningPlacements.Remove(spawnedObject);
                yield break;
            }
        }
        RunningPlacements.Remove(spawnedObject);
        spawnedObject.Transform.Rotation = rotation;
        spawnedObject.Transform.Position = position;
        onComplete?.Invoke();
    }
}
