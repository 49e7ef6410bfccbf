using System.Buffers.Binary;
using System.Globalization;
using System.Numerics;
using Talven.Foundation.Serialization;

namespace Talven.Drawing;

/// <summary>
/// A stroke's cross-section in the point's frame (z along the stroke, y its up): vertices, normals, texture u and
/// the vertex pairs between which quads are swept. Copies share the arrays, which never change.
/// </summary>
public readonly record struct ExtrudeShape(Vector3[] Verts, Vector3[] Normals, float[] UCoord, int[] Lines, float Thickness, DrawShapeType Type)
{
    /// <summary>Lines float this far along their up axis, so they sit just off the surface they lie on.</summary>
    public const float LineLift = 0.0005f;

    /// <summary>The most cross-section vertices a shape may have: every stroke point becomes this many vertices.</summary>
    public const int MaxVertices = 256;

    /// <summary>The farthest a cross-section vertex may lie from its point on any axis; a pen's are millimetres off.</summary>
    public const float MaxExtent = 100f;

    public ExtrudeShape(byte[] bytes) : this(FromBytes(bytes))
    {
    }

    private ExtrudeShape(ExtrudeShape other) : this(other.Verts, other.Normals, other.UCoord, other.Lines, other.Thickness, other.Type)
    {
    }

    public static ExtrudeShape GetShape(DrawShapeType type, float thickness)
    {
        float h = thickness / 2f;
        var up = Vector3.UnitY;
        switch (type)
        {
            case DrawShapeType.LineOneSided:
                return new ExtrudeShape(new[] { new Vector3(h, LineLift, 0), new Vector3(-h, LineLift, 0) }, new[] { up, up },
                    new[] { 0f, 1f }, new[] { 0, 1 }, thickness, type);
            case DrawShapeType.LineTwoSided:
                return new ExtrudeShape(
                    new[] { new Vector3(h, LineLift, 0), new Vector3(-h, LineLift, 0), new Vector3(-h, LineLift, 0), new Vector3(h, LineLift, 0) },
                    new[] { up, up, -up, -up }, new[] { 0f, 1f, 0f, 1f }, new[] { 0, 1, 2, 3 }, thickness, type);
            case DrawShapeType.Pipe:
                int n = Math.Max(6, (int)(thickness * MathF.PI) + 1);
                var verts = new Vector3[n];
                var normals = new Vector3[n];
                var u = new float[n];
                var lines = new int[n * 2];
                for (int k = 0; k < n; k++)
                {
                    float theta = 2f * MathF.PI * k / n;
                    normals[k] = new Vector3(MathF.Cos(theta), MathF.Sin(theta), 0);
                    verts[k] = normals[k] * h;
                    u[k] = k / (float)n;
                    lines[2 * k] = k;
                    lines[2 * k + 1] = (k + 1) % n;
                }
                return new ExtrudeShape(verts, normals, u, lines, thickness, type);
            default:
                throw new ArgumentOutOfRangeException(nameof(type), "No such shape has defined get function: " + type);
        }
    }

    public byte[] ToBytes()
    {
        int size = 4 + Verts.Length * 12 + 4 + Normals.Length * 12 + 4 + UCoord.Length * 4 + 4 + Lines.Length * 4 + 8;
        var bytes = new byte[size];
        var span = bytes.AsSpan();
        int p = 0;
        WriteVectors(span, ref p, Verts);
        WriteVectors(span, ref p, Normals);
        BinaryPrimitives.WriteInt32LittleEndian(span[p..], UCoord.Length);
        p += 4;
        foreach (float f in UCoord) { BinaryPrimitives.WriteSingleLittleEndian(span[p..], f); p += 4; }
        BinaryPrimitives.WriteInt32LittleEndian(span[p..], Lines.Length);
        p += 4;
        foreach (int i in Lines) { BinaryPrimitives.WriteInt32LittleEndian(span[p..], i); p += 4; }
        BinaryPrimitives.WriteSingleLittleEndian(span[p..], Thickness);
        BinaryPrimitives.WriteInt32LittleEndian(span[(p + 4)..], (int)Type);
        return bytes;
    }

    /// <summary>
    /// Reads the byte form. Bytes from a peer name their own counts: each is checked against the bytes left before
    /// anything is allocated, so a bad count fails with an error instead of a huge allocation. A shape that could not
    /// be swept (too many vertices, mismatched counts, a line to no vertex, a value that is not a finite number, an
    /// unknown type) fails the same way.
    /// </summary>
    public static ExtrudeShape FromBytes(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        int p = 0;
        var verts = ReadVectors(bytes, ref p, "vertex");
        var normals = ReadVectors(bytes, ref p, "normal");
        int uCount = ReadCount(bytes, ref p, 4, "u");
        var u = new float[uCount];
        for (int i = 0; i < uCount; i++) u[i] = Float.FromBytes(bytes, ref p);
        int lineCount = ReadCount(bytes, ref p, 4, "line index");
        var lines = new int[lineCount];
        for (int i = 0; i < lineCount; i++) lines[i] = Integer.FromBytes(bytes, ref p);
        if (bytes.Length - p < 8) throw new ArgumentException("Shape bytes end before the thickness and type.", nameof(bytes));
        float thickness = Float.FromBytes(bytes, ref p);
        var type = (DrawShapeType)Integer.FromBytes(bytes, ref p);
        Check(verts, normals, u, lines, thickness, type);
        return new ExtrudeShape(verts, normals, u, lines, thickness, type);
    }

    private static void Check(Vector3[] verts, Vector3[] normals, float[] u, int[] lines, float thickness, DrawShapeType type)
    {
        static ArgumentException Bad(string why) => new("Shape bytes hold " + why + ".", "bytes");
        if (verts.Length == 0 || verts.Length > MaxVertices) throw Bad($"{verts.Length} vertices; a shape has 1 to {MaxVertices}");
        if (normals.Length != verts.Length || u.Length != verts.Length) throw Bad($"{verts.Length} vertices but {normals.Length} normals and {u.Length} u values");
        if (lines.Length % 2 != 0 || lines.Length > 2 * MaxVertices) throw Bad($"{lines.Length} line indices; lines come in pairs, at most {2 * MaxVertices}");
        foreach (int i in lines)
            if (i < 0 || i >= verts.Length) throw Bad($"a line to vertex {i} of {verts.Length}");
        if (!float.IsFinite(thickness) || thickness < 0) throw Bad("a thickness that is not a finite, non-negative number");
        if (!Enum.IsDefined(type)) throw Bad("the unknown shape type " + (int)type);
        for (int i = 0; i < verts.Length; i++)
            if (!Finite(verts[i]) || !Finite(normals[i]) || !float.IsFinite(u[i])) throw Bad("a vertex, normal or u value that is not a finite number");
        for (int i = 0; i < verts.Length; i++)
            if (!Within(verts[i], MaxExtent)) throw Bad($"a vertex farther than {MaxExtent} from the stroke");
    }

    internal static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    /// <summary>Finite and at most <paramref name="limit"/> from zero on every axis (NaN fails every comparison).</summary>
    internal static bool Within(Vector3 v, float limit) => Math.Abs(v.X) <= limit && Math.Abs(v.Y) <= limit && Math.Abs(v.Z) <= limit;

    public override string ToString() =>
        "Type: " + Type + " Verts: " + Verts.Length + " Normals: " + Normals.Length + " Thickness: " + Thickness.ToString("F3", CultureInfo.InvariantCulture);

    private static void WriteVectors(Span<byte> span, ref int p, Vector3[] vectors)
    {
        BinaryPrimitives.WriteInt32LittleEndian(span[p..], vectors.Length);
        p += 4;
        foreach (var v in vectors)
        {
            BinaryPrimitives.WriteSingleLittleEndian(span[p..], v.X);
            BinaryPrimitives.WriteSingleLittleEndian(span[(p + 4)..], v.Y);
            BinaryPrimitives.WriteSingleLittleEndian(span[(p + 8)..], v.Z);
            p += 12;
        }
    }

    private static Vector3[] ReadVectors(byte[] bytes, ref int p, string what)
    {
        int count = ReadCount(bytes, ref p, 12, what);
        var vectors = new Vector3[count];
        for (int i = 0; i < count; i++) vectors[i] = VectorSerialization.FromBytes(bytes, ref p);
        return vectors;
    }

    private static int ReadCount(byte[] bytes, ref int p, int itemSize, string what)
    {
        if (bytes.Length - p < 4) throw new ArgumentException($"Shape bytes end before the {what} count.", nameof(bytes));
        int count = Integer.FromBytes(bytes, ref p);
        if (count < 0 || count > (bytes.Length - p) / itemSize)
            throw new ArgumentException($"Shape bytes name {count} {what} entries but hold only {bytes.Length - p} bytes more.", nameof(bytes));
        return count;
    }
}
