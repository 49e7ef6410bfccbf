using Talven.Engine;
using Talven.Platform.VideoChannels;

namespace Talven.Tests.Platform.VideoChannels;

/// <summary>A peer's frame is judged by the size its header names, whatever format the native codec reads it as.</summary>
public sealed class FrameCodecBoundTests
{
    // A one-bit wireless bitmap: type 0, header 0, width and height as 7-bit groups, then rows of bits.
    private static byte[] Wbmp(int width, int height, int rowBytesGiven)
    {
        static IEnumerable<byte> Number(int value)
        {
            var groups = new Stack<byte>();
            do { groups.Push((byte)(value & 0x7F)); value >>= 7; } while (value > 0);
            while (groups.Count > 0) yield return (byte)(groups.Pop() | (groups.Count > 0 ? 0x80 : 0));
        }
        return new byte[] { 0, 0 }.Concat(Number(width)).Concat(Number(height)).Concat(new byte[rowBytesGiven]).ToArray();
    }

    [Fact]
    public void A_few_bytes_of_a_format_the_engine_cannot_size_claiming_9000_by_9000_pixels_are_refused_with_the_size()
    {
        var claim = Wbmp(9000, 9000, 64);
        Assert.Null(ImageCodec.ReadSize(claim));

        var e = Assert.Throws<ImageTooLargeException>(() => FrameCodec.Decode(claim));

        Assert.Equal("The image is 9000 x 9000 pixels; at most 67108864 pixels can be opened. Scale it down and try again.", e.Message);
    }

    [Fact]
    public void A_small_picture_of_that_format_still_decodes_at_its_size()
    {
        var (w, h, rgba) = FrameCodec.Decode(Wbmp(16, 3, 2 * 3));
        Assert.Equal((16, 3, 16 * 3 * 4), (w, h, rgba.Length));
    }
}
