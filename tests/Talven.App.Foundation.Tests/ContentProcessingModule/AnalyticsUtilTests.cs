using Talven.Foundation.Serialization;
using Talven.ContentProcessingModule.ContentMetadata;
using Talven.ContentProcessingModule.Types;
using Talven.ContentProcessingModule.Util;

namespace Talven.Tests.Media;

public class AnalyticsUtilTests
{
    private sealed class FieldsOnly
    {
        public int Count = 3;
    }

    [Flags]
    public enum Parts
    {
        None = 0,
        Left = 1,
        Right = 2,
    }

    private class Holder
    {
        public Parts Parts { get; set; } = Parts.Left | Parts.Right;
        public string? Missing { get; set; }
        public Dictionary<int, ImageMetadata> ByIndex { get; set; } = new() { [7] = new ImageMetadata { Width = 2 } };
        public char Letter { get; set; } = 'q';
    }

    [Fact]
    public void Records_become_maps_with_names_lists_and_no_nulls()
    {
        var model = new ModelMetadata
        {
            ContentType = TypesContentType.Model, ContentName = "secret.glb", TriangleCount = 5,
            Textures = { new ImageMetadata { ContentType = TypesContentType.Image, ContentName = "tex", Width = 4 } },
            ExtensionsUsed = { "KHR_x" },
            Bounds = new Bounds3d { Size = new Bounds3dVector(1, 2, null) },
        };
        var map = AnalyticsUtil.GetAnalyticsObject(model)!;
        Assert.Equal("Model", map["ContentType"]);
        Assert.Equal(5, map["TriangleCount"]);
        Assert.False(map.ContainsKey("ContentName"));
        Assert.False(map.ContainsKey("MimeType"));
        var texture = Assert.IsType<AnalyticsMap>(Assert.Single((List<object?>)map["Textures"]!));
        Assert.False(texture.ContainsKey("ContentName"));
        Assert.Equal(4, texture["Width"]);
        Assert.Equal(new List<object?> { "KHR_x" }, map["ExtensionsUsed"]);
        var size = (IDictionary<string, object?>)((IDictionary<string, object?>)map["Bounds"]!)["Size"]!;
        Assert.Equal(new[] { "X", "Y" }, size.Keys);
    }

    [Fact]
    public void Enums_flags_dictionaries_and_characters()
    {
        var map = AnalyticsUtil.GetAnalyticsObject(new Holder())!;
        Assert.Equal("Left, Right", map["Parts"]);
        Assert.False(map.ContainsKey("Missing"));
        Assert.Equal('q', map["Letter"]);
        var byIndex = Assert.IsType<Dictionary<object, object?>>(map["ByIndex"]);
        Assert.Equal(2, ((IDictionary<string, object?>)byIndex[7]!)["Width"]);
    }

    private class Named
    {
        public string? Name { get; set; } = "hidden";
    }

    // Of another type, as a typed report's metadata: reflection then lists both properties.
    private sealed class Renamed : Named
    {
        public new object? Name { get; set; }
    }

    [Theory]
    [InlineData(null, "hidden")]
    [InlineData("own", "own")]
    public void A_hiding_property_wins_unless_it_is_null(string? own, string expected)
    {
        var map = AnalyticsUtil.GetAnalyticsObject(new Renamed { Name = own })!;
        Assert.Equal(expected, Assert.Single(map).Value);
    }

    [Fact]
    public void A_record_shared_within_a_walk_gives_one_map_and_each_walk_its_own()
    {
        var texture = new ImageMetadata { ContentType = TypesContentType.Image, Width = 8 };
        var model = new ModelMetadata { Textures = { texture, texture } };
        var first = (List<object?>)AnalyticsUtil.GetAnalyticsObject(model)!["Textures"]!;
        Assert.Same(first[0], first[1]);
        texture.Width = 9;
        var second = (List<object?>)AnalyticsUtil.GetAnalyticsObject(model)!["Textures"]!;
        Assert.NotSame(first[0], second[0]);
        Assert.Equal(9, ((IDictionary<string, object?>)second[0]!)["Width"]);
    }

    // Report parts are not looked up among the records met before: one met twice reads the same both times.
    [Fact]
    public void A_report_entry_met_twice_gives_two_equal_maps()
    {
        var entry = new Talven.ContentProcessingModule.Analyzer.ReportEntry { Description = "Tris", FormattedValue = "5" };
        entry.AddIssue(Talven.ContentProcessingModule.Analyzer.IssueSeverity.Warning, "Too many", null);
        var report = new Talven.ContentProcessingModule.Analyzer.ImageContentReport { Entries = { entry, entry } };
        var entries = (List<object?>)AnalyticsUtil.GetAnalyticsObject(report)!["Entries"]!;
        var first = (IDictionary<string, object?>)entries[0]!;
        var second = (IDictionary<string, object?>)entries[1]!;
        Assert.Equal(Newtonsoft.Json.JsonConvert.SerializeObject(first), Newtonsoft.Json.JsonConvert.SerializeObject(second));
        Assert.Equal(new[] { "Description", "FormattedValue", "Issues", "AggregatedSeverity" }, first.Keys);
        Assert.Equal("Warning", first["AggregatedSeverity"]);
    }

    // Enough records to make the walk's table of met records grow several times, walked twice in a row.
    [Theory]
    [InlineData(1)]
    [InlineData(33)]
    [InlineData(5000)]
    public void Every_repeated_record_gives_its_one_map_however_many_there_are(int distinct)
    {
        var model = new ModelMetadata();
        for (int i = 0; i < distinct; i++) model.Textures.Add(new ImageMetadata { Width = i });
        model.Textures.AddRange(model.Textures.ToList());
        List<object?>? previous = null;
        for (int walk = 0; walk < 2; walk++)
        {
            var maps = (List<object?>)AnalyticsUtil.GetAnalyticsObject(model)!["Textures"]!;
            Assert.Equal(distinct, maps.Take(distinct).Distinct(ReferenceEqualityComparer.Instance).Count());
            for (int i = 0; i < distinct; i++)
            {
                Assert.Same(maps[i], maps[i + distinct]);
                Assert.Equal(i, ((IDictionary<string, object?>)maps[i]!)["Width"]);
                if (previous is not null) Assert.NotSame(previous[i], maps[i]);
            }
            previous = maps;
        }
    }

    [Fact]
    public void Nested_maps_are_written_as_json_objects_in_property_order()
    {
        var model = new ModelMetadata
        {
            ContentType = TypesContentType.Model,
            Textures = { new ImageMetadata { ContentType = TypesContentType.Image, Width = 4, Height = 2 } },
        };
        var json = Newtonsoft.Json.Linq.JObject.Parse(JsonHelper.ToJson(AnalyticsUtil.GetAnalyticsObject(model), false,
            Newtonsoft.Json.TypeNameHandling.None, Newtonsoft.Json.NullValueHandling.Include));
        var texture = (Newtonsoft.Json.Linq.JObject)json["Textures"]![0]!;
        Assert.Equal(new[] { "BitsPerPixel", "Width", "Height", "Version", "ContentType", "DownloadSize", "MemoryUsage" },
            texture.Properties().Select(p => p.Name));
        Assert.Equal("Image", (string?)texture["ContentType"]);
    }

    [Fact]
    public void Array_maps_behave_as_dictionaries()
    {
        IDictionary<string, object?> map = new AnalyticsMap(0) { ["a"] = 1, ["b"] = 2, ["c"] = 3 };
        map["b"] = 20;
        Assert.Throws<ArgumentException>(() => map.Add("a", 5));
        Assert.Throws<KeyNotFoundException>(() => map["z"]);
        Assert.True(map.Remove("a"));
        Assert.False(map.Remove("a"));
        Assert.Equal(new[] { "b", "c" }, map.Keys);
        Assert.Equal(new object?[] { 20, 3 }, map.Values);
        Assert.True(map.TryGetValue("c", out var c) && (int)c! == 3);
    }

    public enum Wide : long
    {
        Small = 1,
        Huge = 1L << 40,
    }

    private sealed class Kinds
    {
        public TypesContentType Kind { get; set; }
        public Parts Parts { get; set; }
        public Wide Wide { get; set; }
    }

    // Names come from a table for small declared values; everything else must read as ToString gives it.
    [Theory]
    [InlineData(TypesContentType.Model, Parts.Right, Wide.Huge)]
    [InlineData((TypesContentType)99, Parts.Left | Parts.Right, Wide.Small)]
    [InlineData((TypesContentType)(-3), (Parts)64, (Wide)7)]
    [InlineData((TypesContentType)0, Parts.None, (Wide)0)]
    public void Enumeration_names_read_as_their_text(TypesContentType kind, Parts parts, Wide wide)
    {
        var map = AnalyticsUtil.GetAnalyticsObject(new Kinds { Kind = kind, Parts = parts, Wide = wide })!;
        Assert.Equal(new object[] { kind.ToString(), parts.ToString(), wide.ToString() }, map.Values);
    }

    [Fact]
    public void A_walked_map_with_left_out_members_changes_like_a_dictionary()
    {
        var texture = new ImageMetadata { ContentType = TypesContentType.Image, Width = 4 };
        var map = (IDictionary<string, object?>)((List<object?>)AnalyticsUtil.GetAnalyticsObject(new ModelMetadata { Textures = { texture } })!["Textures"]!)[0]!;
        Assert.False(map.ContainsKey("Format"));
        Assert.False(map.Remove("Format"));
        map["Width"] = 5;
        map["Height"] = null;
        map.Add("Format", "rgba");
        Assert.True(map.Remove("BitsPerPixel"));
        Assert.Equal(new[] { "Width", "Height", "Version", "ContentType", "DownloadSize", "MemoryUsage", "Format" }, map.Keys);
        Assert.Equal(new object?[] { 5, null, 4, "Image", 0L, 0L, "rgba" }, map.Values);
        Assert.Equal(7, map.Count);
        Assert.True(map.TryGetValue("Height", out var height) && height is null);
        var copy = new KeyValuePair<string, object?>[8];
        map.CopyTo(copy, 1);
        Assert.Equal(new KeyValuePair<string, object?>("Width", 5), copy[1]);
        map.Clear();
        Assert.Empty(map);
    }

    // The maps of one walk keep their values side by side: changing one must leave its neighbours as they were.
    [Fact]
    public void Changing_one_walked_map_leaves_the_others_of_its_walk_alone()
    {
        var model = new ModelMetadata { ContentType = TypesContentType.Model, TriangleCount = 7 };
        for (int i = 0; i < 40; i++) model.Textures.Add(new ImageMetadata { ContentType = TypesContentType.Image, Width = i + 1, Height = 2 });
        var top = AnalyticsUtil.GetAnalyticsObject(model)!;
        var textures = ((List<object?>)top["Textures"]!).Cast<IDictionary<string, object?>>().ToList();
        var before = textures.Select(t => t.ToList()).ToList();

        var first = textures[0];
        first["Width"] = null;
        first.Add("Format", "rgba");
        first.Remove("Height");
        textures[1]["Height"] = 30;
        textures[2].Clear();
        textures[2]["Width"] = 99;

        Assert.Equal(new object?[] { 0, null, 4, "Image", 0L, 0L, "rgba" }, first.Values);
        Assert.Equal(new object?[] { 0, 2, 30, 4, "Image", 0L, 0L }, textures[1].Values);
        Assert.Equal(new KeyValuePair<string, object?>("Width", 99), Assert.Single(textures[2]));
        for (int i = 3; i < textures.Count; i++) Assert.Equal(before[i], textures[i].ToList());
        Assert.Equal(7, top["TriangleCount"]);
    }

    [Fact]
    public void Only_records_give_a_result()
    {
        Assert.Null(AnalyticsUtil.GetAnalyticsObject(null));
        Assert.Null(AnalyticsUtil.GetAnalyticsObject(new List<int> { 1 }));
        Assert.Null(AnalyticsUtil.GetAnalyticsObject(new Dictionary<string, int>()));
        Assert.Null(AnalyticsUtil.GetAnalyticsObject(3));
        Assert.Null(AnalyticsUtil.GetAnalyticsObject("text"));
        Assert.Null(AnalyticsUtil.GetAnalyticsObject(TypesContentType.Audio));
        Assert.Empty(AnalyticsUtil.GetAnalyticsObject(new FieldsOnly())!);
    }
}
