using System.Numerics;

namespace Talven.Platform.AR;

/// <summary>Where a ray met the headset's model of the room, and the surface's normal there.</summary>
public readonly record struct EnvironmentRaycastHit(Vector3 Point, Vector3 Normal);
