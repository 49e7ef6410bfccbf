using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace Talven.Engine.Gltf;

/// <summary>A decoded Draco mesh: one vertex per point, texture coordinates taken from the faces' corners.</summary>
internal sealed record DracoPlyMesh(Vector3[] Positions, Vector3[]? Normals, Vector2[]? TexCoords, int[] Indices);

/// <summary>Reads the binary little-endian PLY the Draco decoder writes: triangles only.</summary>
internal static class DracoPlyReader
{
    private sealed record Property(string Name, string Type, string? CountType);

    private sealed record Element(string Name, long Count, List<Property> Properties);

    public static DracoPlyMesh Read(byte[] data, long maxVertices, long maxIndices)
    {
        var (elements, bodyStart) = ReadHeader(data);
        var vertex = elements.FirstOrDefault(e => e.Name == "vertex") ?? throw Bad("it has no vertices");
        if (vertex.Count > maxVertices) throw Bad($"it decodes to {vertex.Count} vertices where the file declares {maxVertices}");
        var face = elements.FirstOrDefault(e => e.Name == "face");
        if (face is not null && face.Count * 3 > maxIndices) throw Bad($"it decodes to {face.Count * 3} indices where the file declares {maxIndices}");
        int count = (int)vertex.Count;
        var positions = new Vector3[count];
        bool hasNormals = vertex.Properties.Any(p => p.Name == "nx");
        var normals = hasNormals ? new Vector3[count] : null;
        int at = bodyStart;
        var indices = new List<int>();
        Vector2[]? uv = null;
        foreach (var element in elements)
        {
            for (long i = 0; i < element.Count; i++)
            {
                int corner = indices.Count;
                foreach (var p in element.Properties)
                {
                    if (p.CountType is null)
                    {
                        double v = Scalar(data, ref at, p.Type);
                        if (element == vertex) Assign(positions, normals, (int)i, p.Name, (float)v);
                        continue;
                    }
                    int n = (int)Scalar(data, ref at, p.CountType);
                    if (element != face) { for (int k = 0; k < n; k++) Scalar(data, ref at, p.Type); continue; }
                    if (p.Name == "vertex_indices")
                    {
                        if (n != 3) throw Bad($"face {i} has {n} corners, not 3");
                        for (int k = 0; k < 3; k++)
                        {
                            int index = (int)Scalar(data, ref at, p.Type);
                            if ((uint)index >= (uint)count) throw Bad($"face {i} names vertex {index} of {count}");
                            indices.Add(index);
                        }
                    }
                    else if (p.Name == "texcoord")
                    {
                        if (n != 6) throw Bad($"face {i} has {n} texture coordinates, not 6");
                        uv ??= new Vector2[count];
                        var corners = indices.Count == corner + 3 ? indices.GetRange(corner, 3) : throw Bad("texture coordinates come before the face's corners");
                        for (int k = 0; k < 3; k++)
                            uv[corners[k]] = new Vector2((float)Scalar(data, ref at, p.Type), (float)Scalar(data, ref at, p.Type));
                    }
                    else for (int k = 0; k < n; k++) Scalar(data, ref at, p.Type);
                }
            }
        }
        return new DracoPlyMesh(positions, normals, uv, indices.ToArray());
    }

    private static void Assign(Vector3[] positions, Vector3[]? normals, int i, string name, float v)
    {
        switch (name)
        {
            case "x": positions[i].X = v; break;
            case "y": positions[i].Y = v; break;
            case "z": positions[i].Z = v; break;
            case "nx": normals![i].X = v; break;
            case "ny": normals![i].Y = v; break;
            case "nz": normals![i].Z = v; break;
        }
    }

    private static (List<Element> Elements, int BodyStart) ReadHeader(byte[] data)
    {
        var end = "end_header\n"u8;
        int stop = data.AsSpan(0, Math.Min(data.Length, 64 * 1024)).IndexOf(end);
        if (stop < 0) throw Bad("it has no header");
        var lines = Encoding.ASCII.GetString(data, 0, stop).Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        if (lines.Length < 2 || lines[0] != "ply" || lines[1] != "format binary_little_endian 1.0") throw Bad("it is not binary little-endian PLY");
        var elements = new List<Element>();
        foreach (var words in lines.Skip(2).Select(l => l.Split(' ', StringSplitOptions.RemoveEmptyEntries)))
        {
            if (words[0] == "element" && words.Length == 3 && long.TryParse(words[2], out long n) && n >= 0)
                elements.Add(new Element(words[1], n, new List<Property>()));
            else if (words[0] == "property" && elements.Count > 0)
                elements[^1].Properties.Add(words is ["property", "list", var countType, var type, var name] ? new Property(name, type, countType)
                    : words.Length == 3 ? new Property(words[2], words[1], null) : throw Bad($"its header line '{string.Join(' ', words)}' cannot be read"));
            else if (words[0] is not ("comment" or "obj_info")) throw Bad($"its header line '{string.Join(' ', words)}' cannot be read");
        }
        return (elements, stop + end.Length);
    }

    private static double Scalar(byte[] data, ref int at, string type)
    {
        int size = type switch
        {
            "char" or "uchar" or "int8" or "uint8" => 1,
            "short" or "ushort" or "int16" or "uint16" => 2,
            "int" or "uint" or "float" or "int32" or "uint32" or "float32" => 4,
            "double" or "float64" => 8,
            _ => throw Bad($"its property type '{type}' is unknown"),
        };
        if (at + size > data.Length) throw Bad("it ends early");
        var s = data.AsSpan(at, size);
        at += size;
        return type switch
        {
            "char" or "int8" => (sbyte)s[0],
            "uchar" or "uint8" => s[0],
            "short" or "int16" => BinaryPrimitives.ReadInt16LittleEndian(s),
            "ushort" or "uint16" => BinaryPrimitives.ReadUInt16LittleEndian(s),
            "int" or "int32" => BinaryPrimitives.ReadInt32LittleEndian(s),
            "uint" or "uint32" => BinaryPrimitives.ReadUInt32LittleEndian(s),
            "float" or "float32" => BinaryPrimitives.ReadSingleLittleEndian(s),
            _ => BinaryPrimitives.ReadDoubleLittleEndian(s),
        };
    }

    private static GltfImportException Bad(string why) => new($"The Draco decoder's output cannot be read: {why}.");
}
