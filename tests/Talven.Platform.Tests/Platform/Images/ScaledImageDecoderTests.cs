/*
 * Checks that the decoder shrinks a picture to fit a square box without flipping, shifting or
 * recolouring it. Quarters paints a pattern that differs from left to right and from bottom to
 * top, the engine's codec encodes it, and the decoded result is sampled at relative positions so
 * that one set of checks serves every size. A second test covers transparency and the two kinds of
 * refusal.
 */
using Talven.Engine;
using Talven.Platform.Images;

namespace Talven.Tests.Platform.Images;

public class ScaledImageDecoderTests
{
    /// <summary>Bottom-up rows: the bottom half red, the top half blue, the right quarter of both white.</summary>
    private static byte[] Quarters(int w, int h)
    {
        var rgba = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int i = (y * w + x) * 4;
                (byte r, byte g, byte b) = x >= w * 3 / 4 ? ((byte)255, (byte)255, (byte)255) : y < h / 2 ? ((byte)255, (byte)0, (byte)0) : ((byte)0, (byte)0, (byte)255);
                (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = (r, g, b, 255);
            }
        return rgba;
    }

    /// <summary>
    /// The longer side becomes 256 and the other keeps the ratio, rounded down here: 1000 * 256 /
    /// 3000 = 85.3 gives 85. A picture already inside the box, such as 200 x 100, is not enlarged.
    /// </summary>
    public static TheoryData<string, int, int, int, int> Cases => new()
    {
        // A PNG is read a band of rows at a time, a JPEG at a reduced scale.
        { "png", 2048, 1024, 256, 128 },
        { "png", 1000, 3000, 85, 256 },
        { "jpeg", 2048, 2048, 256, 256 },
        { "jpeg", 3000, 1000, 256, 85 },
        { "png", 200, 100, 200, 100 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_picture_is_decoded_to_fit_the_box_with_its_rows_and_colours_in_place(string format, int w, int h, int fitW, int fitH)
    {
        var pixels = Quarters(w, h);
        var encoded = format == "png" ? ImageCodec.EncodePng(pixels, w, h) : ImageCodec.EncodeJpeg(pixels, w, h, 95);
        var image = ScaledImageDecoder.Decode(encoded, 256, ImageCodec.MaxDecodedPixels);
        Assert.Equal((fitW, fitH), (image.Width, image.Height));
        Assert.Equal(fitW * fitH * 4, image.Rgba.Length);
        // The engine writes PNGs with an alpha channel; a JPEG has none.
        Assert.Equal(format == "png", image.HasAlpha);
        // Takes fractions of width and height, with rows counted from the bottom, and returns red,
        // green and blue. At 256 x 128, (0.3, 0.2) is column 76 of row 25, so the index is (25 *
        // 256 + 76) * 4 = 25904.
        byte[] At(double fx, double fy)
        {
            int i = ((int)(fy * fitH) * fitW + (int)(fx * fitW)) * 4;
            return image.Rgba[i..(i + 3)];
        }
        // Tolerances cover the JPEG's own error.
        static void Near(byte[] expected, byte[] actual) => Assert.All(expected.Zip(actual), p => Assert.InRange(Math.Abs(p.First - p.Second), 0, 24));
        // The samples keep clear of the colour borders at 0.5 and 0.75, where scaling blends
        // neighbours.
        Near([255, 0, 0], At(0.3, 0.2));
        Near([0, 0, 255], At(0.3, 0.8));
        Near([255, 255, 255], At(0.9, 0.5));
    }

    [Fact]
    public void Transparency_is_kept_and_a_picture_past_the_pixel_bound_or_no_picture_is_refused()
    {
        var clear = new byte[1024 * 512 * 4];
        var image = ScaledImageDecoder.Decode(ImageCodec.EncodePng(clear, 1024, 512), 256, ImageCodec.MaxDecodedPixels);
        Assert.True(image.HasAlpha);
        Assert.All(image.Rgba, b => Assert.Equal(0, b));
        // The bound is one row short of the source's 1024 x 512 pixels. It applies to the source,
        // since the 256 x 128 result would fit easily.
        Assert.Throws<ImageTooLargeException>(() => ScaledImageDecoder.Decode(ImageCodec.EncodePng(clear, 1024, 512), 256, 1024L * 511));
        Assert.ThrowsAny<FormatException>(() => ScaledImageDecoder.Decode("no picture"u8, 256, ImageCodec.MaxDecodedPixels));
    }
}
