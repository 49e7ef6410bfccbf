/*
 * Searches for a start pose by trying a ring of positions around each piece of content, all
 * looking at its centre. IsBlocked discards positions too close to any footprint, ScoreCandidate
 * rates the rest against all content, and the highest score wins. The search runs on the floor
 * plane, where the Y of a Vector2 holds world Z; height is worked out separately at the end.
 */
using System.Numerics;
using Talven.Content.Viewers;

namespace Talven.Content.Spaces;

/// <summary>
/// Where the player starts in a space: a point at a comfortable distance from some content, facing it, clear
/// of all content, scored by how much content is in view and how well it faces back.
/// </summary>
public static class PlayerSpawnPositionHelper
{
    public const float VisionOSHeightFromFloor = 1.7f;
    public const float DefaultHeightFromFloor = 1.5f;
    public const float DefaultTabletHeightFromFloor = 1.25f;
    public const float SweetSpotDistanceFromBounds = 1.5f;
    public const int YawSteps = 16;

    public static (Vector3 Position, float Yaw) FindSpawnPose(List<IContentViewer> viewers) =>
        FindSpawnPose(ContentBoundsHelper.GetContentBoundsInfoForPlacement(viewers, true));

    /// <summary>
    /// An empty list gives the origin with yaw 0. The returned height is floor level under the
    /// content, not eye level.
    /// </summary>
    public static (Vector3 Position, float Yaw) FindSpawnPose(List<ContentBoundsInfo> infos)
    {
        if (infos.Count == 0) return (Vector3.Zero, 0f);
        var best = Vector2.Zero;
        float bestYaw = 0f, bestScore = float.NegativeInfinity;
        foreach (var info in infos)
        {
            // Half the footprint's diagonal plus the sweet spot, which keeps the ring clear of
            // this content from every side. Extents of 2 and 1.5 give 2.5 + 1.5 = 4.
            float distance = new Vector2(info.Bounds.Extents.X, info.Bounds.Extents.Z).Length() + SweetSpotDistanceFromBounds;
            for (int i = 0; i < YawSteps; i++)
            {
                // Sixteen steps of 22.5 degrees. Yaw 0 looks along +Z and yaw 90 along +X.
                float yaw = i * (360f / YawSteps);
                float radians = yaw * MathF.PI / 180f;
                var dir = new Vector2(MathF.Sin(radians), MathF.Cos(radians));
                // Steps back against the view direction, so at yaw 90 the player stands on the -X
                // side and looks towards the centre.
                var position = info.CenterXZ - dir * distance;
                if (IsBlocked(position, infos)) continue;
                float score = ScoreCandidate(position, dir, infos);
                // On a tie the earlier candidate stays, so the order of the infos and the yaw
                // steps decides.
                if (score <= bestScore) continue;
                bestScore = score;
                best = position;
                bestYaw = yaw;
            }
        }
        // The lowest underside of all content, not just of the chosen one.
        float height = float.PositiveInfinity;
        foreach (var info in infos) height = MathF.Min(height, info.Bounds.Center.Y - info.Bounds.Extents.Y);
        // A score still at negative infinity means that every candidate was blocked; the player
        // then starts at X and Z 0 with yaw 0.
        return float.IsNegativeInfinity(bestScore) ? (new Vector3(0f, height, 0f), 0f) : (new Vector3(best.X, height, best.Y), bestYaw);
    }

    /// <summary>
    /// Content straight ahead at 4 units earns 1 for direction and 1 for distance, plus 2 if its
    /// Forward matches the view direction and 0 if it is opposite. With the 0.25 for one item in
    /// view, that makes 4.25 or 2.25.
    /// </summary>
    public static float ScoreCandidate(Vector2 position, Vector2 forward, List<ContentBoundsInfo> infos)
    {
        float sum = 0f;
        int count = 0;
        foreach (var info in infos)
        {
            var v = info.CenterXZ - position;
            float d = v.Length();
            // Content at the position itself has no direction, and dividing by its distance would
            // spoil the score.
            if (d < 0.01f) continue;
            float look = Vector2.Dot(forward, v / d);
            if (look > 0f)
            {
                count++;
                sum += look + MathF.Min(d / SweetSpotDistanceFromBounds, 1f);
            }
            else sum -= 0.5f;
            sum += Vector2.Dot(forward, info.Forward) + 1f;
        }
        return sum + count * 0.25f;
    }

    /// <summary>Inside a footprint on the floor (edges included) or nearer than the sweet spot to one.</summary>
    private static bool IsBlocked(Vector2 p, List<ContentBoundsInfo> infos)
    {
        foreach (var info in infos)
        {
            var min = new Vector2(info.Bounds.Center.X - info.Bounds.Extents.X, info.Bounds.Center.Z - info.Bounds.Extents.Z);
            var max = new Vector2(info.Bounds.Center.X + info.Bounds.Extents.X, info.Bounds.Center.Z + info.Bounds.Extents.Z);
            // Distance to the box along one axis, zero within its span: for a span from -1 to 1, a
            // point at 2 gives 1.
            float dx = MathF.Max(MathF.Max(min.X - p.X, 0f), p.X - max.X);
            float dz = MathF.Max(MathF.Max(min.Y - p.Y, 0f), p.Y - max.Y);
            // Compares squares to avoid a root. A point inside has distance 0 and is blocked; one
            // at exactly the sweet spot distance passes.
            if (dx * dx + dz * dz < SweetSpotDistanceFromBounds * SweetSpotDistanceFromBounds) return true;
        }
        return false;
    }
}
