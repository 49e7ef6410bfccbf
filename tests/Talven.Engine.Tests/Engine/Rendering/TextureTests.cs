/*
 * Checks the pixels a `Texture2D` holds: encoding to PNG and JPEG and back, reading and writing
 * single pixels, raw data, upload, resizing and mipmap count. Most tests start from `Gradient`,
 * whose red grows with x and green with y, so that a swapped or flipped axis changes the result.
 * Bad image bytes are expected to make `LoadImage` return false with the old pixels intact, while
 * `Texture2D.FromImage` and `ImageCodec.Decode` throw `FormatException`.
 */
using Talven.Engine;
using Talven.Tests.Engine.Core;

namespace Talven.Tests.Engine.Rendering;

public class TextureTests : EngineTestBase
{
    private static Texture2D Gradient(int w, int h, TextureFormat format = TextureFormat.RGBA32)
    {
        var t = new Texture2D(w, h, format, false);
        // The colours run from 0 at the first column or row to 255 at the last: with a width of 7,
        // column 3 gets 3 * 255 / 6 = 127. `Math.Max` avoids a division by zero for a size of 1.
        // Alpha is 255 for RGB24, which cannot store another value.
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                t.SetPixel(x, y, new Color32((byte)(x * 255 / Math.Max(1, w - 1)), (byte)(y * 255 / Math.Max(1, h - 1)), 77, (byte)(format == TextureFormat.RGB24 ? 255 : 200)));
        t.Apply();
        return t;
    }

    [Theory]
    [InlineData(TextureFormat.RGBA32)]
    [InlineData(TextureFormat.RGB24)]
    [InlineData(TextureFormat.ARGB32)]
    public void Png_round_trip_keeps_every_pixel_and_the_orientation(TextureFormat format)
    {
        // The sides differ, so an exchange of width and height would show.
        var src = Gradient(7, 5, format);
        var png = src.EncodeToPNG();
        Assert.Equal(0x89, png[0]);
        // The target starts as a single pixel; `LoadImage` must give it the size of the picture.
        var back = new Texture2D(1, 1);
        Assert.True(back.LoadImage(png));
        Assert.Equal((7, 5), (back.Width, back.Height));
        Assert.Equal(src.GetPixels32(), back.GetPixels32());
    }

    [Fact]
    public void Png_rows_are_written_top_first()
    {
        var t = new Texture2D(1, 2, TextureFormat.RGBA32, false);
        t.SetPixel(0, 0, Color.Red);   // bottom
        t.SetPixel(0, 1, Color.Blue);  // top
        var decoded = StbImageSharp.ImageResult.FromMemory(t.EncodeToPNG(), StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        // The separate decoder returns the top row first. Blue, set at y = 1, must therefore come
        // before red.
        Assert.Equal(new byte[] { 0, 0, 255, 255, 255, 0, 0, 255 }, decoded.Data);
    }

    /// <summary>
    /// The tolerance is the mean difference per colour channel, on the scale of 0 to 255, and is
    /// wider for the lower quality.
    /// </summary>
    [Theory]
    [InlineData(95, 6)]
    [InlineData(50, 20)]
    public void Jpeg_round_trip_is_close_and_quality_changes_the_size(int quality, int tolerance)
    {
        var src = Gradient(32, 32, TextureFormat.RGB24);
        var jpg = src.EncodeToJPG(quality);
        // A JPEG stream begins with the marker bytes FF D8.
        Assert.Equal(new byte[] { 0xFF, 0xD8 }, jpg[..2]);
        var back = new Texture2D(1, 1, TextureFormat.RGB24);
        Assert.True(back.LoadImage(jpg));
        Assert.Equal(TextureFormat.RGB24, back.Format);
        var a = src.GetPixels32();
        var b = back.GetPixels32();
        double err = a.Zip(b).Average(p => (Math.Abs(p.First.R - p.Second.R) + Math.Abs(p.First.G - p.Second.G) + Math.Abs(p.First.B - p.Second.B)) / 3.0);
        Assert.True(err < tolerance, $"mean error {err}");
        Assert.True(src.EncodeToJPG(10).Length < src.EncodeToJPG(100).Length);
    }

    [Fact]
    public void Undecodable_bytes_fail_cleanly_and_leave_the_texture_as_it_was()
    {
        var t = Gradient(3, 3);
        var before = t.GetPixels32();
        Assert.False(t.LoadImage(new byte[] { 1, 2, 3, 4, 5 }));
        Assert.False(t.LoadImage(Array.Empty<byte>()));
        Assert.Equal(before, t.GetPixels32());
        Assert.Throws<FormatException>(() => Texture2D.FromImage(new byte[] { 9, 9, 9 }));
    }

    [Theory]
    [InlineData(0.9)]
    [InlineData(0.6)]
    [InlineData(0.3)]
    public void A_jpeg_cut_short_is_refused_rather_than_filled_with_grey(double kept)
    {
        var jpg = Gradient(64, 64, TextureFormat.RGB24).EncodeToJPG(90);
        // A cut file still has its valid header, so the loss can only be noticed further on in the
        // data. The three cases keep 90, 60 and 30 percent of the bytes.
        var cut = jpg[..(int)(jpg.Length * kept)];
        var t = Gradient(3, 3);
        var before = t.GetPixels32();

        Assert.False(t.LoadImage(cut));
        Assert.Equal(before, t.GetPixels32());
        Assert.Contains("cut short", Assert.Throws<FormatException>(() => ImageCodec.Decode(cut)).Message);
    }

    [Fact]
    public void A_whole_jpeg_with_bytes_after_its_end_marker_still_decodes()
    {
        var jpg = Gradient(16, 16, TextureFormat.RGB24).EncodeToJPG(90);
        var t = new Texture2D(1, 1, TextureFormat.RGB24);
        // The four added bytes follow the end marker. The check for cut files must therefore not
        // demand that the marker be the very last thing in the data.
        Assert.True(t.LoadImage([.. jpg, 0, 0, 0x12, 0x34]));
        Assert.Equal((16, 16), (t.Width, t.Height));
    }

    [Fact]
    public void Pixels_set_get_wrap_and_raw_data()
    {
        var t = new Texture2D(4, 2, TextureFormat.RGBA32, false) { WrapMode = TextureWrapMode.Repeat };
        t.SetPixel(1, 1, new Color32(10, 20, 30, 40));
        // With repeat, (5, 3) in a 4 by 2 texture becomes (5 mod 4, 3 mod 2) = (1, 1), the pixel
        // just set.
        Assert.Equal(new Color32(10, 20, 30, 40), t.GetPixel32(5, 3));
        t.WrapMode = TextureWrapMode.Clamp;
        // With clamp, a position far outside stops at the last column and row, (3, 1).
        Assert.Equal(t.GetPixel32(3, 1), t.GetPixel32(99, 99));
        var raw = t.GetRawTextureData();
        Assert.Equal(4 * 2 * 4, raw.Length);
        // Pixel (1, 1) starts at byte (1 * 4 + 1) * 4 = 20, with rows stored from the bottom and
        // channels in the order R, G, B, A.
        Assert.Equal(new byte[] { 10, 20, 30, 40 }, raw[20..24]);
        // Data of the wrong length is refused as a whole: this texture needs 32 raw bytes or 8
        // colours.
        Assert.Throws<ArgumentException>(() => t.LoadRawTextureData(new byte[3]));
        Assert.Throws<ArgumentException>(() => t.SetPixels32(new Color32[3]));
    }

    [Fact]
    public void Apply_uploads_and_can_drop_the_cpu_copy()
    {
        var t = Gradient(2, 2);
        var backend = (NullRenderBackend)RenderSystem.Backend;
        // The version is noted after the upload that `Gradient` already made, so only a further
        // upload can raise it.
        int v = backend.UploadedVersion(t);
        t.SetPixel(0, 0, Color.Black);
        Assert.True(t.IsDirty);
        t.Apply(false, makeNoLongerReadable: true);
        Assert.True(backend.UploadedVersion(t) > v);
        Assert.False(t.IsReadable);
        // Once the CPU copy is dropped, reading a pixel throws, so any reads have to come before
        // this `Apply`.
        Assert.Throws<InvalidOperationException>(() => t.GetPixel(0, 0));
    }

    [Fact]
    public void Bilinear_resize_keeps_the_picture()
    {
        var t = new Texture2D(2, 1, TextureFormat.RGBA32, false);
        t.SetPixel(0, 0, Color.Black);
        t.SetPixel(1, 0, Color.White);
        t.ResizeBilinear(8, 4);
        Assert.Equal((8, 4), (t.Width, t.Height));
        Assert.Equal(0, t.GetPixel32(0, 0).R);
        Assert.Equal(255, t.GetPixel32(7, 3).R);
        // Column 4 of 8 lies just right of the middle, so it must be a blend of black and white. A
        // resize that took the nearest pixel would give 0 or 255.
        var mid = t.GetPixel32(4, 2).R;
        Assert.InRange(mid, 100, 180);
    }

    [Fact]
    public void Mipmap_count_follows_the_size()
    {
        // The longer side decides: 128, 64, 32, 16, 8, 4, 2, 1 makes 8 levels. Without mipmaps
        // there is just the full-size one.
        Assert.Equal(8, new Texture2D(128, 64, TextureFormat.RGBA32, true).MipmapCount);
        Assert.Equal(1, new Texture2D(128, 64, TextureFormat.RGBA32, false).MipmapCount);
    }
}
