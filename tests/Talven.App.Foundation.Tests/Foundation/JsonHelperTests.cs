/*
 * Fixes the contract of JsonHelper: when type names are written, which of them may be read back,
 * and how nulls, loops, enumerations, vectors and lists look in the text. Most tests write or read
 * a Container, whose Viewer members are declared as the base type and may hold a derived one.
 * Reading such a member needs a TypeDict as allow list, and refusals show up both as a
 * JsonException and as a line in the captured log.
 */
using System.Numerics;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Talven.Foundation.Serialization;

namespace Talven.Tests.Foundation;

public class JsonHelperTests : IDisposable
{
    private readonly LogCapture _log = new();
    public void Dispose() => _log.Dispose();

    public class ViewerSetup
    {
        public string? Name;
        public int Kind;
    }

    public class ModelViewerSetup : ViewerSetup
    {
        public float Scale = 1f;
    }

    public class Container
    {
        public ViewerSetup? Viewer;
        public List<ViewerSetup> Viewers = new();
        /// <summary>
        /// The initial value is not the enumeration's zero, so a read that keeps constructor values
        /// can be told from one that resets members.
        /// </summary>
        public Shade Shade = Shade.Dark;
        public string? Note;
        public Container? Self;
    }

    public enum Shade { Light = 0, Dark = 1 }

    /// <summary>
    /// Gives a second type with the short name ModelViewerSetup, needed for the key clash and for
    /// the nested name.
    /// </summary>
    public class Outer
    {
        public class ModelViewerSetup : ViewerSetup
        {
        }
    }

    [Fact]
    public void Type_names_are_written_first_and_only_where_the_actual_type_differs()
    {
        var c = new Container { Viewer = new ModelViewerSetup { Name = "m" }, Viewers = { new ViewerSetup(), new ModelViewerSetup() } };
        var json = JsonHelper.ToJson(c);
        var root = JObject.Parse(json);
        Assert.Null(root["$type"]);
        // Json.NET by default expects $type ahead of the other members when it reads, so its
        // position matters and not just its presence.
        Assert.Equal("$type", ((JObject)root["Viewer"]!).Properties().First().Name);
        Assert.Null(root["Viewers"]![0]!["$type"]);
        Assert.NotNull(root["Viewers"]![1]!["$type"]);
        Assert.Equal(1, (int)root["Shade"]!);          // enumerations as integers
        Assert.Equal(JTokenType.Null, root["Note"]!.Type); // nulls included by default
        // The byte form carries no type names even for a derived Viewer, so the derived type
        // cannot be recovered from the bytes alone.
        Assert.DoesNotContain("$type", System.Text.Encoding.UTF8.GetString(JsonHelper.ToJsonBytes(c)));
    }

    [Fact]
    public void Nulls_can_be_left_out_and_reference_loops_are_left_out()
    {
        var c = new Container();
        c.Self = c;
        var json = JsonHelper.ToJson(c, nullValueHandling: NullValueHandling.Ignore);
        var root = JObject.Parse(json);
        Assert.Null(root["Note"]);
        Assert.Null(root["Self"]);
    }

    [Fact]
    public void Type_names_bind_by_short_name_through_the_allow_list_only()
    {
        // Namespace and module are made up: the lookup uses just the part after the last dot and
        // before the comma, here ModelViewerSetup.
        const string json = "{\"Viewer\":{\"$type\":\"Some.Other.Namespace.ModelViewerSetup, AnyModule\",\"Name\":\"m\",\"Scale\":2.0}}";
        var read = JsonHelper.FromJson<Container>(json, new TypeDict(typeof(ModelViewerSetup)));
        var viewer = Assert.IsType<ModelViewerSetup>(read.Viewer);
        Assert.Equal(2f, viewer.Scale);

        // The declared base type is on the list but the named type is not, and that is refused
        // instead of falling back to the base.
        Assert.ThrowsAny<JsonException>(() => JsonHelper.FromJson<Container>(json, new TypeDict(typeof(ViewerSetup))));
        Assert.Contains("[CustomSerializationBinder] Type not found ModelViewerSetup", _log.Errors);

        Assert.ThrowsAny<JsonException>(() => JsonHelper.FromJson<Container>(json));
        Assert.Contains(_log.Errors, e => e.StartsWith("[CustomSerializationBinder] Looking for typeName ") && e.EndsWith(" but no type restrictions have been set up"));
    }

    [Fact]
    public void A_system_type_name_is_refused_without_loading_it()
    {
        const string json = "{\"Viewer\":{\"$type\":\"System.IO.FileInfo, System.IO.FileSystem\",\"fileName\":\"/etc/passwd\"}}";
        Assert.ThrowsAny<JsonException>(() => JsonHelper.FromJson<Container>(json, new TypeDict(typeof(ModelViewerSetup))));
        Assert.Contains("[CustomSerializationBinder] Type not found FileInfo", _log.Errors);
    }

    [Fact]
    public void Nested_type_names_join_with_a_plus_and_match_no_key()
    {
        var json = JsonHelper.ToJson(new Container { Viewer = new Outer.ModelViewerSetup() });
        // The text after the last dot is JsonHelperTests+Outer+ModelViewerSetup, while TypeDict
        // files the type under ModelViewerSetup. The lookup therefore fails although the type
        // itself is listed.
        Assert.Contains("Outer+ModelViewerSetup", json);
        Assert.ThrowsAny<JsonException>(() => JsonHelper.FromJson<Container>(json, new TypeDict(typeof(Outer.ModelViewerSetup))));
    }

    [Fact]
    public void TypeDict_refuses_two_types_with_one_short_name() =>
        Assert.ThrowsAny<ArgumentException>(() => new TypeDict(typeof(ModelViewerSetup), typeof(Outer.ModelViewerSetup)));

    [Fact]
    public void Reading_ignores_unknown_members_keeps_constructor_values_and_matches_keys_without_case()
    {
        // The lower-case key still fills Note, and the members absent from the text keep what the
        // initializers of Container gave them.
        var read = JsonHelper.FromJson<Container>("{\"note\":\"n\",\"unknown\":5}");
        Assert.Equal("n", read.Note);
        Assert.Equal(Shade.Dark, read.Shade);
        Assert.Empty(read.Viewers);
    }

    public class Vectors
    {
        public Vector2 A = new(1, 2);
        public Vector3 B = new(1, 2.5f, -3);
        public Vector3? C;
        public Vector4 D = new(1, 2, 3, 4);
    }

    [Fact]
    public void Vectors_have_fixed_lower_case_forms_and_read_back_member_by_member()
    {
        var json = JsonHelper.ToJson(new Vectors { C = new Vector3(7, 8, 9) });
        Assert.Contains("\"B\":{\"x\":1.0,\"y\":2.5,\"z\":-3.0}", json);
        Assert.Contains("\"A\":{\"x\":1.0,\"y\":2.0}", json);
        Assert.Contains("\"D\":{\"x\":1.0,\"y\":2.0,\"z\":3.0,\"w\":4.0}", json);
        // The edited number shows that B is read from the text, since the initializer would give
        // 2.5.
        var read = JsonHelper.FromJson<Vectors>(json.Replace("2.5", "5.5"));
        Assert.Equal(new Vector3(1, 5.5f, -3), read.B);
        Assert.Equal(new Vector3(7, 8, 9), read.C);
        Assert.Equal(new Vector4(1, 2, 3, 4), read.D);
    }

    [Fact]
    public void Vector_converters_refuse_to_read()
    {
        // Called directly because reading through JsonHelper does not come here: the vectors in
        // the test above are read without this exception.
        var reader = new JsonTextReader(new StringReader("{}"));
        var e = Assert.Throws<NotSupportedException>(() => new Vector3Converter().ReadJson(reader, typeof(Vector3), null, new JsonSerializer()));
        Assert.Equal("Not supposed to reach Vector3Converter.ReadJson", e.Message);
    }

    /// <summary>
    /// Tokens count from the opening brace, so in the first case the name is token 2 and within the
    /// limit of 3. With Avatar in front it is token 7: brace, Avatar, brace, x, 1, closing brace,
    /// then the name. A limit of -1 reads on without a bound, and 0 looks at nothing.
    /// </summary>
    [Theory]
    [InlineData("{\"CustomDataVersion\":3}", 3, true)]
    [InlineData("{\"Avatar\":{\"x\":1},\"CustomDataVersion\":3}", 3, false)]
    [InlineData("{\"Avatar\":{\"x\":1},\"CustomDataVersion\":3}", -1, true)]
    [InlineData("{\"CustomDataVersion\":3}", 0, false)]
    public void TestForJsonToken_probes_the_first_tokens(string json, int maxTokens, bool expected) =>
        Assert.Equal(expected, JsonHelper.TestForJsonToken(json, JsonToken.PropertyName, "CustomDataVersion", maxTokens));

    [Fact]
    public void FromJsonBytes_of_missing_bytes_gives_none() =>
        Assert.Null(JsonHelper.FromJsonBytes<Container>(null));

    [Fact]
    public void JsonList_wraps_lists()
    {
        Assert.Empty(JsonList<string>.FromJson(""));
        Assert.Equal("{\"List\":[\"a\",\"b\"]}", new List<string> { "a", "b" }.ToJson());
        Assert.Equal(new[] { "a" }, JsonList<string>.FromJson("{\"List\":[\"a\"]}"));
        // A missing List member gives an empty list, not null, and the constructor below replaces
        // null in the same way, so callers can enumerate without a check.
        Assert.Empty(JsonList<string>.FromJson("{}"));
        Assert.NotNull(new JsonList<int>(null).List);
    }
}
