/*
 * Checks how a camera maps between world, viewport and screen space, how Camera.Main is chosen,
 * and which passes the cameras produce. MakeCamera builds the tagged cameras, at the origin and
 * unrotated unless a test gives a pose. Expected pixels assume a 1280 by 720 screen whose y grows
 * upwards, and the z of a screen point is the depth in world units. The rendering test also runs
 * Host.Step and then reads the passes recorded by the null back end.
 */
using System.Numerics;
using Talven.Engine;
using Talven.Tests.Engine.Core;

namespace Talven.Tests.Engine.Rendering;

public class CameraTests : EngineTestBase
{
    /// <summary>
    /// The MainCamera tag makes the result a candidate for Camera.Main, so a test that needs a
    /// camera outside that choice has to build its own.
    /// </summary>
    private static Camera MakeCamera(bool ortho = false, Vector3? position = null, Quaternion? rotation = null)
    {
        var so = new SceneObject("Cam") { Tag = "MainCamera" };
        var cam = so.AddComponent<Camera>();
        cam.Orthographic = ortho;
        so.Transform.Position = position ?? Vector3.Zero;
        so.Transform.Rotation = rotation ?? Quaternion.Identity;
        return cam;
    }

    [Fact]
    public void Left_handed_picture_right_is_right_and_up_is_up()
    {
        var cam = MakeCamera();
        var centre = cam.WorldToScreenPoint(new Vector3(0, 0, 10));
        var right = cam.WorldToScreenPoint(new Vector3(1, 0, 10));
        var up = cam.WorldToScreenPoint(new Vector3(0, 1, 10));
        MathAssert.Near(new Vector2(Screen.Width / 2f, Screen.Height / 2f), new Vector2(centre.X, centre.Y), 1e-2f);
        Assert.True(right.X > centre.X, "+X should appear to the right");
        Assert.True(up.Y > centre.Y, "+Y should appear higher (screen y grows upwards)");
        MathAssert.Near(10f, centre.Z, 1e-3f);
    }

    [Fact]
    public void Field_of_view_puts_the_frustum_edge_at_the_top_of_the_screen()
    {
        var cam = MakeCamera();
        cam.FieldOfView = 90f;
        // At 90 degrees the top edge at depth d is at height d.
        var top = cam.WorldToViewportPoint(new Vector3(0, 5, 5));
        MathAssert.Near(1f, top.Y, 1e-4f);
    }

    /// <summary>
    /// The values are the orthographic flag, pixel x, pixel y and depth. Pixel (1279, 0) is the
    /// bottom right corner, and the depths run from 0.5 to 100.
    /// </summary>
    public static TheoryData<bool, float, float, float> RoundTripCases => new()
    {
        { false, 100f, 200f, 3f },
        { false, 1279f, 0f, 50f },
        { false, 640f, 360f, 0.5f },
        { true, 10f, 700f, 7f },
        { true, 640f, 100f, 100f },
    };

    [Theory]
    [MemberData(nameof(RoundTripCases))]
    public void Screen_to_world_and_back_round_trips(bool ortho, float x, float y, float depth)
    {
        // The pose is moved and turned about three axes, so the round trip covers the view
        // transform as well as the projection.
        var cam = MakeCamera(ortho, new Vector3(2, 3, -4), Mathx.FromEuler(20f, -35f, 5f));
        var world = cam.ScreenToWorldPoint(new Vector3(x, y, depth));
        var back = cam.WorldToScreenPoint(world);
        MathAssert.Near(new Vector3(x, y, depth), back, 2e-2f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Screen_ray_passes_through_the_world_point_under_the_pixel(bool ortho)
    {
        var cam = MakeCamera(ortho, new Vector3(0, 1, -5), Mathx.FromEuler(10f, 15f, 0f));
        var target = new Vector3(0.7f, 0.4f, 3f);
        var screen = cam.WorldToScreenPoint(target);
        var ray = cam.ScreenPointToRay(new Vector2(screen.X, screen.Y));
        // The target lies on the ray: its distance from the line is ~0 and it is in front.
        var toTarget = target - ray.Origin;
        // The direction has unit length, so this dot product is the distance along the ray, and
        // GetPoint returns the target again only if the target lies on the line.
        float along = Vector3.Dot(toTarget, ray.Direction);
        Assert.True(along > 0f);
        MathAssert.Near(target, ray.GetPoint(along), 1e-3f);
        MathAssert.Near(1f, ray.Direction.Length(), 1e-5f);
        // Orthographic rays run parallel to the camera's forward whatever the pixel, while
        // perspective rays fan out from the eye.
        if (ortho) MathAssert.Near(cam.Transform.Forward, ray.Direction, 1e-4f);
    }

    [Fact]
    public void Ray_through_the_centre_starts_on_the_near_plane_along_forward()
    {
        // A yaw of 90 degrees turns +Z into +X, so the near plane's centre lies at x = 1 +
        // NearClipPlane with y and z unchanged.
        var cam = MakeCamera(false, new Vector3(1, 2, 3), Mathx.FromEuler(0f, 90f, 0f));
        var ray = cam.ViewportPointToRay(new Vector3(0.5f, 0.5f, 0));
        MathAssert.Near(Vector3.UnitX, ray.Direction, 1e-4f);
        MathAssert.Near(new Vector3(1 + cam.NearClipPlane, 2, 3), ray.Origin, 1e-3f);
    }

    [Fact]
    public void Viewport_rect_limits_the_pixel_rect_and_conversions()
    {
        var cam = MakeCamera();
        // The rect is in fractions of the screen: the right half and lower half of 1280 x 720 give
        // 640 x 360 pixels starting at (640, 0). The centre is then at 640 + 320 = 960 and 0 + 180
        // = 180.
        cam.Rect = new Rect(0.5f, 0f, 0.5f, 0.5f);
        Assert.Equal(new Rect(640, 0, 640, 360), cam.PixelRect);
        var centre = cam.WorldToScreenPoint(new Vector3(0, 0, 4));
        MathAssert.Near(new Vector2(960, 180), new Vector2(centre.X, centre.Y), 1e-2f);
        // Viewport coordinates are relative to the camera's own rect, so its centre maps back to
        // (0.5, 0.5) and the depth passes through unchanged.
        MathAssert.Near(new Vector3(0.5f, 0.5f, 4f), cam.ScreenToViewportPoint(centre), 1e-4f);
    }

    [Fact]
    public void Main_camera_is_the_tagged_enabled_one_with_the_lowest_depth()
    {
        Assert.Null(Camera.Main);
        var a = MakeCamera();
        a.Depth = 5;
        var b = MakeCamera();
        b.Depth = -1;
        // It has the lowest depth of the three but no tag, so it must lose to b; the tag is
        // decided before depth.
        var untagged = new SceneObject("Other").AddComponent<Camera>();
        untagged.Depth = -10;
        Assert.Same(b, Camera.Main);
        b.Enabled = false;
        Assert.Same(a, Camera.Main);
        // Disabling b takes it out of the count as well; a and the untagged camera remain.
        Assert.Equal(2, Camera.AllCamerasCount);
    }

    [Fact]
    public void Cameras_render_in_depth_order_and_respect_the_culling_mask()
    {
        var low = MakeCamera();
        low.Depth = 0;
        // Everything except layer 8: the low camera skips the cube and draws the sphere, while the
        // high one draws both.
        low.CullingMask = ~(1 << 8);
        var high = MakeCamera();
        high.Depth = 1;
        // Clearing depth alone lets the second pass draw over the first one's colours.
        high.ClearFlags = CameraClearFlags.Depth;
        var hidden = Primitives.Create(PrimitiveType.Cube);
        hidden.Layer = 8;
        hidden.Transform.Position = new Vector3(0, 0, 5);
        Primitives.Create(PrimitiveType.Sphere).Transform.Position = new Vector3(0, 0, 5);
        Host.Step();
        var backend = (NullRenderBackend)RenderSystem.Backend;
        // Passes are recorded in ascending camera depth, so index 0 belongs to low and index 1 to
        // high.
        Assert.Equal(2, backend.Passes.Count);
        Assert.Single(backend.Passes[0].Draws);
        Assert.Equal("Sphere", backend.Passes[0].Draws[0].Mesh.Name);
        Assert.Equal(2, backend.Passes[1].Draws.Count);
        Assert.Equal(ClearFlags.Depth, backend.Passes[1].Pass.Clear);
    }

    [Fact]
    public void Projection_override_is_used_until_reset()
    {
        var cam = MakeCamera();
        var custom = Camera.OrthographicMatrix(10, 10, 0.1f, 100);
        // An assigned matrix takes the place of the one computed from the camera's settings until
        // the reset brings that one back.
        cam.ProjectionMatrix = custom;
        Assert.Equal(custom, cam.ProjectionMatrix);
        cam.ResetProjectionMatrix();
        Assert.NotEqual(custom, cam.ProjectionMatrix);
    }
}
