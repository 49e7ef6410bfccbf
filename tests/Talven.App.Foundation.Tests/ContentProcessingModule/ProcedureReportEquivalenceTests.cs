/*
 * Builds one varied procedure, creates its report and checks the result in two ways. The first
 * compares the JSON of the report and of its analytics object with stored fixture texts in two
 * cultures. The second walks the same report with ReferenceWalk, a simple reflection version, and
 * AssertSame then compares both trees node by node, including which records share a map. A change
 * to the rules in AnalyticsUtil therefore has to be made in ReferenceWalk as well.
 */
using System.Collections;
using System.Reflection;
using Newtonsoft.Json;
using Talven.ContentProcessingModule.Analyzer;
using Talven.ContentProcessingModule.ContentMetadata;
using Talven.ContentProcessingModule.Types;
using Talven.ContentProcessingModule.Util;
using Talven.ContentProcessingModule.Validation;

namespace Talven.Tests.Media;

/// <summary>
/// A procedure's report and its analytics form, held against the texts they gave before the save path was
/// made faster, and against a plain reflection walk that checks every value's type and every shared map.
/// </summary>
public class ProcedureReportEquivalenceTests
{
    /// <summary>
    /// Read from the test's output folder, so the fixture files have to be copied there by the
    /// build.
    /// </summary>
    private static readonly string FixtureFolder = Path.Combine(AppContext.BaseDirectory, "ContentProcessingModule", "Fixtures");

    // Values on both sides of the default limits, missing bounds, unsupported extensions and a shared texture.
    internal static ProcedureMetadata VariedProcedure()
    {
        // The memory figure is 3,221,225,472 bytes, more than an int can hold, so the L suffix is
        // needed.
        var procedure = new ProcedureMetadata
        {
            ContentType = TypesContentType.Procedure, ContentName = "p.tvqp", DownloadSize = 700L * 1048576, MemoryUsage = 3L * 1073741824,
            TotalTriangles = 400001, TotalDrawCalls = 120, ProcedureVersion = "2.1", TotalSteps = 14, UniqueFiles = 9,
        };
        // This one instance is added to all four models and to the procedure's own images, so the
        // comparison meets the same source record several times.
        var shared = new ImageMetadata { ContentType = TypesContentType.Image, MimeType = "image/png", Width = 512, Height = 512, DownloadSize = 1500 };
        // The index drives the values across the limits: triangles come to 0, 90,000, 360,000 and
        // 810,000 around the 150,000 limit. Model 0 has no bounds and model 3 has a null depth,
        // which covers missing values at two levels.
        for (int m = 0; m < 4; m++)
        {
            var model = new ModelMetadata
            {
                ContentType = TypesContentType.Model, MimeType = "model/gltf-binary", ContentName = "m" + m,
                DownloadSize = 40L * 1048576 * m + 12345, MemoryUsage = 300L * 1048576 * m + 7, TriangleCount = 90000 * m * m,
                MeshCount = 60 * m, DrawCallCount = 70 * m, MorphTargetCount = m * 3, InstanceCount = m, VertexCount = 1000 * m + 1,
                Bounds = m == 0 ? null : new Bounds3d { Center = new Bounds3dVector(m, null, -m), Size = new Bounds3dVector(0.01f * m * m * m, 2.5f * m, m == 3 ? null : 1f) },
            };
            if (m % 2 == 1) model.ExtensionsUsed.Add("KHR_materials_unlit");
            if (m == 2) model.ExtensionsUsed.Add("TVQ_Unknown");
            if (m == 3) model.ExtensionsRequired.Add("KHR_texture_basisu");
            // The addition binds tighter than the shift, so the widths are 1024, 2048 and 4096 for
            // even models and 2048, 4096 and 8192 for odd ones.
            for (int t = 0; t < 3; t++)
                model.Textures.Add(new ImageMetadata
                {
                    ContentType = TypesContentType.Image, MimeType = "image/jpeg", Format = t == 0 ? null : "rgba", BitsPerPixel = 8 * t,
                    Width = 1024 << (t + m % 2), Height = 700 * t, DownloadSize = 9L * 1048576 * t + m, MemoryUsage = 64L * 1048576 * t * m,
                });
            model.Textures.Add(shared);
            // Model m gets m animations, so the first model also covers an empty list.
            for (int a = 0; a < m; a++)
                model.Animations.Add(new AnimationMetadata { ContentType = TypesContentType.Animation, Keyframes = 10 * a, Duration = 1.25f * a, Channels = a, Samplers = a + 1 });
            procedure.Models.Add(model);
        }
        procedure.Images.Add(new ImageMetadata { ContentType = TypesContentType.Image, Width = 8192, Height = 4096, DownloadSize = 30L * 1048576, MemoryUsage = 200L * 1048576 });
        procedure.Images.Add(shared);
        procedure.Videos.Add(new VideoMetadata { ContentType = TypesContentType.Video, Codec = "h264", Width = 3840, Height = 2160, Duration = 12.5f, MemoryUsage = 900L * 1048576 });
        procedure.Audio.Add(new AudioMetadata { ContentType = TypesContentType.Audio, Codec = "vorbis", Duration = 3f, SampleRate = 48000, Bitrate = 192000, Channels = 2, DownloadSize = 80000 });
        return procedure;
    }

    private static string Analytics(ContentReport report) => JsonConvert.SerializeObject(AnalyticsUtil.GetAnalyticsObject(report));

    [Theory]
    [InlineData("en-US")]
    [InlineData("de-DE")]
    public void Report_and_analytics_texts_are_unchanged(string culture)
    {
        // The culture must be set before the report is created, because its texts are formatted
        // then. JSON numbers do not depend on it; the fixtures of the two cultures differ through
        // those texts.
        using var scope = new CultureScope(culture);
        var report = ProcedureAnalyzer.CreateReport(VariedProcedure(), new ValidationConstants());
        // Compares the whole text, so names, their order and each value count. An intended change
        // to a limit, text or property needs new fixtures for both cultures.
        Assert.Equal(File.ReadAllText(Path.Combine(FixtureFolder, "procedure-report." + culture + ".json")), JsonConvert.SerializeObject(report));
        Assert.Equal(File.ReadAllText(Path.Combine(FixtureFolder, "procedure-analytics." + culture + ".json")), Analytics(report));
    }

    [Fact]
    public void Analytics_form_matches_a_plain_reflection_walk_value_for_value()
    {
        var report = ProcedureAnalyzer.CreateReport(VariedProcedure(), new ValidationConstants());
        var expected = new ReferenceWalk().Record(report)!;
        var actual = AnalyticsUtil.GetAnalyticsObject(report)!;
        Assert.IsType<Dictionary<string, object?>>(actual);
        // Links each reference map to the actual map first seen for it. Keys are compared by
        // identity, so two records with equal content stay separate.
        var pairs = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        AssertSame(expected, actual, "$", pairs, top: true);
    }

    // Checks names in order, each value's runtime type, lists and nested maps; a record met twice must give
    // the same map object both times (and two records never one map).
    private static void AssertSame(object? expected, object? actual, string path, Dictionary<object, object> pairs, bool top = false)
    {
        switch (expected)
        {
            case null:
                Assert.True(actual is null, path + " should be null");
                return;
            case ReferenceMap map:
            {
                // The outermost object is a plain Dictionary and is checked by the caller, while
                // nested ones must be AnalyticsMap.
                if (!top)
                {
                    Assert.IsType<AnalyticsMap>(actual);
                    if (pairs.TryGetValue(map, out var seen))
                    {
                        Assert.True(ReferenceEquals(seen, actual), path + " should be the map already made for its record");
                        return;
                    }
                    // Covers the opposite mistake: two different records must not end up with one
                    // map.
                    Assert.False(pairs.Values.Any(v => ReferenceEquals(v, actual)), path + " reuses another record's map");
                    // Stored before the children are compared, so a record that leads back to
                    // itself is found above and the recursion ends.
                    pairs[map] = actual!;
                }
                var dictionary = (IDictionary<string, object?>)actual!;
                // Checks number, names and order in one go, and also makes sure that each lookup
                // in the loop below finds its key.
                Assert.True(map.Items.Select(i => i.Key).SequenceEqual(dictionary.Keys), path + " names differ");
                foreach (var (key, value) in map.Items) AssertSame(value, dictionary[key], path + "." + key, pairs);
                return;
            }
            case List<object?> list:
            {
                var other = Assert.IsType<List<object?>>(actual);
                Assert.Equal(list.Count, other.Count);
                for (int i = 0; i < list.Count; i++) AssertSame(list[i], other[i], path + "[" + i + "]", pairs);
                return;
            }
            default:
                // The type is checked before the value, so an int 5 against a long 5 fails here
                // with the path to the property.
                Assert.True(actual is not null && expected.GetType() == actual.GetType(), path + " has another type");
                Assert.Equal(expected, actual);
                return;
        }
    }

    private sealed class ReferenceMap
    {
        /// <summary>
        /// A list of pairs keeps the order in which properties were read, which the name comparison
        /// relies on.
        /// </summary>
        public readonly List<KeyValuePair<string, object?>> Items = new();
    }

    // The walk in its plainest form: reflection on every value, a table of records already met.
    private sealed class ReferenceWalk
    {
        private readonly Dictionary<object, ReferenceMap> _met = new(ReferenceEqualityComparer.Instance);

        public ReferenceMap? Record(object value) => Value(value) as ReferenceMap;

        private object? Value(object? value)
        {
            if (value is null) return null;
            var type = value.GetType();
            // Numbers, bool and char keep their own type; string and decimal are named because
            // .NET does not count them as primitive.
            if (type.IsPrimitive || value is string or decimal) return value;
            if (type.IsEnum) return value.ToString();
            // Only these two collection types become lists; another collection would be walked
            // property by property. Null elements stay in the list, so positions are kept, whereas
            // null properties are dropped below.
            if (type.IsGenericType && (type.GetGenericTypeDefinition() == typeof(List<>) || type.GetGenericTypeDefinition() == typeof(HashSet<>)))
                return ((IEnumerable)value).Cast<object?>().Select(Value).ToList();
            if (_met.TryGetValue(value, out var known)) return known;
            var map = new ReferenceMap();
            // Registered while still empty, before its properties are read. A record that refers
            // back to itself then gets this map instead of recursing without end.
            _met[value] = map;
            foreach (var property in type.GetProperties(BindingFlags.Public | BindingFlags.Instance))
            {
                // An indexer cannot be read without arguments, and a property without a getter has
                // no value to give.
                if (property.GetIndexParameters().Length > 0 || property.GetMethod is null) continue;
                if (Attribute.IsDefined(property, typeof(AnalyticsIgnoreAttribute), true)) continue;
                // Reflection can return a property together with a base property of the same name
                // that it hides. The first one that gave a value is kept, so a name never appears
                // twice.
                if (map.Items.Any(i => i.Key == property.Name)) continue;
                var read = Value(property.GetValue(value));
                if (read is not null) map.Items.Add(new(property.Name, read));
            }
            return map;
        }
    }
}
