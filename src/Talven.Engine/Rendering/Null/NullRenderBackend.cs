using System.Numerics;

namespace Talven.Engine;

/// <summary>
/// The headless back end: no window, no GPU. It keeps everything it is given so tests can read it
/// back: the passes of the current frame with their draws, lines and lights, uploaded texture and
/// mesh versions, and real pixels for clears and 2D quads (screen and render textures).
/// </summary>
public sealed class NullRenderBackend : IRenderBackend
{
    public sealed record DrawRecord(Mesh Mesh, int SubMesh, Matrix4x4 Model, SurfaceParams Surface);

    public sealed class PassRecord
    {
        internal PassRecord(RenderPass pass) => Pass = pass;
        public RenderPass Pass { get; }
        public List<DrawRecord> Draws { get; } = new();
        public List<LineVertex> Lines { get; } = new();
        public List<LightData> Lights { get; } = new();
        public Color Ambient { get; internal set; }
    }

    /// <summary>A shadow map drawn this frame, with its casters.</summary>
    public sealed class ShadowRecord
    {
        internal ShadowRecord(ShadowPass pass) => Pass = pass;
        public ShadowPass Pass { get; }
        public List<DrawRecord> Casters { get; } = new();
    }

    private ShadowRecord? _shadow;

    private readonly Dictionary<RenderTexture, PixelBuffer> _targets = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Texture2D, int> _uploadedTextures = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Mesh, int> _uploadedMeshes = new(ReferenceEqualityComparer.Instance);
    private PixelBuffer? _screen;
    private PassRecord? _current;
    private int _width;
    private int _height;

    public NullRenderBackend(int width = 1280, int height = 720)
    {
        _width = width;
        _height = height;
    }

    public string Name => "null";

    // Every target is stored as 8-bit RGBA: half-float colour cannot be rendered into here.
    public bool SupportsRenderTextureFormat(RenderTextureFormat format, bool blending) => RenderTextureFormats.EightBitOnly(format, blending);
    public bool HasWindow => false;
    public int ScreenWidth => _width;
    public int ScreenHeight => _height;
    public bool CloseRequested { get; set; }

    /// <summary>Frames begun and presented.</summary>
    public int FramesBegun { get; private set; }

    /// <summary>Stands in for a window's wait for its next event (tests); without it the back end cannot wait.</summary>
    public Func<TimeSpan, bool>? EventWait { get; set; }

    public bool WaitForEvent(TimeSpan bound) => EventWait?.Invoke(bound) ?? false;
    public int FramesPresented { get; private set; }

    /// <summary>The passes since the current (or last) frame began, including on-demand renders.</summary>
    public List<PassRecord> Passes { get; } = new();

    /// <summary>The shadow maps drawn since the current (or last) frame began.</summary>
    public List<ShadowRecord> ShadowPasses { get; } = new();

    /// <summary>The environment last given and how often it changed.</summary>
    public Texture2D? Environment { get; private set; }
    public int EnvironmentChanges { get; private set; }
    public float AmbientIntensity { get; private set; }

    public int Quads2DDrawn { get; private set; }

    public int ReleasedCount { get; private set; }

    public IEnumerable<DrawRecord> AllDraws => Passes.SelectMany(p => p.Draws);

    /// <summary>
    /// When set, opaque triangle meshes are also filled into the target in their flat base colour, with face culling
    /// and a depth test, so that a test can read back what a pass drew. Off, draws are only recorded.
    /// </summary>
    public bool RasterizeMeshes { get; set; }

    public PixelBuffer Screen => _screen ??= new PixelBuffer(_width, _height);

    public PixelBuffer? TargetBuffer(RenderTexture rt) => _targets.GetValueOrDefault(rt);

    /// <summary>The version of the texture last uploaded (0 when never).</summary>
    public int UploadedVersion(Texture2D t) => _uploadedTextures.GetValueOrDefault(t);

    public bool IsMeshUploaded(Mesh m) => _uploadedMeshes.ContainsKey(m);

    public void SetScreenSize(int width, int height)
    {
        _width = width;
        _height = height;
        _screen = null;
    }

    public void BeginFrame()
    {
        FramesBegun++;
        Passes.Clear();
        ShadowPasses.Clear();
        // A dictionary may lose entries while it is walked, so no copy of the keys is made each frame.
        foreach (var t in _targets.Keys)
            if (t.IsDestroyed) _targets.Remove(t);
    }

    public void EndFrame() => FramesPresented++;

    public void BeginPass(in RenderPass pass)
    {
        _current = new PassRecord(pass);
        Passes.Add(_current);
        if ((pass.Clear & ClearFlags.Color) != 0) Buffer(pass.Target).Fill(pass.PixelRect, pass.ClearColor);
        if ((pass.Clear & ClearFlags.Depth) != 0 && RasterizeMeshes) MeshRasterizer.ClearDepth(Buffer(pass.Target), pass.PixelRect);
    }

    public void SetEnvironment(Texture2D environment, float ambientIntensity)
    {
        if (!ReferenceEquals(environment, Environment)) EnvironmentChanges++;
        Environment = environment;
        AmbientIntensity = ambientIntensity;
    }

    public void BeginShadowPass(in ShadowPass pass)
    {
        _shadow = new ShadowRecord(pass);
        ShadowPasses.Add(_shadow);
    }

    public void DrawShadowCaster(Mesh mesh, int subMesh, in Matrix4x4 model, in SurfaceParams surface)
    {
        if (_shadow is null) throw new InvalidOperationException("DrawShadowCaster outside a shadow pass.");
        _shadow.Casters.Add(new DrawRecord(mesh, subMesh, model, surface));
    }

    public void EndShadowPass() => _shadow = null;

    public void SetLights(IReadOnlyList<LightData> lights, Color ambient)
    {
        if (_current is null) return;
        _current.Lights.Clear();
        _current.Lights.AddRange(lights);
        _current.Ambient = ambient;
    }

    public void DrawMesh(Mesh mesh, int subMesh, in Matrix4x4 model, in SurfaceParams surface)
    {
        if (_current is null) throw new InvalidOperationException("DrawMesh outside a pass.");
        _uploadedMeshes[mesh] = mesh.Version;
        if (surface.MainTexture is Texture2D t && t.IsReadable && UploadedVersion(t) == 0) _uploadedTextures[t] = t.ContentVersion;
        _current.Draws.Add(new DrawRecord(mesh, subMesh, model, surface));
        if (RasterizeMeshes) MeshRasterizer.Draw(Buffer(_current.Pass.Target), _current.Pass, mesh, subMesh, model, surface);
    }

    public void DrawLines(IReadOnlyList<LineVertex> segments, bool depthTest) => _current?.Lines.AddRange(segments);

    public void EndPass() => _current = null;

    public void Draw2D(RenderTexture? target, DrawList2D list)
    {
        var buffer = Buffer(target);
        foreach (var q in list.Quads)
        {
            buffer.DrawQuad(q, Sample);
            Quads2DDrawn++;
        }
    }

    public byte[] ReadPixels(RenderTexture? target, int x, int y, int width, int height) => Buffer(target).Read(x, y, width, height);

    public void ReadPixels(RenderTexture? target, int x, int y, int width, int height, Span<byte> into) => Buffer(target).Read(x, y, width, height, into);

    public bool TryCopyTarget(RenderTexture? source, RenderTexture destination)
    {
        Buffer(destination).CopyFrom(Buffer(source));
        return true;
    }

    // A camera picture copied each frame: its bytes as they are, not a quad sampled pixel by pixel.
    public bool TryCopyTextureToTarget(Texture2D source, RenderTexture destination)
    {
        if (!source.IsReadable || source.Format != TextureFormat.RGBA32) return false;
        Buffer(destination).CopyFrom(source.RawPixels, source.Width, source.Height);
        return true;
    }

    public void UploadTexture(Texture2D texture) => _uploadedTextures[texture] = texture.ContentVersion;

    /// <summary>How many device-side texture copies were asked for.</summary>
    public int TextureCopies { get; private set; }

    public void CopyTexture(Texture2D source, Texture2D destination)
    {
        TextureCopies++;
        destination.CopyPixelsFrom(source);
        destination.Apply(false);
    }

    public void UploadMesh(Mesh mesh) => _uploadedMeshes[mesh] = mesh.Version;

    public void CreateRenderTexture(RenderTexture texture) => _targets[texture] = new PixelBuffer(texture.Width, texture.Height);

    public void Release(Texture texture)
    {
        ReleasedCount++;
        switch (texture)
        {
            case RenderTexture rt: _targets.Remove(rt); break;
            case Texture2D t: _uploadedTextures.Remove(t); break;
        }
    }

    public void ReleaseDestroyed()
    {
        foreach (var t in _uploadedTextures.Keys.Where(t => t.IsDestroyed).ToList()) Release(t);
        foreach (var t in _targets.Keys.Where(t => t.IsDestroyed).ToList()) Release(t);
        foreach (var m in _uploadedMeshes.Keys.Where(m => m.IsDestroyed).ToList()) _uploadedMeshes.Remove(m);
    }

    public void Dispose()
    {
        _targets.Clear();
        _uploadedTextures.Clear();
        _uploadedMeshes.Clear();
    }

    private PixelBuffer Buffer(RenderTexture? target)
    {
        if (target is null) return Screen;
        if (!_targets.TryGetValue(target, out var b)) _targets[target] = b = new PixelBuffer(target.Width, target.Height);
        return b;
    }

    private Color Sample(Texture texture, Vector2 uv)
    {
        switch (texture)
        {
            case Texture2D t when t.IsReadable:
            {
                int x = Math.Clamp((int)MathF.Floor(uv.X * t.Width), 0, t.Width - 1);
                int y = Math.Clamp((int)MathF.Floor(uv.Y * t.Height), 0, t.Height - 1);
                return t.GetPixel(x, y);
            }
            case RenderTexture rt when _targets.TryGetValue(rt, out var b):
            {
                int x = Math.Clamp((int)MathF.Floor(uv.X * b.Width), 0, b.Width - 1);
                int y = Math.Clamp((int)MathF.Floor(uv.Y * b.Height), 0, b.Height - 1);
                return b[x, y];
            }
            default:
                return Color.White;
        }
    }
}
