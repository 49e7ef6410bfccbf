using System.Numerics;
using Talven.Engine;
using Talven.Tests.Engine.Core;

namespace Talven.Tests.Engine.Rendering;

public class RenderTextureTests : EngineTestBase
{
    internal static Color32 PixelAt(byte[] rgba, int width, int x, int y)
    {
        int i = (y * width + x) * 4;
        return new Color32(rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]);
    }

    [Fact]
    public void Camera_into_a_render_texture_clears_it_and_read_back_sees_it()
    {
        var rt = new RenderTexture(32, 16, 24);
        var so = new SceneObject("RT Camera");
        var cam = so.AddComponent<Camera>();
        cam.TargetTexture = rt;
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = new Color(1f, 0f, 0f, 1f);
        cam.Rect = new Rect(0, 0, 0.5f, 1f);
        Host.Step();
        var px = rt.ReadPixels();
        Assert.Equal(32 * 16 * 4, px.Length);
        Assert.Equal(new Color32(255, 0, 0, 255), PixelAt(px, 32, 3, 8));
        Assert.Equal(new Color32(0, 0, 0, 0), PixelAt(px, 32, 20, 8));
    }

    [Fact]
    public void Render_once_on_demand_draws_a_disabled_camera()
    {
        var rt = new RenderTexture(8, 8, 0);
        var so = new SceneObject("Cam");
        var cam = so.AddComponent<Camera>();
        cam.Enabled = false;
        cam.TargetTexture = rt;
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = Color.Green;
        Primitives.Create(PrimitiveType.Cube).Transform.Position = new Vector3(0, 0, 3);
        Host.Step();
        Assert.Equal(new Color32(0, 0, 0, 0), PixelAt(rt.ReadPixels(), 8, 4, 4));
        cam.Render();
        Assert.Equal(new Color32(0, 255, 0, 255), PixelAt(rt.ReadPixels(), 8, 4, 4));
        var backend = (NullRenderBackend)RenderSystem.Backend;
        Assert.Single(backend.Passes[^1].Draws);
    }

    [Fact]
    public void Draw_list_into_a_target_with_clip_and_texture()
    {
        var rt = new RenderTexture(10, 10, 0);
        var tex = new Texture2D(2, 1, TextureFormat.RGBA32, false);
        tex.SetPixel(0, 0, Color.Blue);
        tex.SetPixel(1, 0, Color.White);
        tex.Apply();
        var list = new DrawList2D();
        list.AddQuad(new Rect(0, 0, 10, 10), Color.Red, tex);
        list.PushClip(new Rect(0, 0, 5, 10));
        list.AddQuad(new Rect(0, 0, 10, 2), Color.Green);
        list.PopClip();
        Graphics.RenderDrawList(list, rt, Color.Black);
        var px = rt.ReadPixels();
        Assert.Equal(new Color32(0, 0, 0, 255), PixelAt(px, 10, 1, 5));   // red x blue
        Assert.Equal(new Color32(255, 0, 0, 255), PixelAt(px, 10, 8, 5)); // red x white
        Assert.Equal(new Color32(0, 255, 0, 255), PixelAt(px, 10, 2, 1));  // inside the clip
        Assert.Equal(new Color32(255, 0, 0, 255), PixelAt(px, 10, 8, 1));  // clipped away
        Assert.Throws<InvalidOperationException>(() => list.PopClip());
    }

    [Fact]
    public void Half_transparent_quads_blend_once_over_the_diagonal()
    {
        var rt = new RenderTexture(4, 4, 0);
        var list = new DrawList2D();
        list.AddQuad(new Rect(0, 0, 4, 4), new Color(1, 1, 1, 0.5f));
        Graphics.RenderDrawList(list, rt, Color.Black);
        var px = rt.ReadPixels();
        for (int y = 0; y < 4; y++)
            for (int x = 0; x < 4; x++)
                Assert.InRange(PixelAt(px, 4, x, y).R, (byte)126, (byte)129);
    }

    [Fact]
    public void Async_read_back_completes_at_the_end_of_the_frame_with_the_pixels()
    {
        var rt = new RenderTexture(4, 4, 0);
        Graphics.ClearTarget(rt, Color.Blue);
        ReadbackRequest? seen = null;
        var req = AsyncReadback.Request(rt, r => seen = r);
        Assert.False(req.Done);
        Assert.Throws<InvalidOperationException>(() => req.GetData());
        Host.Step();
        Assert.Same(req, seen);
        Assert.True(req.Done);
        Assert.False(req.HasError);
        Assert.Equal(new Color32(0, 0, 255, 255), PixelAt(req.GetData(), 4, 2, 2));
    }

    [Fact]
    public void Async_read_back_of_a_destroyed_texture_reports_an_error()
    {
        var rt = new RenderTexture(4, 4, 0);
        var req = AsyncReadback.Request(rt);
        EngineObject.DestroyImmediate(rt);
        Host.Step();
        Assert.True(req.Done);
        Assert.True(req.HasError);
        Assert.Throws<InvalidOperationException>(() => req.GetData());
    }

    [Fact]
    public void Temporary_textures_are_pooled_by_size()
    {
        var a = RenderTexture.GetTemporary(64, 64, 24);
        RenderTexture.ReleaseTemporary(a);
        var b = RenderTexture.GetTemporary(64, 64, 24);
        var c = RenderTexture.GetTemporary(64, 64, 24);
        Assert.Same(a, b);
        Assert.NotSame(b, c);
        Assert.NotSame(a, RenderTexture.GetTemporary(32, 64, 24));
    }

    [Fact]
    public void Read_pixels_into_a_texture_from_the_active_target()
    {
        var rt = new RenderTexture(8, 8, 0);
        Graphics.ClearTarget(rt, Color.Magenta);
        RenderTexture.Active = rt;
        var t = new Texture2D(4, 4, TextureFormat.RGB24, false);
        t.ReadPixels(new Rect(2, 2, 4, 4), 0, 0);
        RenderTexture.Active = null;
        Assert.Equal(new Color32(255, 0, 255, 255), t.GetPixel32(3, 3));
        Assert.Throws<ArgumentException>(() => RenderSystem.ReadTargetPixels(rt, 6, 6, 4, 4));
    }

    [Fact]
    public void Screenshot_writes_a_png_of_the_frame()
    {
        var cam = new SceneObject("Cam").AddComponent<Camera>();
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = Color.Yellow;
        string path = Path.Combine(Host.DataFolder, "shots", "frame.png");
        ScreenCapture.CaptureScreenshot(path);
        Host.Step();
        var t = new Texture2D(1, 1);
        Assert.True(t.LoadImage(File.ReadAllBytes(path)));
        Assert.Equal((Screen.Width, Screen.Height), (t.Width, t.Height));
        Assert.Equal((Color32)Color.Yellow, t.GetPixel32(10, 10));
    }

    [Theory]
    [InlineData(RenderTextureFormat.ARGB32, true, true)]
    [InlineData(RenderTextureFormat.RGBA32, true, true)]
    [InlineData(RenderTextureFormat.Default, true, true)]
    [InlineData(RenderTextureFormat.ARGBHalf, false, false)]
    [InlineData(RenderTextureFormat.ARGBHalf, true, false)]
    [InlineData(RenderTextureFormat.Depth, false, true)]
    [InlineData(RenderTextureFormat.Depth, true, false)]
    public void The_back_end_renders_into_its_eight_bit_formats_and_blends_only_colour(RenderTextureFormat format, bool blending, bool supported)
    {
        Assert.Equal(supported, RenderTextureFormats.Supports(format, blending));
        Assert.Equal(supported, RenderTextureFormats.EightBitOnly(format, blending));
    }
}
