/*
 * Accepts every traced position unchanged and derives each point's rotation from the drawing
 * direction alone.
 */
using System.Numerics;
using Talven.Engine;

namespace Talven.Drawing;

/// <summary>Draws wherever the tracer goes.</summary>
public class TransformDrawer : BaseTransformDrawBehaviour
{
    private readonly Quaternion _lookNormalizer = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);

    public TransformDrawer(Transform tracer, ExtrudeShape shape, Material? material) : base(tracer, shape, material, true, null)
    {
    }

    public TransformDrawer(Transform tracer, ExtrudeShape shape, Color colour) : base(tracer, shape, colour, true)
    {
    }

    /// <summary>
    /// The second argument is the direction turned a quarter circle about Y: direction (0, 0, 1) is
    /// paired with (1, 0, 0).
    /// </summary>
    public override Quaternion GetPointRotation(Vector3 direction) =>
        Mathx.LookRotation(direction, Vector3.Transform(direction, _lookNormalizer));

    public override bool ValidatePosition(Vector3 position, out Vector3 validated)
    {
        validated = position;
        return true;
    }
}
