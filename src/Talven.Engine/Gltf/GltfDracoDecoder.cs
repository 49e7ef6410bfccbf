using System.Buffers.Binary;
using System.ComponentModel;
using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json.Nodes;

namespace Talven.Engine.Gltf;

/// <summary>
/// Decodes Draco-compressed primitives with the Draco command-line decoder and gives the file back with plain
/// accessors in their place (in one added embedded buffer), so the rest of the reader never sees Draco.
/// </summary>
internal static class GltfDracoDecoder
{
    private static readonly string[] Mappable = { "POSITION", "NORMAL", "TEXCOORD_0" };

    public static byte[] Decode(byte[] data, string sourceName, string? baseDirectory, GltfImportSettings settings, CancellationToken ct)
    {
        if (GltfContainer.ReadJson(data) is var text && !text.Contains(GltfDocument.Draco, StringComparison.Ordinal)) return data;
        if (JsonNode.Parse(text) is not JsonObject root) return data;
        var primitives = (root["meshes"] as JsonArray ?? new JsonArray()).OfType<JsonObject>()
            .SelectMany((m, mi) => (m["primitives"] as JsonArray ?? new JsonArray()).OfType<JsonObject>().Select((p, pi) => (p, Label: $"mesh {mi} primitive {pi}")))
            .Where(x => x.p["extensions"]?[GltfDocument.Draco] is JsonObject).ToList();
        if (primitives.Count == 0) return data;

        var accessors = root["accessors"] as JsonArray ?? throw new GltfImportException($"'{sourceName}' has Draco-compressed meshes but no accessors.");
        var views = root["bufferViews"] as JsonArray ?? new JsonArray();
        var buffers = root["buffers"] as JsonArray ?? new JsonArray();
        var loaded = new Dictionary<int, byte[]>();
        using var output = new MemoryStream();
        int bufferIndex = buffers.Count;
        var folder = Directory.CreateTempSubdirectory("talven-draco-");
        try
        {
            try { DecodeAll(); }
            catch (Win32Exception e)
            {
                string missing = $"'{sourceName}' has Draco-compressed meshes and the Draco decoder '{settings.DracoDecoder}' cannot be run (install the draco package): {e.Message}";
                if ((root["extensionsRequired"] as JsonArray)?.Any(n => (string?)n == GltfDocument.Draco) == true) throw new GltfImportException(missing, e);
                // Without "required" every primitive also holds uncompressed data.
                settings.Logger?.Log(LogType.Warning, missing + "; their uncompressed fallback data is used.");
                return data;
            }
        }
        finally
        {
            try { folder.Delete(recursive: true); }
            catch (IOException) { }
        }

        void DecodeAll()
        {
            foreach (var (primitive, label) in primitives)
            {
                ct.ThrowIfCancellationRequested();
                var ext = (JsonObject)primitive["extensions"]![GltfDocument.Draco]!;
                var mapped = (ext["attributes"] as JsonObject ?? new JsonObject()).Select(kv => kv.Key).ToList();
                if (mapped.FirstOrDefault(a => !Mappable.Contains(a)) is { } unmapped)
                    throw new GltfImportException($"'{sourceName}' {label}: the Draco-compressed attribute {unmapped} cannot be decoded; only POSITION, NORMAL and TEXCOORD_0 can.");
                if (!mapped.Contains("POSITION")) throw new GltfImportException($"'{sourceName}' {label}: its Draco data has no POSITION attribute.");
                if ((int?)primitive["mode"] is { } mode && mode != 4)
                    throw new GltfImportException($"'{sourceName}' {label}: Draco-compressed primitives must be triangles.");
                var attributes = primitive["attributes"] as JsonObject ?? throw new GltfImportException($"'{sourceName}' {label} has no attributes.");
                var positionAccessor = Accessor(accessors, attributes["POSITION"], sourceName, label);
                long declared = (long?)positionAccessor["count"] ?? 0;
                long declaredIndices = primitive["indices"] is null ? declared : (long?)Accessor(accessors, primitive["indices"], sourceName, label)["count"] ?? 0;
                var compressed = ViewBytes(data, (int?)ext["bufferView"] ?? -1, views, buffers, loaded, sourceName, baseDirectory, label);
                var mesh = Run(compressed, folder.FullName, declared, declaredIndices, sourceName, label, settings, ct);

                foreach (var name in mapped)
                {
                    var source = Accessor(accessors, attributes[name], sourceName, label);
                    var (type, bytes) = name switch
                    {
                        "POSITION" => ("VEC3", MemoryMarshal.AsBytes(mesh.Positions.AsSpan()).ToArray()),
                        "NORMAL" => ("VEC3", MemoryMarshal.AsBytes((mesh.Normals ?? throw Missing(sourceName, label, name)).AsSpan()).ToArray()),
                        _ => ("VEC2", MemoryMarshal.AsBytes((mesh.TexCoords ?? throw Missing(sourceName, label, name)).AsSpan()).ToArray()),
                    };
                    var accessor = new JsonObject { ["bufferView"] = AddView(views, output, bufferIndex, bytes), ["componentType"] = 5126, ["count"] = mesh.Positions.Length, ["type"] = type };
                    if (source["name"] is { } accessorName) accessor["name"] = accessorName.DeepClone();
                    if (name == "POSITION")
                    {
                        var min = mesh.Positions.Aggregate(new Vector3(float.MaxValue), Vector3.Min);
                        var max = mesh.Positions.Aggregate(new Vector3(float.MinValue), Vector3.Max);
                        accessor["min"] = new JsonArray(min.X, min.Y, min.Z);
                        accessor["max"] = new JsonArray(max.X, max.Y, max.Z);
                    }
                    accessors.Add(accessor);
                    attributes[name] = accessors.Count - 1;
                }
                accessors.Add(new JsonObject
                {
                    ["bufferView"] = AddView(views, output, bufferIndex, MemoryMarshal.AsBytes(mesh.Indices.AsSpan()).ToArray()),
                    ["componentType"] = 5125, ["count"] = mesh.Indices.Length, ["type"] = "SCALAR",
                });
                primitive["indices"] = accessors.Count - 1;
                var extensions = (JsonObject)primitive["extensions"]!;
                extensions.Remove(GltfDocument.Draco);
                if (extensions.Count == 0) primitive.Remove("extensions");
            }
        }

        buffers.Add(new JsonObject { ["byteLength"] = output.Length, ["uri"] = "data:application/octet-stream;base64," + Convert.ToBase64String(output.GetBuffer(), 0, (int)output.Length) });
        root["buffers"] = buffers;
        root["bufferViews"] = views;
        foreach (var list in new[] { "extensionsUsed", "extensionsRequired" })
            if (root[list] is JsonArray names && names.FirstOrDefault(n => (string?)n == GltfDocument.Draco) is { } draco)
            {
                names.Remove(draco);
                // The format forbids empty lists.
                if (names.Count == 0) root.Remove(list);
            }
        var json = Encoding.UTF8.GetBytes(root.ToJsonString());
        return GltfContainer.IsGlb(data) ? ReplaceJsonChunk(data, json) : json;
    }

    private static GltfImportException Missing(string sourceName, string label, string name) =>
        new($"'{sourceName}' {label}: the Draco data holds no {name} values.");

    private static JsonObject Accessor(JsonArray accessors, JsonNode? index, string sourceName, string label) =>
        (int?)index is int i && (uint)i < (uint)accessors.Count && accessors[i] is JsonObject a ? a
            : throw new GltfImportException($"'{sourceName}' {label} names an accessor that does not exist.");

    private static int AddView(JsonArray views, MemoryStream output, int buffer, byte[] bytes)
    {
        while (output.Length % 4 != 0) output.WriteByte(0);
        views.Add(new JsonObject { ["buffer"] = buffer, ["byteOffset"] = output.Length, ["byteLength"] = bytes.Length });
        output.Write(bytes);
        return views.Count - 1;
    }

    private static byte[] ViewBytes(byte[] data, int view, JsonArray views, JsonArray buffers, Dictionary<int, byte[]> loaded, string sourceName, string? baseDirectory, string label)
    {
        if ((uint)view >= (uint)views.Count || views[view] is not JsonObject v)
            throw new GltfImportException($"'{sourceName}' {label}: its Draco data names a buffer view that does not exist.");
        int buffer = (int?)v["buffer"] ?? -1;
        if ((uint)buffer >= (uint)buffers.Count || buffers[buffer] is not JsonObject b)
            throw new GltfImportException($"'{sourceName}' {label}: its Draco data names a buffer that does not exist.");
        if (!loaded.TryGetValue(buffer, out var bytes))
        {
            bytes = (string?)b["uri"] switch
            {
                null when buffer == 0 && GltfContainer.IsGlb(data) => GlbBinary(data),
                null => throw new GltfImportException($"'{sourceName}' {label}: its Draco data lies in a buffer without data."),
                var uri when uri.StartsWith("data:", StringComparison.Ordinal) && uri.IndexOf(";base64,", StringComparison.Ordinal) is int comma and >= 0 =>
                    Convert.FromBase64String(uri[(comma + 8)..]),
                var uri => GltfModelReader.ReadExternal(uri, baseDirectory).ToArray(),
            };
            loaded[buffer] = bytes;
        }
        long offset = (long?)v["byteOffset"] ?? 0, length = (long?)v["byteLength"] ?? 0;
        if (offset < 0 || length <= 0 || offset + length > bytes.Length)
            throw new GltfImportException($"'{sourceName}' {label}: its Draco data runs past the end of its buffer (the file is truncated).");
        return bytes.AsSpan((int)offset, (int)length).ToArray();
    }

    private static byte[] GlbBinary(byte[] data)
    {
        var span = data.AsSpan();
        long at = 20 + (long)BinaryPrimitives.ReadUInt32LittleEndian(span[12..]);
        if (at + 8 > span.Length) throw new GltfImportException("The GLB file is truncated: its binary chunk is missing.");
        long length = BinaryPrimitives.ReadUInt32LittleEndian(span[(int)at..]);
        return span.Slice((int)at + 8, (int)Math.Min(length, span.Length - at - 8)).ToArray();
    }

    private static byte[] ReplaceJsonChunk(byte[] data, byte[] json)
    {
        int oldEnd = 20 + (int)BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan(12));
        int padded = (json.Length + 3) & ~3;
        var result = new byte[20 + padded + (data.Length - oldEnd)];
        data.AsSpan(0, 12).CopyTo(result);
        BinaryPrimitives.WriteUInt32LittleEndian(result.AsSpan(8), (uint)result.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(result.AsSpan(12), (uint)padded);
        data.AsSpan(16, 4).CopyTo(result.AsSpan(16));
        json.CopyTo(result, 20);
        result.AsSpan(20 + json.Length, padded - json.Length).Fill((byte)' ');
        data.AsSpan(oldEnd).CopyTo(result.AsSpan(20 + padded));
        return result;
    }

    private static DracoPlyMesh Run(byte[] compressed, string folder, long declared, long declaredIndices, string sourceName, string label, GltfImportSettings settings, CancellationToken ct)
    {
        string input = Path.Combine(folder, "in.drc"), output = Path.Combine(folder, "out.ply");
        File.WriteAllBytes(input, compressed);
        File.Delete(output);
        var info = new ProcessStartInfo(settings.DracoDecoder) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-i", input, "-o", output }) info.ArgumentList.Add(a);
        // A decoder that cannot start raises Win32Exception, which the caller turns into the missing-tool message.
        var process = Process.Start(info) ?? throw new Win32Exception();
        using (process)
        using (ct.Register(() => Kill(process)))
        {
            var said = new StringBuilder();
            void Keep(object sender, DataReceivedEventArgs e)
            {
                if (e.Data is null) return;
                lock (said) said.Append(e.Data).Append(' ');
            }
            process.OutputDataReceived += Keep;
            process.ErrorDataReceived += Keep;
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            if (!process.WaitForExit(settings.DracoDecodeTimeout))
            {
                Kill(process);
                throw new GltfImportException($"'{sourceName}' {label}: decoding its Draco data took longer than {settings.DracoDecodeTimeout.TotalSeconds:0} s.");
            }
            process.WaitForExit();
            ct.ThrowIfCancellationRequested();
            if (process.ExitCode != 0 || !File.Exists(output))
            {
                string told;
                lock (said) told = said.ToString().Trim();
                throw new GltfImportException($"'{sourceName}' {label}: its Draco data cannot be decoded: {(told.Length > 0 ? told : $"exit code {process.ExitCode}")}");
            }
        }
        try { return DracoPlyReader.Read(File.ReadAllBytes(output), declared, declaredIndices); }
        catch (GltfImportException e) { throw new GltfImportException($"'{sourceName}' {label}: {e.Message}", e); }
    }

    private static void Kill(Process process)
    {
        try { process.Kill(entireProcessTree: true); }
        catch (InvalidOperationException) { }
    }
}
