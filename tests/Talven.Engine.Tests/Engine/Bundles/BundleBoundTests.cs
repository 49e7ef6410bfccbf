using System.Buffers.Binary;
using System.IO.Compression;
using Talven.Engine;
using Talven.Tests.Engine.Core;
using Talven.Tests.Engine.Rendering;

namespace Talven.Tests.Engine.Bundles;

/// <summary>A small bundle can inflate to far more than its size: its entries are bounded before and while they are read.</summary>
public class BundleBoundTests : EngineTestBase
{
    private const long KiB = 1024;
    private readonly string _folder = Directory.CreateTempSubdirectory("talven-bundle-bounds-").FullName;

    public override void Dispose()
    {
        base.Dispose();
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    // Models of zeros: each compresses to almost nothing, as a hostile bundle's would.
    private string Write(params (string Name, long Size)[] models)
    {
        var path = Path.Combine(_folder, Guid.NewGuid().ToString("N") + ".bundle");
        using var zip = ZipFile.Open(path, ZipArchiveMode.Create);
        var objects = string.Join(",", models.Select(m => $$"""{"name": "{{m.Name}}", "model": "{{m.Name}}"}"""));
        using (var writer = new StreamWriter(zip.CreateEntry(EngineBundle.ManifestName).Open()))
            writer.Write($$"""{"scenes": [{"path": "Assets/Hall.scene", "objects": [{{objects}}]}]}""");
        foreach (var (name, size) in models)
            using (var stream = zip.CreateEntry(name, CompressionLevel.SmallestSize).Open()) stream.Write(new byte[size]);
        return path;
    }

    private Exception Refusal(string path, EngineBundleLimits limits)
    {
        var opening = EngineBundle.LoadFromFileAsync(path, limits);
        // The bundle is opened and checked on the pool.
        Host.RunUntil(() => opening.IsDone, 2000, TimeSpan.FromSeconds(30), "the refusal");
        Assert.True(opening.IsDone);
        Assert.Null(opening.Bundle);
        Assert.Empty(EngineBundle.AllLoaded);
        return opening.Exception!;
    }

    [Fact]
    public void A_model_that_declares_more_than_an_entry_may_hold_is_refused_before_anything_is_read()
    {
        var path = Write(("a.glb", 64 * KiB), ("b.glb", 3 * 1024 * KiB));
        Assert.True(new FileInfo(path).Length < 32 * KiB);

        var e = Refusal(path, new EngineBundleLimits(1024 * KiB, 8 * 1024 * KiB, 64 * KiB));

        Assert.IsType<InvalidDataException>(e);
        Assert.Equal("Entry b.glb of bundle " + path + " holds 3145728 bytes; at most 1048576 bytes are read", e.Message);
    }

    [Fact]
    public void Entries_that_each_fit_but_together_pass_the_bundles_bound_are_refused()
    {
        var path = Write(("a.glb", 600 * KiB), ("b.glb", 600 * KiB), ("c.glb", 600 * KiB));
        var e = Refusal(path, new EngineBundleLimits(1024 * KiB, 1536 * KiB, 64 * KiB));
        Assert.Equal("Bundle " + path + " holds more than 1572864 bytes of models and images; it is not opened", e.Message);
    }

    [Fact]
    public void An_entry_that_inflates_to_more_than_its_declared_size_is_stopped_at_that_size()
    {
        var path = Write(("a.glb", 3 * 1024 * KiB));
        DeclareSize(path, "a.glb", 1000);

        var e = Refusal(path, new EngineBundleLimits(1024 * KiB, 8 * 1024 * KiB, 64 * KiB));

        // Either the archive stream stops at the declared size or the reader does: no more than 1000 bytes reach the importer.
        Assert.Matches("^(Entry a.glb of bundle .* holds more than it declares; at most 1000 bytes are read|Model a.glb of bundle .* did not load: .*)$", e.Message);
    }

    [Fact]
    public void A_manifest_past_its_bound_is_refused()
    {
        var path = Write(("a.glb", 10));
        var e = Refusal(path, new EngineBundleLimits(1024 * KiB, 8 * 1024 * KiB, 16));
        Assert.Contains("Entry bundle.json of bundle " + path + " holds", e.Message);
    }

    private string WriteLit(string[] lightmaps, string? model, params (string Name, byte[] Bytes)[] entries)
    {
        var path = Path.Combine(_folder, Guid.NewGuid().ToString("N") + ".bundle");
        using var zip = ZipFile.Open(path, ZipArchiveMode.Create);
        var maps = string.Join(",", lightmaps.Select(m => $$"""{"color": "{{m}}"}"""));
        var objects = model is null ? "" : $$"""{"name": "Room", "model": "{{model}}"}""";
        using (var writer = new StreamWriter(zip.CreateEntry(EngineBundle.ManifestName).Open()))
            writer.Write($$$"""{"scenes": [{"path": "Assets/Lit.scene", "objects": [{{{objects}}}], "lighting": {"lightmaps": [{{{maps}}}]}}]}""");
        foreach (var (name, bytes) in entries)
            using (var stream = zip.CreateEntry(name, CompressionLevel.SmallestSize).Open()) stream.Write(bytes);
        return path;
    }

    private static byte[] Png(int side) => ImageCodec.EncodePng(new byte[side * side * 4], side, side);

    private static EngineBundleLimits Pictures(long bytes) => new(64 * 1024 * KiB, 256 * 1024 * KiB, 64 * KiB, bytes);

    [Fact]
    public void Lightmaps_whose_headers_name_more_pixels_than_the_bundle_may_decode_are_refused_before_any_is_decoded()
    {
        // Three lightmaps of 2048 x 2048: 48 MiB of pixels from a few KB of archive.
        var png = Png(2048);
        var path = WriteLit(["l0.png", "l1.png", "l2.png"], null, ("l0.png", png), ("l1.png", png), ("l2.png", png));
        Assert.True(new FileInfo(path).Length < 256 * KiB);
        long before = GC.GetAllocatedBytesForCurrentThread();

        var e = Refusal(path, Pictures(40 * 1024 * KiB));

        Assert.Equal("Bundle " + path + " holds pictures of more than 41943040 bytes once decoded; it is not opened", e.Message);
        // One decoded lightmap would cost 16 MiB here and more in copies: none was decoded.
        Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - before, 0, 4 * 1024 * KiB);
    }

    [Fact]
    public void A_models_textures_past_what_the_lightmaps_left_are_refused_before_they_are_decoded()
    {
        string uri = "data:image/png;base64," + Convert.ToBase64String(PngHeaders.Claiming(2048, 2048));
        var model = System.Text.Encoding.UTF8.GetBytes($$"""{"asset":{"version":"2.0"},"scene":0,"scenes":[{"nodes":[0]}],"nodes":[{"name":"n"}],"images":[{"uri":"{{uri}}"}],"textures":[{"source":0}]}""");
        var path = WriteLit(["l0.png"], "m.gltf", ("l0.png", Png(1024)), ("m.gltf", model));

        // The lightmap takes 4 MiB of the 24; the model's 2048 x 2048 texture with its mipmaps would need about 22 MB.
        var e = Refusal(path, Pictures(24 * 1024 * KiB));

        Assert.Equal("Model m.gltf of bundle " + path + " did not load: The model's textures need about 22 MB of memory; at most 20 MB are allowed.", e.Message);
    }

    [Fact]
    public void A_manifest_that_places_more_objects_than_the_bundle_may_build_is_refused_before_any_is_built()
    {
        // Twenty objects of two components each, one of them with a child: 61 in all.
        var path = Path.Combine(_folder, "many.bundle");
        var objects = string.Join(",", Enumerable.Range(0, 20).Select(i =>
            $$"""{"name": "o{{i}}", "components": [{"type": "A"}, {"type": "B"}]{{(i == 0 ? ", \"children\": [{\"name\": \"c\"}]" : "")}}}"""));
        using (var zip = ZipFile.Open(path, ZipArchiveMode.Create))
        using (var writer = new StreamWriter(zip.CreateEntry(EngineBundle.ManifestName).Open()))
            writer.Write($$"""{"scenes": [{"path": "Assets/Many.scene", "objects": [{{objects}}]}]}""");

        var e = Refusal(path, new EngineBundleLimits(1024 * KiB, 8 * 1024 * KiB, 64 * KiB, MaxObjects: 60));

        Assert.Equal("Bundle " + path + " places 61 objects and components; at most 60 are built", e.Message);
        var opening = EngineBundle.LoadFromFileAsync(path, new EngineBundleLimits(1024 * KiB, 8 * 1024 * KiB, 64 * KiB, MaxObjects: 61));
        // The bundle is opened and checked on the pool.
        Host.RunUntil(() => opening.IsDone, 2000, TimeSpan.FromSeconds(30), "the refusal");
        Assert.NotNull(opening.Bundle);
        opening.Bundle.Unload(true);
    }

    // Rewrites the uncompressed size that the archive's directory and the entry's own header give.
    private static void DeclareSize(string path, string name, int size)
    {
        var bytes = File.ReadAllBytes(path);
        var nameBytes = System.Text.Encoding.ASCII.GetBytes(name);
        for (int i = 0; i + 46 < bytes.Length; i++)
        {
            uint signature = BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(i));
            if (signature == 0x04034b50 && bytes.AsSpan(i + 30, nameBytes.Length).SequenceEqual(nameBytes))
                BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(i + 22), size);
            if (signature == 0x02014b50 && bytes.AsSpan(i + 46, nameBytes.Length).SequenceEqual(nameBytes))
                BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(i + 24), size);
        }
        File.WriteAllBytes(path, bytes);
    }
}
