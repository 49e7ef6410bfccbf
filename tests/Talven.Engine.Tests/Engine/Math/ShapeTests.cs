/*
 * Checks the geometric value types: Bounds, Ray, Plane and Rect. Small whole-number shapes let the
 * expected corners and distances be worked out by hand. Much of the attention goes to edges, since
 * Bounds counts its surface as inside while Rect leaves out its maximum edges. Several tests
 * change one shape step by step, so later assertions depend on the earlier changes. The alias for
 * Plane is needed because System.Numerics has a type of the same name.
 */
using System.Numerics;
using Talven.Engine;
using Plane = Talven.Engine.Plane;

namespace Talven.Tests.Engine;

public class ShapeTests
{
    [Fact]
    public void Bounds_min_max_encapsulate_and_expand()
    {
        // The arguments are centre and full size, so the extents are half the size and Min is 1 -
        // 1, 1 - 2, 1 - 3.
        var b = new Bounds(new Vector3(1, 1, 1), new Vector3(2, 4, 6));
        Assert.Equal(new Vector3(1, 2, 3), b.Extents);
        Assert.Equal(new Vector3(0, -1, -2), b.Min);
        Assert.Equal(new Vector3(2, 3, 4), b.Max);

        b.Encapsulate(new Vector3(5, 0, 0));
        Assert.Equal(new Vector3(0, -1, -2), b.Min);
        Assert.Equal(new Vector3(5, 3, 4), b.Max);

        // This box spans -1 to 1 on X and Z and 9 to 11 on Y, so it moves Min.X and Max.Y only.
        b.Encapsulate(new Bounds(new Vector3(0, 10, 0), new Vector3(2, 2, 2)));
        Assert.Equal(new Vector3(-1, -1, -2), b.Min);
        Assert.Equal(new Vector3(5, 11, 4), b.Max);

        b.SetMinMax(Vector3.Zero, new Vector3(2, 2, 2));
        // Expand adds to the full size, so each face moves by half: 0 to 2 becomes -1 to 3.
        b.Expand(2);
        Assert.Equal(new Vector3(-1, -1, -1), b.Min);
        Assert.Equal(new Vector3(4, 4, 4), b.Size);

        // Setting Max keeps Min and recomputes the centre: -1 to 5 gives centre 2 and size 6.
        b.Max = new Vector3(5, 5, 5);
        Assert.Equal(new Vector3(-1, -1, -1), b.Min);
        Assert.Equal(new Bounds(new Vector3(2, 2, 2), new Vector3(6, 6, 6)), b);
        Assert.NotEqual(new Bounds(Vector3.Zero, Vector3.One), b);
    }

    [Fact]
    public void Bounds_contains_intersects_and_closest_point_include_the_surface()
    {
        var b = new Bounds(Vector3.Zero, new Vector3(2, 2, 2));
        Assert.True(b.Contains(new Vector3(1, 1, 1)));
        Assert.False(b.Contains(new Vector3(1.01f, 0, 0)));
        Assert.True(b.Intersects(new Bounds(new Vector3(2, 0, 0), new Vector3(2, 2, 2)))); // touching
        Assert.False(b.Intersects(new Bounds(new Vector3(2.1f, 0, 0), new Vector3(2, 2, 2))));
        Assert.False(b.Intersects(new Bounds(new Vector3(0, 0, 3), new Vector3(2, 2, 1))));
        // Each axis is clamped on its own: 5 to 1, 0.5 unchanged, -7 to -1.
        Assert.Equal(new Vector3(1, 0.5f, -1), b.ClosestPoint(new Vector3(5, 0.5f, -7)));
        Assert.Equal(new Vector3(0.5f, 0.5f, 0.5f), b.ClosestPoint(new Vector3(0.5f, 0.5f, 0.5f)));
    }

    /// <summary>
    /// Distances are measured along the normalised direction, so the diagonal case, 4 along X and 4
    /// along Y, is 4 * sqrt(2). In the last case the ray has climbed to y = 8 when it reaches the
    /// box at x = -1.
    /// </summary>
    [Theory]
    [InlineData(-5f, 0f, 0f, 1f, 0f, 0f, true, 4f)]    // from outside, straight in
    [InlineData(0f, 0f, 0f, 0f, 1f, 0f, true, 0f)]     // starts inside
    [InlineData(-5f, 3f, 0f, 1f, 0f, 0f, false, 0f)]   // parallel to an axis, outside the slab
    [InlineData(5f, 0f, 0f, 1f, 0f, 0f, false, 0f)]    // pointing away
    [InlineData(-5f, -5f, 0f, 1f, 1f, 0f, true, 5.656854f)] // diagonal into the corner region
    [InlineData(-5f, 0f, 0f, 1f, 2f, 0f, false, 0f)]   // passes above
    public void Bounds_IntersectRay(float ox, float oy, float oz, float dx, float dy, float dz, bool hit, float distance)
    {
        var b = new Bounds(Vector3.Zero, new Vector3(2, 2, 2));
        Assert.Equal(hit, b.IntersectRay(new Ray(new Vector3(ox, oy, oz), new Vector3(dx, dy, dz)), out float d));
        // The distance is compared only for hits; a miss leaves its value unchecked.
        if (hit) MathAssert.Near(distance, d, 1e-3f);
    }

    [Fact]
    public void Ray_normalises_its_direction()
    {
        var ray = new Ray(new Vector3(1, 0, 0), new Vector3(0, 0, 10));
        Assert.Equal(Vector3.UnitZ, ray.Direction);
        Assert.Equal(new Vector3(1, 0, 3), ray.GetPoint(3));
        ray.Direction = new Vector3(0, -4, 0);
        Assert.Equal(-Vector3.UnitY, ray.Direction);
        // A zero direction stays zero instead of becoming NaN through a division by its length.
        Assert.Equal(Vector3.Zero, new Ray(Vector3.Zero, Vector3.Zero).Direction);
    }

    [Fact]
    public void Plane_distance_side_and_closest_point()
    {
        var plane = new Plane(Vector3.UnitY * 3, new Vector3(0, 2, 0));
        Assert.Equal(Vector3.UnitY, plane.Normal);
        // Distance is minus the dot product of the normal and a point on the plane, so a point's
        // signed distance is their dot product plus Distance: 5 - 2 = 3 below.
        Assert.Equal(-2f, plane.Distance);
        Assert.Equal(3f, plane.GetDistanceToPoint(new Vector3(7, 5, 1)));
        Assert.True(plane.GetSide(new Vector3(0, 2.5f, 0)));
        Assert.False(plane.GetSide(new Vector3(0, 1, 0)));
        Assert.Equal(new Vector3(7, 2, 1), plane.ClosestPointOnPlane(new Vector3(7, -4, 1)));
    }

    [Fact]
    public void Plane_Set3Points_normal_follows_the_cross_product()
    {
        var plane = new Plane(Vector3.Zero, Vector3.UnitZ, Vector3.UnitX); // Cross(Z, X) = +Y
        MathAssert.Near(Vector3.UnitY, plane.Normal);
        MathAssert.Near(0, plane.Distance);
        // The order of the points decides which way the normal faces. Here it is -Y through y = 1,
        // so Distance turns positive.
        plane.Set3Points(new Vector3(0, 1, 0), new Vector3(1, 1, 0), new Vector3(0, 1, 1)); // Cross(X, Z) = -Y
        MathAssert.Near(-Vector3.UnitY, plane.Normal);
        MathAssert.Near(1, plane.Distance);
    }

    /// <summary>
    /// When the plane lies behind the origin the call returns false but still reports the negative
    /// distance; a parallel ray reports 0.
    /// </summary>
    [Theory]
    [InlineData(5f, -1f, true, 3f)]    // towards the plane from above
    [InlineData(5f, 1f, false, -3f)]   // plane is behind
    [InlineData(5f, 0f, false, 0f)]    // parallel
    public void Plane_Raycast(float originY, float directionY, bool hit, float enter)
    {
        var plane = new Plane(Vector3.UnitY, new Vector3(0, 2, 0));
        // A ray needs a non-zero direction, so 0 stands for a sideways ray along the plane.
        var direction = directionY == 0 ? Vector3.UnitX : new Vector3(0, directionY, 0);
        Assert.Equal(hit, plane.Raycast(new Ray(new Vector3(0, originY, 0), direction), out float e));
        MathAssert.Near(enter, e);
    }

    [Fact]
    public void Rect_edges_contains_and_overlaps()
    {
        var r = new Rect(10, 20, 30, 40);
        Assert.Equal(new Vector2(10, 20), r.Min);
        Assert.Equal(new Vector2(40, 60), r.Max);
        Assert.Equal(new Vector2(25, 40), r.Center);
        Assert.True(r.Contains(new Vector2(10, 20)));  // min edges inclusive
        Assert.False(r.Contains(new Vector2(40, 30))); // max edges exclusive
        Assert.True(r.Overlaps(new Rect(39, 59, 5, 5)));
        Assert.False(r.Overlaps(new Rect(40, 20, 5, 5))); // only touching
        Assert.Equal(r, Rect.MinMaxRect(10, 20, 40, 60));

        // Moving XMin changes the width, here to 40 - 0, while setting Center below keeps the size
        // and moves the corner to -20, -20.
        r.XMin = 0; // keeps the right edge
        Assert.Equal(40f, r.XMax);
        Assert.Equal(40f, r.Width);
        r.Center = Vector2.Zero;
        Assert.Equal(new Rect(-20, -20, 40, 40), r);
    }

    [Fact]
    public void Rect_normalized_conversions_clamp()
    {
        var r = new Rect(10, 20, 30, 40);
        Assert.Equal(new Vector2(25, 30), Rect.NormalizedToPoint(r, new Vector2(0.5f, 0.25f)));
        // The inputs clamp to (1, 0) first, which gives the right edge at 40 and the minimum Y of
        // 20.
        Assert.Equal(new Vector2(40, 20), Rect.NormalizedToPoint(r, new Vector2(2, -1)));
        Assert.Equal(new Vector2(0.5f, 0.25f), Rect.PointToNormalized(r, new Vector2(25, 30)));
        // Points outside the rectangle clamp to the nearest end of each axis, so the result stays
        // within 0 to 1.
        Assert.Equal(new Vector2(0, 1), Rect.PointToNormalized(r, new Vector2(-100, 100)));
    }
}
