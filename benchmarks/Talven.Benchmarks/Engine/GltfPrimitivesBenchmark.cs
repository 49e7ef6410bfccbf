/*
 * Builds a glTF model in memory whose single mesh repeats one triangle primitive as often as the
 * parameter asks, and measures a full import of it. Setup makes the host and the model bytes
 * before measuring starts; Import then loads the same bytes on each call and disposes the result.
 * ManyPrimitives keeps no state and is internal, so the node-tree benchmark builds its small model
 * from it too.
 */
using System.Text;
using BenchmarkDotNet.Attributes;
using Talven.Engine.Gltf;
using Talven.Engine.Testing;

namespace Talven.Benchmarks.Engine;

/// <summary>
/// Importing one mesh of many primitives (one triangle each, over shared accessors). The cost grows
/// linearly in the count: each tenfold step should cost at most about eleven times as much.
/// </summary>
[MemoryDiagnoser]
public class GltfPrimitivesBenchmark
{
    private EngineTestHost _host = null!;
    private byte[] _model = null!;

    [Params(2_000, 20_000, 200_000)]
    public int Primitives { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _host = new EngineTestHost();
        _model = ManyPrimitives(Primitives);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public int Import()
    {
        using var import = _host.Wait(GltfImporter.LoadAsync(_model), 600_000);
        // A failed load could stop early and look cheap, so it ends the run with the import's own
        // error instead of being timed.
        if (!import.Success) throw new InvalidOperationException(import.Error);
        return import.Meshes[0].SubMeshCount;
    }

    /// <summary>glTF JSON with an embedded buffer: three float positions and three 16-bit indices.</summary>
    internal static byte[] ManyPrimitives(int count)
    {
        // Nine 4-byte floats take 36 bytes and three 2-byte indices take 6, which makes 42; the
        // last two bytes stay zero and pad the length to a multiple of four. The lengths and
        // offsets in the JSON below must match this layout.
        var buffer = new byte[44];
        float[] positions = { 0, 0, 0, 1, 0, 0, 0, 1, 0 };
        Buffer.BlockCopy(positions, 0, buffer, 0, 36);
        BitConverter.TryWriteBytes(buffer.AsSpan(36), (ushort)0);
        BitConverter.TryWriteBytes(buffer.AsSpan(38), (ushort)1);
        BitConverter.TryWriteBytes(buffer.AsSpan(40), (ushort)2);
        var json = new StringBuilder();
        json.Append("{\"asset\":{\"version\":\"2.0\"},\"scene\":0,\"scenes\":[{\"nodes\":[0]}],\"nodes\":[{\"mesh\":0}],");
        json.Append("\"buffers\":[{\"byteLength\":44,\"uri\":\"data:application/octet-stream;base64,").Append(Convert.ToBase64String(buffer)).Append("\"}],");
        json.Append("\"bufferViews\":[{\"buffer\":0,\"byteOffset\":0,\"byteLength\":36,\"target\":34962},{\"buffer\":0,\"byteOffset\":36,\"byteLength\":6,\"target\":34963}],");
        json.Append("\"accessors\":[{\"bufferView\":0,\"componentType\":5126,\"count\":3,\"type\":\"VEC3\",\"min\":[0,0,0],\"max\":[1,1,0]},");
        json.Append("{\"bufferView\":1,\"componentType\":5123,\"count\":3,\"type\":\"SCALAR\"}],");
        json.Append("\"meshes\":[{\"primitives\":[");
        // Every primitive names accessors 0 and 1 again, so a larger count lengthens only the JSON
        // text. The comma goes before all but the first, so a count of 0 still gives a
        // well-formed, empty array.
        for (int i = 0; i < count; i++) json.Append(i == 0 ? "" : ",").Append("{\"attributes\":{\"POSITION\":0},\"indices\":1}");
        json.Append("]}]}");
        return Encoding.UTF8.GetBytes(json.ToString());
    }
}
