/*
 * Checks the QR decoder on frames drawn in memory, without a camera or an engine host. QrFixture
 * supplies a code and paints it into a four-byte-per-pixel buffer, which goes to Decode or
 * DecodeAsync with its width and height. The tests cover the text, the positions and order of the
 * finder centres, reuse of a reader, refused input and cancellation.
 */
using System.Numerics;
using Talven.Platform.AR;

namespace Talven.Tests.Platform.AR;

public class QrCodeReaderTests
{
    private static void Near(Vector2 expected, Vector2 actual, float tolerance) =>
        Assert.True(Vector2.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void It_reads_the_text_and_the_finder_centres_in_the_printed_codes_order(bool inverted, bool mirrored)
    {
        var code = QrFixture.Create();
        const int scale = 6, left = 100, top = 40;
        var frame = code.Draw(640, 480, left, top, scale, inverted, mirrored);

        var result = new QrCodeReader().Decode(frame, 640, 480);

        Assert.NotNull(result);
        Assert.Equal(QrFixture.Text, result.Text);
        var expected = code.FinderCentres();
        for (int i = 0; i < 3; i++)
        {
            var e = expected[i];
            // Finder centres are in code units and a mirrored code is flipped within its own
            // width. In a code 21 units wide, x = 3.5 becomes 17.5, which lands at pixel 100 +
            // 17.5 * 6 = 205. The index i stays the same, so the result must follow the printed
            // order, not the order on screen.
            float x = mirrored ? code.Size - e.X : e.X;
            Near(new Vector2(left + x * scale, top + e.Y * scale), result.ResultPoints[i], 2f);
        }
    }

    [Fact]
    public void A_frame_without_a_code_gives_nothing_and_a_frame_of_another_size_reuses_nothing_stale()
    {
        var reader = new QrCodeReader();
        var code = QrFixture.Create();
        Assert.Null(reader.Decode(new byte[320 * 240 * 4], 320, 240));
        Assert.Equal(QrFixture.Text, reader.Decode(code.Draw(400, 300, 20, 20, 5), 400, 300)?.Text);
        // Back to the smaller size after a successful read: leftovers of the larger frame in the
        // reader would show up here as a code.
        Assert.Null(reader.Decode(new byte[320 * 240 * 4], 320, 240));
    }

    /// <summary>
    /// The third buffer has the right length for its size, so the width itself must be refused. The
    /// last is one byte short of the 400 that 10 by 10 pixels need.
    /// </summary>
    [Theory]
    [InlineData(0, 10, 40)]
    [InlineData(10, 0, 40)]
    [InlineData(5000, 10, 5000 * 10 * 4)]
    [InlineData(10, 10, 399)]
    public void Bad_frames_are_refused_with_a_clear_error(int width, int height, int bytes)
    {
        var e = Assert.ThrowsAny<ArgumentException>(() => new QrCodeReader().Decode(new byte[bytes], width, height));
        Assert.StartsWith("[QR]", e.Message);
    }

    [Fact]
    public async Task Decoding_on_the_pool_honours_cancellation()
    {
        var code = QrFixture.Create();
        var frame = code.Draw(400, 300, 20, 20, 5);
        using var cancelled = new CancellationTokenSource();
        cancelled.Cancel();
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => new QrCodeReader().DecodeAsync(frame, 400, 300, cancelled.Token));
        // The same frame decodes without the token, so the exception above came from the
        // cancellation.
        Assert.Equal(QrFixture.Text, (await new QrCodeReader().DecodeAsync(frame, 400, 300))?.Text);
    }
}
