using System.Numerics;

namespace Talven.Engine;

/// <summary>One finger on the screen (on desktop: the left mouse button, finger id 0).</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase, int TapCount = 1, bool FromMouse = false);
