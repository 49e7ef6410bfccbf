namespace Talven.Engine;

/// <summary>An alpha value at a time from 0 to 1.</summary>
public readonly record struct GradientAlphaKey(float Alpha, float Time);
