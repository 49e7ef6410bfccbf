using System.Numerics;
using Talven.Engine;

namespace Talven.Ar.Qr;

/// <summary>
/// Finds the surface a QR code sits on from 3D points around it: the dominant plane through the code by random
/// sampling, its normal refined by a least-squares fit, wall or floor, and the normal turned towards the viewer
/// (wall) or up (floor). The points of a scan accumulate across calls up to the newest 300.
/// </summary>
public static class QrSurfaceNormalEstimator
{
    public const bool DebugOn = false;
    public const float RansacDistanceThreshold = 0.01f;
    public const int RansacIterations = 200;
    public const int MaxTotalFeaturePoints = 300;
    public const int MinimumRansacPoints = 10;
    public const float MaxPlaneDistanceToQrCenter = 0.03f;

    /// <summary>|dot(normal, up)| at or below this is a wall: surfaces tilted more than about 45 degrees.</summary>
    public const float WallDotLimit = 0.707f;

    /// <summary>The accumulated candidates of the current scan, oldest first; shared by every caller.</summary>
    public static readonly List<Vector3> FeaturePoints = new();

    public static readonly List<SceneObject> DebugObjects = new();

    static QrSurfaceNormalEstimator() => StaticResets.Register("Ar.QrSurfaceNormalEstimator", () =>
    {
        FeaturePoints.Clear();
        DebugObjects.Clear();
    });

    public static bool TryGetSurfaceForward(Vector3 qrWorldCenterPosition, IReadOnlyList<Vector3> featurePoints, Camera? arCamera,
        out Vector3 planeForward, out bool isWall, bool clearExistingFeaturePoints)
    {
        planeForward = Vector3.UnitZ;
        isWall = false;
        if (clearExistingFeaturePoints) FeaturePoints.Clear();
        for (int i = 0; i < featurePoints.Count; i++) FeaturePoints.Add(featurePoints[i]);
        if (FeaturePoints.Count > MaxTotalFeaturePoints && !clearExistingFeaturePoints)
        {
            Log.Info(string.Format("[QR] Clearing feature points. Added {0} points to a total of {1} points.", featurePoints.Count, FeaturePoints.Count));
            FeaturePoints.RemoveRange(0, FeaturePoints.Count - MaxTotalFeaturePoints);
            Log.Info(string.Format("[QR] Feature points now at {0}.", FeaturePoints.Count));
        }
        ClearDebugObjects();

        var inliers = FindBestPlaneInliers(FeaturePoints, qrWorldCenterPosition);
        Log.Info(string.Format("[QR] Candidate points: {0}, inliers: {1}", FeaturePoints.Count, inliers.Count));
        if (inliers.Count < MinimumRansacPoints)
        {
            Log.Warning(string.Format("[QR] Failed to find enough inliers for surface normal estimation. Points: {0}, inliers: {1}", FeaturePoints.Count, inliers.Count));
            return false;
        }
        // The centroid is that of every candidate, not only the inliers.
        var centroid = CalculateCentroid(FeaturePoints);
        if (!TryFitPlane(inliers, centroid, out var normal))
        {
            Log.Warning("[QR] Could not fit points to plane");
            return false;
        }
        var n = SafeNormalize(normal);
        isWall = MathF.Abs(Vector3.Dot(n, Vector3.UnitY)) <= WallDotLimit;
        var viewer = arCamera ?? Camera.Main;
        // Without any camera a wall's normal keeps the fitted side.
        var reference = !isWall ? Vector3.UnitY : viewer is not null ? viewer.Transform.Position - qrWorldCenterPosition : normal;
        if (Vector3.Dot(normal, reference) < 0f) normal = -normal;
        planeForward = SafeNormalize(normal);
        return true;
    }

    /// <summary>The largest inlier set of a plane through three random points that passes near the code.</summary>
    public static List<Vector3> FindBestPlaneInliers(IReadOnlyList<Vector3> points, Vector3 qrCenterWorldPosition)
    {
        var best = new List<Vector3>();
        int count = points.Count;
        if (count <= 2) return best;
        for (int iteration = 0; iteration < RansacIterations; iteration++)
        {
            int i1 = RandomSource.Range(0, count), i2 = RandomSource.Range(0, count), i3 = RandomSource.Range(0, count);
            if (i1 == i2 || i1 == i3 || i2 == i3) continue;
            var p1 = points[i1];
            var n = Vector3.Cross(points[i2] - p1, points[i3] - p1);
            if (n.LengthSquared() < 1e-6f) continue;
            n = SafeNormalize(n);
            // Only planes through the code count, however many points they hold.
            if (MathF.Abs(Vector3.Dot(qrCenterWorldPosition - p1, n)) > MaxPlaneDistanceToQrCenter) continue;
            int inlierCount = 0;
            for (int i = 0; i < count; i++)
                if (MathF.Abs(Vector3.Dot(n, points[i] - p1)) <= RansacDistanceThreshold) inlierCount++;
            if (inlierCount <= best.Count) continue;
            var inliers = new List<Vector3>(inlierCount);
            for (int i = 0; i < count; i++)
                if (MathF.Abs(Vector3.Dot(n, points[i] - p1)) <= RansacDistanceThreshold) inliers.Add(points[i]);
            best = inliers;
        }
        return best;
    }

    public static Vector3 CalculateCentroid(IReadOnlyList<Vector3> points)
    {
        var sum = Vector3.Zero;
        for (int i = 0; i < points.Count; i++) sum += points[i];
        return sum / points.Count;
    }

    /// <summary>The least-squares plane normal through <paramref name="centroid"/>, at unit length; false for degenerate points.</summary>
    public static bool TryFitPlane(IReadOnlyList<Vector3> points, Vector3 centroid, out Vector3 normal)
    {
        normal = Vector3.Zero;
        if (points.Count < 3) return false;
        float xx = 0f, xy = 0f, xz = 0f, yy = 0f, yz = 0f, zz = 0f;
        for (int i = 0; i < points.Count; i++)
        {
            var r = points[i] - centroid;
            xx += r.X * r.X; xy += r.X * r.Y; xz += r.X * r.Z;
            yy += r.Y * r.Y; yz += r.Y * r.Z; zz += r.Z * r.Z;
        }
        var a = new Vector3(xy * yz - xz * yy, xy * xz - xx * yz, xx * yy - xy * xy);
        var b = new Vector3(zz * xy - yz * xz, xz * xz - zz * xx, yz * xx - xz * xy);
        var c = new Vector3(yy * zz - yz * yz, xz * yz - xy * zz, xy * yz - xz * yy);
        float la = a.LengthSquared(), lb = b.LengthSquared(), lc = c.LengthSquared();
        if (la >= lb && la >= lc) normal = a;
        else if (lb >= la && lb >= lc) normal = b;
        else normal = c;
        float trace = xx + yy + zz;
        float maxD = MathF.Max(la, MathF.Max(lb, lc));
        if (trace * trace < 1e-20f || maxD < trace * trace * 1e-10f)
        {
            // Nearly collinear: the first triple that spans a plane.
            normal = Vector3.Zero;
            for (int i = 0; i < points.Count - 2; i++)
            {
                var n = Vector3.Cross(points[i + 1] - points[i], points[i + 2] - points[i]);
                if (n.LengthSquared() > 1e-10f)
                {
                    normal = n;
                    break;
                }
            }
            if (normal.LengthSquared() < 1e-20f)
            {
                Log.Warning(string.Format("[QR] Could not detect normal (trace={0}, maxD={1})", trace, maxD));
                return false;
            }
        }
        // The raw normal's length grows with the fourth power of the points' spread, so a fixed floor would drop
        // the fit of a small patch; any finite non-zero length is normalised.
        float length = normal.Length();
        if (!(length > 0f) || !float.IsFinite(length))
        {
            normal = Vector3.Zero;
            return false;
        }
        normal /= length;
        return true;
    }

    /// <summary>A debug marker hook; markers are off.</summary>
    public static void DebugCube(Vector3 position, float size, Color colour)
    {
    }

    private static void ClearDebugObjects()
    {
        foreach (var marker in DebugObjects)
            if (marker) EngineObject.DestroyImmediate(marker);
        DebugObjects.Clear();
    }

    internal static Vector3 SafeNormalize(Vector3 v)
    {
        float length = v.Length();
        return length > 1e-5f ? v / length : Vector3.Zero;
    }
}
