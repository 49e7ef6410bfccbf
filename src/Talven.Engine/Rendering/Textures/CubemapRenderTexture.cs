using System.Numerics;

namespace Talven.Engine;

/// <summary>
/// A cube-map render target: six square faces, each an ordinary render texture, so every back end that
/// renders a camera into a texture renders cube maps too. Faces look along the world axes.
/// </summary>
public sealed class CubemapRenderTexture : Texture
{
    private readonly RenderTexture?[] _faces = new RenderTexture?[6];
    private readonly int _size;

    public CubemapRenderTexture(int size, int depth = 24)
    {
        if (size <= 0) throw new ArgumentOutOfRangeException(nameof(size), "A cube map needs a positive face size.");
        _size = size;
        Depth = depth;
        Name = "Cubemap";
    }

    public override int Width => _size;
    public override int Height => _size;
    public int Depth { get; }

    /// <summary>The face's target, made on first use.</summary>
    public RenderTexture Face(CubemapFace face)
    {
        ThrowIfDestroyed();
        return _faces[(int)face] ??= new RenderTexture(_size, _size, Depth) { Name = Name + " " + face };
    }

    /// <summary>Where the face looks and which way is up on it.</summary>
    public static (Vector3 Forward, Vector3 Up) Basis(CubemapFace face) => face switch
    {
        CubemapFace.PositiveX => (Vector3.UnitX, Vector3.UnitY),
        CubemapFace.NegativeX => (-Vector3.UnitX, Vector3.UnitY),
        CubemapFace.PositiveY => (Vector3.UnitY, -Vector3.UnitZ),
        CubemapFace.NegativeY => (-Vector3.UnitY, Vector3.UnitZ),
        CubemapFace.PositiveZ => (Vector3.UnitZ, Vector3.UnitY),
        _ => (-Vector3.UnitZ, Vector3.UnitY),
    };

    /// <summary>Frees the faces' GPU copies and the faces themselves.</summary>
    public void Release()
    {
        for (int i = 0; i < _faces.Length; i++)
        {
            var face = _faces[i];
            if (face is null) continue;
            face.Release();
            DestroyImmediate(face);
            _faces[i] = null;
        }
    }
}
