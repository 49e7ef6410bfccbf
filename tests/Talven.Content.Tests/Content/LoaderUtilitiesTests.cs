/*
 * Writes small image files into the host's data folder and loads them through LoaderUtilities and
 * FileRequest. Host.Run drives each asynchronous load to its end, so the tests can compare the
 * returned success flag and texture directly. A failed load gives false and null, and the failure
 * tests for bad or missing files also look for the logged reason in Texts.
 */
using System.Buffers.Binary;
using Talven.Content.Loading;
using Talven.Engine;
using Talven.Engine.Gltf;
using Talven.Tests.Foundation.Runtime;

namespace Talven.Tests.Content;

public class LoaderUtilitiesTests : RuntimeTestBase
{
    /// <summary>A KTX2 file of one level: rows top-down, RGBA (vkFormat 37) or RGB (23).</summary>
    internal static byte[] Ktx2(int width, int height, byte[] texels, uint vkFormat = 37, uint supercompression = 0)
    {
        // The texels start at byte 104: 80 bytes of header and index, then one 24-byte level
        // entry. Fields not written below stay zero.
        var file = new byte[104 + texels.Length];
        new byte[] { 0xAB, 0x4B, 0x54, 0x58, 0x20, 0x32, 0x30, 0xBB, 0x0D, 0x0A, 0x1A, 0x0A }.CopyTo(file, 0);
        void U32(int at, uint v) => BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(at), v);
        U32(12, vkFormat);
        U32(16, 1);
        U32(20, (uint)width);
        U32(24, (uint)height);
        U32(36, 1);
        U32(40, 1);
        U32(44, supercompression);
        // The single level entry holds offset, stored length and unpacked length. The lengths are
        // equal because the texels are written as given, even when the supercompression field says
        // otherwise.
        BinaryPrimitives.WriteUInt64LittleEndian(file.AsSpan(80), 104);
        BinaryPrimitives.WriteUInt64LittleEndian(file.AsSpan(88), (ulong)texels.Length);
        BinaryPrimitives.WriteUInt64LittleEndian(file.AsSpan(96), (ulong)texels.Length);
        texels.CopyTo(file, 104);
        return file;
    }

    private string Write(string name, byte[] bytes)
    {
        var path = Path.Combine(Host.DataFolder, name);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    private (bool, Texture2D?) Load(string path, bool mips = true, CancellationToken token = default) =>
        Host.Run(() => LoaderUtilities.LoadImageAsync(path, token, null, mips, true));

    [Fact]
    public void AnUncompressedKtx2FileDecodesBottomUpWithTrilinearFiltering()
    {
        // Top row red, bottom row blue.
        var texels = new byte[] { 255, 0, 0, 255, 255, 0, 0, 255, 0, 0, 255, 255, 0, 0, 255, 255 };
        // The name ends in .png although the content is KTX2, so the load succeeds only if the
        // header, not the extension, picks the decoder.
        var path = Write("tile.png", Ktx2(2, 2, texels));
        Assert.True(LoaderUtilities.CheckForKTX2Header(path));
        var decoded = Ktx2Decoding.Decoder!.Decode(File.ReadAllBytes(path));
        // Each row is 8 bytes. Blue comes first because decoding turns the rows over, and the file
        // stored the red row first.
        Assert.Equal(new byte[] { 0, 0, 255, 255 }, decoded.Rgba[..4]);

        var (ok, texture) = Load(path);
        Assert.True(ok);
        Assert.Equal((2, 2, "tile", FilterMode.Trilinear, -1f), (texture!.Width, texture.Height, texture.Name, texture.FilterMode, texture.MipMapBias));
        // Model import and single-image loading must share one decoder instance.
        Assert.Same(Ktx2Decoding.Decoder, new GltfImportSettings().Ktx2Decoder);
    }

    [Theory]
    [InlineData(43u, 1u)]
    [InlineData(131u, 0u)]
    public void OtherKtx2FilesCouldNotBeDecoded(uint vkFormat, uint supercompression)
    {
        // Sixteen bytes are what a 2 by 2 RGBA image needs, so only the format and
        // supercompression fields differ from the file that loads above.
        var path = Write("packed.ktx2", Ktx2(2, 2, new byte[16], vkFormat, supercompression));
        Assert.Equal((false, null), Load(path));
        Assert.Contains(Texts, t => t.Contains("Could not decode ktx from " + path));
        Assert.False(LoaderUtilities.PerformLoadKTXCallback(new byte[5], false, null));
    }

    [Fact]
    public void AShortPngIsNoKtx2AndFailsInTheImageDecoder()
    {
        // Three bytes are fewer than the 12-byte KTX2 identifier, so the header check has to
        // answer false on a short read.
        var path = Write("short.png", new byte[] { 0x89, 0x50, 0x4E });
        Assert.False(LoaderUtilities.CheckForKTX2Header(path));
        Assert.Equal((false, null), Load(path));
        Assert.Contains(Texts, t => t.StartsWith("Error loading texture. Possible Invalid image or corrupt cache."));
    }

    [Fact]
    public void AMissingFileIsReportedWithoutARequest()
    {
        var path = Path.Combine(Host.DataFolder, "none.png");
        Assert.Equal((false, null), Load(path));
        Assert.Contains(Texts, t => t == "Returning null texture. Image file not found at " + path);
        // Only the leading slash stays plain; later ones are escaped as %2F, so the whole path
        // forms one segment of the address.
        Assert.Equal("file:///data%2Fimg.png", FileRequest.AddressOf("/data/img.png"));
    }

    [Fact]
    public void WithoutMipMapsTheDecodedTextureIsReturnedAsIs()
    {
        var path = Write("flat.png", ImageCodec.EncodePng(new byte[4 * 4 * 4], 4, 4));
        var (ok, texture) = Load(path, mips: false);
        Assert.True(ok);
        Assert.Equal((1, false), (texture!.MipmapCount, texture.IsReadable));
        var (_, mipped) = Load(path);
        // A 4 by 4 image has levels of 4, 2 and 1 pixels, hence three.
        Assert.Equal((3, 3), (mipped!.MipmapCount, mipped.AnisoLevel));
    }

    [Fact]
    public void ACancelledTokenEndsTheLoadWithNothing()
    {
        var path = Write("big.png", ImageCodec.EncodePng(new byte[64 * 64 * 4], 64, 64));
        using var cancel = new CancellationTokenSource();
        // Cancelling before the load starts keeps the outcome independent of timing.
        cancel.Cancel();
        Assert.Equal((false, null), Load(path, token: cancel.Token));
        Assert.Equal((false, null), Host.Run(() => LoaderUtilities.PerformLoadKTXAsync(Write("k.ktx2", Ktx2(1, 1, new byte[4])), cancel.Token, null, false, false)));
    }

    [Fact]
    public void AFileRequestReadsWithProgressAndAnswersOnTheMainThread()
    {
        var path = Write("data.bin", new byte[300_000]);
        var request = Host.Run(async () =>
        {
            var r = FileRequest.Get(FileRequest.AddressOf(path));
            await r.Completion;
            return r;
        });
        Assert.Equal((true, 1f, 300_000), (request.IsDone, request.Progress, request.Data!.Length));
        // A missing file still completes the request; the failure is then read from Error.
        var missing = FileRequest.Get(FileRequest.AddressOf(path + ".gone"));
        Host.Wait(missing.Completion);
        Assert.NotNull(missing.Error);
    }
}
