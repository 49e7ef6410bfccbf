using System.Numerics;

namespace Talven.Engine.UI;

/// <summary>A vertex of a UI triangle in canvas space.</summary>
public readonly record struct UIVertex(Vector2 Position, Vector2 UV, Color Color);
