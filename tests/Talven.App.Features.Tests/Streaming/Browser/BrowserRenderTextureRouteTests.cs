/*
 * Copies a page's picture into a render texture and reads it back in bands of rows, checking
 * sizes, contents and refusals. A copy has to come first, since it creates the target that the
 * reads use. The section number picks the band, and the helper texture gives its width and height.
 * After a read, done or refused, no render texture may be left active.
 */
using Talven.Engine;
using Talven.Engine.Testing;
using Talven.Streaming.Browser;

namespace Talven.Tests.Streaming.Browser;

/// <summary>The page's picture copied into a render texture and read back band by band.</summary>
public sealed class BrowserRenderTextureRouteTests : IDisposable
{
    private readonly EngineTestHost _host = new();
    private readonly BrowserRenderTextureRoute _route = new();

    public void Dispose()
    {
        _route.Dispose();
        _host.Dispose();
    }

    // A page whose every row has its own red value, so a band shows where it was read from.
    private static Texture2D Page(int width, int height)
    {
        var page = new Texture2D(width, height, TextureFormat.RGBA32, false);
        var pixels = new Color32[width * height];
        // Red is ten times the row and green is the column, so one pixel tells where it came from.
        // Red fits its byte up to row 25.
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++) pixels[y * width + x] = new Color32((byte)(y * 10), (byte)x, 7, 255);
        page.SetPixels32(pixels);
        page.Apply();
        return page;
    }

    [Fact]
    public void The_copy_makes_one_linear_bgra_target_without_depth_at_the_pages_size_and_keeps_it()
    {
        Assert.False(_route.CopyBrowserTexToRenderTex(null));
        Assert.Null(_route.StreamingTexture);

        Assert.True(_route.CopyBrowserTexToRenderTex(Page(8, 6)));
        var target = _route.StreamingTexture!;
        Assert.Equal((8, 6, 0, RenderTextureFormat.BGRA32, false), (target.Width, target.Height, target.Depth, target.Format, target.SRGB));

        // A second page of the same size is a new texture, yet it must land in the existing
        // target.
        Assert.True(_route.CopyBrowserTexToRenderTex(Page(8, 6)));
        Assert.Same(target, _route.StreamingTexture);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void Each_band_reads_its_rows_into_the_buffer_and_leaves_the_default_target(int section)
    {
        _route.CopyBrowserTexToRenderTex(Page(8, 6));
        var helper = new Texture2D(8, 2, TextureFormat.RGBA32, false);
        var buffer = new byte[8 * 2 * 4];

        Assert.True(_route.ReadPixelsFromRenderTexture(section, buffer, ref helper));

        Assert.Null(RenderTexture.Active);
        for (int row = 0; row < 2; row++)
        {
            // Column 3 of the row, at four bytes a pixel. For section 2 and row 1 that is byte 44,
            // and the red there is (2 × 2 + 1) × 10 = 50.
            int at = row * 8 * 4 + 3 * 4;
            Assert.Equal(((section * 2 + row) * 10, 3, 7, 255), (buffer[at], buffer[at + 1], buffer[at + 2], buffer[at + 3]));
        }
    }

    /// <summary>
    /// Six rows in bands of two give sections 0 to 2. Section 3 would start at row 6 and section -1
    /// before row 0, while a helper 9 wide exceeds the 8 columns.
    /// </summary>
    [Theory]
    [InlineData(3, 8)]
    [InlineData(-1, 8)]
    [InlineData(0, 9)]
    public void A_band_outside_the_target_reads_nothing_and_keeps_the_buffer(int section, int helperWidth)
    {
        _route.CopyBrowserTexToRenderTex(Page(8, 6));
        var helper = new Texture2D(helperWidth, 2, TextureFormat.RGBA32, false);
        var buffer = Enumerable.Repeat((byte)42, helperWidth * 2 * 4).ToArray();

        Assert.False(_route.ReadPixelsFromRenderTexture(section, buffer, ref helper));

        Assert.All(buffer, b => Assert.Equal(42, b));
        Assert.Null(RenderTexture.Active);
    }

    [Fact]
    public void Reading_before_any_copy_reads_nothing()
    {
        // Helper and buffer have the sizes that work elsewhere, so the missing copy is the reason
        // for the refusal.
        var helper = new Texture2D(8, 2, TextureFormat.RGBA32, false);
        Assert.False(_route.ReadPixelsFromRenderTexture(0, new byte[64], ref helper));
    }
}
