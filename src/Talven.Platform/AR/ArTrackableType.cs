namespace Talven.Platform.AR;

/// <summary>What a raycast may hit, as flags.</summary>
[Flags]
public enum ArTrackableType
{
    None = 0,
    PlaneWithinPolygon = 1,
    PlaneWithinBounds = 2,
    PlaneWithinInfinity = 4,
    PlaneEstimated = 8,
    Planes = 15,
    FeaturePoint = 16,
    All = 31,
}
