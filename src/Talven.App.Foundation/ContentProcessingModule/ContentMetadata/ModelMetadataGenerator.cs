/*
 * Turns the content tool's JSON analysis of a model into a ModelMetadata record. Generate runs the
 * tool through RunNodeContentProcessing and hands the answer to CreateMetadata, which combines two
 * sections: inspectResult lists meshes, textures and animations row by row, and validatorResult
 * gives totals, resources and extensions. The Read helpers then fill the same record in turn.
 * MemoryUsage is a running sum: the mesh estimate sets it, and textures and animations add to it.
 */
using System.Globalization;
using Newtonsoft.Json.Linq;
using Talven.ContentProcessingModule.Types;
using Talven.ContentProcessingModule.Util;

namespace Talven.ContentProcessingModule.ContentMetadata;

/// <summary>Measures a model with the content tool's "analyze" command.</summary>
public class ModelMetadataGenerator : MetadataGenerator
{
    /// <summary>
    /// Added to the used extensions when a mesh has a COLOR_0 attribute; it is derived here, not
    /// taken from the validator's lists.
    /// </summary>
    public const string VertexColorsExtension = "TVQ_VertexColors";

    public override async Task<Metadata> Generate(string contentPath, string? contentName) =>
        CreateMetadata(await RunNodeContentProcessing(contentPath), contentPath, contentName);

    /// <summary>
    /// Needs NodeContentProcessingExecutablePath to be set beforehand. Throws when the run fails,
    /// when the output reports an error or when it is not a JSON object.
    /// </summary>
    public static async Task<JObject> RunNodeContentProcessing(string contentPath)
    {
        var arguments = "analyze " + ProcessUtil.Quote(contentPath);
        var (success, output, error) = await ProcessUtil.Execute(NodeContentProcessingExecutablePath!, arguments, ToolTimeoutMs);
        if (!success) throw new InvalidOperationException(error);
        // A run that counts as successful can still report an error as plain text, so this is
        // checked before the output is parsed as JSON.
        if (output.StartsWith("ERROR:", StringComparison.Ordinal)) throw new InvalidOperationException(output);
        return JObject.Parse(output);
    }

    /// <summary>
    /// Works on an already parsed answer; the file itself is touched only for its length.
    /// </summary>
    public static ModelMetadata CreateMetadata(JObject output, string contentPath, string? contentName)
    {
        // A missing section becomes an empty object, so the reads below fall back to zero, null or
        // empty lists instead of failing.
        var inspect = output.SelectToken("$.inspectResult") as JObject ?? new JObject();
        var validator = output.SelectToken("$.validatorResult") as JObject ?? new JObject();
        var meshRows = inspect.SelectToken("$.meshes.properties") as JArray;

        int instances = 0, triangles = 0;
        foreach (var row in meshRows ?? new JArray())
        {
            // Rows with 2 instances of 100 primitives and 1 instance of 50 give 3 instances and 2
            // * 100 + 50 = 250 triangles. A row without an instance count adds nothing.
            int n = (int?)row["instances"] ?? 0, p = (int?)row["glPrimitives"] ?? 0;
            instances += n;
            triangles += n * p;
        }

        // The triangle count weighted by instances is used only when the rows hold at least one
        // instance; otherwise the validator's total stands in.
        var record = new ModelMetadata
        {
            ContentType = TypesContentType.Model,
            ContentName = NameOf(contentPath, contentName),
            DownloadSize = new FileInfo(contentPath).Length,
            MimeType = (string?)validator.SelectToken("$.mimeType"),
            MaterialCount = Int(validator, "$.info.materialCount"),
            DrawCallCount = Int(validator, "$.info.drawCallCount"),
            VertexCount = Int(validator, "$.info.totalVertexCount"),
            AnimationCount = Int(validator, "$.info.animationCount"),
            InstanceCount = instances,
            TriangleCount = instances >= 1 ? triangles : Int(validator, "$.info.totalTriangleCount"),
            MeshCount = meshRows?.Count ?? 0,
            MorphTargetCount = Int(output, "$.morphTargetCount"),
        };
        // Must run before ReadTextures and ReadAnimations: it assigns MemoryUsage, and they add to
        // it, so a later call would wipe out their shares.
        record.MemoryUsage = EstimateMeshMemoryUsage(validator, record);
        ReadTextures(inspect, validator, record);
        ReadAnimations(inspect, record);
        ReadBounds(output, record);
        ReadExtensions(inspect, validator, record);
        return record;
    }

    /// <summary>
    /// A missing or null value counts as 0.
    /// </summary>
    private static int Int(JToken json, string path) => (int?)json.SelectToken(path) ?? 0;

    private static long EstimateMeshMemoryUsage(JObject validator, ModelMetadata record)
    {
        long bytes = 0;
        // Only buffer resources count here; images enter the total through their GPU size in
        // ReadTextures.
        if (validator.SelectToken("$.info.resources") is JArray resources)
            foreach (var resource in resources)
                if (((string?)resource["pointer"])?.Contains("/buffers/", StringComparison.Ordinal) == true)
                    bytes += (long?)resource["byteLength"] ?? 0;
        // Morph targets add 36 bytes per vertex and target: 1000 vertices with 2 targets add
        // 72,000 bytes.
        return bytes + unchecked(record.VertexCount * record.MorphTargetCount * 36);
    }

    /// <summary>
    /// Joins two lists that share no key: texture rows from the inspection and image resources from
    /// the validator are matched by position, so the sort order of the resources decides which pair
    /// up.
    /// </summary>
    private static void ReadTextures(JObject inspect, JObject validator, ModelMetadata record)
    {
        // Finds pointers at any depth under info. A pointer's parent is its JSON property, and
        // that property's parent is the resource object holding the image details.
        var images = validator.SelectTokens("$.info..pointer")
            .Where(p => ((string?)p)?.Contains("/images/", StringComparison.Ordinal) == true)
            .Select(p => (Pointer: (string)p!, Resource: p.Parent?.Parent as JObject))
            .OrderBy(r => ImageNumber(r.Pointer))
            .ThenBy(r => r.Pointer, StringComparer.Ordinal)
            .ToList();
        if (inspect.SelectToken("$.textures.properties") is not JArray rows) return;
        for (int i = 0; i < rows.Count; i++)
        {
            var row = rows[i];
            // A row without a partner fails the whole record; surplus image resources are ignored.
            if (i >= images.Count)
                throw new InvalidDataException($"The model lists {rows.Count} textures but only {images.Count} image resources.");
            var (pointer, resource) = images[i];
            string? mimeType = (string?)row["mimeType"];
            var texture = new ImageMetadata
            {
                ContentType = TypesContentType.Image,
                ContentName = (string?)row["name"],
                MimeType = mimeType,
                DownloadSize = (long?)row["size"] ?? 0,
                MemoryUsage = (long?)row["gpuSize"] ?? 0,
            };
            // An unnamed texture goes by its resource pointer.
            if (string.IsNullOrEmpty(texture.ContentName)) texture.ContentName = pointer;
            // The validator's image details are used when present, except for KTX2 textures, which
            // take the else branch and read format and size from the inspection row.
            if (resource?["image"] is JObject image && mimeType != "image/ktx2")
            {
                texture.Format = (string?)image["format"];
                texture.BitsPerPixel = (int?)image["bits"] ?? 0;
                texture.Width = (int?)image["width"] ?? 0;
                texture.Height = (int?)image["height"] ?? 0;
            }
            else
            {
                texture.Format = (string?)row["compression"];
                texture.BitsPerPixel = 8;
                // Expects text such as 1024x512, giving width 1024 and height 512; text without an
                // x throws.
                var sides = ((string?)row["resolution"] ?? "").Split('x');
                texture.Width = int.Parse(sides[0], CultureInfo.InvariantCulture);
                texture.Height = int.Parse(sides[1], CultureInfo.InvariantCulture);
            }
            record.Textures.Add(texture);
            record.MemoryUsage += texture.MemoryUsage;
        }
    }

    // Image resources pair with the texture rows in the order of their index: /images/2 before /images/10.
    private static long ImageNumber(string pointer)
    {
        // The caller's filter keeps only pointers containing this segment, so the search always
        // finds it.
        int at = pointer.LastIndexOf("/images/", StringComparison.Ordinal);
        var digits = pointer.AsSpan(at + "/images/".Length);
        int end = 0;
        while (end < digits.Length && char.IsAsciiDigit(digits[end])) end++;
        // A segment without leading digits, or with a number too large for a long, sorts last; the
        // ordinal comparison of pointers then settles ties.
        return end > 0 && long.TryParse(digits[..end], NumberStyles.None, CultureInfo.InvariantCulture, out long n) ? n : long.MaxValue;
    }

    /// <summary>
    /// Adds one record per animation row; missing numbers become zero, and a missing table leaves
    /// the list empty.
    /// </summary>
    private static void ReadAnimations(JObject inspect, ModelMetadata record)
    {
        if (inspect.SelectToken("$.animations.properties") is not JArray rows) return;
        foreach (var row in rows)
        {
            var animation = new AnimationMetadata
            {
                ContentType = TypesContentType.Animation,
                ContentName = (string?)row["name"],
                MimeType = "",
                Channels = (int?)row["channels"] ?? 0,
                Keyframes = (int?)row["keyframes"] ?? 0,
                Samplers = (int?)row["samplers"] ?? 0,
                Duration = (float?)row["duration"] ?? 0f,
                MemoryUsage = (long?)row["size"] ?? 0,
            };
            record.Animations.Add(animation);
            // The row's size serves as the animation's memory share in the model total.
            record.MemoryUsage += animation.MemoryUsage;
        }
    }

    /// <summary>
    /// Merges the box corners found anywhere in the output into one enclosing box.
    /// </summary>
    private static void ReadBounds(JObject output, ModelMetadata record)
    {
        float[]? min = null, max = null;
        // Minimum and maximum corners go through the same loop, since each point can only widen
        // the box.
        foreach (var token in output.SelectTokens("..bboxMin").Concat(output.SelectTokens("..bboxMax")))
        {
            if (token is not JArray array) continue;
            // Each array needs at least three entries; a null among them drops the whole point.
            float? x = (float?)array[0], y = (float?)array[1], z = (float?)array[2];
            if (x is null || y is null || z is null) continue;
            float[] point = { x.Value, y.Value, z.Value };
            if (min is null || max is null)
            {
                // Two separate copies are needed, because min and max move independently from here
                // on.
                min = (float[])point.Clone();
                max = (float[])point.Clone();
            }
            for (int i = 0; i < 3; i++)
            {
                min[i] = Math.Min(min[i], point[i]);
                max[i] = Math.Max(max[i], point[i]);
            }
        }
        // Without a usable point Bounds stays null rather than becoming a box of size zero.
        if (min is null || max is null) return;
        // Corners (-1, 0, 0) and (3, 2, 0) give centre (1, 1, 0) and size (4, 2, 0).
        record.Bounds = new Bounds3d
        {
            Center = new Bounds3dVector((min[0] + max[0]) * 0.5f, (min[1] + max[1]) * 0.5f, (min[2] + max[2]) * 0.5f),
            Size = new Bounds3dVector(max[0] - min[0], max[1] - min[1], max[2] - min[2]),
        };
    }

    private static void ReadExtensions(JObject inspect, JObject validator, ModelMetadata record)
    {
        // The targets are sets, so repeated names collapse, and a missing list adds nothing.
        foreach (var name in validator.SelectToken("$.info.extensionsUsed") as JArray ?? new JArray()) record.ExtensionsUsed.Add((string)name!);
        foreach (var name in validator.SelectToken("$.info.extensionsRequired") as JArray ?? new JArray()) record.ExtensionsRequired.Add((string)name!);
        // Vertex colours count as used, never as required: the gatekeeper's extension check does not see them.
        if (HasMeshPrimitivesAttrColor0(inspect)) record.ExtensionsUsed.Add(VertexColorsExtension);
    }

    /// <summary>
    /// Matches by prefix, so an attribute entry with more text after COLOR_0 still counts, while
    /// COLOR_1 does not. One match in any mesh is enough.
    /// </summary>
    public static bool HasMeshPrimitivesAttrColor0(JObject inspect) =>
        inspect.SelectTokens("$.meshes..properties..attributes").OfType<JArray>()
            .Any(a => a.Any(e => e.Type == JTokenType.String && ((string?)e)?.StartsWith("COLOR_0", StringComparison.Ordinal) == true));
}
