/*
 * Builds GLB files whose declared sizes disagree with their real length and runs "analyze" on them
 * in the test's own process. Running in process lets the test measure allocation around the call
 * as well as the exit code and the error text.
 */
using System.Buffers.Binary;
using System.Text;
using Talven.ContentTool;

namespace Talven.Tests.Media;

/// <summary>"analyze" on GLB files whose headers lie about their sizes: refused, never allocated.</summary>
public class ContentToolHostileTests : TempFolder
{
    /// <summary>
    /// Plain ASCII, so Json.Length is also its byte count, as the cases below assume.
    /// </summary>
    private const string Json = "{\"asset\":{\"version\":\"2.0\"},\"buffers\":[{\"byteLength\":4}]}  ";

    /// <summary>
    /// The array is sized from the real content; the three declared sizes are only written into it,
    /// so they can claim anything.
    /// </summary>
    private static byte[] Glb(uint declaredTotal, uint jsonLength, uint binLength, int binBytes)
    {
        var json = Encoding.UTF8.GetBytes(Json);
        var data = new byte[12 + 8 + json.Length + 8 + binBytes];
        var span = data.AsSpan();
        BinaryPrimitives.WriteUInt32LittleEndian(span, 0x46546C67);
        BinaryPrimitives.WriteUInt32LittleEndian(span[4..], 2);
        BinaryPrimitives.WriteUInt32LittleEndian(span[8..], declaredTotal);
        BinaryPrimitives.WriteUInt32LittleEndian(span[12..], jsonLength);
        BinaryPrimitives.WriteUInt32LittleEndian(span[16..], 0x4E4F534A);
        json.CopyTo(span[20..]);
        int bin = 20 + json.Length;
        BinaryPrimitives.WriteUInt32LittleEndian(span[bin..], binLength);
        BinaryPrimitives.WriteUInt32LittleEndian(span[(bin + 4)..], 0x004E4942);
        return data;
    }

    /// <summary>
    /// An honest total is 28 plus the JSON plus 4: a 12-byte header, two 8-byte chunk headers and
    /// the data. The last case cuts that header to 10 bytes.
    /// </summary>
    public static TheoryData<string, byte[]> Lies => new()
    {
        { "declares 4 GB", Glb(uint.MaxValue, (uint)Json.Length, 4, 4) },
        { "JSON chunk past the end", Glb((uint)(28 + Json.Length + 4), 0x7FFF_FFF0, 4, 4) },
        { "binary chunk past the end", Glb((uint)(28 + Json.Length + 4), (uint)Json.Length, 0xFFFF_FFF0, 4) },
        { "truncated header", Glb(0, 0, 0, 0)[..10] },
    };

    [Theory]
    [MemberData(nameof(Lies))]
    public void A_glb_lying_about_its_sizes_is_refused(string why, byte[] bytes)
    {
        var path = PathOf("lie.glb");
        File.WriteAllBytes(path, bytes);
        var output = new StringWriter();
        // The counter covers this thread alone, so it is read right around the call.
        long before = GC.GetAllocatedBytesForCurrentThread();
        int code = ContentToolCommands.Run(["analyze", path], output);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(code == 1, why + ": " + output);
        Assert.StartsWith("ERROR:", output.ToString());
        Assert.True(allocated < 64 * 1024 * 1024, $"{why}: {allocated} bytes allocated");
        Assert.Equal(bytes, File.ReadAllBytes(path));
    }
}
