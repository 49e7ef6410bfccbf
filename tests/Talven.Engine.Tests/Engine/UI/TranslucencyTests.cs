/*
 * Checks the screen blur behind translucent panels, rounded corners, borders and soft shadows,
 * down to pixels and draw commands. A TranslucentImageSource on a camera produces BlurredTexture
 * once a frame, and TranslucentImage draws with it as its texture. With the null back end the blur
 * runs on the CPU into a Texture2D. With GpuBlurBackend the source hands the work over through
 * BlurScreen and uses the render texture, unless the back end declines. Tests that want the GPU
 * path must install that back end before they step.
 */
using System.Numerics;
using Talven.Engine;
using Talven.Engine.UI;

namespace Talven.Tests.Engine.UI;

public class TranslucencyTests : UITestBase
{
    /// <summary>
    /// These tests inspect textures and pixels, so the UI has to go through the engine's renderer.
    /// </summary>
    public TranslucencyTests() => UIEnvironment.Renderer = EngineUIRenderer.Shared;

    /// <summary>
    /// Builds the main camera with a blur source on it. The camera clears nothing, so pixels that a
    /// test paints on the screen beforehand are still there when the blur reads them.
    /// </summary>
    private TranslucentImageSource Source()
    {
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        var camera = cam.AddComponent<Camera>();
        camera.ClearFlags = CameraClearFlags.Nothing;
        return cam.AddComponent<TranslucentImageSource>();
    }

    /// <summary>
    /// The cast holds while the null back end is installed. Tests that switch to GpuBlurBackend
    /// must read pixels through that object's own Screen instead.
    /// </summary>
    private static NullRenderBackend Backend => (NullRenderBackend)RenderSystem.Backend;

    [Fact]
    public void The_source_blurs_the_camera_image_once_per_frame_at_a_quarter_size()
    {
        var source = Source();
        source.BlurStrength = 20f;
        var screen = Backend.Screen;
        // A hard edge: white on the left half, black on the right.
        screen.Fill(new Rect(0, 0, 640, 720), new Color32(255, 255, 255, 255));
        screen.Fill(new Rect(640, 0, 640, 720), new Color32(0, 0, 0, 255));
        Step();
        var blur = Assert.IsType<Texture2D>(source.BlurredTexture);
        // A 1280 by 720 screen divided by 4 in both directions.
        Assert.Equal((320, 180), (blur.Width, blur.Height));
        Assert.Equal(1, source.BlurredFrames);
        // The edge at screen x = 640 is x = 160 in the blurred image. The samples at 158 and 162
        // lie two pixels to either side of it, while 10 and 310 are far enough away to keep their
        // plain colour.
        float far = blur.GetPixel(10, 90).R, near = blur.GetPixel(158, 90).R, across = blur.GetPixel(162, 90).R, other = blur.GetPixel(310, 90).R;
        Assert.Equal(1f, far, 2);
        Assert.Equal(0f, other, 2);
        // The edge is soft: a little left of it is no longer white, a little right no longer black.
        Assert.InRange(near, 0.2f, 0.95f);
        Assert.InRange(across, 0.05f, 0.8f);
        // Two more frames bring the counter from 1 to 3, one blur per frame.
        Step(2);
        Assert.Equal(3, source.BlurredFrames);
    }

    [Fact]
    public void A_translucent_panel_draws_the_blur_under_its_tint_and_a_plain_one_only_its_colour()
    {
        var source = Source();
        var glass = UIObject.Create<TranslucentImage>("Glass", Canvas.Transform);
        Place(glass.Rect(), 100, 100, 400, 200);
        glass.CornerRadius = 30f;
        glass.Color = new Color(1f, 1f, 1f, 0.5f);
        Step(2);
        var commands = Canvas.DrawList.Commands.Where(c => c.Source == glass).ToList();
        Assert.Contains(commands, c => ReferenceEquals(c.Texture, source.BlurredTexture));
        var blurred = commands.First(c => ReferenceEquals(c.Texture, source.BlurredTexture));
        // The vertex list is shared by the whole canvas, so the range of this one command is cut
        // out of it.
        var uvs = Canvas.DrawList.Vertices.GetRange(blurred.VertexStart, blurred.VertexCount).Select(v => v.UV).ToList();
        // The panel samples the screen behind it: uvs span its screen rect over the screen size.
        Assert.InRange(uvs.Min(u => u.X), 100f / 1280f - 1e-3f, 100f / 1280f + 0.01f);
        // The panel runs from x = 100 to 500, so u runs from about 0.078 to 0.391. The tolerance
        // is wider towards the inside than towards the outside, so the samples can hardly reach
        // past the panel.
        Assert.InRange(uvs.Max(u => u.X), 500f / 1280f - 0.01f, 500f / 1280f + 1e-3f);
        // With translucency off the panel still has commands to check, but none of them may carry
        // a texture.
        glass.Translucency = false;
        Step();
        Assert.DoesNotContain(Canvas.DrawList.Commands.Where(c => c.Source == glass), c => c.Texture is not null);
    }

    [Fact]
    public void Rounded_corners_leave_the_corner_pixels_clear_and_fill_the_middle()
    {
        var image = UIObject.Create<ProceduralImage>("Rounded", Canvas.Transform);
        Place(image.Rect(), 100, 100, 200, 100);
        image.CornerRadius = 40f;
        image.Color = new Color(1f, 0f, 0f, 1f);
        var border = UIObject.Create<TranslucentImage>("Bordered", Canvas.Transform);
        Place(border.Rect(), 400, 100, 200, 100);
        border.Translucency = false;
        // A fully transparent fill leaves the border as the one thing this panel can paint.
        border.Color = new Color(0f, 0f, 0f, 0f);
        border.BorderEnabled = true;
        border.BorderStyle = TranslucentBorderStyle.Blue;
        border.BorderWidth = 4f;
        Step();
        var screen = Backend.Screen;
        Assert.Equal(255, screen[200, 150].R);
        // With a radius of 40 the corner circle is centred at (140, 140). The pixel at (101, 101)
        // is about 55 away from it, so it lies outside the rounded shape although it is inside the
        // rect.
        Assert.Equal(0, screen[101, 101].R);
        Assert.Equal(0, screen[299, 199].R);
        // The border is 4 wide from x = 400, so x = 402 is in its middle, while x = 500 is the
        // centre of the panel.
        Assert.True(screen[402, 150].B > 200, "the border shows along the edge");
        Assert.True(screen[500, 150].B < 50, "the inside of a clear panel stays clear");
    }

    [Fact]
    public void A_soft_shadow_darkens_around_the_image_and_fades_outwards()
    {
        var image = UIObject.Create<ProceduralImage>("Card", Canvas.Transform);
        Place(image.Rect(), 300, 300, 200, 100);
        image.Color = new Color(1f, 1f, 1f, 1f);
        var shadow = image.SceneObject.AddComponent<SoftShadow>();
        shadow.Size = 16f;
        shadow.Color = new Color(0f, 0f, 0f, 1f);
        var screen = Backend.Screen;
        // The white backdrop is what the shadow darkens. The camera added below must not clear, or
        // the backdrop would be lost before the shadow is drawn over it.
        screen.Fill(new Rect(0, 0, 1280, 720), new Color32(255, 255, 255, 255));
        var cam = new SceneObject("Cam").AddComponent<Camera>();
        cam.ClearFlags = CameraClearFlags.Nothing;
        Step();
        // The card's left edge is at x = 300, so the samples lie 4, 13 and 30 pixels outside it.
        // The last is beyond the shadow's size of 16 and must be untouched white.
        int near = screen[296, 350].R, far = screen[287, 350].R, outside = screen[270, 350].R;
        Assert.True(near < far && far < outside, $"{near} {far} {outside}");
        Assert.Equal(255, outside);
    }
    /// <summary>The null back end with a GPU blur of its own: records what the source hands over, and can decline.</summary>
    private sealed class GpuBlurBackend : IRenderBackend, IScreenBlurBackend
    {
        /// <summary>
        /// Does the actual drawing: apart from the blur call, the members forward to it or return
        /// fixed values, so pixels can still be read back.
        /// </summary>
        private readonly NullRenderBackend _inner = new();
        /// <summary>
        /// The answer BlurScreen gives. False makes the source fall back to its CPU pass for that
        /// frame.
        /// </summary>
        public bool Accepts = true;
        /// <summary>
        /// One entry per BlurScreen call, oldest first, including calls that were declined. Tests
        /// read the latest with ^1.
        /// </summary>
        public readonly List<(Rect Rect, int Factor, int Radius, RenderTexture Target, Rect[] Regions)> Calls = new();

        public bool BlurScreen(Rect pixelRect, int factor, int radius, RenderTexture target, IReadOnlyList<Rect> regions)
        {
            // The regions are copied into an array so that a record keeps its contents even if the
            // caller reuses its list. No blur is made; the target is left as it is.
            Calls.Add((pixelRect, factor, radius, target, regions.ToArray()));
            return Accepts;
        }

        /// <summary>
        /// Gives tests the inner back end's pixels, because the Backend helper's cast does not fit
        /// this type.
        /// </summary>
        public PixelBuffer Screen => _inner.Screen;
        public string Name => "gpu-blur";
        public bool HasWindow => false;
        public int ScreenWidth => _inner.ScreenWidth;
        public int ScreenHeight => _inner.ScreenHeight;
        public bool CloseRequested => false;
        public void SetScreenSize(int width, int height) => _inner.SetScreenSize(width, height);
        public void BeginFrame() => _inner.BeginFrame();
        public void EndFrame() => _inner.EndFrame();
        public void SetEnvironment(Texture2D environment, float ambientIntensity) => _inner.SetEnvironment(environment, ambientIntensity);
        public void BeginShadowPass(in ShadowPass pass) => _inner.BeginShadowPass(pass);
        public void DrawShadowCaster(Mesh mesh, int subMesh, in Matrix4x4 model, in SurfaceParams surface) => _inner.DrawShadowCaster(mesh, subMesh, model, surface);
        public void EndShadowPass() => _inner.EndShadowPass();
        public void BeginPass(in RenderPass pass) => _inner.BeginPass(pass);
        public void SetLights(IReadOnlyList<LightData> lights, Color ambient) => _inner.SetLights(lights, ambient);
        public void DrawMesh(Mesh mesh, int subMesh, in Matrix4x4 model, in SurfaceParams surface) => _inner.DrawMesh(mesh, subMesh, model, surface);
        public void DrawLines(IReadOnlyList<LineVertex> segments, bool depthTest) => _inner.DrawLines(segments, depthTest);
        public void EndPass() => _inner.EndPass();
        public void Draw2D(RenderTexture? target, DrawList2D list) => _inner.Draw2D(target, list);
        public byte[] ReadPixels(RenderTexture? target, int x, int y, int width, int height) => _inner.ReadPixels(target, x, y, width, height);
        public void UploadTexture(Texture2D texture) => _inner.UploadTexture(texture);
        public void UploadMesh(Mesh mesh) => _inner.UploadMesh(mesh);
        public void CreateRenderTexture(RenderTexture texture) => _inner.CreateRenderTexture(texture);
        public void Release(Texture texture) => _inner.Release(texture);
        public void ReleaseDestroyed() => _inner.ReleaseDestroyed();
        public void Dispose() => _inner.Dispose();
    }

    [Fact]
    public void A_gpu_back_end_blurs_into_one_render_texture_per_screen_size_and_a_declining_one_gets_the_cpu_pass()
    {
        var gpu = new GpuBlurBackend();
        // The back end is installed before the source is created, so the first step already goes
        // through BlurScreen.
        RenderSystem.UseBackend(gpu);
        var source = Source();
        var glass = UIObject.Create<TranslucentImage>("Glass", Canvas.Transform);
        Place(glass.Rect(), 100, 100, 400, 200);
        Step(3);
        Assert.Equal(3, gpu.Calls.Count);
        var (rect, factor, radius, target, _) = gpu.Calls[0];
        // The default strength gives radius 2 on an image shrunk by 4, over the full screen.
        Assert.Equal((new Rect(0, 0, 1280, 720), 4, 2), (rect, factor, radius));
        Assert.Equal((320, 180), (target.Width, target.Height));
        // One target serves the calls of these three frames; a new one per frame would also leave
        // the panel's draw command pointing at an old texture.
        Assert.All(gpu.Calls, c => Assert.Same(target, c.Target));
        Assert.Same(target, source.BlurredTexture);
        Assert.Equal(3, source.BlurredFrames);
        Assert.Contains(Canvas.DrawList.Commands, c => c.Source == glass && ReferenceEquals(c.Texture, target));

        source.BlurStrength = 0f;
        Step();
        // Strength zero still reaches the back end, as a call with radius 0, so the panel keeps
        // getting a current picture of the screen.
        Assert.Equal(0, gpu.Calls[^1].Radius);

        Screen.SetResolution(800, 600);
        Step(2);
        // 800 by 600 divided by 4 is 200 by 150. The new size needs a new target, and the old one
        // must be destroyed so that it does not stay allocated.
        var resized = gpu.Calls[^1].Target;
        Assert.Equal((200, 150), (resized.Width, resized.Height));
        Assert.True(target.IsDestroyed, "the target of the old size is kept");

        gpu.Accepts = false;
        // The recording back end writes nothing to its target, so the white found in the centre
        // below can come only from the CPU pass reading this screen.
        gpu.Screen.Fill(new Rect(0, 0, 800, 600), new Color32(255, 255, 255, 255));
        Step();
        var cpu = Assert.IsType<Texture2D>(source.BlurredTexture);
        Assert.Equal(1f, cpu.GetPixel(100, 75).R, 2);
    }

    /// <summary>
    /// Places a translucent image at the given pixels, on the screen canvas when no parent is
    /// given. Its Source stays unset, so it uses whichever source is active.
    /// </summary>
    private TranslucentImage Glass(string name, float x, float y, float w, float h, Transform? parent = null)
    {
        var glass = UIObject.Create<TranslucentImage>(name, parent ?? Canvas.Transform);
        Place(glass.Rect(), x, y, w, h);
        return glass;
    }

    [Fact]
    public void The_gpu_pass_is_told_the_screen_behind_each_translucent_image_widened_by_the_blur_reach()
    {
        var gpu = new GpuBlurBackend();
        RenderSystem.UseBackend(gpu);
        var source = Source();
        source.BlurStrength = 20f; // radius 2 at a quarter: reach (2 * 2 + 1) * 4 = 20 pixels
        // Spans 101 to 499 and 103 to 298. Widened by 20 this is 81 to 519 and 83 to 318, and
        // rounding outwards to multiples of 4 gives 80 to 520 and 80 to 320.
        Glass("Middle", 101, 103, 398, 195);
        // Starts at (1200, 690), so the widened region starts at (1180, 670), rounded down to
        // (1180, 668). Its far side lies off the screen and is cut to 1280 and 720.
        Glass("Corner", 1200, 690, 200, 100);
        // An image without translucency shows no blur and so must not add a region.
        Glass("Opaque", 600, 400, 100, 100).Translucency = false;
        var otherCamera = new SceneObject("Other").AddComponent<Camera>();
        var other = otherCamera.SceneObject.AddComponent<TranslucentImageSource>();
        otherCamera.Enabled = false;
        // This image names another source, so its place must not appear among the regions of the
        // first.
        Glass("Other's", 700, 100, 100, 100).Source = other;
        source.Enabled = false;
        source.Enabled = true; // the active source again, for the images that name none
        Step();
        Assert.Equal(new[]
        {
            Rect.MinMaxRect(80, 80, 520, 320),  // on the 4-pixel grid of the shrink
            Rect.MinMaxRect(1180, 668, 1280, 720), // cut at the screen's edge
        }, gpu.Calls[^1].Regions);
    }

    [Fact]
    public void Without_translucent_images_nothing_is_copied_and_when_their_place_is_unknown_or_they_cover_most_of_the_screen_all_is()
    {
        var gpu = new GpuBlurBackend();
        RenderSystem.UseBackend(gpu);
        var source = Source();
        Step();
        // The call is still made and the frame still counted, but an empty region list says that
        // nothing needs copying.
        Assert.Empty(gpu.Calls[^1].Regions);
        Assert.Equal(1, source.BlurredFrames);

        // Covers about 78 percent of the screen even before it is widened, so one full-screen
        // region replaces its own.
        var wide = Glass("Wide", 0, 0, 1200, 600);
        Step();
        Assert.Equal(new[] { new Rect(0, 0, 1280, 720) }, gpu.Calls[^1].Regions);
        // Switched off so that the full-screen region below can come only from the world-space
        // panel.
        wide.Enabled = false;

        // A world-space panel behind the camera (which looks along +Z from the origin).
        var world = UIFactory.CreateWorldCanvas("World", new Vector2(400, 300), 2f);
        world.Transform.Position = new Vector3(0f, 0f, -5f);
        Glass("Behind", 0, 0, 100, 100, world.Transform);
        // A panel behind the camera has no usable screen rect, so the source falls back to the
        // whole screen rather than leaving it out.
        Step();
        Assert.Equal(new[] { new Rect(0, 0, 1280, 720) }, gpu.Calls[^1].Regions);
    }
}
