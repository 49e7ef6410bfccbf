using System.Numerics;
using GL = Raylib_cs.Rlgl;
using RL = Raylib_cs.Raylib;
using RTexture = Raylib_cs.Texture2D;

namespace Talven.Engine.RaylibBackend;

/// <summary>
/// The sky's reflection at one roughness as a picture of its own: the two prefiltered levels the roughness falls
/// between, mixed by where it falls. A surface whose roughness is the same at every pixel then reads one level
/// where it read two and mixed them, which on software GL is a bilinear read a pixel less. The picture is laid out
/// octahedrally (<see cref="Unfold"/>), so the program finds a direction's texel with sums and one division where the
/// latitude and longitude cost it an arc sine and an arc tangent. Made on first use for each roughness and kept until
/// the environment changes.
/// </summary>
internal sealed unsafe class ReflectionLevels : IDisposable
{
    // A scene has a handful of roughness values; past this many the oldest pictures are made again on use.
    private const int MaxKept = 64;
    private readonly Dictionary<float, RTexture> _kept = new();
    private Texture2D? _source;
    private int _sourceVersion;
    private byte[]? _pixels;
    private byte[]? _mixed;
    private byte[]? _folded;

    /// <summary>The octahedral picture's side in texels: finer than the sharpest level's latitudes and longitudes.</summary>
    public const int Size = 64;

    /// <summary>Where a perceptual roughness falls among the specular levels, as the surface program places it.</summary>
    public static float LevelOf(float perceptualRoughness) =>
        Math.Clamp(perceptualRoughness, 0f, 1f) * (SkyEnvironment.SpecularLevels - 1);

    /// <summary>The perceptual roughness a surface has at every pixel, or null when a map or the base's alpha changes it per pixel.</summary>
    public static float? UniformRoughness(in SurfaceParams s)
    {
        if (s.MetallicMap.IsSet || s.Has(SurfaceFeatures.SmoothnessFromAlbedoAlpha)) return null;
        return Math.Clamp(1f - s.Smoothness, 0.045f, 1f);
    }

    /// <summary>The picture for <paramref name="level"/> of the environment <paramref name="environment"/>; null when it cannot be read.</summary>
    public RTexture? For(Texture2D? environment, float level)
    {
        if (environment is null || environment.IsDestroyed || environment.RawData is null
            || environment.Width != SkyEnvironment.Width || environment.Height != SkyEnvironment.LevelHeight * SkyEnvironment.Levels)
            return null;
        if (!ReferenceEquals(environment, _source) || environment.ContentVersion != _sourceVersion)
        {
            Clear();
            _source = environment;
            _sourceVersion = environment.ContentVersion;
            _pixels = environment.ToRgba32();
        }
        if (_kept.TryGetValue(level, out var kept)) return kept;
        if (_kept.Count >= MaxKept) Clear(keepSource: true);
        var made = Make(level);
        _kept[level] = made;
        return made;
    }

    private RTexture Make(float level)
    {
        var mixed = _mixed ??= new byte[SkyEnvironment.Width * SkyEnvironment.LevelHeight * 4];
        Mix(_pixels!, level, mixed);
        var folded = _folded ??= new byte[Size * Size * 4];
        Fold(mixed, folded);
        uint id;
        fixed (byte* p = folded) id = GL.LoadTexture(p, Size, Size, Raylib_cs.PixelFormat.UncompressedR8G8B8A8, 1);
        var tex = new RTexture { Id = id, Width = Size, Height = Size, Mipmaps = 1, Format = Raylib_cs.PixelFormat.UncompressedR8G8B8A8 };
        // The square's edges fold onto each other: clamped, a read there keeps to its own side.
        RL.SetTextureFilter(tex, Raylib_cs.TextureFilter.Bilinear);
        RL.SetTextureWrap(tex, Raylib_cs.TextureWrap.Clamp);
        return tex;
    }

    /// <summary>
    /// Mixes the two specular levels of <paramref name="environment"/> (the sky environment's RGBA bytes, levels
    /// stacked) that <paramref name="level"/> falls between into one level's bytes.
    /// </summary>
    public static void Mix(ReadOnlySpan<byte> environment, float level, Span<byte> into)
    {
        const int levelBytes = SkyEnvironment.Width * SkyEnvironment.LevelHeight * 4;
        level = Math.Clamp(level, 0f, SkyEnvironment.SpecularLevels - 1);
        int lower = (int)MathF.Floor(level);
        int upper = Math.Min(lower + 1, SkyEnvironment.SpecularLevels - 1);
        float w = level - lower;
        var a = environment.Slice(lower * levelBytes, levelBytes);
        var b = environment.Slice(upper * levelBytes, levelBytes);
        // Mixed in linear light, as the program mixes the two levels it reads, and encoded again.
        for (int i = 0; i < levelBytes; i += 4)
        {
            for (int c = 0; c < 3; c++)
            {
                float lin = Color.GammaToLinear(a[i + c] / 255f) * (1f - w) + Color.GammaToLinear(b[i + c] / 255f) * w;
                into[i + c] = (byte)Math.Clamp((int)MathF.Round(Color.LinearToGamma(Math.Clamp(lin, 0f, 1f)) * 255f), 0, 255);
            }
            into[i + 3] = 255;
        }
    }

    /// <summary>
    /// The unit direction at (<paramref name="u"/>, <paramref name="v"/>) of the octahedral picture: the upper half of
    /// the sphere in the diamond between the edges' middles, the lower half folded out into the corners.
    /// </summary>
    public static Vector3 Unfold(float u, float v)
    {
        float x = u * 2f - 1f, z = v * 2f - 1f;
        float y = 1f - MathF.Abs(x) - MathF.Abs(z);
        if (y < 0f) (x, z) = ((1f - MathF.Abs(z)) * (x >= 0f ? 1f : -1f), (1f - MathF.Abs(x)) * (z >= 0f ? 1f : -1f));
        return Vector3.Normalize(new Vector3(x, y, z));
    }

    /// <summary>
    /// Lays one lat-long level's bytes out octahedrally: each texel is the level read at its centre's direction
    /// as the program reads it (bilinear, round the longitude, the latitude kept half a texel off the poles).
    /// </summary>
    public static void Fold(ReadOnlySpan<byte> latLong, Span<byte> into)
    {
        const int w = SkyEnvironment.Width, h = SkyEnvironment.LevelHeight;
        for (int j = 0; j < Size; j++)
            for (int i = 0; i < Size; i++)
            {
                var d = Unfold((i + 0.5f) / Size, (j + 0.5f) / Size);
                var (u, v) = SkyEnvironment.ToLatLong(d);
                v = Math.Clamp(v, 0.5f / h, 1f - 0.5f / h);
                float x = u * w - 0.5f, y = v * h - 0.5f;
                int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
                float fx = x - x0, fy = y - y0;
                int xa = ((x0 % w) + w) % w, xb = (xa + 1) % w, ya = Math.Clamp(y0, 0, h - 1), yb = Math.Min(ya + 1, h - 1);
                int at = (j * Size + i) * 4;
                for (int c = 0; c < 3; c++)
                {
                    float low = latLong[(ya * w + xa) * 4 + c] * (1f - fx) + latLong[(ya * w + xb) * 4 + c] * fx;
                    float high = latLong[(yb * w + xa) * 4 + c] * (1f - fx) + latLong[(yb * w + xb) * 4 + c] * fx;
                    into[at + c] = (byte)Math.Clamp((int)MathF.Round(low * (1f - fy) + high * fy), 0, 255);
                }
                into[at + 3] = 255;
            }
    }

    private void Clear(bool keepSource = false)
    {
        foreach (var t in _kept.Values) GL.UnloadTexture(t.Id);
        _kept.Clear();
        if (keepSource) return;
        _source = null;
        _pixels = null;
    }

    public void Dispose() => Clear();
}
