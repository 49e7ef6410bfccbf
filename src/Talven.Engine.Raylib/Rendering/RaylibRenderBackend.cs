using System.Numerics;
using System.Runtime.InteropServices;
using GL = Raylib_cs.Rlgl;
using RL = Raylib_cs.Raylib;
using Talven.Engine.UI;
using RColor = Raylib_cs.Color;
using RMaterial = Raylib_cs.Material;
using RMesh = Raylib_cs.Mesh;
using RRenderTexture = Raylib_cs.RenderTexture2D;
using RShader = Raylib_cs.Shader;
using RTexture = Raylib_cs.Texture2D;

namespace Talven.Engine.RaylibBackend;

/// <summary>
/// Draws into a native window through raylib (OpenGL 3.3).
/// <para>
/// Coordinates: the engine's view matrix is left-handed (camera looks along +Z) and its projection
/// maps straight to GL clip space (x right, y up, depth -1..1), so no axis is flipped: what the
/// engine calls +X is on the right of the screen. Matrices are transposed on the way in (System.Numerics
/// uses row vectors, raylib column vectors). Because of the left-handed frame, front faces wind
/// clockwise on screen, which GL calls back faces; "cull back" therefore culls GL's front faces and the
/// shader flips normals where gl_FrontFacing is set.
/// </para>
/// <para>
/// Materials: one program serves every shader kind (see <see cref="RaylibShaders"/>); the resolved surface
/// sets its maps, switches, blend factors, depth write and culling. Lit surfaces shade physically in
/// linear space with the sky's environment and the main light's shadow map, drawn before each camera
/// pass into a colour target holding packed depth.
/// </para>
/// </summary>
public sealed unsafe class RaylibRenderBackend : IRenderBackend, IScreenBlurBackend, ICubemapConversionBackend
{
    private sealed class MeshEntry
    {
        public int Version;
        public RMesh?[] Parts = Array.Empty<RMesh?>();
    }

    private sealed class TextureEntry
    {
        public RTexture Texture;
        public int Version;
        public int SamplerVersion = -1;
    }

    private readonly Dictionary<Mesh, MeshEntry> _meshes = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Texture2D, TextureEntry> _textures = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<RenderTexture, RRenderTexture> _targets = new(ReferenceEqualityComparer.Instance);
    // Mipmapped targets drawn into since their smaller levels were last built: built when next sampled or when the
    // next pass begins, so a target drawn in several steps (cleared, then drawn) or never shown builds them once or not at
    // all, and only up to the level its canvas quad reads.
    private readonly StaleLevels _staleLevels = new();
    private readonly List<RenderTexture> _mipsToBuild = new();
    // Material map slots the surface program's samplers sit on (raylib binds slot i to unit i).
    private const int SlotBase = 0, SlotMetallic = 1, SlotNormal = 2, SlotReflection = 3, SlotOcclusion = 4, SlotEmission = 5;
    // Texture units past raylib's material maps, bound once per camera pass.
    private const int ShadowUnit = 10, EnvironmentUnit = 11;
    // The instanced caster program's matrix attribute (four slots from here).
    private const uint InstanceAttribute = 12;

    // Compiled variants of the surface program, made on first use; the material's shader is the one drawing.
    private readonly Dictionary<SurfaceVariant, SurfaceProgram> _programs = new();
    private SurfaceProgram? _program;
    private readonly PassUniforms _passUniforms = new();
    private bool _passShadows;
    private RMaterial _material;
    private readonly RShader _shadowShader;
    private RMaterial _shadowMaterial;
    private readonly RShader _shadowInstancedShader;
    private readonly RShader _greyShader;
    private RMaterial _shadowInstancedMaterial;
    // Opaque casters of one mesh part wait here and go out as one instanced draw: software GL pays far
    // more per draw call than per instance. Grows to the largest run and is reused.
    private Matrix4x4[] _casterBatch = new Matrix4x4[256];
    private int _casterBatchCount;
    private RMesh _casterBatchMesh;
    // Likewise unblended draws of one mesh part and surface in a row: one instanced draw of the surface
    // program (the sort already keeps such runs together).
    private Matrix4x4[] _meshBatch = new Matrix4x4[256];
    private int _meshBatchCount;
    private RMesh _meshBatchMesh;
    private SurfaceParams _meshBatchSurface;
    // The batch's one mesh has triangles smaller than the pixels it covers (see FineMesh).
    private bool _meshBatchFine;
    private readonly RTexture _white;
    private readonly ScreenBlur _blur;
    private readonly CubeToEquirect _equirect;
    private readonly RRenderTexture[] _cubeFaces = new RRenderTexture[6];
    private readonly int _locShadowST, _locShadowClip, _locShadowCutoff;
    // The shadow map the pass samples: the still casters' map itself, or the map with the moving ones drawn over its copy.
    private RRenderTexture _shadowTarget, _stillShadowTarget, _shadowSampled;
    // Where the shadow target differs from the still map (the last moving casters' texels); null when it is not known to.
    private ShadowCasterSet.TexelRect? _targetOverStill;
    private readonly ShadowCasterSet _shadowCasters = new();
    private ShadowPass _shadowPass;
    private bool _shadowReady;
    private Matrix4x4 _lightViewProjection;
    private float _shadowTexelWorld;
    private RTexture _environment;
    private Texture2D? _environmentSource;
    private readonly ReflectionLevels _reflections = new();
    private (Vector4 ST, bool Clip, float Cutoff) _casterState = (Vector4.Zero, false, -1f);
    private readonly List<EngineObject> _gone = new();
    private RenderPass _pass;
    private bool _inPass;
    private bool _disposed;
    private bool _lostLogged;
    // Whether the window had the focus at the end of the last frame.
    private bool _focused;

    public const string NoWindowMessage = "[Window] raylib could not open a window (is a display available? set DISPLAY or run under Xvfb).";

    public RaylibRenderBackend(int width, int height, string title, bool resizable = true, bool vsync = false, int antiAliasing = 4)
    {
        RaylibNative.Prepare();
        var flags = resizable ? Raylib_cs.ConfigFlags.ResizableWindow : 0;
        if (vsync) flags |= Raylib_cs.ConfigFlags.VSyncHint;
        // raylib offers 4x multisampling or none.
        if (antiAliasing > 1) flags |= Raylib_cs.ConfigFlags.Msaa4xHint;
        RL.SetConfigFlags(flags);
        // raylib goes on after the windowing library refused to start and crashes: without a display, or with a
        // DISPLAY that nothing answers on, stop first.
        X11DisplayHold? display = null;
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
            && (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || (display = X11DisplayHold.Open()) == null))
            throw new InvalidOperationException(NoWindowMessage);
        using (display)
            RL.InitWindow(width, height, title);
        if (!RL.IsWindowReady())
            throw new InvalidOperationException(NoWindowMessage);
        RL.SetExitKey(Raylib_cs.KeyboardKey.Null);
        if (!X11WindowWatch.TryAttach(out string? unwatched) && OperatingSystem.IsLinux())
            Log.Info("[Window] a window closed by another program ends the process at once here: " + unwatched);
        if (GlfwEventWait.TryAttach(out string? unwaited)) FrameWait.Waker = GlfwEventWait.Wake;
        else if (OperatingSystem.IsLinux()) Log.Info("[Window] a still picture keeps the frame pace here: " + unwaited);
        _refreshes = GlfwEventWait.Refreshes;
        // The variant with every part compiled in: a driver that takes it takes any of them.
        var all = (SurfaceVariant)((int)SurfaceVariant.ReflectionLevel * 2 - 1);
        _program = ProgramFor(all);
        _shadowShader = RL.LoadShaderFromMemory(RaylibShaders.ShadowVertex, RaylibShaders.ShadowFragment);
        if (_shadowShader.Id == 0 || _shadowShader.Id == GL.GetShaderIdDefault())
            throw new InvalidOperationException("[Window] the engine's shadow shader did not compile on this OpenGL driver.");
        _locShadowST = RL.GetShaderLocation(_shadowShader, "baseST");
        _locShadowClip = RL.GetShaderLocation(_shadowShader, "alphaClip");
        _locShadowCutoff = RL.GetShaderLocation(_shadowShader, "cutoff");
        _shadowMaterial = RL.LoadMaterialDefault();
        _shadowMaterial.Shader = _shadowShader;
        _shadowInstancedShader = RL.LoadShaderFromMemory(RaylibShaders.ShadowInstancedVertex, RaylibShaders.ShadowOpaqueFragment);
        if (_shadowInstancedShader.Id == 0 || _shadowInstancedShader.Id == GL.GetShaderIdDefault())
            throw new InvalidOperationException("[Window] the engine's instanced shadow shader did not compile on this OpenGL driver.");
        // raylib feeds the per-instance matrices through the model matrix's location.
        unsafe { _shadowInstancedShader.Locs[(int)Raylib_cs.ShaderLocationIndex.MatrixModel] = RL.GetShaderLocationAttrib(_shadowInstancedShader, "instanceTransform"); }
        _greyShader = RL.LoadShaderFromMemory(RaylibShaders.GreyVertex, RaylibShaders.GreyFragment);
        if (_greyShader.Id == 0 || _greyShader.Id == GL.GetShaderIdDefault())
            throw new InvalidOperationException("[Window] the engine's greyscale UI shader did not compile on this OpenGL driver.");
        _shadowInstancedMaterial = RL.LoadMaterialDefault();
        _shadowInstancedMaterial.Shader = _shadowInstancedShader;
        _material = RL.LoadMaterialDefault();
        _material.Shader = _program.Shader;
        _white = new RTexture { Id = GL.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = Raylib_cs.PixelFormat.UncompressedR8G8B8A8 };
        _environment = _white;
        _material.Maps[SlotBase].Texture = _white;
        _blur = new ScreenBlur();
        _equirect = new CubeToEquirect();
        string renderer = GlCalls.RendererName();
        _drawsOnProcessor = GlCalls.DrawsOnProcessor(renderer);
        Log.Info($"[Window] opened {width}x{height} '{title}' (OpenGL {GL.GetVersion()}, {(renderer.Length > 0 ? renderer + ", " : "")}{(antiAliasing > 1 ? "4x multisampling" : "no multisampling")})");
    }

    // Mesa's software renderers: their raster threads draw what is handed over while the main thread goes on.
    private readonly bool _drawsOnProcessor;

    public string Name => "raylib";

    // Every target is stored as 8-bit RGBA: half-float colour cannot be rendered into here.
    public bool SupportsRenderTextureFormat(RenderTextureFormat format, bool blending) => RenderTextureFormats.EightBitOnly(format, blending);
    public bool HasWindow => true;
    public int ScreenWidth => RL.GetRenderWidth();
    public int ScreenHeight => RL.GetRenderHeight();
    public bool CloseRequested
    {
        get
        {
            if (!X11WindowWatch.Lost) return RL.WindowShouldClose();
            if (!_lostLogged) Log.Warning("[Window] the window was taken away by another program: closing");
            _lostLogged = true;
            return true;
        }
    }

    public void SetScreenSize(int width, int height) => RL.SetWindowSize(width, height);

    public void BeginFrame()
    {
        RL.BeginDrawing();
        // The screen is cleared when the frame first draws on it, after any drawing into targets (the shadow map):
        // cleared here, the clear goes to the raster threads as work of its own when the shadow map's target is bound;
        // cleared just before the camera pass, it is one with that pass's own clear.
        _screenClearPending = true;
    }

    private bool _screenClearPending;

    // Clears the whole screen to black (binding it) if this frame has not touched it yet.
    private void ClearScreenIfPending()
    {
        if (!_screenClearPending) return;
        _screenClearPending = false;
        GL.DisableFramebuffer();
        GL.DisableScissorTest();
        RL.ClearBackground(new RColor(0, 0, 0, 255));
    }

    public void EndFrame()
    {
        FlushMeshBatch();
        ClearScreenIfPending();
        DrawCursorPicture();
        GL.DrawRenderBatchActive();
        RL.EndDrawing();
        ReleaseDestroyed();
        NoteSurface();
    }

    // The last picture stays on the screen; ending the drawing would swap in a back buffer nothing was drawn into.
    public void KeepFrame()
    {
        RL.PollInputEvents();
        ReleaseDestroyed();
        NoteSurface();
    }

    public bool WaitForEvent(TimeSpan bound) => GlfwEventWait.Wait(bound);

    public int SurfaceVersion { get; private set; }

    private int _refreshes;

    // A window raised, resized or uncovered may show nothing of what was drawn before: the next frame draws anew.
    private void NoteSurface()
    {
        bool focused = RL.IsWindowFocused();
        int refreshes = GlfwEventWait.Refreshes;
        if (focused != _focused || refreshes != _refreshes || RL.IsWindowResized()) SurfaceVersion++;
        _focused = focused;
        _refreshes = refreshes;
    }

    // A custom pointer picture goes on top of everything, its hot spot on the mouse position.
    private void DrawCursorPicture()
    {
        if (Cursor.Texture is not { } picture || !Cursor.Visible || TextureFor(picture) is not { } texture) return;
        GL.DrawRenderBatchActive();
        var mouse = RL.GetMousePosition();
        RL.DrawTexture(texture, (int)(mouse.X - Cursor.HotSpot.X), (int)(mouse.Y - Cursor.HotSpot.Y), new RColor(255, 255, 255, 255));
    }

    public void BeginPass(in RenderPass pass)
    {
        FlushMeshBatch();
        GL.DrawRenderBatchActive();
        // On a renderer that draws on the processor, the screen's pass waited in its first draw for the raster threads
        // to finish the shadow map and the pictures drawn before it; waiting for them here instead costs less (about
        // 2 ms of the full space's 27 ms frame, docs/performance.md). Only before the frame first draws on the screen:
        // a later pass there would wait for the screen's own drawing. A GPU's driver would only stall here, so it does not.
        if (pass.Target is null && _screenClearPending && _drawsOnProcessor) GlCalls.Finish();
        BuildStaleLevels(pass.Target);
        _pass = pass;
        _inPass = true;
        _drawnSinceHandOver = false;
        BindTarget(pass.Target);
        var r = pass.PixelRect;
        int x = (int)r.X, y = (int)r.Y, w = Math.Max(1, (int)r.Width), h = Math.Max(1, (int)r.Height);
        GL.Viewport(x, y, w, h);
        if (pass.Clear != ClearFlags.Nothing)
        {
            GL.EnableScissorTest();
            GL.Scissor(x, y, w, h);
            Color32 c = pass.ClearColor;
            GL.ClearColor(c.R, c.G, c.B, c.A);
            if ((pass.Clear & ClearFlags.Color) == 0) GL.ColorMask(false, false, false, false);
            GL.ClearScreenBuffers();
            GL.ColorMask(true, true, true, true);
            GL.DisableScissorTest();
        }
        GL.SetMatrixProjection(Matrix4x4.Transpose(pass.Projection));
        GL.SetMatrixModelView(Matrix4x4.Transpose(pass.View));
        if (Matrix4x4.Invert(pass.View, out var cameraToWorld)) _passUniforms.ViewPosition = cameraToWorld.Translation;
        bool shadows = pass.Shadows && _shadowReady;
        _passShadows = shadows;
        // The shadow map and the environment stay bound on their own units for the whole pass: binding a
        // render target's texture again for every draw is very slow on software GL.
        GL.ActiveTextureSlot(ShadowUnit);
        GL.EnableTexture(shadows ? _shadowSampled.Texture.Id : _white.Id);
        GL.ActiveTextureSlot(EnvironmentUnit);
        GL.EnableTexture(_environment.Id);
        GL.ActiveTextureSlot(0);
        if (shadows)
        {
            _passUniforms.LightViewProjection = _lightViewProjection;
            _passUniforms.ShadowTexel = _shadowTexelWorld;
        }
        _passUniforms.Changed();
        foreach (var p in _programs.Values) p.InvalidateSurface();
        GL.EnableDepthTest();
    }

    public void SetEnvironment(Texture2D environment, float ambientIntensity)
    {
        FlushMeshBatch();
        _environment = TextureFor(environment) ?? _white;
        _environmentSource = environment;
        _passUniforms.AmbientIntensity = ambientIntensity;
        _passUniforms.Changed();
    }

    public void BeginShadowPass(in ShadowPass pass)
    {
        FlushMeshBatch();
        _shadowCasters.Begin(pass);
        _shadowPass = pass;
    }

    // Gathered, not drawn: the pass's end draws the map only when the casters or the light's view changed.
    public void DrawShadowCaster(Mesh mesh, int subMesh, in Matrix4x4 model, in SurfaceParams surface) => _shadowCasters.Add(mesh, subMesh, model, surface);

    private void DrawShadowMap()
    {
        GL.DrawRenderBatchActive();
        var pass = _shadowPass;
        int size = pass.Resolution;
        if (EnsureShadowTarget(ref _shadowTarget, size) | EnsureShadowTarget(ref _stillShadowTarget, size))
        {
            _shadowCasters.Forget();
            _targetOverStill = null;
        }
        if (_shadowCasters.Plan())
        {
            DrawCasters(_stillShadowTarget, _shadowCasters.Still, restore: null);
            _targetOverStill = null;
        }
        var moving = _shadowCasters.Moving;
        if (!_shadowCasters.HasStill)
        {
            DrawCasters(_shadowTarget, moving, restore: null);
            _shadowSampled = _shadowTarget;
            _targetOverStill = null;
        }
        else if (moving.Count == 0) _shadowSampled = _stillShadowTarget;
        else
        {
            // The target is the still map but where the last pass's moving casters fell: only there is it copied
            // back, so a few walking avatars do not cost a copy of the whole map each frame.
            DrawCasters(_shadowTarget, moving, _targetOverStill ?? new ShadowCasterSet.TexelRect(0, 0, size, size));
            _targetOverStill = ShadowCasterSet.Footprint(moving, pass);
            _shadowSampled = _shadowTarget;
        }
    }

    // A shadow map's target, made (point-sampled, clamped) when missing or of another size; true when made.
    private static bool EnsureShadowTarget(ref RRenderTexture target, int size)
    {
        if (target.Id != 0 && target.Texture.Width == size) return false;
        if (target.Id != 0) RL.UnloadRenderTexture(target);
        target = RL.LoadRenderTexture(size, size);
        if (target.Id == 0) throw new InvalidOperationException($"[Rendering] could not create a {size}x{size} shadow map.");
        RL.SetTextureFilter(target.Texture, Raylib_cs.TextureFilter.Point);
        RL.SetTextureWrap(target.Texture, Raylib_cs.TextureWrap.Clamp);
        return true;
    }

    // Draws casters into a shadow map, cleared first or, with restore, over the still map copied back into that
    // part of it (depth too).
    private void DrawCasters(RRenderTexture target, IReadOnlyList<ShadowCasterSet.Caster> casters, ShadowCasterSet.TexelRect? restore)
    {
        var pass = _shadowPass;
        int size = pass.Resolution;
        if (restore is { } r)
        {
            GL.BindFramebuffer(FramebufferBlit.ReadFramebuffer, _stillShadowTarget.Id);
            GL.BindFramebuffer(FramebufferBlit.DrawFramebuffer, target.Id);
            if (!r.IsEmpty) FramebufferBlit.Blit(r.X0, r.Y0, r.X1, r.Y1, r.X0, r.Y0, r.X1, r.Y1, FramebufferBlit.ColorBufferBit | FramebufferBlit.DepthBufferBit);
            GL.DisableFramebuffer();
        }
        GL.EnableFramebuffer(target.Id);
        GL.Viewport(0, 0, size, size);
        if (restore is null)
        {
            GL.ClearColor(255, 255, 255, 255);
            GL.ClearScreenBuffers();
        }
        GL.SetMatrixProjection(Matrix4x4.Transpose(pass.Projection));
        GL.SetMatrixModelView(Matrix4x4.Transpose(pass.View));
        GL.EnableDepthTest();
        GL.EnableDepthMask();
        GL.DisableColorBlend();
        // Both faces cast: thin and open meshes (planes, cards) throw shadows too.
        GL.DisableBackfaceCulling();
        for (int i = 0; i < casters.Count; i++) DrawCaster(casters[i]);
        FlushCasterBatch();
        GL.DrawRenderBatchActive();
        GL.DisableFramebuffer();
    }

    private void DrawCaster(in ShadowCasterSet.Caster caster)
    {
        var entry = MeshFor(caster.Mesh);
        if (entry is null || (uint)caster.SubMesh >= (uint)entry.Parts.Length || entry.Parts[caster.SubMesh] is not { } part) return;
        if (!caster.Clip)
        {
            if (_casterBatchCount > 0 && !SameMesh(_casterBatchMesh, part)) FlushCasterBatch();
            if (_casterBatchCount == _casterBatch.Length) Array.Resize(ref _casterBatch, _casterBatch.Length * 2);
            _casterBatchMesh = part;
            _casterBatch[_casterBatchCount++] = Matrix4x4.Transpose(caster.Model);
            return;
        }
        FlushCasterBatch();
        _shadowMaterial.Maps[0].Texture = caster.Texture is not null ? TextureFor(caster.Texture) ?? _white : _white;
        Color32 c = caster.BaseColor;
        _shadowMaterial.Maps[0].Color = new RColor(c.R, c.G, c.B, c.A);
        var state = (caster.ST, true, caster.Cutoff);
        if (state != _casterState)
        {
            RL.SetShaderValue(_shadowShader, _locShadowST, caster.ST, Raylib_cs.ShaderUniformDataType.Vec4);
            RL.SetShaderValue(_shadowShader, _locShadowClip, 1, Raylib_cs.ShaderUniformDataType.Int);
            RL.SetShaderValue(_shadowShader, _locShadowCutoff, caster.Cutoff, Raylib_cs.ShaderUniformDataType.Float);
            _casterState = state;
        }
        RL.DrawMesh(part, _shadowMaterial, Matrix4x4.Transpose(caster.Model));
    }

    private static bool SameMesh(in RMesh a, in RMesh b) => a.VaoId == b.VaoId && a.VertexCount == b.VertexCount && a.TriangleCount == b.TriangleCount;

    private void FlushCasterBatch()
    {
        if (_casterBatchCount == 0) return;
        RL.DrawMeshInstanced(_casterBatchMesh, _shadowInstancedMaterial, _casterBatch, _casterBatchCount);
        DisableInstanceAttributes(_casterBatchMesh);
        _casterBatchCount = 0;
    }

    // raylib leaves the instance attributes on in the mesh's vertex array, reading a buffer it has freed.
    private static void DisableInstanceAttributes(in RMesh mesh)
    {
        if (!GL.EnableVertexArray(mesh.VaoId)) return;
        for (uint i = 0; i < 4; i++) GL.DisableVertexAttribute(InstanceAttribute + i);
        GL.DisableVertexArray();
    }

    // A software renderer draws a pass only once it is handed over (at the swap or a change of target), and the main
    // thread sets up every triangle before that. Handed over before a draw of many triangles, what the pass drew so far
    // is drawn by the raster threads while the main thread sets up that draw. Each hand-over costs the raster threads a
    // reload of the target's samples (about a millisecond for the window at 4x), so small draws are not worth one.
    private const int HandOverTriangles = 25_000;
    private bool _drawnSinceHandOver;

    private void HandOverBefore(int triangles)
    {
        if (!_inPass) return;
        if (triangles >= HandOverTriangles && _drawnSinceHandOver)
        {
            GL.DrawRenderBatchActive();
            GlCalls.Flush();
        }
        _drawnSinceHandOver = true;
    }

    // On a renderer that draws on the processor, a mesh of triangles under a pixel is drawn without multisampling: its
    // per-sample coverage cost a quarter of the full space's frame (docs/performance.md), and all it smoothed was the
    // mesh's outline. A GPU's samples cost little, so it draws them all as they are.
    private bool IsFine(Mesh mesh, in Matrix4x4 model, int triangles)
    {
        if (!_drawsOnProcessor || !_inPass) return false;
        var r = _pass.PixelRect;
        return FineMesh.UnderAPixel(model, mesh.Bounds, _pass.View * _pass.Projection, new Vector2(r.Width, r.Height), triangles);
    }

    private void DrawSingleSampled(RMesh mesh, in Matrix4x4 transposedModel)
    {
        GL.DrawRenderBatchActive();
        GlCalls.Multisample(false);
        RL.DrawMesh(mesh, _material, transposedModel);
        GlCalls.Multisample(true);
    }

    // A fine mesh's opaque draw is held back until the pass's other opaque draws are in: handed over before it, they
    // are drawn by the raster threads while the main thread sets up its triangles (docs/performance.md). Those draws
    // test and write depth, so the picture is the same; whatever else comes (blended, lines, 2D, a read of the screen,
    // the pass's end) draws the held ones first.
    private readonly record struct HeldDraw(Mesh Mesh, int SubMesh, Matrix4x4 Model, SurfaceParams Surface);
    private readonly List<HeldDraw> _held = new();
    private bool _drawingHeld;

    private void DrawHeld()
    {
        _drawingHeld = true;
        FlushMeshBatch(keepHeld: true);
        foreach (var h in _held) DrawMesh(h.Mesh, h.SubMesh, h.Model, h.Surface);
        FlushMeshBatch(keepHeld: true);
        _held.Clear();
        _drawingHeld = false;
    }

    private void FlushMeshBatch(bool keepHeld = false)
    {
        if (!keepHeld && _held.Count > 0 && !_drawingHeld) DrawHeld();
        int n = _meshBatchCount;
        if (n == 0) return;
        _meshBatchCount = 0;
        HandOverBefore(_meshBatchMesh.TriangleCount * n);
        ApplySurface(_meshBatchSurface, HasColors(_meshBatchMesh), fine: n == 1 && _meshBatchFine);
        if (n == 1)
        {
            if (_meshBatchFine) DrawSingleSampled(_meshBatchMesh, _meshBatch[0]);
            else RL.DrawMesh(_meshBatchMesh, _material, _meshBatch[0]);
            return;
        }
        var program = _program!;
        program.SetInstanced(true, (int)InstanceAttribute);
        RL.DrawMeshInstanced(_meshBatchMesh, _material, _meshBatch, n);
        program.SetInstanced(false, (int)InstanceAttribute);
        DisableInstanceAttributes(_meshBatchMesh);
    }

    public void EndShadowPass()
    {
        DrawShadowMap();
        var pass = _shadowPass;
        _lightViewProjection = pass.View * pass.Projection;
        _shadowTexelWorld = 2f / MathF.Max(MathF.Abs(pass.Projection.M11), 1e-6f) / pass.Resolution;
        GL.EnableColorBlend();
        GL.EnableBackfaceCulling();
        GL.Viewport(0, 0, ScreenWidth, ScreenHeight);
        _shadowReady = true;
    }

    public void SetLights(IReadOnlyList<LightData> lights, Color ambient)
    {
        FlushMeshBatch();
        int n = Math.Min(lights.Count, RaylibShaders.MaxLights);
        var u = _passUniforms;
        for (int i = 0; i < n; i++)
        {
            var l = lights[i];
            u.LightTypes[i] = (int)l.Type;
            u.LightPositions[i * 3] = l.Position.X; u.LightPositions[i * 3 + 1] = l.Position.Y; u.LightPositions[i * 3 + 2] = l.Position.Z;
            u.LightDirections[i * 3] = l.Direction.X; u.LightDirections[i * 3 + 1] = l.Direction.Y; u.LightDirections[i * 3 + 2] = l.Direction.Z;
            u.LightColors[i * 3] = l.Color.R; u.LightColors[i * 3 + 1] = l.Color.G; u.LightColors[i * 3 + 2] = l.Color.B;
            u.LightRanges[i] = MathF.Max(l.Range, 1e-3f);
            u.LightCosCones[i] = MathF.Cos(l.SpotAngle * 0.5f * Mathx.Deg2Rad);
        }
        u.LightCount = n;
        u.Changed();
    }

    public void DrawMesh(Mesh mesh, int subMesh, in Matrix4x4 model, in SurfaceParams surface)
    {
        var entry = MeshFor(mesh);
        if (entry is null || (uint)subMesh >= (uint)entry.Parts.Length) return;
        if (entry.Parts[subMesh] is { } part)
        {
            int level = PictureLevelOf(mesh, model, surface);
            if (surface.Blended || level >= 0)
            {
                FlushMeshBatch();
                HandOverBefore(part.TriangleCount);
                ApplySurface(surface, HasColors(part), level);
                RL.DrawMesh(part, _material, Matrix4x4.Transpose(model));
                return;
            }
            bool fine = IsFine(mesh, model, part.TriangleCount);
            if (!(surface.ZWrite && surface.DepthTest)) FlushMeshBatch();
            else if (fine && !_drawingHeld)
            {
                _held.Add(new HeldDraw(mesh, subMesh, model, surface));
                return;
            }
            if (_meshBatchCount > 0 && (!SameMesh(_meshBatchMesh, part) || surface != _meshBatchSurface)) FlushMeshBatch(keepHeld: true);
            if (_meshBatchCount == 0) _meshBatchFine = fine;
            if (_meshBatchCount == _meshBatch.Length) Array.Resize(ref _meshBatch, _meshBatch.Length * 2);
            _meshBatchMesh = part;
            _meshBatchSurface = surface;
            _meshBatch[_meshBatchCount++] = Matrix4x4.Transpose(model);
            return;
        }
        FlushMeshBatch();
        ApplySurface(surface, vertexColors: true);
        // Line sub-meshes go through the immediate batch with the vertices transformed here.
        if (!mesh.IsReadable) return;
        var sm = mesh.SubMeshes[subMesh];
        if (sm.Topology is not (MeshTopology.Lines or MeshTopology.LineStrip)) return;
        var verts = mesh.VerticesRaw;
        var colors = mesh.ColorsRaw;
        Color32 baseColor = surface.BaseColor;
        GL.DrawRenderBatchActive();
        GL.SetTexture(0);
        GL.Begin(1); // lines
        var idx = sm.Indices;
        int step = sm.Topology == MeshTopology.Lines ? 2 : 1;
        // Both ends of each segment, without a pair array per segment: a wire view redraws every one each frame.
        for (int i = 0; i + 1 < idx.Length; i += step)
            for (int end = i; end <= i + 1; end++)
            {
                int k = idx[end];
                Color32 c = colors.Length > k ? (Color32)(colors[k] * surface.BaseColor) : baseColor;
                GL.Color4ub(c.R, c.G, c.B, c.A);
                var p = Vector3.Transform(verts[k], model);
                GL.Vertex3f(p.X, p.Y, p.Z);
            }
        GL.End();
        GL.DrawRenderBatchActive();
    }

    public void DrawLines(IReadOnlyList<LineVertex> segments, bool depthTest)
    {
        FlushMeshBatch();
        GL.DrawRenderBatchActive();
        if (depthTest) GL.EnableDepthTest();
        else GL.DisableDepthTest();
        GL.EnableColorBlend();
        GL.SetBlendMode(Raylib_cs.BlendMode.Alpha);
        GL.SetTexture(0);
        GL.Begin(1);
        for (int i = 0; i + 1 < segments.Count; i += 2)
        {
            var a = segments[i];
            var b = segments[i + 1];
            GL.Color4ub(a.Color.R, a.Color.G, a.Color.B, a.Color.A);
            GL.Vertex3f(a.Position.X, a.Position.Y, a.Position.Z);
            GL.Color4ub(b.Color.R, b.Color.G, b.Color.B, b.Color.A);
            GL.Vertex3f(b.Position.X, b.Position.Y, b.Position.Z);
        }
        GL.End();
        GL.DrawRenderBatchActive();
        GL.EnableDepthTest();
    }

    public void EndPass()
    {
        FlushMeshBatch();
        GL.DrawRenderBatchActive();
        GL.ActiveTextureSlot(ShadowUnit);
        GL.DisableTexture();
        GL.ActiveTextureSlot(EnvironmentUnit);
        GL.DisableTexture();
        GL.ActiveTextureSlot(0);
        GL.EnableDepthMask();
        GL.DisableDepthTest();
        GL.EnableColorBlend();
        GL.SetBlendMode(Raylib_cs.BlendMode.Alpha);
        GL.EnableBackfaceCulling();
        GL.SetCullFace(1);
        if (_pass.Target is not null)
        {
            GL.DisableFramebuffer();
            RefreshMipmaps(_pass.Target);
        }
        GL.Viewport(0, 0, ScreenWidth, ScreenHeight);
        _inPass = false;
    }

    public void Draw2D(RenderTexture? target, DrawList2D list)
    {
        FlushMeshBatch();
        GL.DrawRenderBatchActive();
        BindTarget(target);
        int w = target?.Width ?? ScreenWidth, h = target?.Height ?? ScreenHeight;
        GL.Viewport(0, 0, w, h);
        var ortho = new Matrix4x4(
            2f / w, 0, 0, 0,
            0, 2f / h, 0, 0,
            0, 0, -1, 0,
            -1, -1, 0, 1);
        GL.SetMatrixProjection(Matrix4x4.Transpose(ortho));
        GL.SetMatrixModelView(Matrix4x4.Identity);
        GL.DisableDepthTest();
        GL.DisableBackfaceCulling();
        GL.EnableColorBlend();
        if (target is not null)
        {
            // A target is later drawn over the scene by its alpha: a glyph's soft edge must add cover to what lies
            // under it, never take cover away, or the scene behind a world canvas shows through its text.
            GL.SetBlendFactorsSeparate(GlFactor(BlendFactor.SrcAlpha), GlFactor(BlendFactor.OneMinusSrcAlpha), GlFactor(BlendFactor.One),
                GlFactor(BlendFactor.OneMinusSrcAlpha), GlFuncAdd, GlFuncAdd);
            GL.SetBlendMode(Raylib_cs.BlendMode.CustomSeparate);
        }
        else GL.SetBlendMode(Raylib_cs.BlendMode.Alpha);
        Rect? clip = null;
        bool grey = false;
        var quads = list.Quads;
        for (int qi = 0; qi < quads.Count; qi++)
        {
            var q = quads[qi];
            if (q.Greyscale != grey)
            {
                grey = q.Greyscale;
                if (grey) RL.BeginShaderMode(_greyShader);
                else RL.EndShaderMode();
            }
            if (q.Clip != clip)
            {
                GL.DrawRenderBatchActive();
                clip = q.Clip;
                if (clip is { } c)
                {
                    GL.EnableScissorTest();
                    GL.Scissor((int)c.X, (int)c.Y, Math.Max(0, (int)c.Width), Math.Max(0, (int)c.Height));
                }
                else GL.DisableScissorTest();
            }
            uint tex = q.Texture is null ? _white.Id : TextureFor(q.Texture)?.Id ?? _white.Id;
            GL.SetTexture(tex);
            GL.Begin(7); // quads
            GL.Color4ub(q.Color.R, q.Color.G, q.Color.B, q.Color.A);
            GL.Normal3f(0, 0, 1);
            GL.TexCoord2f(q.Uv0.X, q.Uv0.Y); GL.Vertex2f(q.P0.X, q.P0.Y);
            GL.TexCoord2f(q.Uv3.X, q.Uv3.Y); GL.Vertex2f(q.P3.X, q.P3.Y);
            GL.TexCoord2f(q.Uv2.X, q.Uv2.Y); GL.Vertex2f(q.P2.X, q.P2.Y);
            GL.TexCoord2f(q.Uv1.X, q.Uv1.Y); GL.Vertex2f(q.P1.X, q.P1.Y);
            GL.End();
        }
        if (grey) RL.EndShaderMode();
        GL.DrawRenderBatchActive();
        GL.SetTexture(0);
        GL.DisableScissorTest();
        GL.EnableBackfaceCulling();
        if (target is not null)
        {
            GL.SetBlendMode(Raylib_cs.BlendMode.Alpha);
            GL.DisableFramebuffer();
            RefreshMipmaps(target);
        }
        if (_inPass)
        {
            // A 2D draw in the middle of a camera pass: put the pass's target and matrices back.
            BindTarget(_pass.Target);
            var r = _pass.PixelRect;
            GL.Viewport((int)r.X, (int)r.Y, (int)r.Width, (int)r.Height);
            GL.SetMatrixProjection(Matrix4x4.Transpose(_pass.Projection));
            GL.SetMatrixModelView(Matrix4x4.Transpose(_pass.View));
            GL.EnableDepthTest();
        }
        else GL.Viewport(0, 0, ScreenWidth, ScreenHeight);
    }

    public byte[] ReadPixels(RenderTexture? target, int x, int y, int width, int height)
    {
        FlushMeshBatch();
        GL.DrawRenderBatchActive();
        if (target is not null)
        {
            var rt = TargetFor(target);
            int tw = rt.Texture.Width, th = rt.Texture.Height;
            var p = (byte*)GL.ReadTexturePixels(rt.Texture.Id, tw, th, Raylib_cs.PixelFormat.UncompressedR8G8B8A8);
            try { return Sub(p, tw, x, y, width, height, flip: false, th); }
            finally { RL.MemFree(p); }
        }
        ClearScreenIfPending();
        int sw = ScreenWidth, sh = ScreenHeight;
        var s = GL.ReadScreenPixels(sw, sh); // top-down rows
        try { return Sub(s, sw, x, y, width, height, flip: true, sh); }
        finally { RL.MemFree(s); }
    }

    public bool BlurScreen(Rect pixelRect, int factor, int radius, RenderTexture target, IReadOnlyList<Rect> regions)
    {
        FlushMeshBatch();
        ClearScreenIfPending();
        return !target.IsDestroyed && _blur.Run(pixelRect, factor, radius, TargetFor(target), regions, ScreenWidth, ScreenHeight);
    }

    public bool ConvertToEquirect(CubemapRenderTexture cube, RenderTexture target)
    {
        if (cube.IsDestroyed || target.IsDestroyed) return false;
        FlushMeshBatch();
        for (int f = 0; f < 6; f++) _cubeFaces[f] = TargetFor(cube.Face((CubemapFace)f));
        if (!_equirect.Run(_cubeFaces, cube.Width, TargetFor(target), ScreenWidth, ScreenHeight)) return false;
        RefreshMipmaps(target);
        return true;
    }

    public void UploadTexture(Texture2D texture) => TextureFor(texture);

    public void UploadMesh(Mesh mesh) => MeshFor(mesh);

    public void CreateRenderTexture(RenderTexture texture) => TargetFor(texture);

    public void Release(Texture texture)
    {
        switch (texture)
        {
            case RenderTexture rt when _targets.Remove(rt, out var r):
                _staleLevels.Forget(rt);
                RL.UnloadRenderTexture(r);
                break;
            case Texture2D t when _textures.Remove(t, out var e):
                GL.UnloadTexture(e.Texture.Id);
                break;
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var e in _meshes.Values) UnloadParts(e);
        foreach (var e in _textures.Values) GL.UnloadTexture(e.Texture.Id);
        foreach (var r in _targets.Values) RL.UnloadRenderTexture(r);
        _meshes.Clear();
        _textures.Clear();
        _targets.Clear();
        if (_shadowTarget.Id != 0) RL.UnloadRenderTexture(_shadowTarget);
        if (_stillShadowTarget.Id != 0) RL.UnloadRenderTexture(_stillShadowTarget);
        _blur.Dispose();
        _equirect.Dispose();
        foreach (var p in _programs.Values) p.Dispose();
        _programs.Clear();
        _reflections.Dispose();
        RL.UnloadShader(_shadowShader);
        RL.UnloadShader(_shadowInstancedShader);
        RL.UnloadShader(_greyShader);
        FrameWait.Waker = null;
        GlfwEventWait.Detach();
        RL.CloseWindow();
        Log.Info("[Window] closed");
    }

    // ---- internals ----

    private static bool HasColors(in RMesh mesh) => mesh.Colors != null;

    // A world canvas's picture (a mipmapped target) is read from one level chosen for the whole quad; -1 for anything else.
    private int PictureLevelOf(Mesh mesh, in Matrix4x4 model, in SurfaceParams s)
    {
        if (s.MainTexture is not RenderTexture { UseMipMap: true, FilterMode: FilterMode.Trilinear } target || !_inPass) return -1;
        // Its levels are counted once they were first built (when it was first sampled whole).
        if (target.IsDestroyed || TargetFor(target).Texture is not { Mipmaps: > 1 } tex) return -1;
        var r = _pass.PixelRect;
        int level = PictureLevel.Of(model, mesh.Bounds, _pass.View * _pass.Projection, _pass.CameraPosition, new Vector2(r.Width, r.Height),
            tex.Width, tex.Height, tex.Mipmaps, BiasHundredths(target) / 100f);
        _staleLevels.Read(target, level);
        return level;
    }

    private void ApplySurface(in SurfaceParams s, bool vertexColors, int pictureLevel = -1, bool fine = false)
    {
        var tex = s.MainTexture switch
        {
            null => _white,
            RenderTexture picture when pictureLevel >= 0 => SampledTarget(picture, pictureLevel),
            var t => TextureFor(t) ?? _white,
        };
        _material.Maps[SlotBase].Texture = tex;
        Color32 c = s.BaseColor;
        _material.Maps[SlotBase].Color = new RColor(c.R, c.G, c.B, c.A);
        _material.Maps[SlotMetallic].Texture = SlotTexture(s.MetallicMap);
        _material.Maps[SlotNormal].Texture = SlotTexture(s.NormalMap);
        _material.Maps[SlotOcclusion].Texture = SlotTexture(s.OcclusionMap);
        _material.Maps[SlotEmission].Texture = SlotTexture(s.EmissionMap);
        var variant = SurfaceVariants.Of(s, _passShadows, vertexColors);
        RTexture reflection = default;
        if ((variant & SurfaceVariant.Reflections) != 0 && ReflectionLevels.UniformRoughness(s) is { } roughness
            && _reflections.For(_environmentSource, ReflectionLevels.LevelOf(roughness)) is { } level)
        {
            variant |= SurfaceVariant.ReflectionLevel;
            reflection = level;
        }
        _material.Maps[SlotReflection].Texture = reflection;
        if (pictureLevel >= 0 && (variant & SurfaceVariant.BaseMap) != 0) variant |= SurfaceVariant.PictureLevel;
        if (fine && (variant & SurfaceVariant.Lit) != 0) variant = (variant | SurfaceVariant.PixelInputs) & ~SurfaceVariant.VertexAmbient;
        var program = ProgramFor(variant);
        if (!ReferenceEquals(program, _program))
        {
            _program = program;
            _material.Shader = program.Shader;
        }
        program.ApplyPass(_passUniforms);
        program.ApplySurface(s, s.MainTexture is Texture2D { IsLinear: true });
        // GL adds the texture's own bias to an explicit level too: taken off here, the read lands on the level itself.
        if ((variant & SurfaceVariant.PictureLevel) != 0) program.SetPictureLevel(pictureLevel - BiasHundredths(s.MainTexture!) / 100f);
        if (!s.Blended) GL.DisableColorBlend();
        else
        {
            GL.EnableColorBlend();
            GL.SetBlendFactors(GlFactor(s.BlendSrc), GlFactor(s.BlendDst), GlFuncAdd);
            GL.SetBlendMode(Raylib_cs.BlendMode.Custom);
        }
        if (s.ZWrite) GL.EnableDepthMask();
        else GL.DisableDepthMask();
        if (s.DepthTest) GL.EnableDepthTest();
        else GL.DisableDepthTest();
        switch (s.Cull)
        {
            case CullMode.Off:
                GL.DisableBackfaceCulling();
                break;
            case CullMode.Back:
                GL.EnableBackfaceCulling();
                GL.SetCullFace(0); // GL's front = our back
                break;
            case CullMode.Front:
                GL.EnableBackfaceCulling();
                GL.SetCullFace(1);
                break;
        }
    }

    private static readonly (string Sampler, int Slot)[] MapSamplers =
    {
        ("metallicMap", SlotMetallic), ("normalMap", SlotNormal), ("reflectionMap", SlotReflection), ("occlusionMap", SlotOcclusion),
        ("emissionMap", SlotEmission),
    };

    private SurfaceProgram ProgramFor(SurfaceVariant variant)
    {
        if (_programs.TryGetValue(variant, out var p)) return p;
        p = new SurfaceProgram(variant, MapSamplers, ShadowUnit, EnvironmentUnit);
        _programs[variant] = p;
        return p;
    }

    // An unused map stays unbound (id 0): raylib then binds nothing for it, and the program does not sample it.
    private RTexture SlotTexture(in TextureSlot slot) => slot.Texture is null ? default : TextureFor(slot.Texture) ?? _white;

    private const int GlFuncAdd = 0x8006;

    private static int GlFactor(BlendFactor f) => f switch
    {
        BlendFactor.Zero => 0,
        BlendFactor.One => 1,
        BlendFactor.SrcColor => 0x0300,
        BlendFactor.OneMinusSrcColor => 0x0301,
        BlendFactor.SrcAlpha => 0x0302,
        BlendFactor.OneMinusSrcAlpha => 0x0303,
        BlendFactor.DstAlpha => 0x0304,
        BlendFactor.OneMinusDstAlpha => 0x0305,
        BlendFactor.DstColor => 0x0306,
        BlendFactor.OneMinusDstColor => 0x0307,
        BlendFactor.SrcAlphaSaturate => 0x0308,
        _ => 1,
    };

    /// <summary>Marks a mipmapped render texture's smaller levels stale after drawing into it; they are rebuilt when the next pass begins or it is next sampled.</summary>
    private void RefreshMipmaps(RenderTexture target)
    {
        if (target.UseMipMap && !target.IsDestroyed) _staleLevels.Drawn(target);
    }

    // Building a picture's levels draws into it: inside a pass that takes the pass's target away and back, and software
    // GL then hands the pass's first half to the raster threads and reloads the screen's samples after it. So the
    // pictures drawn before a pass get their levels before it binds its target.
    private void BuildStaleLevels(RenderTexture? passTarget)
    {
        if (_staleLevels.Count == 0) return;
        _staleLevels.StaleBut(passTarget, _mipsToBuild);
        foreach (var t in _mipsToBuild) SampledTarget(t, _staleLevels.Wanted(t));
        _mipsToBuild.Clear();
    }

    // Rebuilds the smaller levels of a target about to be sampled, so it stays legible when shown small.
    private RTexture SampledTarget(RenderTexture target, int level = StaleLevels.All)
    {
        var r = TargetFor(target);
        int through = _staleLevels.BuildFor(target, level);
        if (through < 0) return r.Texture;
        var tex = r.Texture;
        // Levels past the one read are left as they were: GL builds up to the texture's highest level, set for the build.
        bool part = through < tex.Mipmaps - 1 && GlCalls.CanSetHighestLevel;
        if (part) GlCalls.SetHighestLevel(tex.Id, through);
        RL.GenTextureMipmaps(ref tex);
        if (part) GlCalls.SetHighestLevel(tex.Id, GlCalls.EveryLevel);
        _staleLevels.Built(target, part ? through : StaleLevels.All, tex.Mipmaps);
        if (tex.Mipmaps == r.Texture.Mipmaps) return tex;
        r.Texture = tex;
        _targets[target] = r;
        ApplySampler(tex, target);
        return tex;
    }

    private void BindTarget(RenderTexture? target)
    {
        if (target is null)
        {
            GL.DisableFramebuffer();
            ClearScreenIfPending();
        }
        else GL.EnableFramebuffer(TargetFor(target).Id);
    }

    private RRenderTexture TargetFor(RenderTexture t)
    {
        if (_targets.TryGetValue(t, out var r)) return r;
        r = RL.LoadRenderTexture(t.Width, t.Height);
        if (r.Id == 0) throw new InvalidOperationException($"[Rendering] could not create a {t.Width}x{t.Height} render texture.");
        ApplySampler(r.Texture, t);
        _targets[t] = r;
        return r;
    }

    private RTexture? TextureFor(Texture t)
    {
        if (t.IsDestroyed) return null;
        if (t is RenderTexture rt) return SampledTarget(rt);
        if (t is not Texture2D tex) return null;
        _textures.TryGetValue(tex, out var e);
        if (e is not null && e.Version == tex.ContentVersion && e.Texture.Width == tex.Width && e.Texture.Height == tex.Height)
        {
            if (e.SamplerVersion != tex.SamplerVersion) { ApplySampler(e.Texture, tex); e.SamplerVersion = tex.SamplerVersion; }
            return e.Texture;
        }
        if (tex.RawData is null) return e?.Texture;
        var rgba = tex.ToRgba32();
        var fileLevels = tex.MipLevelsRaw;
        if (fileLevels is not null)
        {
            // The levels come with the picture: all of them in one upload, none generated.
            if (e is not null) GL.UnloadTexture(e.Texture.Id);
            var all = new byte[rgba.Length + fileLevels.Sum(l => l.Length)];
            rgba.CopyTo(all, 0);
            int at = rgba.Length;
            foreach (var level in fileLevels)
            {
                level.CopyTo(all, at);
                at += level.Length;
            }
            uint levelsId;
            fixed (byte* p = all) levelsId = GL.LoadTexture(p, tex.Width, tex.Height, Raylib_cs.PixelFormat.UncompressedR8G8B8A8, 1 + fileLevels.Length);
            e = new TextureEntry
            {
                Texture = new RTexture { Id = levelsId, Width = tex.Width, Height = tex.Height, Mipmaps = 1 + fileLevels.Length, Format = Raylib_cs.PixelFormat.UncompressedR8G8B8A8 },
            };
            _textures[tex] = e;
        }
        else if (e is not null && e.Texture.Width == tex.Width && e.Texture.Height == tex.Height)
        {
            fixed (byte* p = rgba) RL.UpdateTexture(e.Texture, p);
            if (tex.HasMipmaps) { var copy = e.Texture; RL.GenTextureMipmaps(ref copy); e.Texture = copy; }
        }
        else
        {
            if (e is not null) GL.UnloadTexture(e.Texture.Id);
            uint id;
            fixed (byte* p = rgba) id = GL.LoadTexture(p, tex.Width, tex.Height, Raylib_cs.PixelFormat.UncompressedR8G8B8A8, 1);
            var rtex = new RTexture { Id = id, Width = tex.Width, Height = tex.Height, Mipmaps = 1, Format = Raylib_cs.PixelFormat.UncompressedR8G8B8A8 };
            if (tex.HasMipmaps) RL.GenTextureMipmaps(ref rtex);
            e = new TextureEntry { Texture = rtex };
            _textures[tex] = e;
        }
        e.Version = tex.ContentVersion;
        ApplySampler(e.Texture, tex);
        e.SamplerVersion = tex.SamplerVersion;
        return e.Texture;
    }

    private static void ApplySampler(RTexture rt, Texture t)
    {
        var filter = t.FilterMode switch
        {
            FilterMode.Point => Raylib_cs.TextureFilter.Point,
            FilterMode.Trilinear when rt.Mipmaps > 1 => Raylib_cs.TextureFilter.Trilinear,
            _ => Raylib_cs.TextureFilter.Bilinear,
        };
        RL.SetTextureFilter(rt, filter);
        var wrap = t.WrapModeU switch
        {
            TextureWrapMode.Clamp => Raylib_cs.TextureWrap.Clamp,
            TextureWrapMode.Mirror => Raylib_cs.TextureWrap.MirrorRepeat,
            TextureWrapMode.MirrorOnce => Raylib_cs.TextureWrap.MirrorClamp,
            _ => Raylib_cs.TextureWrap.Repeat,
        };
        RL.SetTextureWrap(rt, wrap);
        if (rt.Mipmaps > 1) GL.TextureParameters(rt.Id, 0x4000, BiasHundredths(t));
    }

    // The mipmap bias as GL is given it, in hundredths of a level.
    private static int BiasHundredths(Texture t) => (int)MathF.Round(t.MipMapBias * 100f);

    private MeshEntry? MeshFor(Mesh mesh)
    {
        _meshes.TryGetValue(mesh, out var e);
        if (e is not null && (e.Version == mesh.Version || !mesh.IsReadable)) return e;
        if (!mesh.IsReadable || mesh.IsDestroyed) return e;
        if (e is not null) UnloadParts(e);
        e ??= new MeshEntry();
        e.Version = mesh.Version;
        e.Parts = new RMesh?[mesh.SubMeshCount];
        for (int i = 0; i < mesh.SubMeshCount; i++)
        {
            var sm = mesh.SubMeshes[i];
            if (sm.Topology != MeshTopology.Triangles || sm.Indices.Length < 3 || mesh.VertexCount == 0) continue;
            e.Parts[i] = Build(mesh, sm.Indices);
        }
        _meshes[mesh] = e;
        return e;
    }

    private static RMesh Build(Mesh mesh, int[] indices)
    {
        var v = mesh.VerticesRaw;
        var n = mesh.NormalsRaw;
        var uv = mesh.UvRaw;
        var uv2 = mesh.Uv2Raw;
        var col = mesh.ColorsRaw;
        var tan = mesh.TangentsRaw;
        // Normal maps need tangents: make them from the UVs when the mesh has none.
        if (tan.Length != v.Length && n.Length == v.Length && uv.Length == v.Length) tan = mesh.ComputeTangents();
        // raylib indexes with 16 bits: larger meshes are drawn unindexed.
        bool indexed = v.Length <= ushort.MaxValue;
        int count = indexed ? v.Length : indices.Length;
        int Src(int i) => indexed ? i : indices[i];
        var m = new RMesh { VertexCount = count, TriangleCount = indices.Length / 3 };
        m.Vertices = (float*)RL.MemAlloc((uint)(count * 3 * sizeof(float)));
        m.Normals = (float*)RL.MemAlloc((uint)(count * 3 * sizeof(float)));
        m.TexCoords = (float*)RL.MemAlloc((uint)(count * 2 * sizeof(float)));
        for (int i = 0; i < count; i++)
        {
            int s = Src(i);
            m.Vertices[i * 3] = v[s].X; m.Vertices[i * 3 + 1] = v[s].Y; m.Vertices[i * 3 + 2] = v[s].Z;
            var nn = n.Length > s ? n[s] : Vector3.UnitY;
            m.Normals[i * 3] = nn.X; m.Normals[i * 3 + 1] = nn.Y; m.Normals[i * 3 + 2] = nn.Z;
            var t = uv.Length > s ? uv[s] : Vector2.Zero;
            m.TexCoords[i * 2] = t.X; m.TexCoords[i * 2 + 1] = t.Y;
        }
        if (uv2.Length == v.Length)
        {
            m.TexCoords2 = (float*)RL.MemAlloc((uint)(count * 2 * sizeof(float)));
            for (int i = 0; i < count; i++) { m.TexCoords2[i * 2] = uv2[Src(i)].X; m.TexCoords2[i * 2 + 1] = uv2[Src(i)].Y; }
        }
        if (col.Length == v.Length)
        {
            m.Colors = (byte*)RL.MemAlloc((uint)(count * 4));
            for (int i = 0; i < count; i++)
            {
                Color32 c = col[Src(i)];
                m.Colors[i * 4] = c.R; m.Colors[i * 4 + 1] = c.G; m.Colors[i * 4 + 2] = c.B; m.Colors[i * 4 + 3] = c.A;
            }
        }
        if (tan.Length == v.Length)
        {
            m.Tangents = (float*)RL.MemAlloc((uint)(count * 4 * sizeof(float)));
            for (int i = 0; i < count; i++)
            {
                var t = tan[Src(i)];
                m.Tangents[i * 4] = t.X; m.Tangents[i * 4 + 1] = t.Y; m.Tangents[i * 4 + 2] = t.Z; m.Tangents[i * 4 + 3] = t.W;
            }
        }
        if (indexed)
        {
            m.Indices = (ushort*)RL.MemAlloc((uint)(indices.Length * sizeof(ushort)));
            for (int i = 0; i < indices.Length; i++) m.Indices[i] = (ushort)indices[i];
        }
        RL.UploadMesh(ref m, mesh.IsDynamic);
        return m;
    }

    private static void UnloadParts(MeshEntry e)
    {
        foreach (var p in e.Parts)
            if (p is { } m) RL.UnloadMesh(m);
        e.Parts = Array.Empty<RMesh?>();
    }

    /// <summary>Frees GPU copies of destroyed objects; runs after every frame (into a reused list: no allocation per frame).</summary>
    public void ReleaseDestroyed()
    {
        _gone.Clear();
        foreach (var m in _meshes.Keys) if (m.IsDestroyed) _gone.Add(m);
        foreach (var t in _textures.Keys) if (t.IsDestroyed) _gone.Add(t);
        foreach (var t in _targets.Keys) if (t.IsDestroyed) _gone.Add(t);
        foreach (var o in _gone)
        {
            if (o is Mesh mesh && _meshes.Remove(mesh, out var entry)) UnloadParts(entry);
            else if (o is Texture tex) Release(tex);
        }
        _gone.Clear();
    }

    private static byte[] Sub(byte* src, int srcWidth, int x, int y, int w, int h, bool flip, int srcHeight)
    {
        var result = new byte[w * h * 4];
        for (int row = 0; row < h; row++)
        {
            int sy = flip ? srcHeight - 1 - (y + row) : y + row;
            Marshal.Copy((IntPtr)(src + (sy * srcWidth + x) * 4), result, row * w * 4, w * 4);
        }
        return result;
    }
}
