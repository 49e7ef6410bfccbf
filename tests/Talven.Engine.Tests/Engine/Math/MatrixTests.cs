/*
 * Checks how Mathx builds, applies and inverts transform matrices. TRS is compared first with a
 * case worked by hand, then with separate scale, rotate and translate steps on seeded random
 * input. A perspective matrix covers the divide by w, which affine transforms leave without
 * effect.
 */
using System.Numerics;
using Talven.Engine;

namespace Talven.Tests.Engine;

public class MatrixTests
{
    [Fact]
    public void TRS_scales_then_rotates_then_translates()
    {
        var position = new Vector3(1, 2, 3);
        var rotation = Mathx.FromEuler(0, 90, 0);
        var m = Mathx.TRS(position, rotation, new Vector3(2, 2, 2));
        // The point doubles to (0, 0, 2), the quarter turn about Y takes it to (2, 0, 0), and
        // position is added last. MultiplyVector leaves position out.
        MathAssert.Near(position + new Vector3(2, 0, 0), Mathx.MultiplyPoint(m, Vector3.UnitZ));
        MathAssert.Near(new Vector3(2, 0, 0), Mathx.MultiplyVector(m, Vector3.UnitZ));
    }

    [Fact]
    public void TRS_matches_rotate_of_scaled_point_and_inverts()
    {
        var random = new Random(7);
        float R() => (float)random.NextDouble() * 4 - 2;
        for (int i = 0; i < 50; i++)
        {
            var t = new Vector3(R(), R(), R());
            var r = Mathx.FromEuler(R() * 90, R() * 90, R() * 90);
            // Scales stay between 0.5 and 2.5, so the matrix can always be inverted.
            var s = new Vector3(0.5f + MathF.Abs(R()), 0.5f + MathF.Abs(R()), 0.5f + MathF.Abs(R()));
            var p = new Vector3(R(), R(), R());
            var m = Mathx.TRS(t, r, s);
            var world = Mathx.MultiplyPoint3x4(m, p);
            MathAssert.Near(Mathx.Rotate(r, p * s) + t, world, 1e-3f);
            MathAssert.Near(p, Mathx.MultiplyPoint(Mathx.Inverse(m), world), 1e-3f);
        }
    }

    [Fact]
    public void MultiplyPoint_divides_by_w_and_singular_inverse_is_zero()
    {
        var projection = Matrix4x4.CreatePerspectiveFieldOfView(MathF.PI / 2, 1, 1, 100);
        // Depth 0 on the near plane and 1 on the far plane, after the divide.
        MathAssert.Near(0f, Mathx.MultiplyPoint(projection, new Vector3(0.5f, 0, -1)).Z);
        MathAssert.Near(1f, Mathx.MultiplyPoint(projection, new Vector3(0, 50, -100)).Z);
        // At depth 100, w is 100, so y becomes 50 / 100.
        MathAssert.Near(0.5f, Mathx.MultiplyPoint(projection, new Vector3(0, 50, -100)).Y);
        // Zero scale on Y flattens space and makes the determinant 0; the expected inverse is the
        // all-zero matrix.
        Assert.Equal(default, Mathx.Inverse(Mathx.TRS(Vector3.Zero, Quaternion.Identity, new Vector3(1, 0, 1))));
    }
}
