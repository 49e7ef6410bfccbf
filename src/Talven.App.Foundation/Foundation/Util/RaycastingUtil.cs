using System.Numerics;
using Talven.Engine;

namespace Talven.Foundation.Util;

public static class RaycastingUtil
{
    private static readonly Vector3[] Directions = { new(-1, 0, 0), new(1, 0, 0), new(0, 0, 1), new(0, 0, -1) };

    /// <summary>
    /// Casts rays straight down on rings around the point and keeps the lowest floor hit; a later hit
    /// counts only when it lies more than <paramref name="verticalHitMinIncrease"/> below the one kept.
    /// </summary>
    public static bool RaycastToLowestPoint(Vector3 referencePoint, out Vector3 lowestPoint, float horizontalRadius, float stepSize,
        float maxVerticalDistance, float verticalHitMinIncrease)
    {
        lowestPoint = new Vector3(float.PositiveInfinity);
        if (horizontalRadius < 0f) return false;
        if (!(stepSize > 0f)) throw new ArgumentOutOfRangeException(nameof(stepSize), stepSize, "The step must be above 0.");

        bool hitAny = false;
        for (int ring = 0; ; ring++)
        {
            float offset = ring * stepSize;
            if (offset > horizontalRadius) break;
            foreach (var direction in Directions)
            {
                if (!Physics.Raycast(referencePoint + offset * direction, new Vector3(0, -1, 0), out var hit, maxVerticalDistance, Physics.DefaultRaycastLayers))
                    continue;
                if (!hitAny || hit.Point.Y < lowestPoint.Y - verticalHitMinIncrease) lowestPoint = hit.Point;
                hitAny = true;
            }
        }
        return hitAny;
    }
}
