/*
 * Checks that whole pictures pass between render targets, textures, the screen and caller-owned
 * byte buffers without being changed by blending. `Halves` and `Quarters` make sources with
 * translucent parts, and targets are cleared to green before a blit so that blending or uncovered
 * pixels would show. The asynchronous read-backs complete during `Host.Step`, so a request is made
 * first, the host is stepped, and only then is the result read.
 */
using Talven.Engine;
using Talven.Tests.Engine.Core;

namespace Talven.Tests.Engine.Rendering;

/// <summary>Whole-target copies and read-backs into buffers the caller keeps (the headless back end copies directly).</summary>
public class TargetCopyTests : EngineTestBase
{
    private static Color32 PixelAt(byte[] rgba, int width, int x, int y) => RenderTextureTests.PixelAt(rgba, width, x, y);

    /// <summary>A target whose left half is red and right half is half-transparent blue.</summary>
    private static RenderTexture Halves(int w, int h)
    {
        var rt = new RenderTexture(w, h, 0);
        Graphics.ClearTarget(rt, Color.Red);
        var list = new DrawList2D();
        // The width `w - w / 2` lets the quad reach the right edge for odd widths too: with 5 it
        // starts at 2 and is 3 wide.
        list.AddQuad(new Rect(w / 2, 0, w - w / 2, h), new Color(0, 0, 1, 0.5f), null);
        RenderSystem.Backend.Draw2D(rt, list);
        return rt;
    }

    [Theory]
    [InlineData(8, 4)]
    [InlineData(16, 8)]
    [InlineData(4, 2)]
    public void A_render_texture_blitted_into_another_is_copied_stretched_without_blending(int w, int h)
    {
        var source = Halves(8, 4);
        // Expected values are read from the source and not written out, because its right half is
        // itself drawn over red. The target sizes are the same, double and half, to cover a plain
        // copy and both ways of stretching.
        var before = source.ReadPixels();
        var target = new RenderTexture(w, h, 0);
        Graphics.ClearTarget(target, Color.Green);
        Graphics.Blit(source, target);
        var px = target.ReadPixels();
        // The rows of the two pictures differ here, which is harmless because each column of the
        // source has one colour. Only the left and right ends matter.
        Assert.Equal(PixelAt(before, 8, 0, 0), PixelAt(px, w, 0, h - 1));
        // The translucent half lands as it is, not blended over what the target held.
        Assert.Equal(PixelAt(before, 8, 7, 3), PixelAt(px, w, w - 1, 0));
    }

    /// <summary>A picture with a different colour in each corner quarter, one of them half-transparent.</summary>
    private static Texture2D Quarters(TextureFormat format)
    {
        // `SetPixel` counts rows from the bottom, so red is bottom left, green bottom right, blue
        // top left and yellow top right. Yellow is translucent only in RGBA32, since RGB24 stores
        // no alpha.
        var texture = new Texture2D(8, 4, format, false);
        for (int y = 0; y < 4; y++)
            for (int x = 0; x < 8; x++)
                texture.SetPixel(x, y, (x < 4, y < 2) switch
                {
                    (true, true) => Color.Red,
                    (false, true) => Color.Green,
                    (true, false) => Color.Blue,
                    _ => new Color(1f, 1f, 0f, format == TextureFormat.RGBA32 ? 0.5f : 1f),
                });
        texture.Apply();
        return texture;
    }

    [Theory]
    [InlineData(TextureFormat.RGBA32, 8, 4)]
    [InlineData(TextureFormat.RGBA32, 16, 8)]
    [InlineData(TextureFormat.RGBA32, 4, 2)]
    [InlineData(TextureFormat.RGB24, 8, 4)]
    public void A_texture_blitted_into_a_render_texture_lands_as_a_drawn_copy_would_without_blending(TextureFormat format, int w, int h)
    {
        // The picture is first drawn as a plain white-tinted quad over the full target. That gives
        // a reference for placement and orientation at each size.
        var picture = Quarters(format);
        var drawn = new RenderTexture(w, h, 0);
        var list = new DrawList2D();
        list.AddQuad(new Rect(0, 0, w, h), Color.White, picture);
        RenderSystem.Backend.Draw2D(drawn, list);

        var target = new RenderTexture(w, h, 0);
        Graphics.ClearTarget(target, Color.Green);
        Graphics.Blit(picture, target);
        var px = target.ReadPixels();

        // Opaque quarters land where drawing the picture puts them; the translucent one as it is, over nothing.
        var expected = drawn.ReadPixels();
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                var want = PixelAt(expected, w, x, y);
                // Translucent pixels are skipped because drawing blends them while a blit does
                // not, so the two results may differ there.
                if (want.A == 255) Assert.Equal(want, PixelAt(px, w, x, y));
            }
        // An alpha of 0.5 is stored as 128. Had the yellow been blended over the green, its red
        // would be about 128 and not 255.
        if (format == TextureFormat.RGBA32)
            Assert.Contains(Enumerable.Range(0, w * h).Select(i => PixelAt(px, w, i % w, i / w)), p => p == new Color32(255, 255, 0, 128));
    }

    [Fact]
    public void The_screen_captured_into_a_render_texture_of_another_size_is_stretched_over_it()
    {
        // A null target stands for the screen. Checking two opposite corners of the 64 by 36
        // target shows that the picture is stretched over all of it.
        Graphics.ClearTarget(null, Color.Blue);
        var target = new RenderTexture(64, 36, 0);
        ScreenCapture.CaptureScreenshotIntoRenderTexture(target);
        var px = target.ReadPixels();
        Assert.Equal(new Color32(0, 0, 255, 255), PixelAt(px, 64, 0, 0));
        Assert.Equal(new Color32(0, 0, 255, 255), PixelAt(px, 64, 63, 35));
    }

    [Fact]
    public void A_whole_texture_read_from_the_active_target_takes_its_pixels()
    {
        var source = Halves(8, 4);
        var texture = new Texture2D(8, 4, TextureFormat.RGBA32, false);
        // `Texture2D.ReadPixels` takes its pixels from the active target, so that has to be set
        // first; it is put back to null afterwards.
        RenderTexture.Active = source;
        texture.ReadPixels(new Rect(0, 0, 8, 4), 0, 0);
        RenderTexture.Active = null;
        Assert.Equal(source.ReadPixels(), texture.GetRawTextureData());
        // Reading changes the texture's own pixels without uploading them, so it stays dirty until
        // `Apply`.
        Assert.True(texture.IsDirty);
    }

    [Fact]
    public void A_reused_read_back_fills_its_own_buffer_each_time_and_refuses_a_second_ask_while_pending()
    {
        var rt = new RenderTexture(4, 4, 0);
        // Four bytes for each of the 16 pixels make 64 bytes.
        var buffer = new byte[4 * 4 * 4];
        var request = new ReadbackRequest(rt, buffer);
        int done = 0;
        foreach (var colour in new[] { Color.Red, Color.Blue })
        {
            Graphics.ClearTarget(rt, colour);
            AsyncReadback.Request(request, r => done++);
            // The request is pending until the host steps, and asking again in that time throws.
            // After completion the same object may be used again, as the second colour does.
            Assert.Throws<InvalidOperationException>(() => AsyncReadback.Request(request));
            Host.Step();
            Assert.True(request.Done && !request.HasError);
            // The data is the caller's own array, so the second round overwrites what the first
            // one left in it.
            Assert.Same(buffer, request.GetData());
            Assert.Equal((Color32)colour, PixelAt(buffer, 4, 1, 1));
        }
        Assert.Equal(2, done);

        // Eight bytes cannot hold the 64 of this target. The ask itself is accepted, and the
        // failure shows as `HasError` after the step.
        var small = new ReadbackRequest(rt, new byte[8]);
        AsyncReadback.Request(small);
        Host.Step();
        Assert.True(small.HasError);
        // The inner call makes a request without a caller's buffer, and such a request cannot be
        // handed in for reuse.
        Assert.Throws<ArgumentException>(() => AsyncReadback.Request(AsyncReadback.Request(rt)));
    }
}
