using System.Numerics;
using Talven.Engine;

namespace Talven.Platform.AR;

/// <summary>Tracked feature points, in the cloud object's local space (null before the first pass).</summary>
public sealed class ArPointCloud : Component
{
    public ArTrackableId TrackableId { get; internal set; }

    public Vector3[]? Positions { get; internal set; }
}
