/*
 * Checks that `Graphics.CopyTexture` copies the pixels between textures of equal size and format,
 * and throws for any mismatch tested here. Each test gets a fresh `EngineTestHost`, disposed when
 * the test ends.
 */
using Talven.Engine;
using Talven.Engine.Testing;

namespace Talven.Tests.Engine.Rendering;

public sealed class TextureCopyTests : IDisposable
{
    private readonly EngineTestHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_device_copy_takes_the_pictures_pixels_into_the_other_texture_and_leaves_the_source_alone()
    {
        var source = new Texture2D(4, 2, TextureFormat.RGBA32, false);
        // Red runs from 0 to 210 in steps of 30, so all eight pixels differ and a shifted or
        // flipped copy would be noticed.
        var colours = Enumerable.Range(0, 8).Select(i => new Color32((byte)(i * 30), 10, 200, 255)).ToArray();
        source.SetPixels32(colours);
        source.Apply(false);
        var copy = new Texture2D(4, 2, TextureFormat.RGBA32, false);
        Graphics.CopyTexture(source, copy);
        Assert.Equal(colours, copy.GetPixels32());
        // The counter shows that the copy went through the backend once; equal pixels alone would
        // not prove that.
        Assert.Equal(1, ((NullRenderBackend)RenderSystem.Backend).TextureCopies);
        // Writing to the copy must not reach the source, which would happen if the two shared one
        // pixel array.
        copy.SetPixel(0, 0, Color.Black);
        Assert.Equal(colours[0], source.GetPixel32(0, 0));
    }

    /// <summary>
    /// The first case differs only in height and the second only in format, so each check is tested
    /// alone.
    /// </summary>
    [Theory]
    [InlineData(4, 4, TextureFormat.RGBA32)]
    [InlineData(4, 2, TextureFormat.RGB24)]
    public void A_copy_between_textures_of_another_size_or_format_is_refused(int width, int height, TextureFormat format)
    {
        var source = new Texture2D(4, 2, TextureFormat.RGBA32, false);
        var other = new Texture2D(width, height, format, false);
        Assert.Throws<ArgumentException>(() => Graphics.CopyTexture(source, other));
    }
}
