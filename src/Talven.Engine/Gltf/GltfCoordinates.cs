using System.Numerics;

namespace Talven.Engine.Gltf;

/// <summary>
/// glTF is right-handed and the engine left-handed, both +Y up: mirroring Z converts either way,
/// so the same functions serve import and export and a round trip is the identity.
/// </summary>
internal static class GltfCoordinates
{
    public static Vector3 Position(Vector3 v) => new(v.X, v.Y, -v.Z);

    public static Vector3 Direction(Vector3 v) => new(v.X, v.Y, -v.Z);

    /// <summary>
    /// glTF's bitangent already points up the image (towards the engine's increasing V); the mirror
    /// flips cross(normal, tangent), so w changes sign to keep the bitangent where it was.
    /// </summary>
    public static Vector4 Tangent(Vector4 t) => new(t.X, t.Y, -t.Z, -t.W);

    public static Quaternion Rotation(Quaternion q) => new(-q.X, -q.Y, q.Z, q.W);

    /// <summary>glTF texture coordinates start at the top of the image, the engine's at the bottom.</summary>
    public static Vector2 TexCoord(Vector2 uv) => new(uv.X, 1f - uv.Y);

    /// <summary>M' = S·M·S with S = diag(1, 1, -1, 1): a matrix in the other handedness.</summary>
    public static Matrix4x4 Matrix(Matrix4x4 m)
    {
        m.M13 = -m.M13; m.M23 = -m.M23; m.M43 = -m.M43;
        m.M31 = -m.M31; m.M32 = -m.M32; m.M34 = -m.M34;
        return m;
    }

    /// <summary>Reverses the winding of every triangle (the mirror turns front faces to the back).</summary>
    public static void FlipWinding(int[] triangles)
    {
        for (int i = 0; i + 2 < triangles.Length; i += 3)
            (triangles[i + 1], triangles[i + 2]) = (triangles[i + 2], triangles[i + 1]);
    }
}
