using System.Numerics;
using System.Runtime.InteropServices;

namespace Talven.Engine;

/// <summary>
/// Drives drawing each frame: in the Render phase every enabled camera (targets first, then by
/// depth) gathers its renderers and one-frame meshes, sorts them (opaque by queue, blended back to
/// front) and hands them to the back end, then the screen overlays are drawn. In the EndOfFrame
/// phase screenshots and read-backs run before the frame is presented.
/// </summary>
public static class RenderSystem
{
    private static IRenderBackend _backend = new NullRenderBackend();
    private static bool _hooked;
    private static bool _frameOpen;
    private static readonly RenderContext Context = new();
    private static readonly List<LineVertex> OverlayLines = new();
    // Reused every frame so drawing allocates nothing.
    private static readonly List<Camera> FrameCameras = new();
    private static readonly List<DrawList2D> FrameOverlayOrder = new();
    private static readonly List<LightData> FrameLights = new();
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
        _backend.BeginFrame();
        _frameOpen = true;
        int draws = 0;
        LastFrameRenderersDrawn = LastFrameRenderersCulled = LastFrameShadowCasters = 0;
        _backend.SetEnvironment(EnsureEnvironment().Texture, RenderSettings.AmbientIntensity);
        foreach (var r in Renderer.ActiveRenderers) r.IsVisible = false;
        FrameCameras.Clear();
        foreach (var c in Camera.EnabledCameras)
            if (c.IsActiveAndEnabled) InsertStable(FrameCameras, c, CompareCameras);
        foreach (var cam in FrameCameras) draws += RenderCamera(cam);
        FrameCameras.Clear();
        LastFrameDrawCalls = draws;
        FrameOverlayOrder.Clear();
        foreach (var o in Graphics.FrameOverlays) InsertStable(FrameOverlayOrder, o, CompareOverlays);
        foreach (var overlay in FrameOverlayOrder) _backend.Draw2D(null, overlay);
        FrameOverlayOrder.Clear();
        FramesRendered++;
    }

    internal static void EndFrame()
    {
        ScreenCapture.ProcessPending();
        AsyncReadback.ProcessPending();
        if (_frameOpen)
        {
            _backend.EndFrame();
            _frameOpen = false;
        }
        Graphics.EndFrame();
        DebugDraw.Expire();
        RenderTexture.TrimPool(Time.FrameCount);
        if (_backend.CloseRequested && !Application.IsQuitting) Application.Quit();
    }

    /// <summary>Renders one camera now; returns the number of mesh draws.</summary>
    internal static int RenderCamera(Camera cam)
    {
        cam.RaisePreRender();
        var target = cam.TargetTexture;
        if (target is not null)
        {
            if (target.IsDestroyed) return 0;
            target.EnsureCreated();
        }
        var view = cam.WorldToCameraMatrix;
        var proj = cam.ProjectionMatrix;
        var camPos = cam.Transform.Position;
        var sky = cam.ClearFlags == CameraClearFlags.Skybox ? RenderSettings.Skybox : null;
        var clear = cam.ClearFlags switch
        {
            CameraClearFlags.Skybox or CameraClearFlags.SolidColor => ClearFlags.ColorAndDepth,
            CameraClearFlags.Depth => ClearFlags.Depth,
            _ => ClearFlags.Nothing,
        };
        var clearColor = cam.BackgroundColor;
        if (sky is not null) clearColor = SkyColors(sky).Horizon;

        FrameLights.Clear();
        var mainLight = MainLight();
        if (mainLight is not null) FrameLights.Add(mainLight.ToData());
        foreach (var l in Light.ActiveLights)
            if (l.IsActiveAndEnabled && !ReferenceEquals(l, mainLight)) FrameLights.Add(l.ToData());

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
        }

        Context.Clear();
        Context.Camera = cam;
        Context.CameraPosition = camPos;
        Context.CameraForward = cam.Transform.Forward;
        if (sky is not null) AddSky(sky, cam);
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
            int first = Context.Items.Count;
            try { r.Collect(Context); }
            catch (Exception e) { Log.Exception(e); }
            if (outOfView)
            {
                r.IsVisible = false;
                for (int i = first; i < Context.Items.Count; i++) Context.Items[i] = Context.Items[i] with { OutOfView = true };
            }
            else renderersDrawn++;
        }
        foreach (var q in _frameOpen ? Graphics.FrameMeshes : Graphics.LastFrameMeshes)
        {
            if (q.Camera is not null && !ReferenceEquals(q.Camera, cam)) continue;
            if ((mask & (1 << q.Layer)) == 0 || q.Mesh.IsDestroyed || q.Material.IsDestroyed) continue;
            Context.Items.Add(new DrawItem(q.Mesh, Math.Min(q.SubMesh, q.Mesh.SubMeshCount - 1), q.Matrix, SurfaceResolver.Resolve(q.Material, q.Block), 0));
        }

        FrameRenderers.Clear();
        cam.VisibleReach = float.IsPositiveInfinity(visibleReach) ? 0f : visibleReach;
        LastFrameRenderersDrawn += renderersDrawn;
        LastFrameRenderersCulled += renderersCulled;

        var items = Context.Items;
        if (shadows)
        {
            _backend.BeginShadowPass(new ShadowPass(shadowView, shadowProj, Math.Clamp(RenderSettings.ShadowResolution, 16, 8192), mainLight!.Transform.Forward));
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

        _backend.BeginPass(new RenderPass(target, cam.PixelRect, clear, clearColor, view, proj, camPos, cam.Name, shadows));
        var ambient = RenderSettings.AmbientLight * RenderSettings.AmbientIntensity;
        _backend.SetLights(FrameLights, ambient);

        OpaqueOrder.Clear();
        BlendedOrder.Clear();
        var span = CollectionsMarshal.AsSpan(items);
        for (int i = 0; i < span.Length; i++)
        {
            if (span[i].OutOfView) continue;
            (span[i].Surface.Blended ? BlendedOrder : OpaqueOrder).Add(i);
        }
        _sortCameraPosition = camPos;
        OpaqueOrder.Sort(CompareOpaque);
        BlendedOrder.Sort(CompareBlended);
        span = CollectionsMarshal.AsSpan(items);
        foreach (int i in OpaqueOrder) { ref readonly var item = ref span[i]; _backend.DrawMesh(item.Mesh, item.SubMesh, item.Model, item.Surface); }
        foreach (int i in BlendedOrder) { ref readonly var item = ref span[i]; _backend.DrawMesh(item.Mesh, item.SubMesh, item.Model, item.Surface); }
        int drawn = OpaqueOrder.Count + BlendedOrder.Count;

        OverlayLines.Clear();
        DebugDraw.AppendTo(Context.Lines, OverlayLines);
        if (Context.Lines.Count > 0) _backend.DrawLines(Context.Lines, true);
        if (OverlayLines.Count > 0) _backend.DrawLines(OverlayLines, false);
        _backend.EndPass();
        if (target is not null) target.ContentVersion++;
        cam.RaisePostRender();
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
        var items = CollectionsMarshal.AsSpan(Context.Items);
        int c = items[a].Surface.Queue.CompareTo(items[b].Surface.Queue);
        return c != 0 ? c : a.CompareTo(b);
    }

    private static int CompareBlendedItems(int a, int b)
    {
        var items = CollectionsMarshal.AsSpan(Context.Items);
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

    private static void AddSky(Material sky, Camera cam)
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
        Context.Items.Add(new DrawItem(_skyMesh, 0, Matrix4x4.CreateScale(radius) * Matrix4x4.CreateTranslation(cam.Transform.Position), surface, int.MinValue));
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
        Context.Clear();
        Texture2D.ResetShared();
    }
}
