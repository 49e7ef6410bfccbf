using Talven.Platform.InputToolkit;

namespace Talven.Platform.AR;

/// <summary>One raycast hit: distance from the ray's origin, pose (up is the surface's normal for planes) and what was hit.</summary>
public readonly record struct ArRaycastHit(float Distance, Pose Pose, ArTrackableType HitType, ArTrackableId TrackableId);
