using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;

namespace Talven.Engine;

/// <summary>
/// Drives drawing each frame: in the Render phase every enabled camera (targets first, then by
/// depth) gathers its renderers and one-frame meshes; then, unless the frame would show the picture
/// already on the screen (<see cref="KeepsStillFrames"/>), each camera's draws are sorted (opaque by
/// queue, blended back to front) and handed to the back end, then the screen overlays are drawn. In
/// the EndOfFrame phase screenshots and read-backs run before the frame is presented.
/// </summary>
public static class RenderSystem
{
    private static IRenderBackend _backend = new NullRenderBackend();
    private static bool _hooked;
    private static bool _frameOpen;
    // The cameras' parts of the frame, reused from frame to frame, and one for a camera rendered on demand.
    private static readonly List<CameraFrame> CameraFrames = new();
    private static readonly CameraFrame OnDemand = new();
    private static List<DrawItem>? _sortItems;
    private static ulong _drawnSignature;
    private static readonly Stopwatch SinceDrawn = Stopwatch.StartNew();
    private static bool _frameKept;
    private static int _gathered;
    // Reused every frame so drawing allocates nothing.
    private static readonly List<Camera> FrameCameras = new();
    private static readonly List<DrawList2D> FrameOverlayOrder = new();
    private static readonly List<Renderer> FrameRenderers = new();
    private static readonly List<int> OpaqueOrder = new();
    private static readonly List<int> BlendedOrder = new();
    private static readonly Comparison<int> CompareOpaque = CompareOpaqueItems;
    private static readonly Comparison<int> CompareBlended = CompareBlendedItems;
    private static Vector3 _sortCameraPosition;
    private static Mesh? _skyMesh;
    private static SkyGradient _skyColors;
    private static SkyEnvironment? _environment;
    private static EnvironmentKey _environmentKey;

    static RenderSystem() => StaticResets.Register("Rendering.RenderSystem", Reset);

    public static IRenderBackend Backend => _backend;

    /// <summary>Frames drawn since start (or the last reset).</summary>
    public static int FramesRendered { get; private set; }

    /// <summary>
    /// Whether a frame that would draw the same picture as the last one drawn leaves that one on the screen instead (a
    /// window's program sets it; headless runs and the frame benchmarks draw every frame).
    /// </summary>
    public static bool KeepsStillFrames { get; set; }

    private static readonly TimeSpan DefaultStillFrameRedraw = TimeSpan.FromMilliseconds(500);

    /// <summary>
    /// How long a still picture stays on the screen at most before it is drawn again, for a window that something else
    /// covered and uncovered without the picture being kept for it.
    /// </summary>
    public static TimeSpan StillFrameRedraw { get; set; } = DefaultStillFrameRedraw;

    /// <summary>Frames that would have drawn the same picture as the frame drawn before them.</summary>
    public static int StillFrames { get; private set; }

    /// <summary>Frames that left the last picture on the screen instead of drawing it again.</summary>
    public static int FramesKept { get; private set; }

    /// <summary>Frames in a row, up to the last one, that left the picture on the screen (0 when the last frame drew).</summary>
    public static int FramesKeptInRow { get; private set; }

    /// <summary>Draw calls the cameras issued in the last frame.</summary>
    public static int LastFrameDrawCalls { get; private set; }

    /// <summary>Renderers the cameras drew in the last frame (counted once per camera).</summary>
    public static int LastFrameRenderersDrawn { get; private set; }

    /// <summary>Renderers skipped in the last frame because their bounds lay outside a camera's view (once per camera).</summary>
    public static int LastFrameRenderersCulled { get; private set; }

    /// <summary>Shadow casters drawn into shadow maps in the last frame.</summary>
    public static int LastFrameShadowCasters { get; private set; }

    /// <summary>The environment lit materials reflect (rebuilt when the sky or the flat ambient changes).</summary>
    public static SkyEnvironment Environment => EnsureEnvironment();

    /// <summary>Installs a back end (the window's, or a fresh null one), releasing the previous.</summary>
    public static void UseBackend(IRenderBackend backend)
    {
        ArgumentNullException.ThrowIfNull(backend);
        if (ReferenceEquals(backend, _backend)) return;
        var old = _backend;
        _backend = backend;
        _skyMesh = null;
        old.Dispose();
        EnsureHooks();
    }

    /// <summary>Registers the frame hooks once; every rendering entry point calls it.</summary>
    public static void EnsureHooks()
    {
        if (_hooked) return;
        _hooked = true;
        EngineLoop.RegisterHook(FramePhase.Render, "Rendering.Render", RenderFrame, FrameOrder.Render);
        EngineLoop.RegisterHook(FramePhase.EndOfFrame, "Rendering.Present", EndFrame, FrameOrder.Present);
    }

    internal static void RenderFrame()
    {
        _frameOpen = true;
        LastFrameRenderersDrawn = LastFrameRenderersCulled = LastFrameShadowCasters = 0;
        var environment = EnsureEnvironment();
        foreach (var r in Renderer.ActiveRenderers) r.IsVisible = false;
        FrameCameras.Clear();
        foreach (var c in Camera.EnabledCameras)
            if (c.IsActiveAndEnabled) InsertStable(FrameCameras, c, CompareCameras);
        // Every camera is gathered before any draws, so the frame can be told from the one before it.
        var signature = FrameSignature.Start();
        signature.Add(Screen.Width);
        signature.Add(Screen.Height);
        signature.Add(_backend.SurfaceVersion);
        signature.Add(environment.Texture);
        signature.Add(RenderSettings.AmbientIntensity);
        bool drawsIntoTextures = false;
        for (int i = 0; i < FrameCameras.Count; i++)
        {
            if (i == CameraFrames.Count) CameraFrames.Add(new CameraFrame());
            var frame = CameraFrames[i];
            Gather(FrameCameras[i], frame);
            drawsIntoTextures |= frame.Pass.Target is not null;
            frame.AddTo(ref signature);
        }
        int cameras = FrameCameras.Count;
        FrameCameras.Clear();
        FrameOverlayOrder.Clear();
        foreach (var o in Graphics.FrameOverlays) InsertStable(FrameOverlayOrder, o, CompareOverlays);
        foreach (var overlay in FrameOverlayOrder) signature.Add(overlay);
        signature.Add(Cursor.Visible && Cursor.Texture is not null);
        if (Cursor.Visible && Cursor.Texture is { } pointer)
        {
            signature.Add(pointer);
            signature.Add(Cursor.HotSpot);
            signature.Add(Input.MousePosition);
        }
        ulong value = signature.Value;
        bool same = _drawnSignature == value && FramesRendered > 0;
        if (same) StillFrames++;
        _gathered = cameras;
        // A picture that stands still stays on the screen: drawing it again on a software renderer costs a frame's whole
        // processor time. Cameras drawing into textures and the bound's redraw draw it all the same, and so does a
        // screenshot or any other read of the screen in the frame (see EnsureScreenDrawn).
        if (same && KeepsStillFrames && !drawsIntoTextures && SinceDrawn.Elapsed < StillFrameRedraw)
        {
            _frameKept = true;
            FramesKept++;
            FramesKeptInRow++;
            LastFrameDrawCalls = 0;
            return;
        }
        DrawGathered(value);
    }

    /// <summary>
    /// Draws a frame that was to keep the last picture, where something reads the screen: the picture read is then this
    /// frame's, whatever the back buffer held.
    /// </summary>
    internal static void EnsureScreenDrawn()
    {
        if (!_frameKept) return;
        _frameKept = false;
        FramesKept--;
        DrawGathered(_drawnSignature);
    }

    private static void DrawGathered(ulong signature)
    {
        _drawnSignature = signature;
        FramesKeptInRow = 0;
        _backend.BeginFrame();
        _backend.SetEnvironment(EnsureEnvironment().Texture, RenderSettings.AmbientIntensity);
        int draws = 0;
        for (int i = 0; i < _gathered; i++)
        {
            var frame = CameraFrames[i];
            draws += Draw(frame);
            var cam = frame.Camera;
            bool lost = frame.Pass.Target is { IsDestroyed: true };
            frame.Clear();
            if (!lost) cam.RaisePostRender();
        }
        _gathered = 0;
        LastFrameDrawCalls = draws;
        foreach (var overlay in FrameOverlayOrder) _backend.Draw2D(null, overlay);
        FrameOverlayOrder.Clear();
        FramesRendered++;
        // The bound counts from the picture's end, so a frame slower to draw than the bound is not followed by another.
        SinceDrawn.Restart();
    }

    internal static void EndFrame()
    {
        ScreenCapture.ProcessPending();
        AsyncReadback.ProcessPending();
        if (_frameOpen)
        {
            if (_frameKept) _backend.KeepFrame();
            else _backend.EndFrame();
            _frameOpen = false;
        }
        if (_frameKept)
        {
            for (int i = 0; i < _gathered; i++) CameraFrames[i].Clear();
            _gathered = 0;
            FrameOverlayOrder.Clear();
            _frameKept = false;
        }
        Graphics.EndFrame();
        DebugDraw.Expire();
        RenderTexture.TrimPool(Time.FrameCount);
        if (_backend.CloseRequested && !Application.IsQuitting) Application.Quit();
    }

    /// <summary>Renders one camera now; returns the number of mesh draws.</summary>
    internal static int RenderCamera(Camera cam)
    {
        Gather(cam, OnDemand);
        int drawn = Draw(OnDemand);
        OnDemand.Clear();
        cam.RaisePostRender();
        return drawn;
    }

    // What a camera will draw: its pass, lights and shadow map, and what its renderers and the frame's meshes add.
    private static void Gather(Camera cam, CameraFrame frame)
    {
        cam.RaisePreRender();
        frame.Camera = cam;
        var target = cam.TargetTexture;
        if (target is not null && !target.IsDestroyed) target.EnsureCreated();
        var view = cam.WorldToCameraMatrix;
        var proj = cam.ProjectionMatrix;
        var camPos = cam.Transform.Position;
        frame.Position = camPos;
        var sky = cam.ClearFlags == CameraClearFlags.Skybox ? RenderSettings.Skybox : null;
        var clear = cam.ClearFlags switch
        {
            CameraClearFlags.Skybox or CameraClearFlags.SolidColor => ClearFlags.ColorAndDepth,
            CameraClearFlags.Depth => ClearFlags.Depth,
            _ => ClearFlags.Nothing,
        };
        var clearColor = cam.BackgroundColor;
        if (sky is not null) clearColor = SkyColors(sky).Horizon;

        var lights = frame.Lights;
        lights.Clear();
        var mainLight = MainLight();
        if (mainLight is not null) lights.Add(mainLight.ToData());
        foreach (var l in Light.ActiveLights)
            if (l.IsActiveAndEnabled && !ReferenceEquals(l, mainLight)) lights.Add(l.ToData());

        bool shadows = RenderSettings.Shadows && mainLight is not null;
        Matrix4x4 shadowView = default, shadowProj = default;
        var shadowFrustum = default(Frustum);
        if (shadows)
        {
            // The map covers no more than the camera saw last frame: a room seen from inside gets its texels, not
            // those of the whole shadow distance.
            float reach = MathF.Min(RenderSettings.ShadowDistance, cam.FarClipPlane);
            if (cam.VisibleReach > 0f) reach = MathF.Min(reach, cam.VisibleReach);
            (shadowView, shadowProj) = ShadowFit.Compute(camPos, cam.Transform.Forward, mainLight!.Transform.Forward,
                reach, RenderSettings.ShadowResolution);
            shadowFrustum = Frustum.FromViewProjection(shadowView * shadowProj);
            frame.ShadowPass = new ShadowPass(shadowView, shadowProj, Math.Clamp(RenderSettings.ShadowResolution, 16, 8192), mainLight.Transform.Forward);
        }
        frame.Shadows = shadows;
        frame.Pass = new RenderPass(target, cam.PixelRect, clear, clearColor, view, proj, camPos, cam.Name, shadows);
        frame.Ambient = RenderSettings.AmbientLight * RenderSettings.AmbientIntensity;

        var context = frame.Context;
        context.Clear();
        context.Camera = cam;
        context.CameraPosition = camPos;
        context.CameraForward = cam.Transform.Forward;
        if (target is not null && target.IsDestroyed) return;
        if (sky is not null) AddSky(sky, cam, context);
        int mask = cam.CullingMask.Value;
        var viewFrustum = Frustum.FromViewProjection(view * proj);
        int renderersDrawn = 0, renderersCulled = 0;
        float visibleReach = 0f;
        // A snapshot: collecting may enable or destroy renderers.
        FrameRenderers.Clear();
        FrameRenderers.AddRange(Renderer.ActiveRenderers);
        foreach (var r in FrameRenderers)
        {
            if (!r.IsActiveAndEnabled || (mask & (1 << r.SceneObject.Layer)) == 0) continue;
            bool outOfView = false;
            if (!r.CullsByBounds) visibleReach = float.PositiveInfinity;
            else
            {
                var bounds = r.Bounds;
                outOfView = !viewFrustum.Intersects(bounds);
                if (!outOfView) visibleReach = MathF.Max(visibleReach, Vector3.Distance(camPos, bounds.Center) + bounds.Extents.Length());
                if (outOfView)
                {
                    renderersCulled++;
                    // Outside the view it may still throw a shadow into it.
                    if (!shadows || !shadowFrustum.Intersects(bounds)) continue;
                }
            }
            int first = context.Items.Count;
            try { r.Collect(context); }
            catch (Exception e) { Log.Exception(e); }
            if (outOfView)
            {
                r.IsVisible = false;
                for (int i = first; i < context.Items.Count; i++) context.Items[i] = context.Items[i] with { OutOfView = true };
            }
            else renderersDrawn++;
        }
        foreach (var q in _frameOpen ? Graphics.FrameMeshes : Graphics.LastFrameMeshes)
        {
            if (q.Camera is not null && !ReferenceEquals(q.Camera, cam)) continue;
            if ((mask & (1 << q.Layer)) == 0 || q.Mesh.IsDestroyed || q.Material.IsDestroyed) continue;
            context.Items.Add(new DrawItem(q.Mesh, Math.Min(q.SubMesh, q.Mesh.SubMeshCount - 1), q.Matrix, SurfaceResolver.Resolve(q.Material, q.Block), 0));
        }

        FrameRenderers.Clear();
        cam.VisibleReach = float.IsPositiveInfinity(visibleReach) ? 0f : visibleReach;
        LastFrameRenderersDrawn += renderersDrawn;
        LastFrameRenderersCulled += renderersCulled;
        frame.OverlayLines.Clear();
        DebugDraw.AppendTo(context.Lines, frame.OverlayLines);
    }

    // Draws what a camera gathered; returns the number of mesh draws.
    private static int Draw(CameraFrame frame)
    {
        var target = frame.Pass.Target;
        if (target is not null && target.IsDestroyed) return 0;
        var items = frame.Context.Items;
        if (frame.Shadows)
        {
            _backend.BeginShadowPass(frame.ShadowPass);
            int casters = 0;
            for (int i = 0; i < items.Count; i++)
            {
                ref readonly var item = ref CollectionsMarshal.AsSpan(items)[i];
                if (!item.Surface.Lit || item.Surface.Blended || !item.Surface.Has(SurfaceFeatures.CastShadows)) continue;
                _backend.DrawShadowCaster(item.Mesh, item.SubMesh, item.Model, item.Surface);
                casters++;
            }
            _backend.EndShadowPass();
            LastFrameShadowCasters += casters;
        }

        _backend.BeginPass(frame.Pass);
        _backend.SetLights(frame.Lights, frame.Ambient);

        OpaqueOrder.Clear();
        BlendedOrder.Clear();
        var span = CollectionsMarshal.AsSpan(items);
        for (int i = 0; i < span.Length; i++)
        {
            if (span[i].OutOfView) continue;
            (span[i].Surface.Blended ? BlendedOrder : OpaqueOrder).Add(i);
        }
        _sortCameraPosition = frame.Position;
        _sortItems = items;
        OpaqueOrder.Sort(CompareOpaque);
        BlendedOrder.Sort(CompareBlended);
        _sortItems = null;
        span = CollectionsMarshal.AsSpan(items);
        foreach (int i in OpaqueOrder) { ref readonly var item = ref span[i]; _backend.DrawMesh(item.Mesh, item.SubMesh, item.Model, item.Surface); }
        foreach (int i in BlendedOrder) { ref readonly var item = ref span[i]; _backend.DrawMesh(item.Mesh, item.SubMesh, item.Model, item.Surface); }
        int drawn = OpaqueOrder.Count + BlendedOrder.Count;

        if (frame.Context.Lines.Count > 0) _backend.DrawLines(frame.Context.Lines, true);
        if (frame.OverlayLines.Count > 0) _backend.DrawLines(frame.OverlayLines, false);
        _backend.EndPass();
        if (target is not null) target.ContentVersion++;
        return drawn;
    }

    // Render targets first, then by depth; the list order breaks ties, as a stable sort would.
    private static int CompareCameras(Camera a, Camera b)
    {
        int byTarget = (a.TargetTexture is null ? 1 : 0).CompareTo(b.TargetTexture is null ? 1 : 0);
        return byTarget != 0 ? byTarget : a.Depth.CompareTo(b.Depth);
    }

    private static int CompareOverlays(DrawList2D a, DrawList2D b) => a.SortOrder.CompareTo(b.SortOrder);

    /// <summary>Insertion keeps equal items in arrival order; the lists are short (cameras, overlays).</summary>
    private static void InsertStable<T>(List<T> list, T item, Func<T, T, int> compare)
    {
        int at = list.Count;
        while (at > 0 && compare(list[at - 1], item) > 0) at--;
        list.Insert(at, item);
    }

    // Item indices are the tie-break, so equal keys keep the order renderers added them.
    private static int CompareOpaqueItems(int a, int b)
    {
        var items = CollectionsMarshal.AsSpan(_sortItems);
        int c = items[a].Surface.Queue.CompareTo(items[b].Surface.Queue);
        return c != 0 ? c : a.CompareTo(b);
    }

    private static int CompareBlendedItems(int a, int b)
    {
        var items = CollectionsMarshal.AsSpan(_sortItems);
        ref readonly var x = ref items[a];
        ref readonly var y = ref items[b];
        int c = x.Surface.Queue.CompareTo(y.Surface.Queue);
        if (c != 0) return c;
        c = x.SortingOrder.CompareTo(y.SortingOrder);
        if (c != 0) return c;
        c = Vector3.DistanceSquared(_sortCameraPosition, y.SortPosition).CompareTo(Vector3.DistanceSquared(_sortCameraPosition, x.SortPosition));
        return c != 0 ? c : a.CompareTo(b);
    }

    /// <summary>Reads target pixels (the screen when null) as bottom-up RGBA32, clamped to the target.</summary>
    public static byte[] ReadTargetPixels(RenderTexture? target, int x, int y, int width, int height)
    {
        CheckTargetRead(target, x, y, width, height);
        return _backend.ReadPixels(target, x, y, width, height);
    }

    /// <summary>As <see cref="ReadTargetPixels(RenderTexture?, int, int, int, int)"/>, into a buffer the caller keeps.</summary>
    public static void ReadTargetPixels(RenderTexture? target, int x, int y, int width, int height, Span<byte> into)
    {
        CheckTargetRead(target, x, y, width, height);
        if (into.Length < width * height * 4) throw new ArgumentException($"Reading {width}x{height} pixels needs {width * height * 4} bytes, got {into.Length}.", nameof(into));
        _backend.ReadPixels(target, x, y, width, height, into);
    }

    private static void CheckTargetRead(RenderTexture? target, int x, int y, int width, int height)
    {
        if (target is null) EnsureScreenDrawn();
        if (target is not null)
        {
            if (target.IsDestroyed) throw new InvalidOperationException("The render texture was destroyed.");
            target.EnsureCreated();
        }
        int tw = target?.Width ?? Screen.Width, th = target?.Height ?? Screen.Height;
        if (width <= 0 || height <= 0 || x < 0 || y < 0 || x + width > tw || y + height > th)
            throw new ArgumentException($"The rectangle {x},{y} {width}x{height} lies outside the {tw}x{th} target.");
    }

    /// <summary>The main directional light: the sun when it is set and lit, else the brightest active directional light.</summary>
    internal static Light? MainLight()
    {
        var sun = RenderSettings.Sun;
        if (sun is not null && !sun.IsDestroyed && sun.IsActiveAndEnabled && sun.Type == LightType.Directional) return sun;
        Light? best = null;
        float bestPower = 0f;
        foreach (var l in Light.ActiveLights)
        {
            if (!l.IsActiveAndEnabled || l.Type != LightType.Directional) continue;
            float power = l.Intensity * l.Color.Grayscale;
            if (best is null || power > bestPower) { best = l; bestPower = power; }
        }
        return best;
    }

    private readonly record struct EnvironmentKey(Material? Sky, SkyGradient Gradient, Texture? Panorama, int PanoramaVersion, Color Tint, Color Ambient);

    private static SkyEnvironment EnsureEnvironment()
    {
        var sky = RenderSettings.Skybox is { IsDestroyed: false } s ? s : null;
        var panorama = sky is null ? null : sky.GetTexture("_MainTex") ?? sky.GetTexture("_Tex");
        var key = new EnvironmentKey(sky, sky is null ? default : SkyGradient.Of(sky), panorama, panorama?.ContentVersion ?? 0,
            sky?.GetColor("_Tint") ?? default, sky is null ? RenderSettings.AmbientLight : default);
        if (_environment is null || key != _environmentKey || _environment.Texture.IsDestroyed)
        {
            if (_environment is not null) EngineObject.DestroyImmediate(_environment.Texture);
            _environment = SkyEnvironment.Build(sky, RenderSettings.AmbientLight);
            _environmentKey = key;
        }
        return _environment;
    }

    private static void AddSky(Material sky, Camera cam, RenderContext context)
    {
        var colors = SkyColors(sky);
        if (_skyMesh is null || _skyColors != colors)
        {
            _skyMesh = BuildSkyMesh(colors);
            _skyColors = colors;
        }
        var tex = sky.GetTexture("_MainTex") ?? sky.GetTexture("_Tex");
        float radius = cam.FarClipPlane * 0.5f;
        var surface = new SurfaceParams(ShaderKind.Unlit, tex is null ? Color.White : sky.GetColor("_Tint") * 2f, tex, new Vector4(1, 1, 0, 0),
            SurfaceType.Opaque, 0f, CullMode.Off, false, Color.Black, RenderQueue.Background);
        context.Items.Add(new DrawItem(_skyMesh, 0, Matrix4x4.CreateScale(radius) * Matrix4x4.CreateTranslation(cam.Transform.Position), surface, int.MinValue));
    }

    private static SkyGradient SkyColors(Material sky) => SkyGradient.Of(sky);

    private static Mesh BuildSkyMesh(SkyGradient gradient)
    {
        var m = Primitives.GetMesh(PrimitiveType.Sphere).Clone();
        m.Name = "Sky";
        var verts = m.Vertices;
        var colors = new Color[verts.Length];
        for (int i = 0; i < verts.Length; i++) colors[i] = gradient.At(verts[i].Y * 2f); // -1..1
        m.Colors = colors;
        return m;
    }

    private static void Reset()
    {
        if (_backend is not NullRenderBackend || _backend.HasWindow)
        {
            _backend.Dispose();
        }
        _backend = new NullRenderBackend();
        _frameOpen = false;
        _skyMesh = null;
        _environment = null;
        FramesRendered = 0;
        LastFrameRenderersDrawn = LastFrameRenderersCulled = LastFrameShadowCasters = 0;
        LastFrameDrawCalls = 0;
        StillFrames = FramesKept = FramesKeptInRow = 0;
        KeepsStillFrames = false;
        StillFrameRedraw = DefaultStillFrameRedraw;
        _drawnSignature = 0;
        _frameKept = false;
        _gathered = 0;
        foreach (var frame in CameraFrames) frame.Clear();
        OnDemand.Clear();
        Texture2D.ResetShared();
    }
}
