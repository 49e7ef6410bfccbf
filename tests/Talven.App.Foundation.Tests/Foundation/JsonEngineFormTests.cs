/*
 * Pins the JSON text written for Bounds, Color and Color32 and the values read back from it. The
 * first test sends a whole object through JsonHelper, while the other two call ColorConverter
 * directly to reach clamping, null and refusal cases. xUnit builds a new instance per test, so the
 * captured log belongs to one test and is closed in Dispose.
 */
using System.Numerics;
using Newtonsoft.Json;
using Talven.Engine;
using Talven.Foundation.Serialization;
using ColorConverter = Talven.Foundation.Serialization.ColorConverter;

namespace Talven.Tests.Foundation;

public class JsonEngineFormTests : IDisposable
{
    private readonly LogCapture _log = new();
    public void Dispose() => _log.Dispose();

    public class Shapes
    {
        /// <summary>
        /// The second argument is the full size, so (2, 4, 6) is written as extents (1, 2, 3), half
        /// on each axis.
        /// </summary>
        public Bounds Box = new(new Vector3(1, 2, 3), new Vector3(2, 4, 6));
        public Bounds? NoBox;
        public Color Tint = new(1, 0.5f, 0, 1);
        public Color32 Byte = new(255, 0, 128, 255);
    }

    [Fact]
    public void Bounds_and_colours_have_fixed_forms_and_read_back_member_by_member()
    {
        var json = JsonHelper.ToJson(new Shapes());
        Assert.Contains("\"Box\":{\"center\":{\"x\":1.0,\"y\":2.0,\"z\":3.0},\"extents\":{\"x\":1.0,\"y\":2.0,\"z\":3.0}}", json);
        Assert.Contains("\"NoBox\":null", json);
        Assert.Contains("\"Tint\":{\"r\":1.0,\"g\":0.5,\"b\":0.0,\"a\":1.0}", json);
        Assert.Contains("\"Byte\":{\"r\":255,\"g\":0,\"b\":128,\"a\":255}", json);

        // Green is edited in the text so that the result cannot come from the initializers of
        // Shapes, which would give 0.5 again.
        var read = JsonHelper.FromJson<Shapes>(json.Replace("\"g\":0.5", "\"g\":0.25"));
        Assert.Equal(new Bounds(new Vector3(1, 2, 3), new Vector3(2, 4, 6)), read.Box);
        Assert.Equal(new Color(1, 0.25f, 0, 1), read.Tint);
        Assert.Equal(new Color32(255, 0, 128, 255), read.Byte);
    }

    private static T ReadWithConverter<T>(string json) =>
        JsonConvert.DeserializeObject<T>(json, new ColorConverter())!;

    [Fact]
    public void Colour_converter_reads_with_clamping_low_bytes_and_empty_optionals()
    {
        Assert.Equal(new Color(1, 0, 0, 0), ReadWithConverter<Color>("{\"r\":2.0,\"g\":-1}"));
        // 256 is 0x100 and its low byte is 0, so byte channels wrap where float channels clamp.
        // Missing channels, alpha included, read as 0.
        Assert.Equal(new Color32(0, 0, 0, 0), ReadWithConverter<Color32>("{\"r\":256}"));
        Assert.Null(ReadWithConverter<Color?>("{}"));
        Assert.Null(ReadWithConverter<Color32?>("null"));
    }

    [Fact]
    public void Colour_converter_refuses_other_values_with_a_log()
    {
        var writer = new JsonTextWriter(new StringWriter());
        new ColorConverter().WriteJson(writer, "red", new JsonSerializer());
        new ColorConverter().WriteJson(writer, null, new JsonSerializer());
        Assert.Equal(new[] { "ColorConverter: Value is neither a Color nor a Color32.", "ColorConverter: Value is null." }, _log.Errors);
    }
}
