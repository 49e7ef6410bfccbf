/*
 * Holds the shapes that System.Text.Json fills from the manifest, with helpers that turn loose
 * number arrays into vectors. EngineBundle.Open deserializes the root, then walks every object
 * tree to count what would be placed and to gather model names before anything is built. Build
 * later reads the same records to make the scene objects. MaterialValues is not reached from the
 * root: it is read out of a component's field value once the target field proves to be a Material.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Talven.Engine;

/// <summary>The "bundle.json" of an engine bundle: its scenes and the objects each one builds.</summary>
internal sealed class BundleManifest
{
    /// <summary>
    /// Component field values are read with these options too, so IncludeFields matters beyond the
    /// manifest: types such as Vector3 keep X, Y and Z in public fields, which the serializer would
    /// otherwise skip and leave at zero.
    /// </summary>
    public static readonly JsonSerializerOptions Options = new() { PropertyNameCaseInsensitive = true, IncludeFields = true };

    [JsonPropertyName("scenes")] public List<SceneRecord> Scenes { get; set; } = new();

    internal sealed class SceneRecord
    {
        /// <summary>
        /// Scenes are looked up by this path's file name without extension, so
        /// "levels/Harbor.scene" loads as "Harbor"; if two paths reduce to the same name, the first
        /// in the list wins.
        /// </summary>
        [JsonPropertyName("path")] public string Path { get; set; } = "";
        [JsonPropertyName("objects")] public List<ObjectRecord> Objects { get; set; } = new();
        [JsonPropertyName("lighting")] public LightingRecord? Lighting { get; set; }
    }

    /// <summary>A scene's baked lighting: its lightmaps (archive entries of PNG images) and named probe groups.</summary>
    internal sealed class LightingRecord
    {
        [JsonPropertyName("lightmaps")] public List<LightmapRecord> Lightmaps { get; set; } = new();
        [JsonPropertyName("probeGroups")] public List<ProbeGroupRecord> ProbeGroups { get; set; } = new();
    }

    internal sealed class LightmapRecord
    {
        [JsonPropertyName("color")] public string? Color { get; set; }
        [JsonPropertyName("direction")] public string? Direction { get; set; }
    }

    /// <summary>Probe positions and, per probe, 27 coefficients: nine for red, then green, then blue.</summary>
    internal sealed class ProbeGroupRecord
    {
        [JsonPropertyName("name")] public string? Name { get; set; }
        [JsonPropertyName("positions")] public List<float[]> Positions { get; set; } = new();
        [JsonPropertyName("probes")] public List<float[]> Probes { get; set; } = new();
    }

    internal sealed class ObjectRecord
    {
        [JsonPropertyName("name")] public string? Name { get; set; }
        [JsonPropertyName("position")] public float[]? Position { get; set; }
        [JsonPropertyName("rotation")] public float[]? Rotation { get; set; }
        [JsonPropertyName("scale")] public float[]? Scale { get; set; }
        [JsonPropertyName("layer")] public int Layer { get; set; }
        [JsonPropertyName("model")] public string? Model { get; set; }
        [JsonPropertyName("components")] public List<ComponentRecord> Components { get; set; } = new();
        [JsonPropertyName("children")] public List<ObjectRecord> Children { get; set; } = new();

        /// <summary>
        /// An array of any other length counts as absent: [1, 2] gives (0, 0, 0), not (1, 2, 0).
        /// </summary>
        public Vector3 PositionVector => Position is { Length: 3 } p ? new Vector3(p[0], p[1], p[2]) : Vector3.Zero;
        /// <summary>
        /// Element order is x, y, z, w, and the values are not normalised here.
        /// </summary>
        public Quaternion RotationQuaternion => Rotation is { Length: 4 } r ? new Quaternion(r[0], r[1], r[2], r[3]) : Quaternion.Identity;
        public Vector3 ScaleVector => Scale is { Length: 3 } s ? new Vector3(s[0], s[1], s[2]) : Vector3.One;

        /// <summary>
        /// Yields the record before its descendants, lazily and depth first: an object with two
        /// children, one of them with a child of its own, gives four records.
        /// </summary>
        public IEnumerable<ObjectRecord> SelfAndDescendants() => new[] { this }.Concat(Children.SelectMany(c => c.SelfAndDescendants()));
    }

    /// <summary>A material field's value: the shader by name with colour and number properties.</summary>
    internal sealed class MaterialValues
    {
        [JsonPropertyName("name")] public string? Name { get; set; }
        [JsonPropertyName("shader")] public string? Shader { get; set; }
        /// <summary>
        /// An array needs at least three numbers to be applied; with exactly three, alpha becomes
        /// 1.
        /// </summary>
        [JsonPropertyName("colors")] public Dictionary<string, float[]> Colors { get; set; } = new();
        [JsonPropertyName("floats")] public Dictionary<string, float> Floats { get; set; } = new();
    }

    internal sealed class ComponentRecord
    {
        [JsonPropertyName("type")] public string? Type { get; set; }
        /// <summary>
        /// Values stay raw JSON because their target type is known only once AddComponent has found
        /// the named field on the registered type.
        /// </summary>
        [JsonPropertyName("fields")] public Dictionary<string, JsonElement> Fields { get; set; } = new();
    }
}
