using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json.Nodes;
using Talven.Engine;
using Talven.Engine.Gltf;
using Talven.Tests.Engine.Core;

namespace Talven.Tests.Engine.Gltf;

public class GltfDracoTests : EngineTestBase
{
    // A small pyramid in glTF space, wound outwards: a square base and an apex, each vertex with its own normal and texture coordinate.
    private static readonly Vector3[] Positions = { new(0, 0, 0), new(1, 0, 0), new(1, 0, 1), new(0, 0, 1), new(0.5f, 0.75f, 0.5f) };
    private static readonly Vector3[] Normals = Positions.Select(p => Vector3.Normalize(p - new Vector3(0.5f, 0.25f, 0.5f))).ToArray();
    private static readonly Vector2[] Uvs = { new(0, 0), new(1, 0), new(1, 1), new(0, 1), new(0.5f, 0.25f) };
    private static readonly int[] Indices = { 0, 1, 2, 0, 2, 3, 0, 4, 1, 1, 4, 2, 2, 4, 3, 3, 4, 0 };

    private const string Extension = "KHR_draco_mesh_compression";

    private GltfImport Load(byte[] data, GltfImportSettings? settings = null) =>
        Host.Wait(GltfImporter.LoadAsync(data, settings ?? new GltfImportSettings()));

    /// <summary>The pyramid through the Draco encoder, in a temp folder this test owns.</summary>
    private static byte[] Compressed()
    {
        var folder = Directory.CreateTempSubdirectory("talven-draco-test-");
        try
        {
            var obj = new StringBuilder();
            foreach (var p in Positions) obj.Append(CultureInfo.InvariantCulture, $"v {p.X} {p.Y} {p.Z}\n");
            foreach (var t in Uvs) obj.Append(CultureInfo.InvariantCulture, $"vt {t.X} {t.Y}\n");
            foreach (var n in Normals) obj.Append(CultureInfo.InvariantCulture, $"vn {n.X} {n.Y} {n.Z}\n");
            for (int i = 0; i < Indices.Length; i += 3)
                obj.Append(CultureInfo.InvariantCulture, $"f {Indices[i] + 1}/{Indices[i] + 1}/{Indices[i] + 1} {Indices[i + 1] + 1}/{Indices[i + 1] + 1}/{Indices[i + 1] + 1} {Indices[i + 2] + 1}/{Indices[i + 2] + 1}/{Indices[i + 2] + 1}\n");
            string input = Path.Combine(folder.FullName, "pyramid.obj"), output = Path.Combine(folder.FullName, "pyramid.drc");
            File.WriteAllText(input, obj.ToString());
            var info = new ProcessStartInfo("draco_encoder") { RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { "-i", input, "-o", output }) info.ArgumentList.Add(a);
            using var encoder = Process.Start(info)!;
            encoder.StandardOutput.ReadToEnd();
            encoder.WaitForExit();
            Assert.Equal(0, encoder.ExitCode);
            return File.ReadAllBytes(output);
        }
        finally { folder.Delete(recursive: true); }
    }

    /// <summary>A GLB whose one primitive holds nothing but the Draco data; editJson changes the JSON before it is written.</summary>
    private static byte[] Glb(byte[] drc, Action<JsonObject>? editJson = null, string[]? attributes = null)
    {
        attributes ??= new[] { "POSITION", "NORMAL", "TEXCOORD_0" };
        var accessors = new JsonArray();
        var primitiveAttributes = new JsonObject();
        var dracoAttributes = new JsonObject();
        foreach (var name in attributes)
        {
            var accessor = new JsonObject { ["componentType"] = 5126, ["count"] = Positions.Length, ["type"] = name == "TEXCOORD_0" ? "VEC2" : name == "TANGENT" ? "VEC4" : "VEC3" };
            if (name == "POSITION") { accessor["min"] = new JsonArray(0, 0, 0); accessor["max"] = new JsonArray(1, 0.75, 1); }
            primitiveAttributes[name] = accessors.Count;
            dracoAttributes[name] = accessors.Count;
            accessors.Add(accessor);
        }
        accessors.Add(new JsonObject { ["componentType"] = 5125, ["count"] = Indices.Length, ["type"] = "SCALAR" });
        var json = new JsonObject
        {
            ["asset"] = new JsonObject { ["version"] = "2.0" },
            ["extensionsUsed"] = new JsonArray(Extension),
            ["extensionsRequired"] = new JsonArray(Extension),
            ["scene"] = 0,
            ["scenes"] = new JsonArray(new JsonObject { ["nodes"] = new JsonArray(0) }),
            ["nodes"] = new JsonArray(new JsonObject { ["name"] = "Pyramid", ["mesh"] = 0 }),
            ["meshes"] = new JsonArray(new JsonObject
            {
                ["name"] = "Pyramid",
                ["primitives"] = new JsonArray(new JsonObject
                {
                    ["attributes"] = primitiveAttributes,
                    ["indices"] = accessors.Count - 1,
                    ["extensions"] = new JsonObject { [Extension] = new JsonObject { ["bufferView"] = 0, ["attributes"] = dracoAttributes } },
                }),
            }),
            ["accessors"] = accessors,
            ["bufferViews"] = new JsonArray(new JsonObject { ["buffer"] = 0, ["byteOffset"] = 0, ["byteLength"] = drc.Length }),
            ["buffers"] = new JsonArray(new JsonObject { ["byteLength"] = drc.Length }),
        };
        editJson?.Invoke(json);
        var jsonBytes = Encoding.UTF8.GetBytes(json.ToJsonString()).ToList();
        while (jsonBytes.Count % 4 != 0) jsonBytes.Add((byte)' ');
        var bin = drc.ToList();
        while (bin.Count % 4 != 0) bin.Add(0);
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write(0x46546C67u);
        w.Write(2u);
        w.Write((uint)(12 + 8 + jsonBytes.Count + 8 + bin.Count));
        w.Write((uint)jsonBytes.Count);
        w.Write(0x4E4F534Au);
        w.Write(jsonBytes.ToArray());
        w.Write((uint)bin.Count);
        w.Write(0x004E4942u);
        w.Write(bin.ToArray());
        return ms.ToArray();
    }

    [DracoFact]
    public void A_draco_compressed_mesh_imports_with_its_positions_normals_texture_coordinates_and_triangles()
    {
        using var import = Load(Glb(Compressed()));
        Assert.True(import.Success, import.Error);
        var mesh = Assert.Single(import.Meshes)!;
        Assert.Equal(Positions.Length, mesh.VertexCount);

        // The decoder may reorder vertices: match each back to its source by position, within the 11-bit quantisation.
        var vertices = mesh.Vertices;
        var source = new int[vertices.Length];
        for (int i = 0; i < vertices.Length; i++)
        {
            var gltf = new Vector3(vertices[i].X, vertices[i].Y, -vertices[i].Z);
            source[i] = Array.FindIndex(Positions, p => Vector3.Distance(p, gltf) < 1e-3f);
            Assert.True(source[i] >= 0, $"vertex {gltf} is none of the source's");
            var n = mesh.Normals[i];
            Assert.True(Vector3.Distance(Normals[source[i]], new Vector3(n.X, n.Y, -n.Z)) < 0.05f, $"normal {n} of vertex {source[i]}");
            var uv = mesh.Uv[i];
            Assert.True(Vector2.Distance(Uvs[source[i]], new Vector2(uv.X, 1f - uv.Y)) < 2e-3f, $"texture coordinate {uv} of vertex {source[i]}");
        }
        Assert.Equal(Positions.Length, source.Distinct().Count());

        // The import flips each triangle's winding for the mirror; undone, the triangles are the source's, each turning the same way.
        static string Canonical(int a, int b, int c) =>
            a <= b && a <= c ? $"{a},{b},{c}" : b <= c ? $"{b},{c},{a}" : $"{c},{a},{b}";
        var imported = mesh.GetTriangles(0);
        var triangles = Enumerable.Range(0, imported.Length / 3)
            .Select(t => Canonical(source[imported[3 * t]], source[imported[3 * t + 2]], source[imported[3 * t + 1]])).OrderBy(s => s);
        var expected = Enumerable.Range(0, Indices.Length / 3).Select(t => Canonical(Indices[3 * t], Indices[3 * t + 1], Indices[3 * t + 2])).OrderBy(s => s);
        Assert.Equal(expected, triangles);
    }

    public static TheoryData<string, string> Refusals => new()
    {
        { "cut short", "cannot be decoded" },
        { "past its buffer", "truncated" },
        { "tangents", "TANGENT cannot be decoded" },
        { "more than declared", "decodes to 5 vertices where the file declares 3" },
        { "no decoder", "install the draco package" },
    };

    [DracoTheory]
    [MemberData(nameof(Refusals))]
    public void Draco_data_that_cannot_be_decoded_gives_a_failed_result_with_the_reason(string kind, string expected)
    {
        var drc = Compressed();
        var settings = new GltfImportSettings { Logger = new CollectingGltfLogger() };
        byte[] glb = kind switch
        {
            "cut short" => Glb(drc[..(drc.Length / 2)]),
            "past its buffer" => Glb(drc, j => j["bufferViews"]![0]!["byteLength"] = drc.Length + 64),
            "more than declared" => Glb(drc, j => j["accessors"]![0]!["count"] = 3),
            "tangents" => Glb(drc, attributes: new[] { "POSITION", "NORMAL", "TEXCOORD_0", "TANGENT" }),
            _ => Glb(drc),
        };
        if (kind == "no decoder") settings.DracoDecoder = Path.Combine(Path.GetTempPath(), "no-such-folder-" + Guid.NewGuid().ToString("N"), "draco_decoder");
        using var import = Load(glb, settings);
        Assert.False(import.Success);
        Assert.Contains(expected, import.Error, StringComparison.Ordinal);
        if (kind != "no decoder") Assert.Contains("mesh 0 primitive 0", import.Error, StringComparison.Ordinal);
    }
}
