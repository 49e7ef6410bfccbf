using System.Numerics;
using Talven.Engine;
using Talven.Foundation.Serialization;

namespace Talven.Drawing;

/// <summary>
/// One stroke point: a position, a rotation whose z axis is the stroke direction and whose y axis is the cross-section's
/// up, and whether the segment ending here is drawn. A reference object: whoever still holds it sees later changes.
/// </summary>
public class OrientedPoint
{
    /// <summary>Bytes of one point: position, Euler rotation and the connect flag.</summary>
    public const int Size = 25;

    public Vector3 Position;
    public Quaternion Rotation;
    public bool ConnectToPrevious;

    public OrientedPoint(Vector3 position, Quaternion rotation, bool connectToPrevious)
    {
        Position = position;
        Rotation = rotation;
        ConnectToPrevious = connectToPrevious;
    }

    public Vector3 LocalToWorld(Vector3 point) => Position + Vector3.Transform(point, Rotation);

    public Vector3 WorldToLocal(Vector3 point) => Vector3.Transform(point - Position, Quaternion.Inverse(Rotation));

    public Vector3 LocalToWorldDirection(Vector3 direction) => Vector3.Transform(direction, Rotation);

    public void Set(Vector3 position) => Position = position;

    public void Set(Quaternion rotation) => Rotation = rotation;

    public void Set(bool connectToPrevious) => ConnectToPrevious = connectToPrevious;

    public byte[] ToBytes()
    {
        var bytes = new byte[Size];
        Write(bytes, 0);
        return bytes;
    }

    /// <summary>The points' records one after another; no points give no bytes at all.</summary>
    public static byte[]? ToBytes(IReadOnlyList<OrientedPoint>? points)
    {
        if (points is null || points.Count == 0) return null;
        var bytes = new byte[points.Count * Size];
        for (int i = 0; i < points.Count; i++) points[i].Write(bytes, i * Size);
        return bytes;
    }

    public static OrientedPoint FromBytes(byte[] bytes)
    {
        int p = 0;
        return Read(bytes, ref p);
    }

    /// <summary>
    /// The farthest a stroke point may lie from its container's origin on any axis, a thousand kilometres: farther,
    /// the sums and spans of its mesh's vertices can overflow to infinity, and nothing drawn in a space is there.
    /// </summary>
    public const float MaxCoordinate = 1_000_000f;

    /// <summary>
    /// Reads records from <paramref name="fromIndex"/> while a whole one remains; a shorter tail is ignored, and so is
    /// a point that is not <see cref="IsDrawable"/> (it could not be drawn, and it would poison the mesh bounds).
    /// </summary>
    public static List<OrientedPoint> FromBytes(byte[] bytes, int fromIndex)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        int p = Math.Max(0, fromIndex);
        var points = new List<OrientedPoint>(Math.Max(0, (bytes.Length - p) / Size));
        int dropped = 0;
        while (bytes.Length - p >= Size)
        {
            var point = Read(bytes, ref p);
            if (point.IsDrawable) points.Add(point);
            else dropped++;
        }
        if (dropped > 0) Log.Warning("[drawing] " + dropped + " stroke points without finite coordinates within " + MaxCoordinate + " were left out");
        return points;
    }

    /// <summary>True when every rotation component is a finite number and the position's are within <see cref="MaxCoordinate"/>.</summary>
    public bool IsDrawable => ExtrudeShape.Within(Position, MaxCoordinate)
        && float.IsFinite(Rotation.X) && float.IsFinite(Rotation.Y) && float.IsFinite(Rotation.Z) && float.IsFinite(Rotation.W);

    private void Write(byte[] target, int at)
    {
        VectorSerialization.ToBytes(Position).CopyTo(target, at);
        QuaternionSerialization.ToBytes(Rotation).CopyTo(target, at + 12);
        target[at + 24] = ConnectToPrevious ? (byte)1 : (byte)0;
    }

    private static OrientedPoint Read(byte[] bytes, ref int p)
    {
        if (bytes is null || bytes.Length - p < Size) throw new ArgumentException("A point needs " + Size + " bytes.", nameof(bytes));
        var position = VectorSerialization.FromBytes(bytes, ref p);
        var rotation = QuaternionSerialization.FromBytes(bytes, ref p);
        bool connect = bytes[p] == 1;
        p++;
        return new OrientedPoint(position, rotation, connect);
    }
}
