/*
 * Checks pure vector and quaternion helpers with values worked out by hand: headings, tolerant
 * comparison, clamping, distances seen from above and fallbacks for invalid numbers. No test needs
 * an engine host, as nothing here depends on a scene or on frames.
 */
using System.Numerics;
using Talven.Engine;
using Talven.Foundation.Util;

namespace Talven.Tests.Foundation.Util;

public class VectorUtilTests
{
    /// <summary>
    /// The heading is measured in the XZ plane from +x towards +z, and the second is subtracted
    /// from the first. In the third case 180 - (-90) gives 270, which is not wrapped to -90. The
    /// last case shows that y plays no part.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 1, 1, 0, 0, 90)]
    [InlineData(1, 0, 0, 0, 0, 1, -90)]
    [InlineData(-1, 0, 0, 0, 0, -1, 270)]
    [InlineData(0, 5, 1, 0, -3, 1, 0)]
    public void Signed_angle_is_the_unwrapped_heading_difference(float ax, float ay, float az, float bx, float by, float bz, float expected) =>
        Assert.Equal(expected, VectorUtil.GetSignedAngle(new Vector3(ax, ay, az), new Vector3(bx, by, bz)), 3);

    [Fact]
    public void Approximately_is_relative_with_a_tiny_floor()
    {
        Assert.True(VectorUtil.Approximately(new Vector2(1, 1), new Vector2(1.0000005f, 1)));
        // The difference of 0.000001 is rejected at zero, so the absolute floor must be smaller
        // than that.
        Assert.False(VectorUtil.Approximately(new Vector2(0, 0), new Vector2(0.000001f, 0)));
        Assert.True(new Vector3(0, 0, 0).Approximately(Vector3.Zero));
        Assert.False(new Vector3(1, 2, 3).Approximately(new Vector3(1, 2, 3.001f)));
    }

    [Fact]
    public void Clamping_in_place_and_by_copy()
    {
        var v = new Vector3(-2, 0.5f, 3);
        VectorUtil.Clamp(ref v, 0, 1);
        Assert.Equal(new Vector3(0, 0.5f, 1), v);

        v = new Vector3(-2, 0.5f, 3);
        VectorUtil.Clamp(ref v, new Vector3(0, 1, 0), new Vector3(1, 2, 2));
        Assert.Equal(new Vector3(0, 1, 2), v);

        // Min caps each component from above and Max raises it from below, so the argument is a
        // limit and not a vector to compare lengths with.
        Assert.Equal(new Vector3(-2, 0.5f, 1), new Vector3(-2, 0.5f, 3).Min(1));
        Assert.Equal(new Vector3(1, 1, 3), new Vector3(-2, 0.5f, 3).Max(1));
        Assert.Equal(new Vector3(0, 0.5f, 1), new Vector3(-2, 0.5f, 3).Clamp(0, 1));
        Assert.Equal(new Vector3(2, 0.5f, 0.25f), VectorUtil.Div(new Vector3(4, 1, 1), new Vector3(2, 2, 4)));
    }

    [Fact]
    public void Bounds_seen_from_above()
    {
        var b = new Bounds(Vector3.Zero, new Vector3(2, 2, 2));
        // The box spans -1 to 1 on both axes, and the point's second component is the world z.
        // From (3, 0) the gap is 2; from (-4, 5) the gaps 3 and 4 give 5.
        Assert.Equal(2f, VectorUtil.DistanceToBoundsXZ(new Vector2(3, 0), b), 5);
        Assert.Equal(0f, VectorUtil.DistanceToBoundsXZ(new Vector2(0.5f, 0.5f), b));
        Assert.Equal(5f, VectorUtil.DistanceToBoundsXZ(new Vector2(-4, 5), b), 5);
        // A corner lies on the edge and still counts as inside.
        Assert.True(VectorUtil.PointInsideBoundsXZ(new Vector2(1, 1), b));
        Assert.False(VectorUtil.PointInsideBoundsXZ(new Vector2(1, 1.01f), b));
    }

    [Fact]
    public void Component_helpers_and_validation()
    {
        var v = new Vector3(1, -5, 3);
        Assert.Equal(new Vector3(1, 9, 3), v.WithY(9));
        Assert.Equal(new Vector2(1, 3), v.XZ());
        Assert.Equal(new Vector3(1, 7, 3), new Vector2(1, 3).XYZ(7));
        Assert.Equal(new Vector2(1, -5), v.ToVector2());
        Assert.Equal(new Vector3(1, -5, 2), v.ComponentBasedMin(2));
        Assert.Equal(new Vector3(2, 2, 3), v.ComponentBasedMax(2));
        Assert.Equal(new Vector2(3, 4), new Vector2(1, 4).ComponentBasedMax(new Vector2(3, 2)));
        // Components are compared without their sign, so -5 is the largest at 5.
        Assert.Equal(1f, v.MinComponentAbsolute());
        Assert.Equal(5f, v.MaxComponentAbsolute());
        // One invalid component replaces the whole vector, not just that component.
        Assert.Equal(Vector3.One, new Vector3(1, float.NaN, 0).ValidateOrDefault(Vector3.One));
        Assert.Equal(v, v.ValidateOrDefault(Vector3.One));
        Assert.Equal(Quaternion.Identity, QuaternionUtil.ValidateOrDefault(new Quaternion(0, float.PositiveInfinity, 0, 1), Quaternion.Identity));
        Assert.Equal(new Vector3(0, 0, 1), Vector3References.Forward);
        Assert.Same(WaitForEndOfFrame.Instance, Coroutines.WaitForEndOfFrame);
    }
}
