/*
 * Turns the inspection of a model file into one unindented JSON text. Run checks that the file
 * exists and hands it to GltfInspector; ToJson then passes a single Utf8JsonWriter through the
 * section writers. Each section writer has to close every object and array it opens, because the
 * next one goes on at the nesting level it leaves behind. The order of the calls is therefore the
 * order of the properties in the output.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using Talven.Engine.Gltf;

namespace Talven.ContentTool;

/// <summary>
/// "analyze": one JSON object describing a model. "inspectResult" holds mesh, texture (one per image) and
/// animation rows; "validatorResult" the file's counts and resources; bboxMin/bboxMax the scene's box.
/// </summary>
public static class AnalyzeCommand
{
    /// <summary>
    /// Each mipmap level has a quarter of the pixels of the one before, so a full chain adds about
    /// a third to the base image.
    /// </summary>
    private const float MipmapFactor = 1.34f;

    public static string Run(string path)
    {
        if (!File.Exists(path)) throw new FileNotFoundException($"The file '{path}' does not exist.");
        return ToJson(GltfInspector.Inspect(path));
    }

    public static string ToJson(GltfInspection model)
    {
        using var buffer = new MemoryStream();
        // The writer has its own block because disposing it flushes its last bytes into the
        // buffer, which must happen before ToArray reads them.
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = false }))
        {
            w.WriteStartObject();
            w.WriteStartObject("inspectResult");
            WriteMeshes(w, model);
            WriteTextures(w, model);
            WriteAnimations(w, model);
            w.WriteEndObject();
            WriteValidator(w, model);
            w.WriteNumber("morphTargetCount", model.MorphTargetCount);
            // The two corners are written together or not at all, so a reader has to accept a
            // model without a box.
            if (model.BoundsMin is { } min && model.BoundsMax is { } max)
            {
                WriteVector(w, "bboxMin", min);
                WriteVector(w, "bboxMax", max);
            }
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    private static void WriteMeshes(Utf8JsonWriter w, GltfInspection model)
    {
        w.WriteStartObject("meshes");
        w.WriteStartArray("properties");
        foreach (var mesh in model.Meshes)
        {
            w.WriteStartObject();
            w.WriteString("name", mesh.Name);
            w.WriteNumber("instances", mesh.Instances);
            w.WriteNumber("glPrimitives", mesh.TrianglesPerInstance);
            w.WriteNumber("vertices", mesh.Vertices);
            w.WriteStartArray("attributes");
            foreach (var a in mesh.Attributes) w.WriteStringValue(a);
            w.WriteEndArray();
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteEndObject();
    }

    private static void WriteTextures(Utf8JsonWriter w, GltfInspection model)
    {
        w.WriteStartObject("textures");
        w.WriteStartArray("properties");
        foreach (var image in model.Images)
        {
            w.WriteStartObject();
            // An unnamed image still gets its name property, as a JSON null, so the rows keep the
            // same shape.
            if (image.Name is null) w.WriteNull("name");
            else w.WriteString("name", image.Name);
            w.WriteString("mimeType", image.MimeType);
            // An image in any other format has an empty string here; the property is not left out.
            w.WriteString("compression", image.IsKtx2 ? "KTX2" : "");
            w.WriteString("resolution", image.Width.ToString(CultureInfo.InvariantCulture) + "x" + image.Height.ToString(CultureInfo.InvariantCulture));
            w.WriteNumber("size", image.ByteLength);
            // Loaded as RGBA with mipmaps; a KTX2 texture stays compressed at about a byte a pixel.
            int bytesPerPixel = image.IsKtx2 ? 1 : 4;
            // A 1024x1024 PNG gives 1024 * 1024 * 4 = 4194304 bytes, and 5620367 with mipmaps; the
            // same size as KTX2 gives 1405091. The cast cuts the fraction off.
            w.WriteNumber("gpuSize", (long)(unchecked(image.Width * image.Height * bytesPerPixel) * MipmapFactor));
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteEndObject();
    }

    private static void WriteAnimations(Utf8JsonWriter w, GltfInspection model)
    {
        w.WriteStartObject("animations");
        w.WriteStartArray("properties");
        foreach (var a in model.Animations)
        {
            w.WriteStartObject();
            w.WriteString("name", a.Name);
            w.WriteNumber("channels", a.Channels);
            w.WriteNumber("samplers", a.Samplers);
            w.WriteNumber("keyframes", a.Keyframes);
            w.WriteNumber("duration", a.Duration);
            w.WriteNumber("size", a.ByteLength);
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteEndObject();
    }

    private static void WriteValidator(Utf8JsonWriter w, GltfInspection model)
    {
        w.WriteStartObject("validatorResult");
        w.WriteString("mimeType", model.MimeType);
        w.WriteStartObject("info");
        w.WriteNumber("materialCount", model.MaterialCount);
        w.WriteNumber("drawCallCount", model.DrawCallCount);
        w.WriteNumber("totalVertexCount", model.TotalVertexCount);
        w.WriteNumber("totalTriangleCount", model.TotalTriangleCount);
        w.WriteNumber("animationCount", model.Animations.Count);
        // Both extension lists are written even when empty, as empty arrays.
        WriteStrings(w, "extensionsUsed", model.ExtensionsUsed);
        WriteStrings(w, "extensionsRequired", model.ExtensionsRequired);
        // The resources array belongs to "info", which is closed only after it; buffers come first
        // and images follow.
        w.WriteStartArray("resources");
        for (int i = 0; i < model.BufferLengths.Count; i++)
        {
            w.WriteStartObject();
            // The pointer is built from the position in the list, so the first buffer is
            // "/buffers/0" and the first image "/images/0". The lists must keep the file's order
            // for these to point at the right item.
            w.WriteString("pointer", "/buffers/" + i.ToString(CultureInfo.InvariantCulture));
            w.WriteNumber("byteLength", model.BufferLengths[i]);
            w.WriteEndObject();
        }
        for (int i = 0; i < model.Images.Count; i++)
        {
            var image = model.Images[i];
            w.WriteStartObject();
            w.WriteString("pointer", "/images/" + i.ToString(CultureInfo.InvariantCulture));
            w.WriteNumber("byteLength", image.ByteLength);
            // A KTX2 image, or one whose width is not above 0, gets only its pointer and byte
            // length, so the "image" object is optional for a reader.
            if (!image.IsKtx2 && image.Width > 0)
            {
                w.WriteStartObject("image");
                // Any channel count other than 1, 2 or 3 is reported as "rgba".
                w.WriteString("format", image.Channels switch { 1 => "y", 2 => "ya", 3 => "rgb", _ => "rgba" });
                // This is bits per pixel, not per channel: 8 bits in 3 channels give 24. Math.Max
                // counts an image with 0 channels as having one, so the product does not drop to
                // 0.
                w.WriteNumber("bits", image.BitsPerChannel * Math.Max(1, image.Channels));
                w.WriteNumber("width", image.Width);
                w.WriteNumber("height", image.Height);
                w.WriteEndObject();
            }
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteEndObject();
        w.WriteEndObject();
    }

    private static void WriteStrings(Utf8JsonWriter w, string name, IEnumerable<string> values)
    {
        w.WriteStartArray(name);
        foreach (var v in values) w.WriteStringValue(v);
        w.WriteEndArray();
    }

    /// <summary>
    /// Writes the components as an array of three numbers in the order X, Y, Z. Utf8JsonWriter
    /// throws on NaN and infinity, so all three have to be finite.
    /// </summary>
    private static void WriteVector(Utf8JsonWriter w, string name, System.Numerics.Vector3 v)
    {
        w.WriteStartArray(name);
        w.WriteNumberValue(v.X);
        w.WriteNumberValue(v.Y);
        w.WriteNumberValue(v.Z);
        w.WriteEndArray();
    }
}
