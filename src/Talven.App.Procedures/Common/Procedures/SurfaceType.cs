namespace Talven.Common.Procedures;

/// <summary>Surface type of a material change; opaque when unset.</summary>
public enum SurfaceType
{
    Opaque = 0,
    Transparent = 1,
}
