namespace Talven.Engine.UI;

/// <summary>
/// Blurs its camera's image once per frame, at a quarter of its size, right after the camera has drawn,
/// so that translucent images drawn over it show a blurred copy of what lies behind them (two box passes,
/// close to a Gaussian). A back end that blurs on the GPU (<see cref="IScreenBlurBackend"/>) draws into a
/// render texture made once per size; otherwise the pass reads the back end's pixels and blurs them on the CPU.
/// </summary>
public sealed class TranslucentImageSource : Component
{
    [SerializeField] private float _blurStrength = 20f;
    [SerializeField] private int _downsample = 4;

    private static TranslucentImageSource? _active;
    private Camera? _camera;
    private Texture2D? _blurred;
    private RenderTexture? _target;
    private Texture? _current;
    private byte[] _small = Array.Empty<byte>();
    private byte[] _scratch = Array.Empty<byte>();
    private readonly List<Rect> _regions = new();
    private readonly Action<Camera> _onPostRender;

    static TranslucentImageSource() => StaticResets.Register("UI.TranslucentImageSource", () => _active = null);

    public TranslucentImageSource() => _onPostRender = OnCameraRendered;

    /// <summary>The source translucent images use when they name none: the last one enabled.</summary>
    public static TranslucentImageSource? Active => _active is { IsActiveAndEnabled: true } a ? a : null;

    /// <summary>Blur strength in screen pixels (the reach of the blur at full size).</summary>
    public float BlurStrength { get => _blurStrength; set => _blurStrength = MathF.Max(0f, value); }

    /// <summary>The factor the image shrinks by before it is blurred.</summary>
    public int Downsample { get => _downsample; set => _downsample = Math.Clamp(value, 1, 16); }

    /// <summary>
    /// The blurred image of the last frame (bottom row first), or none before the first frame: a render
    /// texture where the back end blurs on the GPU, else a texture the CPU pass fills.
    /// </summary>
    public Texture? BlurredTexture => _current;

    /// <summary>The camera's pixel rect the blurred texture covers.</summary>
    public Rect SourceRect { get; private set; }

    /// <summary>Frames blurred so far.</summary>
    public int BlurredFrames { get; private set; }

    protected override void OnEnable()
    {
        _camera = GetComponent<Camera>();
        _active = this;
        Camera.PostRender += _onPostRender;
    }

    protected override void OnDisable()
    {
        Camera.PostRender -= _onPostRender;
        if (ReferenceEquals(_active, this)) _active = null;
    }

    protected override void OnDestroy()
    {
        if (_blurred is not null) Destroy(_blurred);
        if (_target is not null) Destroy(_target);
        _blurred = null;
        _target = null;
        _current = null;
    }

    private void OnCameraRendered(Camera cam)
    {
        if (!ReferenceEquals(cam, _camera) || cam.TargetTexture is not null) return;
        var rect = cam.PixelRect;
        int x = (int)rect.X, y = (int)rect.Y, w = (int)rect.Width, h = (int)rect.Height;
        if (w <= 0 || h <= 0) return;
        int d = _downsample;
        int sw = Math.Max(1, w / d), sh = Math.Max(1, h / d);
        int radius = _blurStrength > 0f ? Math.Max(1, (int)MathF.Round(_blurStrength / d / 2f)) : 0;
        if (RenderSystem.Backend is IScreenBlurBackend gpu && BlurOnGpu(gpu, rect, sw, sh, radius)) return;
        byte[] pixels;
        try { pixels = RenderSystem.ReadTargetPixels(null, x, y, w, h); }
        catch (ArgumentException) { return; }
        if (_small.Length != sw * sh * 4) { _small = new byte[sw * sh * 4]; _scratch = new byte[sw * sh * 4]; }
        Shrink(pixels, w, h, _small, sw, sh, d);
        if (radius > 0)
            for (int pass = 0; pass < 2; pass++)
            {
                BoxBlur(_small, _scratch, sw, sh, radius, horizontal: true);
                BoxBlur(_scratch, _small, sw, sh, radius, horizontal: false);
            }
        if (_blurred is null || _blurred.IsDestroyed || _blurred.Width != sw || _blurred.Height != sh)
        {
            if (_blurred is not null) Destroy(_blurred);
            _blurred = new Texture2D(sw, sh, TextureFormat.RGBA32, mipChain: false) { Name = "Translucency Blur", FilterMode = FilterMode.Bilinear };
        }
        _blurred.LoadRawTextureData(_small);
        _blurred.Apply(false);
        _current = _blurred;
        SourceRect = rect;
        BlurredFrames++;
    }

    private bool BlurOnGpu(IScreenBlurBackend gpu, Rect rect, int sw, int sh, int radius)
    {
        if (_target is null || _target.IsDestroyed || _target.Width != sw || _target.Height != sh)
        {
            if (_target is not null) Destroy(_target);
            _target = new RenderTexture(sw, sh, depth: 0)
            {
                Name = "Translucency Blur",
                FilterMode = FilterMode.Bilinear,
                WrapMode = TextureWrapMode.Clamp,
            };
        }
        CollectRegions(rect, radius);
        if (!gpu.BlurScreen(rect, _downsample, radius, _target, _regions)) return false;
        // A world canvas showing the blur keeps its picture until what it samples changes.
        _target.ContentVersion++;
        _current = _target;
        SourceRect = rect;
        BlurredFrames++;
        return true;
    }

    /// <summary>
    /// The parts of the camera's rect the translucent images drawing from this source lie over, widened by the
    /// blur's reach and laid on the shrink's block grid: all the GPU pass needs to copy from the screen. The
    /// whole rect when an image's place on screen is unknown or the parts would cover most of it anyway.
    /// </summary>
    private void CollectRegions(Rect rect, int radius)
    {
        _regions.Clear();
        int d = _downsample;
        // Two box passes reach 2r shrunk pixels each way; one block more covers the bilinear lookup.
        float reach = (2 * radius + 1) * d;
        float area = 0f;
        var images = TranslucentImage.AllEnabled;
        for (int i = 0; i < images.Count; i++)
        {
            var image = images[i];
            if (!image.Translucency || !ReferenceEquals(image.EffectiveSource, this)) continue;
            if (!image.TryGetScreenBounds(out var b))
            {
                area = float.MaxValue;
                break;
            }
            float x0 = rect.X + MathF.Floor((b.XMin - reach - rect.X) / d) * d, y0 = rect.Y + MathF.Floor((b.YMin - reach - rect.Y) / d) * d;
            float x1 = rect.X + MathF.Ceiling((b.XMax + reach - rect.X) / d) * d, y1 = rect.Y + MathF.Ceiling((b.YMax + reach - rect.Y) / d) * d;
            x0 = MathF.Max(x0, rect.XMin); y0 = MathF.Max(y0, rect.YMin);
            x1 = MathF.Min(x1, rect.XMax); y1 = MathF.Min(y1, rect.YMax);
            if (x1 <= x0 || y1 <= y0) continue;
            _regions.Add(Rect.MinMaxRect(x0, y0, x1, y1));
            area += (x1 - x0) * (y1 - y0);
        }
        if (area >= rect.Width * rect.Height * 0.75f)
        {
            _regions.Clear();
            _regions.Add(rect);
        }
    }

    /// <summary>Averages d-by-d blocks; the image is opaque afterwards (what lies behind a panel has no holes).</summary>
    internal static void Shrink(byte[] src, int w, int h, byte[] dst, int sw, int sh, int d)
    {
        for (int y = 0; y < sh; y++)
            for (int x = 0; x < sw; x++)
            {
                int r = 0, g = 0, b = 0, n = 0;
                int y1 = Math.Min(h, (y + 1) * d), x1 = Math.Min(w, (x + 1) * d);
                for (int yy = y * d; yy < y1; yy++)
                {
                    int row = yy * w * 4;
                    for (int xx = x * d; xx < x1; xx++)
                    {
                        int i = row + xx * 4;
                        r += src[i]; g += src[i + 1]; b += src[i + 2]; n++;
                    }
                }
                int o = (y * sw + x) * 4;
                n = Math.Max(1, n);
                dst[o] = (byte)(r / n); dst[o + 1] = (byte)(g / n); dst[o + 2] = (byte)(b / n); dst[o + 3] = 255;
            }
    }

    /// <summary>A running-sum box blur along one axis, clamped at the edges.</summary>
    internal static void BoxBlur(byte[] src, byte[] dst, int w, int h, int radius, bool horizontal)
    {
        int lines = horizontal ? h : w, length = horizontal ? w : h;
        int step = horizontal ? 4 : w * 4;
        int window = 2 * radius + 1;
        for (int line = 0; line < lines; line++)
        {
            int start = horizontal ? line * w * 4 : line * 4;
            for (int c = 0; c < 3; c++)
            {
                int sum = 0;
                for (int k = -radius; k <= radius; k++) sum += src[start + Math.Clamp(k, 0, length - 1) * step + c];
                for (int i = 0; i < length; i++)
                {
                    dst[start + i * step + c] = (byte)(sum / window);
                    int add = Math.Min(length - 1, i + radius + 1), drop = Math.Max(0, i - radius);
                    sum += src[start + add * step + c] - src[start + drop * step + c];
                }
            }
            for (int i = 0; i < length; i++) dst[start + i * step + 3] = 255;
        }
    }
}
