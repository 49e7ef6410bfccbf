using System.Numerics;
using Talven.Engine;

namespace Talven.XRCore.Teleport;

// Floor and wall tests.
public partial class TeleportManager
{
    private const float FloorProbeLength = 3f;
    private const float RailingClearance = 0.7f;
    private const float WallProbeRadius = 0.01f;

    /// <summary>A ray straight down for at most 3; true with the hit point when it meets a teleport surface.</summary>
    public bool GetFloorPositionAtPoint(Vector3 point, out Vector3 floorPosition)
    {
        if (Physics.Raycast(point, -Vector3.UnitY, out var hit, FloorProbeLength, LayerMask.DefaultRaycastLayers)
            && hit.Collider is { } collider && TeleportLayers.Contains(collider.SceneObject.Layer))
        {
            floorPosition = hit.Point;
            return true;
        }
        floorPosition = point;
        return false;
    }

    public bool GetFloorPositionAtPlayersHead(out Vector3 floorPosition) =>
        GetFloorPositionAtPoint(Rig?.GetHeadPosition() ?? Vector3.Zero, out floorPosition);

    /// <summary>
    /// A thin capsule from the head down to 0.7 above the floor, swept horizontally to the destination:
    /// walls and railings block, low steps and furniture do not.
    /// </summary>
    public bool HasWallOrRailingInBetween(Vector3 headPosition, Vector3 destinationPosition)
    {
        var v = destinationPosition - headPosition;
        v.Y = 0f;
        float dist = v.Length();
        var dir = dist > 0.00001f ? v / dist : Vector3.Zero;
        if (!GetFloorPositionAtPoint(headPosition, out var floor)) return false;
        var low = headPosition with { Y = MathF.Min(floor.Y + RailingClearance, headPosition.Y - 0.01f) };
        if (!Physics.CapsuleCast(headPosition, low, WallProbeRadius, dir, out var hit, dist, LayerMask.DefaultRaycastLayers)) return false;
        return hit.Collider is { } collider && BlockingLayers.Contains(collider.SceneObject.Layer);
    }
}
