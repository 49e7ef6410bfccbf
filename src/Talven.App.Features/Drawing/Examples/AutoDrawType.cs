namespace Talven.Drawing;

/// <summary>The drawers an automatic tracer can build.</summary>
public enum AutoDrawType
{
    _3D = 0,
    ByCollider = 1,
    CollidersByTag = 2,
    CollidersByLayer = 3,
}
