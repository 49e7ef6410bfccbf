/*
 * Checks that an oversized picture is refused from the width and height in its header, before
 * memory is taken for its pixels. Test images are built in memory: Png encodes real blank ones,
 * while PngHeaders.Claiming and JpegClaiming produce small inputs that name a false size.
 * ImageCodec.Decode reports the refusal by exception, whereas Texture2D.LoadImage returns false
 * and keeps the texture's old size.
 */
using Talven.Engine;
using Talven.Tests.Engine.Core;

namespace Talven.Tests.Engine.Rendering;

/// <summary>A picture is judged by the size its header names before any pixel is decoded.</summary>
public class DecodedSizeBoundTests : EngineTestBase
{
    private static byte[] Png(int w, int h) => ImageCodec.EncodePng(new byte[w * h * 4], w, h);

    // A real small JPEG whose frame header is changed to name the given size.
    private static byte[] JpegClaiming(int w, int h)
    {
        var bytes = ImageCodec.EncodeJpeg(new byte[8 * 8 * 4], 8, 8);
        // Finds the FF C0 marker that opens a baseline JPEG frame. Two length bytes and one
        // precision byte follow it, so the height is at offset 5 and the width at offset 7, high
        // byte first: 20000 is written as 4E 20.
        int sof = Enumerable.Range(0, bytes.Length - 1).First(i => bytes[i] == 0xFF && bytes[i + 1] == 0xC0);
        bytes[sof + 5] = (byte)(h >> 8);
        bytes[sof + 6] = (byte)h;
        bytes[sof + 7] = (byte)(w >> 8);
        bytes[sof + 8] = (byte)w;
        return bytes;
    }

    [Theory]
    [InlineData("png")]
    [InlineData("jpeg")]
    public void A_few_bytes_claiming_20000_by_20000_pixels_are_refused_with_the_size_and_without_allocating_for_them(string kind)
    {
        var claim = kind == "png" ? PngHeaders.Claiming(20000, 20000) : JpegClaiming(20000, 20000);
        Assert.Equal((20000, 20000), ImageCodec.ReadSize(claim));

        // The counter covers this thread alone, so tests running in parallel on other threads do
        // not disturb the measurement.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var e = Assert.Throws<ImageTooLargeException>(() => ImageCodec.Decode(claim));
        // Decoding would take 1.6 GB; the refusal costs no more than a copy of the header.
        Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - before, 0, 1024 * 1024);
        Assert.Equal("The image is 20000 x 20000 pixels; at most 67108864 pixels can be opened. Scale it down and try again.", e.Message);

        // The size differs from the claimed one and its sides are unequal, so a partial change or
        // a swap would be seen after the failed load.
        var texture = new Texture2D(3, 5);
        Assert.False(texture.LoadImage(claim));
        Assert.Equal((3, 5), (texture.Width, texture.Height));
    }

    /// <summary>
    /// The bound is on width times height, not on a side: 4 x 4 passes at 16 and fails at 15, and 1
    /// x 300 passes at 300.
    /// </summary>
    [Theory]
    [InlineData(4, 4, 16, true)]
    [InlineData(4, 4, 15, false)]
    [InlineData(1, 300, 300, true)]
    [InlineData(301, 1, 300, false)]
    public void A_caller_bound_counts_pixels_and_holds_at_exactly_its_value(int w, int h, long maxPixels, bool loads)
    {
        var texture = new Texture2D(2, 2);
        Assert.Equal(loads, texture.LoadImage(Png(w, h), false, maxPixels));
        Assert.Equal(loads ? (w, h) : (2, 2), (texture.Width, texture.Height));
    }

    [Theory]
    [InlineData(new byte[] { 1, 2, 3 })]
    [InlineData(new byte[] { 0x89, 0x50, 0x4E, 0x47 })]
    public void Bytes_without_a_readable_header_have_no_size_and_still_fail_as_no_picture(byte[] bytes)
    {
        Assert.Null(ImageCodec.ReadSize(bytes));
        // ThrowsAny accepts subclasses of FormatException, so the outer check makes sure that
        // unreadable bytes are not reported as an oversized picture.
        Assert.IsNotType<ImageTooLargeException>(Assert.ThrowsAny<FormatException>(() => ImageCodec.Decode(bytes)));
    }
}
