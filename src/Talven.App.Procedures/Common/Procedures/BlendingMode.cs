namespace Talven.Common.Procedures;

/// <summary>Blending of a transparent material.</summary>
public enum BlendingMode
{
    Alpha = 0,
    Premultiply = 1,
    Additive = 2,
    Multiply = 3,
}
