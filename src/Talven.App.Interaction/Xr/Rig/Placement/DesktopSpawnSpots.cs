using System.Numerics;

namespace Talven.Xr.Rig.Placement;

/// <summary>
/// The spots where a session's desktop participants start: side by side along the start view, each turned to the
/// same point ahead, so that joiners placed at one start pose do not stand inside one another.
/// </summary>
public static class DesktopSpawnSpots
{
    /// <summary>Metres between neighbouring spots.</summary>
    public const float SpawnSpacing = 1.2f;

    /// <summary>Each spot faces the point this far along the start view, so every participant looks at the content.</summary>
    public const float SpawnLookDistance = 2.5f;

    /// <summary>
    /// Sideways offset (metres, + to the right of the start view) of the spot of a participant by actor number: the first
    /// stands at the start pose, then one to the right, one to the left, two to the right...
    /// </summary>
    public static float SpawnOffset(int actorNumber)
    {
        int slot = Math.Max(0, actorNumber - 1);
        int rank = (slot + 1) / 2;
        return (slot % 2 == 1 ? 1f : -1f) * rank * SpawnSpacing;
    }

    /// <summary>The actor's spot beside the start pose and the horizontal direction it faces.</summary>
    public static (Vector3 Position, Vector3 Forward) Spot(Vector3 start, Vector3 startForward, int actorNumber)
    {
        var flat = new Vector3(startForward.X, 0f, startForward.Z);
        var forward = flat.LengthSquared() > 1e-6f ? Vector3.Normalize(flat) : Vector3.UnitZ;
        float side = SpawnOffset(actorNumber);
        if (side == 0f) return (start, forward);
        var position = start + Vector3.Cross(Vector3.UnitY, forward) * side;
        var look = start + forward * SpawnLookDistance - position;
        return (position, Vector3.Normalize(look with { Y = 0f }));
    }
}
