using System.Numerics;
using Talven.Engine;

namespace Talven.Platform.Gizmos;

/// <summary>A focus camera's view to save and restore: the orbit point, the camera's place and turn, its projection and focus object.</summary>
public sealed record FocusCameraPose(Vector3 FocusPoint, Vector3 Position, Quaternion Rotation, bool Orthographic, Transform? FocusObject);
