using GL = Raylib_cs.Rlgl;
using RL = Raylib_cs.Raylib;
using RTexture = Raylib_cs.Texture2D;

namespace Talven.Engine.RaylibBackend;

/// <summary>
/// The sky's reflection at one roughness as a picture of its own: the two prefiltered levels the roughness falls
/// between, mixed by where it falls. A surface whose roughness is the same at every pixel then reads one level
/// where it read two and mixed them, which on software GL is a bilinear read a pixel less. Made on first use for
/// each roughness and kept until the environment changes.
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
        uint id;
        fixed (byte* p = mixed) id = GL.LoadTexture(p, SkyEnvironment.Width, SkyEnvironment.LevelHeight, Raylib_cs.PixelFormat.UncompressedR8G8B8A8, 1);
        var tex = new RTexture { Id = id, Width = SkyEnvironment.Width, Height = SkyEnvironment.LevelHeight, Mipmaps = 1, Format = Raylib_cs.PixelFormat.UncompressedR8G8B8A8 };
        // As the environment: bilinear, wrapping round the longitude (the program keeps the latitude off the edges).
        RL.SetTextureFilter(tex, Raylib_cs.TextureFilter.Bilinear);
        RL.SetTextureWrap(tex, Raylib_cs.TextureWrap.Repeat);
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
