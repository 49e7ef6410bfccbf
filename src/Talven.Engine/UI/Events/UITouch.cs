using System.Numerics;

namespace Talven.Engine.UI;

/// <summary>One finger on the screen this frame (pixels, origin bottom-left).</summary>
public readonly record struct UITouch(int FingerId, Vector2 Position, TouchPhase Phase);
