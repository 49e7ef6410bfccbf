namespace Talven.Engine;

public enum LineAlignment
{
    /// <summary>The ribbon faces the camera.</summary>
    View = 0,

    /// <summary>The ribbon lies in the object's XY plane (faces its Z axis).</summary>
    TransformZ = 1,
}
