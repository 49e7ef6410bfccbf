using System.Numerics;

namespace Talven.Multiplayer.Players;

/// <summary>One received transform frame, as a lerper keeps it in its playout.</summary>
public readonly record struct StreamPose(Vector3 Position, Quaternion Rotation, Vector3 Scale);
