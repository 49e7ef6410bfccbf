namespace Talven.Engine;

/// <summary>
/// Base of 2D textures and render textures. Pixel rows are stored bottom-up: (0, 0) is the
/// bottom-left pixel, matching UV (0, 0) and screen coordinates.
/// </summary>
public abstract class Texture : EngineObject
{
    private TextureWrapMode _wrapU = TextureWrapMode.Repeat;
    private TextureWrapMode _wrapV = TextureWrapMode.Repeat;
    private FilterMode _filter = FilterMode.Bilinear;

    public abstract int Width { get; }
    public abstract int Height { get; }

    public Vector2Int Size => new(Width, Height);

    /// <summary>Bumped when sampling settings change so a back end re-applies them.</summary>
    internal int SamplerVersion { get; private set; }

    public TextureWrapMode WrapMode
    {
        get => _wrapU;
        set { _wrapU = _wrapV = value; SamplerVersion++; }
    }

    public TextureWrapMode WrapModeU { get => _wrapU; set { _wrapU = value; SamplerVersion++; } }
    public TextureWrapMode WrapModeV { get => _wrapV; set { _wrapV = value; SamplerVersion++; } }

    public FilterMode FilterMode
    {
        get => _filter;
        set { _filter = value; SamplerVersion++; }
    }

    public int AnisoLevel { get; set; } = 1;

    private float _mipMapBias;

    /// <summary>Shifts the mipmap level sampled (negative is sharper).</summary>
    public float MipMapBias
    {
        get => _mipMapBias;
        set { _mipMapBias = value; SamplerVersion++; }
    }

    public virtual int MipmapCount => 1;

    /// <summary>Bumped by every Apply (or render into it) so a back end knows its copy is stale.</summary>
    internal int ContentVersion { get; set; }

    internal void ThrowIfDestroyed()
    {
        if (IsDestroyed) throw new ObjectDisposedException(Name, $"The texture '{Name}' was destroyed.");
    }
}

/// <summary>Integer width and height (or a pixel position).</summary>
public readonly record struct Vector2Int(int X, int Y);
