/*
 * Compares VectorReadConverter with the JSON library's own reading of System.Numerics vectors.
 * Read deserializes the same text into a Holder with or without the converter and turns a
 * JsonException into a value, so that failures can be compared like results. The theory runs both
 * ways over each input; two further tests pin the outcome for a missing component and for null
 * without the comparison.
 */
using System.Globalization;
using System.Numerics;
using Newtonsoft.Json;
using Talven.Foundation.Serialization;

namespace Talven.Tests.Foundation.Serialization;

public class VectorReadConverterTests
{
    /// <summary>
    /// One member per case the converter has to meet: plain, nullable and list-element vectors.
    /// After is not a vector; it shows whether the reader stands at the right token once a vector
    /// has been read.
    /// </summary>
    public class Holder
    {
        public Vector3 Position;
        /// <summary>
        /// Starts at one instead of zero, so a component missing from the JSON reveals whether the
        /// default was kept.
        /// </summary>
        public Vector3 Scale = Vector3.One;
        public Vector3? Offset;
        public Vector2? Size;
        public Vector4 Tint;
        public List<Vector3> Path = new();
        public string? After;
    }

    /// <summary>
    /// Both runs share these settings and differ in the converter alone, so any difference in the
    /// result comes from it.
    /// </summary>
    private static JsonSerializerSettings Settings(bool withConverter)
    {
        var settings = new JsonSerializerSettings
        {
            MissingMemberHandling = MissingMemberHandling.Ignore,
            DateParseHandling = DateParseHandling.None,
            Culture = CultureInfo.InvariantCulture,
        };
        if (withConverter) settings.Converters.Add(new VectorReadConverter());
        return settings;
    }

    /// <summary>
    /// Exactly one side is meaningful: a value with no error, or the exception's type. Exceptions
    /// other than JsonException pass through and fail the test.
    /// </summary>
    private static (Holder? Value, Type? Error) Read(string json, bool withConverter)
    {
        try
        {
            return (JsonConvert.DeserializeObject<Holder>(json, Settings(withConverter)), null);
        }
        catch (JsonException e)
        {
            return (null, e.GetType());
        }
    }

    // The converter is a shortcut: on every input it must give what the library gives by itself.
    [Theory]
    [InlineData("{\"Position\":{\"x\":1.5,\"y\":-2,\"z\":3e2},\"After\":\"end\"}")]
    [InlineData("{\"Position\":{\"X\":1,\"Y\":2,\"Z\":3}}")]
    [InlineData("{\"Position\":{\"z\":3,\"x\":1}}")]
    [InlineData("{\"Scale\":{\"x\":2}}")]
    [InlineData("{\"Scale\":{}}")]
    [InlineData("{\"Position\":{\"x\":1,\"x\":4}}")]
    [InlineData("{\"Position\":{\"x\":\"2.5\",\"y\":\"NaN\",\"z\":NaN}}")]
    [InlineData("{\"Position\":{\"x\":1e300}}")]
    [InlineData("{\"Position\":{\"w\":9,\"xy\":{\"x\":[1,{\"a\":2}]},\"y\":2},\"After\":\"kept\"}")]
    [InlineData("{\"Position\":{/* c */\"x\":/* c */1,\"q\":[2]/* c */,\"y\":2/* c */}}")]
    [InlineData("{\"Offset\":null,\"Size\":null}")]
    [InlineData("{\"Offset\":{},\"Size\":{\"y\":4,\"z\":5}}")]
    [InlineData("{\"Tint\":{\"x\":1,\"y\":2,\"z\":3,\"w\":4}}")]
    [InlineData("{\"Path\":[{\"x\":1},{\"y\":2},{\"z\":3}],\"After\":\"end\"}")]
    [InlineData("{\"Position\":null}")]
    [InlineData("{\"Position\":{\"x\":null}}")]
    [InlineData("{\"Position\":{\"x\":true}}")]
    [InlineData("{\"Position\":{\"x\":\"\"}}")]
    [InlineData("{\"Position\":{\"x\":{\"v\":1}}}")]
    [InlineData("{\"Position\":[1,2,3]}")]
    [InlineData("{\"Position\":\"1,2,3\"}")]
    [InlineData("{\"Position\":3}")]
    [InlineData("{\"Position\":{\"x\":1,")]
    [InlineData("{\"Path\":[null]}")]
    public void Reads_what_the_library_reads_member_by_member(string json)
    {
        var plain = Read(json, withConverter: false);
        var fast = Read(json, withConverter: true);

        // Both runs must agree on whether the input fails; the kind of exception may differ.
        Assert.Equal(plain.Error is null, fast.Error is null);
        // Both runs failed, so there are no members to compare.
        if (plain.Value is null) return;
        var read = fast.Value!;
        Assert.Equal(plain.Value.Position, read.Position);
        Assert.Equal(plain.Value.Scale, read.Scale);
        Assert.Equal(plain.Value.Offset, read.Offset);
        Assert.Equal(plain.Value.Size, read.Size);
        Assert.Equal(plain.Value.Tint, read.Tint);
        Assert.Equal(plain.Value.Path, read.Path);
        Assert.Equal(plain.Value.After, read.After);
    }

    /// <summary>
    /// The field starts as (1, 1, 1) and the JSON gives y = 2, so keeping the defaults would read
    /// (1, 2, 1); the expected result is (0, 2, 0).
    /// </summary>
    [Fact]
    public void A_missing_component_is_zero_not_the_field_default()
    {
        var read = JsonConvert.DeserializeObject<Holder>("{\"Scale\":{\"y\":2}}", Settings(true))!;
        Assert.Equal(new Vector3(0, 2, 0), read.Scale);
    }

    [Fact]
    public void A_null_for_a_plain_vector_fails_with_its_path()
    {
        var e = Assert.ThrowsAny<JsonException>(() => JsonConvert.DeserializeObject<Holder>("{\"Tint\":null}", Settings(true)));
        // The message has to name the member, so that a bad value can be found in a large
        // document.
        Assert.Contains("Tint", e.Message);
    }
}
