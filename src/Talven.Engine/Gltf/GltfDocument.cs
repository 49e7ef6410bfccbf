/*
 * Parses glTF JSON into materials, variant mappings, node children and size totals, all set by
 * Parse. The Count methods work from the accessors' declared counts and never read buffer data, so
 * the totals are known from the JSON alone. ReadMaterial and ReadMappings build the records, using
 * the small lookup helpers at the end, which substitute a fallback for a missing property. Mesh
 * and accessor indices are range checked before they select a count, so a dangling index adds
 * nothing to the totals.
 */
using System.Numerics;
using System.Text.Json;

namespace Talven.Engine.Gltf;

/// <summary>
/// What the importer reads from the raw JSON itself: material records with their extensions,
/// material variants, and the compression extensions it must refuse without a decoder.
/// </summary>
internal sealed class GltfDocument
{
    public const string Draco = "KHR_draco_mesh_compression";
    public const string BasisU = "KHR_texture_basisu";
    public const string Variants = "KHR_materials_variants";

    public IReadOnlyList<string> ExtensionsUsed { get; private init; } = System.Array.Empty<string>();
    public IReadOnlyList<string> ExtensionsRequired { get; private init; } = System.Array.Empty<string>();
    public IReadOnlyList<GltfMaterial> Materials { get; private init; } = System.Array.Empty<GltfMaterial>();
    public IReadOnlyList<string> VariantNames { get; private init; } = System.Array.Empty<string>();

    /// <summary>[mesh][primitive] -> the primitive's variant mappings (empty when none).</summary>
    public IReadOnlyList<IReadOnlyList<IReadOnlyList<GltfVariantMapping>>> PrimitiveVariants { get; private init; } =
        System.Array.Empty<IReadOnlyList<IReadOnlyList<GltfVariantMapping>>>();

    /// <summary>Each node's child indices as the file lists them (entries that are no integer are left out).</summary>
    public IReadOnlyList<int[]> NodeChildren { get; private init; } = System.Array.Empty<int[]>();

    /// <summary>One draw per primitive of every node that shows a mesh.</summary>
    public long DrawCalls { get; private init; }

    /// <summary>The triangles those draws show, counted from the accessors' counts.</summary>
    public long Triangles { get; private init; }

    /// <summary>The points and line segments those draws show, counted like the triangles.</summary>
    public long PointsAndLines { get; private init; }

    /// <summary>The vertices the reader copies: every mesh of the file once, each vertex range once, at its largest attribute's count.</summary>
    public long Vertices { get; private init; }

    /// <summary>Of those, the ones the file holds no data for (an accessor without a buffer view is zeros, a sparse one's base too).</summary>
    public long UnbackedVertices { get; private init; }

    /// <summary>The keys the animations' samplers hold, inputs and outputs, counted from the accessors' counts.</summary>
    public long AnimationKeys { get; private init; }

    /// <summary>
    /// True when either extension list names Draco or some primitive carries the extension, even
    /// undeclared.
    /// </summary>
    public bool UsesDraco { get; private init; }

    /// <summary>
    /// Follows the required list alone; a file that names Draco only as used has UsesDraco true and
    /// this false.
    /// </summary>
    public bool RequiresDraco { get; private init; }

    /// <summary>
    /// Malformed JSON and a root that isn't an object both surface as GltfImportException, the
    /// former with the JsonException as its inner exception.
    /// </summary>
    public static GltfDocument Parse(string json)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true }); }
        catch (JsonException e) { throw new GltfImportException("The glTF JSON cannot be parsed: " + e.Message, e); }
        // JsonElements can't be read once the document is disposed, so everything returned must be
        // turned into strings, numbers or arrays inside this block. A lazy query left in a
        // property would fail later.
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new GltfImportException("The glTF JSON is not an object.");
            var used = Strings(root, "extensionsUsed");
            var required = Strings(root, "extensionsRequired");
            var meshes = Array(root, "meshes");
            bool draco = used.Contains(Draco) || required.Contains(Draco) ||
                meshes.Any(m => Array(m, "primitives").Any(p => HasExtension(p, Draco)));
            // Without "required" the file promises uncompressed fallback data for every primitive.
            bool dracoRequired = required.Contains(Draco);
            var shown = CountShown(root, meshes);
            var vertices = CountVertices(root, meshes);
            // A nameless variant is named after its position, so an unnamed second entry becomes
            // "Variant-1". Each entry adds exactly one name, which keeps list positions equal to
            // the indices that the mappings use.
            var variantNames = new List<string>();
            if (TryExtension(root, Variants, out var rootVariants))
                foreach (var v in Array(rootVariants, "variants"))
                    variantNames.Add(Str(v, "name") ?? $"Variant-{variantNames.Count}");
            // A child entry that is a number but not a 32-bit integer becomes -1, and one that is
            // no number is dropped: [1, "2", 2.5] gives [1, -1].
            return new GltfDocument
            {
                ExtensionsUsed = used,
                ExtensionsRequired = required,
                UsesDraco = draco,
                RequiresDraco = dracoRequired,
                Materials = Array(root, "materials").Select(ReadMaterial).ToArray(),
                VariantNames = variantNames,
                DrawCalls = shown.DrawCalls,
                Triangles = shown.Triangles,
                PointsAndLines = shown.PointsAndLines,
                Vertices = vertices.All,
                UnbackedVertices = vertices.Unbacked,
                AnimationKeys = CountAnimationKeys(root),
                NodeChildren = Array(root, "nodes").Select(n => Array(n, "children").Where(c => c.ValueKind == JsonValueKind.Number)
                    .Select(c => c.TryGetInt32(out int i) ? i : -1).ToArray()).ToArray(),
                PrimitiveVariants = meshes.Select(m => (IReadOnlyList<IReadOnlyList<GltfVariantMapping>>)Array(m, "primitives").Select(ReadMappings).ToArray()).ToArray(),
            };
        }
    }

    /// <summary>
    /// An entry that isn't an object still yields a 0, so positions in the result match the file's
    /// accessor indices. Negative counts become 0 too.
    /// </summary>
    private static long[] AccessorCounts(JsonElement root) =>
        Array(root, "accessors").Select(a => a.ValueKind == JsonValueKind.Object ? Math.Max(0, Int(a, "count", 0)) : 0L).ToArray();

    /// <summary>
    /// Totals are worked out once per mesh and then added for each node that refers to it: a mesh
    /// with two primitives shown by three nodes gives six draws.
    /// </summary>
    private static (long DrawCalls, long Triangles, long PointsAndLines) CountShown(JsonElement root, IEnumerable<JsonElement> meshes)
    {
        var counts = AccessorCounts(root);
        // The unsigned comparison rejects negative and too large indices in one test, since -1
        // turns into the largest uint.
        long Count(int accessor) => (uint)accessor < (uint)counts.Length ? counts[accessor] : 0;
        var perMesh = meshes.Select(m =>
        {
            long triangles = 0, pointsAndLines = 0;
            var primitives = Array(m, "primitives").ToArray();
            foreach (var p in primitives.Where(p => p.ValueKind == JsonValueKind.Object))
            {
                // An indexed primitive draws as many vertices as it has indices; otherwise the
                // position count decides. With neither, -1 makes the count 0.
                int accessor = p.TryGetProperty("indices", out var i) && i.TryGetInt32(out int index) ? index
                    : p.TryGetProperty("attributes", out var a) && a.ValueKind == JsonValueKind.Object ? Int(a, "POSITION", -1) : -1;
                long n = Count(accessor);
                // An absent mode means a triangle list, glTF's default.
                switch (Int(p, "mode", 4))
                {
                    // Integer division drops an incomplete last triangle: 36 vertices give 12, and
                    // 37 do as well.
                    case 4: triangles += n / 3; break;
                    // In strips and fans each vertex after the second adds a triangle, so 5
                    // vertices give 3. The clamp keeps counts below 2 from going negative.
                    case 5 or 6: triangles += Math.Max(0, n - 2); break;
                    case 0: pointsAndLines += n; break;
                    case 1: pointsAndLines += n / 2; break;
                    // A line loop has as many segments as vertices because the last joins the
                    // first; the open strip below has one fewer.
                    case 2: pointsAndLines += n; break;
                    case 3: pointsAndLines += Math.Max(0, n - 1); break;
                }
            }
            // Uses the full array length, so an entry skipped above for not being an object still
            // counts as a draw.
            return (DrawCalls: (long)primitives.Length, Triangles: triangles, PointsAndLines: pointsAndLines);
        }).ToArray();
        long draws = 0, shownTriangles = 0, shownPointsAndLines = 0;
        // A node without a mesh gets -1, which fails the range test and adds nothing.
        foreach (var node in Array(root, "nodes"))
            if (node.ValueKind == JsonValueKind.Object && Int(node, "mesh", -1) is int mesh && (uint)mesh < (uint)perMesh.Length)
            {
                draws += perMesh[mesh].DrawCalls;
                shownTriangles += perMesh[mesh].Triangles;
                shownPointsAndLines += perMesh[mesh].PointsAndLines;
            }
        return (draws, shownTriangles, shownPointsAndLines);
    }

    // The reader copies every mesh whether a node shows it or not, and every attribute before it is cut to the positions' count.
    private static (long All, long Unbacked) CountVertices(JsonElement root, IEnumerable<JsonElement> meshes)
    {
        var accessors = Array(root, "accessors").ToArray();
        long Count(int i) => (uint)i < (uint)accessors.Length && accessors[i].ValueKind == JsonValueKind.Object ? Math.Max(0, Int(accessors[i], "count", 0)) : 0;
        // A buffer view holds every element; without one only a sparse accessor's substituted values are in the file.
        long Backed(int i)
        {
            // Example: an accessor with count 100, no buffer view and a sparse block of 10 has 10
            // backed elements, leaving 90 unbacked.
            if ((uint)i >= (uint)accessors.Length || accessors[i].ValueKind != JsonValueKind.Object) return 0;
            var a = accessors[i];
            if (a.TryGetProperty("bufferView", out _)) return Count(i);
            return a.TryGetProperty("sparse", out var sparse) && sparse.ValueKind == JsonValueKind.Object ? Math.Max(0, Int(sparse, "count", 0)) : 0;
        }
        long all = 0, unbacked = 0;
        foreach (var mesh in meshes)
        {
            // The set is new for each mesh, so primitives sharing attributes within a mesh count
            // once, while the same attributes used in two meshes count twice.
            var ranges = new HashSet<string>(StringComparer.Ordinal);
            foreach (var p in Array(mesh, "primitives"))
            {
                if (p.ValueKind != JsonValueKind.Object || !p.TryGetProperty("attributes", out var a) || a.ValueKind != JsonValueKind.Object) continue;
                var attributes = a.EnumerateObject().Select(x => (x.Name, Accessor: x.Value.TryGetInt32(out int i) ? i : -1)).ToArray();
                // Sorting by name makes the key independent of the order in the file: POSITION 0
                // and NORMAL 1 always give "NORMAL=1,POSITION=0".
                if (!ranges.Add(string.Join(",", attributes.OrderBy(x => x.Name, StringComparer.Ordinal).Select(x => x.Name + "=" + x.Accessor)))) continue;
                // Attributes run in parallel, so the longest one counts rather than the sum: 24
                // positions with 30 normals add 30. DefaultIfEmpty is needed because Max throws on
                // an empty sequence.
                all += attributes.Select(x => Count(x.Accessor)).DefaultIfEmpty(0).Max();
                // Takes the largest shortfall of a single attribute, so one fully backed attribute
                // doesn't hide another that has no data.
                unbacked += attributes.Select(x => Math.Max(0, Count(x.Accessor) - Backed(x.Accessor))).DefaultIfEmpty(0).Max();
            }
        }
        return (all, unbacked);
    }

    // An accessor's count decides what the reader allocates, whether or not a buffer backs it (a sparse one needs none).
    private static long CountAnimationKeys(JsonElement root)
    {
        // Accessors shared by several samplers are added once per use. A sampler with 10 inputs
        // and 30 outputs, as cubic keys need, adds 40.
        var counts = AccessorCounts(root);
        long keys = 0;
        foreach (var animation in Array(root, "animations"))
            foreach (var sampler in Array(animation, "samplers"))
                foreach (var side in new[] { "input", "output" })
                    if (Int(sampler, side, -1) is int accessor && (uint)accessor < (uint)counts.Length)
                        keys += counts[accessor];
        return keys;
    }

    /// <summary>
    /// Mappings without a usable material index are dropped. Variant numbers that don't fit an int
    /// stay in the list as -1, which matches no position in VariantNames.
    /// </summary>
    private static IReadOnlyList<GltfVariantMapping> ReadMappings(JsonElement primitive)
    {
        if (!TryExtension(primitive, Variants, out var ext)) return System.Array.Empty<GltfVariantMapping>();
        return Array(ext, "mappings")
            .Select(m => new GltfVariantMapping(Int(m, "material", -1), Array(m, "variants").Select(v => v.TryGetInt32(out int i) ? i : -1).ToArray()))
            .Where(m => m.Material >= 0)
            .ToArray();
    }

    /// <summary>
    /// Optional groups stay null when the file lacks them, which keeps "absent" distinct from
    /// "present with default values". The index is the material's position in the file's array, the
    /// number that variant mappings refer to.
    /// </summary>
    private static GltfMaterial ReadMaterial(JsonElement m, int index)
    {
        GltfPbrMetallicRoughness? pbr = null;
        if (m.TryGetProperty("pbrMetallicRoughness", out var p) && p.ValueKind == JsonValueKind.Object)
            pbr = new GltfPbrMetallicRoughness
            {
                BaseColorFactor = Col4(p, "baseColorFactor", Color.White),
                BaseColorTexture = Tex(p, "baseColorTexture"),
                MetallicFactor = Float(p, "metallicFactor", 1f),
                RoughnessFactor = Float(p, "roughnessFactor", 1f),
                MetallicRoughnessTexture = Tex(p, "metallicRoughnessTexture"),
            };
        GltfSpecularGlossiness? sg = null;
        if (TryExtension(m, "KHR_materials_pbrSpecularGlossiness", out var s))
            sg = new GltfSpecularGlossiness
            {
                DiffuseFactor = Col4(s, "diffuseFactor", Color.White),
                DiffuseTexture = Tex(s, "diffuseTexture"),
                SpecularFactor = Vec3(s, "specularFactor", Vector3.One),
                GlossinessFactor = Float(s, "glossinessFactor", 1f),
                SpecularGlossinessTexture = Tex(s, "specularGlossinessTexture"),
            };
        GltfClearCoat? cc = null;
        if (TryExtension(m, "KHR_materials_clearcoat", out var c))
            cc = new GltfClearCoat
            {
                ClearcoatFactor = Float(c, "clearcoatFactor", 0f),
                ClearcoatTexture = Tex(c, "clearcoatTexture"),
                ClearcoatRoughnessFactor = Float(c, "clearcoatRoughnessFactor", 0f),
                ClearcoatRoughnessTexture = Tex(c, "clearcoatRoughnessTexture"),
                ClearcoatNormalTexture = Tex(c, "clearcoatNormalTexture"),
            };
        GltfTransmission? tr = null;
        if (TryExtension(m, "KHR_materials_transmission", out var t))
            tr = new GltfTransmission { TransmissionFactor = Float(t, "transmissionFactor", 0f), TransmissionTexture = Tex(t, "transmissionTexture") };
        // Falls back to 1, which leaves the emissive factor unscaled, both when the extension is
        // missing and when it omits the value.
        float emissiveStrength = TryExtension(m, "KHR_materials_emissive_strength", out var es) ? Float(es, "emissiveStrength", 1f) : 1f;
        // Alpha modes other than the exact strings "MASK" and "BLEND" become Opaque. Extensions
        // lists every name found on the material, including those this method doesn't read.
        return new GltfMaterial
        {
            Index = index,
            Name = Str(m, "name") ?? "",
            AlphaMode = Str(m, "alphaMode") switch { "MASK" => GltfAlphaMode.Mask, "BLEND" => GltfAlphaMode.Blend, _ => GltfAlphaMode.Opaque },
            AlphaCutoff = Float(m, "alphaCutoff", 0.5f),
            DoubleSided = m.TryGetProperty("doubleSided", out var ds) && ds.ValueKind == JsonValueKind.True,
            PbrMetallicRoughness = pbr,
            NormalTexture = Tex(m, "normalTexture", "scale"),
            OcclusionTexture = Tex(m, "occlusionTexture", "strength"),
            EmissiveTexture = Tex(m, "emissiveTexture"),
            EmissiveFactor = Vec3(m, "emissiveFactor", Vector3.Zero),
            EmissiveStrength = emissiveStrength,
            Unlit = HasExtension(m, "KHR_materials_unlit"),
            SpecularGlossiness = sg,
            ClearCoat = cc,
            Transmission = tr,
            Extensions = m.TryGetProperty("extensions", out var exts) && exts.ValueKind == JsonValueKind.Object
                ? exts.EnumerateObject().Select(e => e.Name).ToArray() : System.Array.Empty<string>(),
        };
    }

    /// <summary>
    /// scaleName names the property that lands in Scale: "scale" for normal maps, "strength" for
    /// occlusion. Other textures pass none and get 1. A texture object without an index is still
    /// returned, with Index -1.
    /// </summary>
    private static GltfTextureInfo? Tex(JsonElement parent, string name, string? scaleName = null)
    {
        if (!parent.TryGetProperty(name, out var t) || t.ValueKind != JsonValueKind.Object) return null;
        GltfTextureTransform? transform = null;
        // Offset, Scale and TexCoord stay null when omitted, so a texCoord override of 0 can be
        // told from no override.
        if (TryExtension(t, "KHR_texture_transform", out var x))
            transform = new GltfTextureTransform
            {
                Offset = Floats(x, "offset"),
                Rotation = Float(x, "rotation", 0f),
                Scale = Floats(x, "scale"),
                TexCoord = x.TryGetProperty("texCoord", out var tc) && tc.TryGetInt32(out int tci) ? tci : null,
            };
        return new GltfTextureInfo
        {
            Index = Int(t, "index", -1),
            TexCoord = Int(t, "texCoord", 0),
            Scale = scaleName is null ? 1f : Float(t, scaleName, 1f),
            Transform = transform,
        };
    }

    private static bool HasExtension(JsonElement e, string name) => TryExtension(e, name, out _);

    /// <summary>
    /// Accepts an element of any kind and succeeds only if the extension's value is an object. Use
    /// ext only after a true result; on false it may be unset or hold a value of another kind.
    /// </summary>
    private static bool TryExtension(JsonElement e, string name, out JsonElement ext)
    {
        ext = default;
        return e.ValueKind == JsonValueKind.Object && e.TryGetProperty("extensions", out var exts) &&
            exts.ValueKind == JsonValueKind.Object && exts.TryGetProperty(name, out ext) && ext.ValueKind == JsonValueKind.Object;
    }

    /// <summary>
    /// Missing or wrongly typed properties give an empty sequence, so callers can loop without
    /// checks. The method's name hides System.Array inside this class, which is why the type is
    /// written out in full.
    /// </summary>
    private static IEnumerable<JsonElement> Array(JsonElement e, string name) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(name, out var a) && a.ValueKind == JsonValueKind.Array
            ? a.EnumerateArray().ToArray() : System.Array.Empty<JsonElement>();

    private static IReadOnlyList<string> Strings(JsonElement e, string name) =>
        Array(e, name).Where(x => x.ValueKind == JsonValueKind.String).Select(x => x.GetString()!).ToArray();

    /// <summary>
    /// Unlike Array and TryExtension, this and the readers below don't check the element's kind;
    /// TryGetProperty throws unless e is an object.
    /// </summary>
    private static string? Str(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    /// <summary>
    /// A fraction such as 1.5 or a number beyond 32 bits, such as 3000000000, also yields the
    /// fallback.
    /// </summary>
    private static int Int(JsonElement e, string name, int fallback) =>
        e.TryGetProperty(name, out var v) && v.TryGetInt32(out int i) ? i : fallback;

    private static float Float(JsonElement e, string name, float fallback) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number ? v.GetSingle() : fallback;

    /// <summary>
    /// Null means no such array, while an empty array in the file stays empty. Entries that aren't
    /// numbers are dropped and later ones move up: [1, "a", 3] gives [1, 3].
    /// </summary>
    private static float[]? Floats(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Array
            ? v.EnumerateArray().Where(x => x.ValueKind == JsonValueKind.Number).Select(x => x.GetSingle()).ToArray() : null;

    /// <summary>
    /// The fallback replaces the whole color, not single channels: [1, 0, 0] has no fourth number,
    /// so it yields the fallback. Values after the fourth are ignored.
    /// </summary>
    private static Color Col4(JsonElement e, string name, Color fallback)
    {
        var f = Floats(e, name);
        return f is { Length: >= 4 } ? new Color(f[0], f[1], f[2], f[3]) : fallback;
    }

    /// <summary>
    /// Works like Col4 with three numbers: a shorter array gives the fallback vector as a whole.
    /// </summary>
    private static Vector3 Vec3(JsonElement e, string name, Vector3 fallback)
    {
        var f = Floats(e, name);
        return f is { Length: >= 3 } ? new Vector3(f[0], f[1], f[2]) : fallback;
    }
}
