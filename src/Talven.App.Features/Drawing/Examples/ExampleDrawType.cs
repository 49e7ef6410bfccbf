namespace Talven.Drawing;

/// <summary>Which drawer an example component builds.</summary>
public enum ExampleDrawType
{
    _3D = 0,
    OnPlane = 1,
    ByCollider = 2,
    CollidersByTag = 3,
    CollidersByLayer = 4,
}
