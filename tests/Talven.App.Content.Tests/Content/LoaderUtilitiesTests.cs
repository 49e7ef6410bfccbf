/*
 * Exercises image loading from disk through LoaderUtilities, with KTX2 and PNG files that the
 * tests build in memory and write to the host's data folder. A load looks at the file's first
 * bytes to choose between the KTX2 decoder and the image decoder, then makes a texture with or
 * without mip levels. Failure and cancellation both come back as (false, null), and the logged
 * text tells failures apart. The last test covers FileRequest, which reads a file by its address.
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
    internal static byte[] Ktx2(int width, int height, byte[] texels, uint vkFormat = 37, uint supercompression = 0) =>
        Ktx2Levels(width, height, new[] { texels }, vkFormat, supercompression);

    /// <summary>A KTX2 file of the given levels (level 0 first), each with its rows top-down.</summary>
    internal static byte[] Ktx2Levels(int width, int height, byte[][] levels, uint vkFormat = 37, uint supercompression = 0)
    {
        // The header takes 80 bytes and the level index 24 per level, so the first texels start at
        // 104 for one level and at 152 for three.
        int data = 80 + 24 * levels.Length;
        var file = new byte[data + levels.Sum(l => l.Length)];
        new byte[] { 0xAB, 0x4B, 0x54, 0x58, 0x20, 0x32, 0x30, 0xBB, 0x0D, 0x0A, 0x1A, 0x0A }.CopyTo(file, 0);
        // Writes one little-endian header field. Fields that are not written, such as depth and
        // layer count at 28 and 32, keep the zero of the new array, which marks a plain 2D
        // picture.
        void U32(int at, uint v) => BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(at), v);
        U32(12, vkFormat);
        U32(16, 1);
        U32(20, (uint)width);
        U32(24, (uint)height);
        U32(36, 1);
        U32(40, (uint)levels.Length);
        U32(44, supercompression);
        // The offset must grow before the index does: the other way round it would add the next
        // level's length, and run past the array after the last level.
        for (int i = 0, at = data; i < levels.Length; at += levels[i].Length, i++)
        {
            // An index entry holds offset, stored length and unpacked length. Both lengths are
            // equal because the texels are written as given, even when a supercompression number
            // is set in the header.
            BinaryPrimitives.WriteUInt64LittleEndian(file.AsSpan(80 + 24 * i), (ulong)at);
            BinaryPrimitives.WriteUInt64LittleEndian(file.AsSpan(88 + 24 * i), (ulong)levels[i].Length);
            BinaryPrimitives.WriteUInt64LittleEndian(file.AsSpan(96 + 24 * i), (ulong)levels[i].Length);
            levels[i].CopyTo(file, at);
        }
        return file;
    }

    /// <summary>
    /// Gives one opaque RGBA colour for all texels, so row order cannot affect a comparison.
    /// </summary>
    private static byte[] Solid(int texels, byte r, byte g, byte b) => Enumerable.Range(0, texels).SelectMany(_ => new byte[] { r, g, b, 255 }).ToArray();

    private string Write(string name, byte[] bytes)
    {
        var path = Path.Combine(Host.DataFolder, name);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    /// <summary>
    /// Runs the asynchronous load to its end, so a test can compare the resulting pair directly.
    /// </summary>
    private (bool, Texture2D?) Load(string path, bool mips = true, CancellationToken token = default) =>
        Host.Run(() => LoaderUtilities.LoadImageAsync(path, token, null, mips, true));

    [Fact]
    public void AnUncompressedKtx2FileDecodesBottomUpWithTrilinearFiltering()
    {
        // Top row red, bottom row blue.
        var texels = new byte[] { 255, 0, 0, 255, 255, 0, 0, 255, 0, 0, 255, 255, 0, 0, 255, 255 };
        // The name says PNG while the bytes are KTX2, which shows that the content picks the
        // decoder and not the extension.
        var path = Write("tile.png", Ktx2(2, 2, texels));
        Assert.True(LoaderUtilities.CheckForKTX2Header(path));
        var decoded = Ktx2Decoding.Decoder!.Decode(File.ReadAllBytes(path));
        // The decoder flips the rows: the first decoded texel comes from the last row of the file,
        // which is blue.
        Assert.Equal(new byte[] { 0, 0, 255, 255 }, decoded.Rgba[..4]);

        var (ok, texture) = Load(path);
        Assert.True(ok);
        Assert.Equal((2, 2, "tile", FilterMode.Trilinear, -1f), (texture!.Width, texture.Height, texture.Name, texture.FilterMode, texture.MipMapBias));
        Assert.Same(Ktx2Decoding.Decoder, new GltfImportSettings().Ktx2Decoder);
    }

    [Fact]
    public void A_ktx2_files_mip_levels_are_kept_and_the_levels_it_lacks_are_made_from_its_smallest()
    {
        // 8x4: the file holds levels 0 (8x4 red), 1 (4x2 green) and 2 (2x1 blue); 3 (1x1) is made from level 2.
        var path = Write("chain.ktx2", Ktx2Levels(8, 4, new[] { Solid(32, 255, 0, 0), Solid(8, 0, 255, 0), Solid(2, 0, 0, 255) }));
        var decoded = Ktx2Decoding.Decoder!.Decode(File.ReadAllBytes(path));
        // The list leaves out level 0, which is in Rgba, so three stored levels give two entries.
        Assert.Equal(2, decoded.MipLevels.Count);

        var texture = Host.Run(() => LoaderUtilities.PerformLoadKTXAsync(path, default, null, false, false)).Item2!;
        Assert.True(texture.HasMipmaps);
        // The full chain is 8x4, 4x2, 2x1 and 1x1, one level more than the file holds.
        Assert.Equal(4, texture.MipmapCount);
        // The CPU copy is dropped after the upload, the levels with it.
        Assert.False(texture.IsReadable);
        Assert.Null(texture.GetMipLevelData(1));

        // With the CPU copy gone from the loaded texture, the level contents are checked on a
        // second texture filled from the same decoded data. The picture goes in before its levels,
        // since a new picture drops them.
        var kept = new Texture2D(8, 4, TextureFormat.RGBA32, true);
        kept.LoadRawTextureData(decoded.Rgba);
        kept.SetMipLevelData(decoded.MipLevels);
        Assert.Equal(Solid(8, 0, 255, 0), kept.GetMipLevelData(1));
        Assert.Equal(Solid(2, 0, 0, 255), kept.GetMipLevelData(2));
        Assert.Equal(Solid(1, 0, 0, 255), kept.GetMipLevelData(3));
        // A new picture drops levels made for the old one.
        kept.SetPixel(0, 0, Color.White);
        Assert.Null(kept.GetMipLevelData(1));
    }

    [Fact]
    public void A_ktx2_file_of_one_level_gives_a_texture_without_mips()
    {
        // Missing levels are made only to complete a chain that the file has begun; a single level
        // stays alone.
        var texture = Host.Run(() => LoaderUtilities.PerformLoadKTXAsync(Write("flat.ktx2", Ktx2(2, 2, new byte[16])), default, null, false, false)).Item2!;
        Assert.False(texture.HasMipmaps);
    }

    [Theory]
    [InlineData(4)] // more levels than a 4x4 image has
    [InlineData(-1)] // level 1 shorter than its size
    public void A_ktx2_file_with_a_broken_chain_is_refused(int kind)
    {
        // A 4x4 image has levels of 64, 16 and 4 bytes, so a fourth is one too many. In the other
        // file, level 1 is 2x2 and needs 16 bytes but has 8.
        byte[] file = kind == 4
            ? Ktx2Levels(4, 4, new[] { new byte[64], new byte[16], new byte[4], new byte[4] })
            : Ktx2Levels(4, 4, new[] { new byte[64], new byte[8] });
        var path = Write("broken.ktx2", file);
        Assert.Equal((false, null), Load(path));
        Assert.Contains(Texts, t => t.Contains("Could not decode ktx from " + path));
    }

    /// <summary>
    /// The first row sets a supercompression scheme, the second sets none but uses another format.
    /// Either is refused with a log line and no exception.
    /// </summary>
    [Theory]
    [InlineData(43u, 1u)]
    [InlineData(131u, 0u)]
    public void OtherKtx2FilesCouldNotBeDecoded(uint vkFormat, uint supercompression)
    {
        var path = Write("packed.ktx2", Ktx2(2, 2, new byte[16], vkFormat, supercompression));
        Assert.Equal((false, null), Load(path));
        Assert.Contains(Texts, t => t.Contains("Could not decode ktx from " + path));
        // Five bytes cannot hold a header; the callback answers false for them.
        Assert.False(LoaderUtilities.PerformLoadKTXCallback(new byte[5], false, null));
    }

    [Fact]
    public void AShortPngIsNoKtx2AndFailsInTheImageDecoder()
    {
        // Three bytes are fewer than the KTX2 identifier has, so the header check must answer
        // false for a short file. The load then goes on to the image decoder, whose failure is the
        // one logged.
        var path = Write("short.png", new byte[] { 0x89, 0x50, 0x4E });
        Assert.False(LoaderUtilities.CheckForKTX2Header(path));
        Assert.Equal((false, null), Load(path));
        Assert.Contains(Texts, t => t.StartsWith("[LoaderUtilities] Error loading texture. Possible Invalid image or corrupt cache."));
    }

    [Fact]
    public void AMissingFileIsReportedWithoutARequest()
    {
        var path = Path.Combine(Host.DataFolder, "none.png");
        Assert.Equal((false, null), Load(path));
        Assert.Contains(Texts, t => t == "[LoaderUtilities] Returning null texture. Image file not found at " + path);
        // The leading slash of the path stays as it is, while the inner separator is escaped as
        // %2F.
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
        // The two threes are unrelated: 4x4, 2x2 and 1x1 make three levels, and the anisotropy
        // level is set to 3 for a mipped texture.
        Assert.Equal((3, 3), (mipped!.MipmapCount, mipped.AnisoLevel));
    }

    [Fact]
    public void ACancelledTokenEndsTheLoadWithNothing()
    {
        var path = Write("big.png", ImageCodec.EncodePng(new byte[64 * 64 * 4], 64, 64));
        using var cancel = new CancellationTokenSource();
        // Cancelling before the load starts keeps the result independent of timing. The general
        // load and the KTX2 one both end without throwing.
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
        // Completion also finishes for a file that does not exist, so a caller has to look at
        // Error before using Data.
        var missing = FileRequest.Get(FileRequest.AddressOf(path + ".gone"));
        Host.Wait(missing.Completion);
        Assert.NotNull(missing.Error);
    }
}
