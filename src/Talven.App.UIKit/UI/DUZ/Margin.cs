namespace Talven.UI.DUZ;

/// <summary>Four side margins.</summary>
[Serializable]
public record struct Margin(float Left, float Right, float Top, float Bottom);
