using System.Numerics;

namespace Talven.Engine;

/// <summary>One baked light probe: where it sits and the light it holds from above and from below.</summary>
public struct BakedLightProbe
{
    public Vector3 Position;
    public Color Top;
    public Color Bottom;

    public BakedLightProbe(Vector3 position, Color top, Color bottom)
    {
        Position = position;
        Top = top;
        Bottom = bottom;
    }
}
