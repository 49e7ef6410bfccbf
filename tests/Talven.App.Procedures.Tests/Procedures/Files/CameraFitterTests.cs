/*
 * Checks that CameraFitter places a camera so that a model fills a picture up to a pixel margin,
 * for perspective and orthographic views. The main test frames a model, projects its world
 * vertices back through the camera and measures the pixel extremes, so the result is judged by
 * what would be seen and not by the fitter's own figures. The other tests cover targets without
 * meshes, null arguments, meshes scaled flat, margins that leave no room, and skinned meshes. They
 * all need the engine host, which is created before and disposed after each case.
 */
using System.Numerics;
using Talven.Engine;
using Talven.Engine.Testing;
using Talven.Procedures.Files;

namespace Talven.Tests.Procedures.Files;

public class CameraFitterTests : IDisposable
{
    private readonly EngineTestHost _host = new();
    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The render texture gets the same size that the tests pass to FrameObject, so the camera's
    /// aspect ratio matches the pixel measurements. The field of view matters for the perspective
    /// cameras only.
    /// </summary>
    private static Camera MakeCamera(int width, int height, bool ortho, Vector3 euler)
    {
        var camera = new SceneObject("Camera").AddComponent<Camera>();
        camera.TargetTexture = new RenderTexture(width, height);
        camera.Orthographic = ortho;
        camera.FieldOfView = 40f;
        camera.Transform.Rotation = Mathx.FromEuler(euler);
        return camera;
    }

    /// <summary>An off-centre, stretched model of two boxes, one turned.</summary>
    private static SceneObject Model()
    {
        var model = new SceneObject("Model");
        model.Transform.Position = new Vector3(3, 1, 7);
        var a = Primitives.Create(PrimitiveType.Cube);
        a.Transform.SetParent(model.Transform, false);
        a.Transform.LocalScale = new Vector3(2f, 0.5f, 1f);
        var b = Primitives.Create(PrimitiveType.Sphere);
        b.Transform.SetParent(model.Transform, false);
        b.Transform.LocalPosition = new Vector3(0.5f, 1.2f, -0.4f);
        b.Transform.LocalRotation = Mathx.FromEuler(10, 40, 0);
        return model;
    }

    /// <summary>The pixel extremes of the model's vertices: left, right, bottom, top.</summary>
    private static (float Left, float Right, float Bottom, float Top) PixelExtremes(Camera camera, SceneObject model, int w, int h)
    {
        // The limits start at the opposite ends of the float range, so the first vertex replaces
        // all four.
        float l = float.MaxValue, r = float.MinValue, b = float.MaxValue, t = float.MinValue;
        foreach (var p in CameraFitter.GetWorldVertices(model, true))
        {
            var v = camera.WorldToViewportPoint(p);
            // A point behind the camera can still project to a plausible viewport position, so the
            // depth is checked before the pixels are used.
            Assert.True(v.Z > camera.NearClipPlane, "a vertex lies before the near plane");
            // Viewport coordinates run from 0 to 1 across the picture, so multiplying by its size
            // gives pixels.
            l = MathF.Min(l, v.X * w);
            r = MathF.Max(r, v.X * w);
            b = MathF.Min(b, v.Y * h);
            t = MathF.Max(t, v.Y * h);
        }
        return (l, r, b, t);
    }

    [Theory]
    [InlineData(false, 256, 256, 16)]
    [InlineData(false, 400, 200, 10)]
    [InlineData(false, 150, 300, 20)]
    [InlineData(true, 256, 256, 16)]
    [InlineData(true, 400, 200, 10)]
    public void The_model_touches_the_margin_on_its_limiting_side_and_stays_inside_it(bool ortho, int w, int h, int margin)
    {
        var euler = new Vector3(25, -35, 0);
        var camera = MakeCamera(w, h, ortho, euler);
        var rotation = camera.Transform.Rotation;
        var model = Model();

        CameraFitter.FrameObject(camera, model, w, h, margin);

        var (l, r, b, t) = PixelExtremes(camera, model, w, h);
        const float slack = 0.05f;
        // For 256 x 256 with margin 16 the model must lie within 16 to 240 on both axes, give or
        // take 0.05 pixels.
        Assert.True(l >= margin - slack && r <= w - margin + slack && b >= margin - slack && t <= h - margin + slack, $"outside the margin: {l} {r} {b} {t}");
        // The limiting axis reaches the margin at both of its ends.
        bool horizontal = MathF.Abs(l - margin) < 0.1f && MathF.Abs(w - r - margin) < 0.1f;
        // For 400 x 200 with margin 10, a model limited by height spans 10 to 190, so b and h - t
        // are both 10. Either axis may be the limiting one, as that depends on the shapes of model
        // and picture.
        bool vertical = MathF.Abs(b - margin) < 0.1f && MathF.Abs(h - t - margin) < 0.1f;
        Assert.True(horizontal || vertical, $"touches no margin on both ends of an axis: {l} {r} {b} {t}");
        if (ortho)
        {
            // Without perspective both axes are centred.
            Assert.Equal(l, w - r, 2);
            Assert.Equal(b, h - t, 2);
        }
        // Framing may move the camera but must not turn it.
        Assert.Equal(rotation, camera.Transform.Rotation);
    }

    [Fact]
    public void A_target_without_meshes_puts_the_camera_five_units_behind_it()
    {
        // A yaw of 90 degrees turns the view from +Z to +X, so five units behind the target at (1,
        // 2, 3) is (-4, 2, 3).
        var camera = MakeCamera(100, 100, true, new Vector3(0, 90, 0));
        camera.OrthographicSize = 3f;
        var empty = new SceneObject("Empty");
        empty.Transform.Position = new Vector3(1, 2, 3);

        CameraFitter.FrameObject(camera, empty, 100, 100, 5);

        Assert.True(Vector3.Distance(new Vector3(1, 2, 3) - 5f * Vector3.UnitX, camera.Transform.Position) < 1e-4f);
        // With nothing to measure, the orthographic size keeps the value set above.
        Assert.Equal(3f, camera.OrthographicSize);
        // A null camera or target must be ignored; the test passes if neither call throws.
        CameraFitter.FrameObject(null, empty, 100, 100, 5);
        CameraFitter.FrameObject(camera, null, 100, 100, 5);
    }

    [Fact]
    public void Meshes_scaled_to_zero_are_used_when_nothing_else_is_there()
    {
        var model = new SceneObject("Flat");
        var cube = Primitives.Create(PrimitiveType.Cube);
        cube.Transform.SetParent(model.Transform, false);
        // One zero axis is enough to count as scaled to zero.
        cube.Transform.LocalScale = new Vector3(1, 0, 1);
        Assert.True(CameraFitter.IsScaledToZero(cube.Transform));
        // The flag leaves out meshes scaled to zero; passing false brings them back.
        Assert.Empty(CameraFitter.GetWorldVertices(model, true));
        Assert.NotEmpty(CameraFitter.GetWorldVertices(model, false));

        var camera = MakeCamera(100, 100, false, Vector3.Zero);
        CameraFitter.FrameObject(camera, model, 100, 100, 5);
        // The unrotated camera looks along +Z and the flattened cube spans -0.5 to 0.5 in Z, so
        // the camera has to stand before its near edge.
        Assert.True(camera.Transform.Position.Z < -0.5f);
        Assert.False(CameraFitter.IsScaledToZero(model.Transform));
    }

    [Fact]
    public void A_margin_of_half_the_picture_or_more_still_gives_a_finite_fit()
    {
        var camera = MakeCamera(100, 100, false, Vector3.Zero);
        // Margins of 60 on both sides of 100 pixels leave -20 for the model, and the 50 used below
        // leaves exactly 0. Neither may lead to an infinite or NaN result.
        CameraFitter.FrameObject(camera, Model(), 100, 100, 60);
        Assert.True(float.IsFinite(camera.Transform.Position.Length()));
        var ortho = MakeCamera(100, 100, true, Vector3.Zero);
        CameraFitter.FrameObject(ortho, Model(), 100, 100, 50);
        Assert.True(float.IsFinite(ortho.OrthographicSize) && ortho.OrthographicSize > 0);
    }

    [Fact]
    public void A_skinned_mesh_counts_in_its_current_pose_once()
    {
        var o = new SceneObject("Skinned");
        var bone = new SceneObject("Bone");
        bone.Transform.SetParent(o.Transform, false);
        var filter = o.AddComponent<MeshFilter>();
        // The cube on the filter shares the object with the skin; if it were counted too, the
        // result would hold more than the two skin vertices.
        filter.SharedMesh = Primitives.GetMesh(PrimitiveType.Cube);
        o.AddComponent<MeshRenderer>();
        var skin = o.AddComponent<SkinnedMesh>();
        var vertices = new[] { Vector3.Zero, Vector3.UnitX };
        skin.SetSkin(vertices, null, new[] { new BoneWeight(0, 1f), new BoneWeight(0, 1f) }, new[] { Matrix4x4.Identity });
        skin.Bones = new[] { bone.Transform };
        // The bone moves after the skin is set. Both vertices hang on it with full weight and an
        // identity bind matrix, so they rise by 5.
        bone.Transform.LocalPosition = new Vector3(0, 5, 0);

        var world = CameraFitter.GetWorldVertices(o, true);

        Assert.Equal(new[] { new Vector3(0, 5, 0), new Vector3(1, 5, 0) }, world);
    }
}
