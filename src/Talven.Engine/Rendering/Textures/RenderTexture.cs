namespace Talven.Engine;

/// <summary>
/// A texture cameras and 2D draw lists render into. A back end creates its GPU copy on first use
/// (or <see cref="Create"/>); read it back with <see cref="ReadPixels"/> or <see cref="AsyncReadback"/>.
/// </summary>
public sealed class RenderTexture : Texture
{
    private static readonly List<(RenderTexture Texture, bool InUse, int LastUsedFrame)> Pool = new();
    private int _width;
    private int _height;

    static RenderTexture() => StaticResets.Register("Rendering.RenderTexture", () =>
    {
        Pool.Clear();
        Active = null;
    });

    public RenderTexture(int width, int height, int depth = 24, RenderTextureFormat format = RenderTextureFormat.Default)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A render texture needs a positive width and height.");
        if (depth is not (0 or 16 or 24 or 32)) throw new ArgumentOutOfRangeException(nameof(depth), "Depth is 0, 16, 24 or 32 bits.");
        _width = width;
        _height = height;
        Depth = depth;
        Format = format;
        Name = "RenderTexture";
    }

    public override int Width => _width;
    public override int Height => _height;

    /// <summary>Depth buffer bits (0 = none).</summary>
    public int Depth { get; }

    public RenderTextureFormat Format { get; }

    public bool UseMipMap { get; set; }

    public bool SRGB { get; set; }

    public int AntiAliasing { get; set; } = 1;

    public bool IsCreated { get; private set; }

    /// <summary>The target that ReadPixels reads from and 2D drawing without a target goes to; null is the screen.</summary>
    public static RenderTexture? Active { get; set; }

    public bool Create()
    {
        ThrowIfDestroyed();
        if (IsCreated) return true;
        RenderSystem.Backend.CreateRenderTexture(this);
        IsCreated = true;
        return true;
    }

    /// <summary>Frees the GPU copy; the next use creates it again.</summary>
    public void Release()
    {
        if (!IsCreated) return;
        RenderSystem.Backend.Release(this);
        IsCreated = false;
    }

    internal void EnsureCreated()
    {
        if (!IsCreated) Create();
    }

    /// <summary>The whole target as bottom-up RGBA32 bytes.</summary>
    public byte[] ReadPixels()
    {
        ThrowIfDestroyed();
        EnsureCreated();
        return RenderSystem.ReadTargetPixels(this, 0, 0, _width, _height);
    }

    /// <summary>Copies the target into a new readable RGBA32 texture.</summary>
    public Texture2D ToTexture2D()
    {
        var t = new Texture2D(_width, _height, TextureFormat.RGBA32, false) { Name = Name + " (copy)" };
        t.LoadRawTextureData(ReadPixels());
        t.Apply();
        return t;
    }

    /// <summary>A pooled render texture; give it back with <see cref="ReleaseTemporary"/>.</summary>
    public static RenderTexture GetTemporary(int width, int height, int depth = 0, RenderTextureFormat format = RenderTextureFormat.Default)
    {
        for (int i = 0; i < Pool.Count; i++)
        {
            var (t, inUse, _) = Pool[i];
            if (inUse || t.IsDestroyed || t._width != width || t._height != height || t.Depth != depth || t.Format != format) continue;
            Pool[i] = (t, true, Time.FrameCount);
            return t;
        }
        var rt = new RenderTexture(width, height, depth, format) { Name = $"TempBuffer {width}x{height}" };
        Pool.Add((rt, true, Time.FrameCount));
        return rt;
    }

    public static void ReleaseTemporary(RenderTexture? texture)
    {
        if (texture is null) return;
        for (int i = 0; i < Pool.Count; i++)
        {
            if (!ReferenceEquals(Pool[i].Texture, texture)) continue;
            Pool[i] = (texture, false, Time.FrameCount);
            if (ReferenceEquals(Active, texture)) Active = null;
            return;
        }
        Log.Warning("[Rendering] ReleaseTemporary was given a render texture that did not come from GetTemporary.");
    }

    /// <summary>Frees pooled textures unused for a while so the pool does not keep GPU memory forever.</summary>
    internal static void TrimPool(int frameCount)
    {
        for (int i = Pool.Count - 1; i >= 0; i--)
        {
            var (t, inUse, last) = Pool[i];
            if (inUse || frameCount - last < 300) continue;
            t.Release();
            t.IsDestroyed = true;
            Pool.RemoveAt(i);
        }
    }

    internal static int TemporaryCount => Pool.Count;
}
