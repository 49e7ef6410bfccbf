using System.Numerics;
using Talven.Engine;

namespace Talven.Tests.Engine.Rendering;

/// <summary>Bounds against a camera's frustum, and the shadow box around the camera's view.</summary>
public class FrustumTests
{
    // A camera at the origin looking along +Z, 60 degrees vertical field, 16:9, clip 0.3..100.
    private static readonly Frustum View = Frustum.FromViewProjection(Camera.PerspectiveMatrix(60f, 16f / 9f, 0.3f, 100f));

    [Theory]
    [InlineData(0f, 0f, 10f, 1f, true)]     // straight ahead
    [InlineData(0f, 0f, -5f, 1f, false)]    // behind
    [InlineData(0f, 0f, 0f, 1f, true)]      // around the eye, reaching past the near plane
    [InlineData(0f, 0f, 150f, 1f, false)]   // beyond the far plane
    [InlineData(30f, 0f, 10f, 1f, false)]   // far to the right
    [InlineData(10.6f, 0f, 10f, 1f, true)]  // centre outside the right plane, box reaching in
    [InlineData(0f, 8f, 10f, 1f, false)]    // above
    public void Boxes_are_kept_unless_wholly_outside(float x, float y, float z, float size, bool inside)
    {
        Assert.Equal(inside, View.Intersects(new Bounds(new Vector3(x, y, z), new Vector3(size))));
    }

    [Fact]
    public void The_shadow_box_covers_the_view_up_to_the_shadow_distance()
    {
        var camPos = new Vector3(3, 2, -4);
        var forward = Vector3.Normalize(new Vector3(0.3f, -0.2f, 1f));
        var light = Vector3.Normalize(new Vector3(0.4f, -1f, 0.3f));
        var (view, proj) = ShadowFit.Compute(camPos, forward, light, 30f, 1024);
        var box = Frustum.FromViewProjection(view * proj);
        foreach (float d in new[] { 0.5f, 10f, 29f })
            Assert.True(box.Intersects(new Bounds(camPos + forward * d, new Vector3(0.01f))), $"a point {d} m ahead is outside the shadow box");
        // Casters up toward the light are still caught; points far past the distance are not.
        Assert.True(box.Intersects(new Bounds(camPos + forward * 10f - light * 50f, new Vector3(0.01f))));
        Assert.False(box.Intersects(new Bounds(camPos + forward * 80f, new Vector3(0.01f))));
    }

    [Fact]
    public void The_shadow_box_moves_in_whole_texels()
    {
        var light = Vector3.Normalize(new Vector3(0.2f, -1f, 0.1f));
        var (a, _) = ShadowFit.Compute(new Vector3(0, 1, 0), Vector3.UnitZ, light, 40f, 2048);
        var (b, _) = ShadowFit.Compute(new Vector3(0.001f, 1, 0), Vector3.UnitZ, light, 40f, 2048);
        // A millimetre's move stays inside one texel (48 m / 2048): the light's view does not move sideways.
        Assert.Equal((a.M41, a.M42), (b.M41, b.M42));
    }
}
