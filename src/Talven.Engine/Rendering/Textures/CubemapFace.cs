namespace Talven.Engine;

/// <summary>The six faces of a cube map; a face mask has bit (1 &lt;&lt; face) set for each face to render.</summary>
public enum CubemapFace
{
    PositiveX = 0,
    NegativeX = 1,
    PositiveY = 2,
    NegativeY = 3,
    PositiveZ = 4,
    NegativeZ = 5,
}
