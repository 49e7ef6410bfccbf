namespace Talven.Engine;

/// <summary>A colour (its RGB part) at a time from 0 to 1.</summary>
public readonly record struct GradientColorKey(Color Color, float Time);
