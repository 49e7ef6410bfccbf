using System.Numerics;

namespace Talven.Engine;

/// <summary>
/// Renders the scene from its transform. View space is left-handed like the world (looking along +Z);
/// the projection maps it to clip space with depth -1 (near) to 1 (far). Screen coordinates are pixels
/// from the bottom-left of the target; viewport coordinates are 0..1 over the camera's rect.
/// </summary>
public sealed class Camera : Component
{
    /// <summary>
    /// How far from the camera the renderers it drew last frame reach (0 before its first frame, or when one of them
    /// has no bounds); the shadow map is fitted to it.
    /// </summary>
    internal float VisibleReach { get; set; }

    private static readonly List<Camera> EnabledList = new();
    private Matrix4x4? _customProjection;
    private float? _aspect;

    static Camera() => StaticResets.Register("Rendering.Camera", () => { EnabledList.Clear(); PreRender = null; PostRender = null; });

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;

    public bool Orthographic { get; set; }

    /// <summary>Half the vertical size of an orthographic view, in world units.</summary>
    public float OrthographicSize { get; set; } = 5f;

    public float NearClipPlane { get; set; } = 0.3f;

    public float FarClipPlane { get; set; } = 1000f;

    /// <summary>The part of the target drawn into, normalised (0..1).</summary>
    public Rect Rect { get; set; } = new(0, 0, 1, 1);

    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.Skybox;

    public Color BackgroundColor { get; set; } = new(0.192f, 0.302f, 0.475f, 0f);

    public LayerMask CullingMask { get; set; } = LayerMask.Everything;

    /// <summary>Cameras render in ascending depth; a higher one draws over a lower one.</summary>
    public float Depth { get; set; }

    /// <summary>Render into this texture instead of the screen.</summary>
    public RenderTexture? TargetTexture { get; set; }

    public bool AllowMSAA { get; set; } = true;

    /// <summary>Raised before and after each camera renders.</summary>
    public static event Action<Camera>? PreRender;
    public static event Action<Camera>? PostRender;

    /// <summary>The first enabled camera tagged "MainCamera" (lowest depth first).</summary>
    public static Camera? Main
    {
        get
        {
            Camera? best = null;
            foreach (var c in EnabledList)
                if (c.SceneObject.Tag == "MainCamera" && c.IsActiveAndEnabled && (best is null || c.Depth < best.Depth)) best = c;
            return best;
        }
    }

    public static IReadOnlyList<Camera> AllCameras => EnabledList.Where(c => c.IsActiveAndEnabled).OrderBy(c => c.Depth).ToList();

    public static int AllCamerasCount => EnabledList.Count(c => c.IsActiveAndEnabled);

    public int TargetWidth => TargetTexture?.Width ?? Screen.Width;
    public int TargetHeight => TargetTexture?.Height ?? Screen.Height;

    /// <summary>The camera's rect in target pixels.</summary>
    public Rect PixelRect
    {
        get
        {
            var r = Rect;
            float x0 = Mathx.Clamp01(r.XMin), y0 = Mathx.Clamp01(r.YMin), x1 = Mathx.Clamp01(r.XMax), y1 = Mathx.Clamp01(r.YMax);
            return new Rect(x0 * TargetWidth, y0 * TargetHeight, (x1 - x0) * TargetWidth, (y1 - y0) * TargetHeight);
        }
        set => Rect = new Rect(value.X / TargetWidth, value.Y / TargetHeight, value.Width / TargetWidth, value.Height / TargetHeight);
    }

    public int PixelWidth => (int)PixelRect.Width;
    public int PixelHeight => (int)PixelRect.Height;

    /// <summary>Width over height of the pixel rect, unless set.</summary>
    public float Aspect
    {
        get
        {
            if (_aspect is { } a) return a;
            var pr = PixelRect;
            return pr.Height > 0 ? pr.Width / pr.Height : 1f;
        }
        set => _aspect = value;
    }

    public void ResetAspect() => _aspect = null;

    /// <summary>World to view space: the inverse of the camera's position and rotation (scale ignored).</summary>
    public Matrix4x4 WorldToCameraMatrix
    {
        get
        {
            var world = Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);
            return Mathx.Inverse(world);
        }
    }

    public Matrix4x4 CameraToWorldMatrix => Mathx.Inverse(WorldToCameraMatrix);

    /// <summary>View to clip space; setting it overrides field of view, size and clip planes until reset.</summary>
    public Matrix4x4 ProjectionMatrix
    {
        get => _customProjection ?? (Orthographic
            ? OrthographicMatrix(OrthographicSize * Aspect, OrthographicSize, NearClipPlane, FarClipPlane)
            : PerspectiveMatrix(FieldOfView, Aspect, NearClipPlane, FarClipPlane));
        set => _customProjection = value;
    }

    public void ResetProjectionMatrix() => _customProjection = null;

    public Vector3 Forward => Transform.Forward;

    /// <summary>A left-handed perspective projection (row vectors): depth maps near..far to -1..1.</summary>
    public static Matrix4x4 PerspectiveMatrix(float fovDegrees, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(fovDegrees * Mathx.Deg2Rad * 0.5f);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (far - near), 1,
            0, 0, -2f * far * near / (far - near), 0);
    }

    /// <summary>A left-handed orthographic projection of half-extents (halfWidth, halfHeight).</summary>
    public static Matrix4x4 OrthographicMatrix(float halfWidth, float halfHeight, float near, float far) => new(
        1f / halfWidth, 0, 0, 0,
        0, 1f / halfHeight, 0, 0,
        0, 0, 2f / (far - near), 0,
        0, 0, -(far + near) / (far - near), 1);

    // ---- conversions ----

    /// <summary>Screen pixels (x, y) and z = distance in front of the camera along its forward axis.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        var pr = PixelRect;
        return new Vector3(pr.X + v.X * pr.Width, pr.Y + v.Y * pr.Height, v.Z);
    }

    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var view = Vector3.Transform(world, WorldToCameraMatrix);
        var clip = Vector4.Transform(new Vector4(view, 1f), ProjectionMatrix);
        float w = MathF.Abs(clip.W) < 1e-12f ? 1e-12f : clip.W;
        return new Vector3((clip.X / w + 1f) * 0.5f, (clip.Y / w + 1f) * 0.5f, view.Z);
    }

    public Vector3 ScreenToViewportPoint(Vector3 screen)
    {
        var pr = PixelRect;
        return new Vector3((screen.X - pr.X) / pr.Width, (screen.Y - pr.Y) / pr.Height, screen.Z);
    }

    public Vector3 ViewportToScreenPoint(Vector3 viewport)
    {
        var pr = PixelRect;
        return new Vector3(pr.X + viewport.X * pr.Width, pr.Y + viewport.Y * pr.Height, viewport.Z);
    }

    /// <summary>The world point at screen (x, y) that lies z units in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen) => ViewportToWorldPoint(ScreenToViewportPoint(screen));

    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        var (nearView, farView) = UnprojectView(viewport.X, viewport.Y);
        float dz = farView.Z - nearView.Z;
        float t = MathF.Abs(dz) < 1e-12f ? 0f : (viewport.Z - nearView.Z) / dz;
        var view = nearView + (farView - nearView) * t;
        return Vector3.Transform(view, CameraToWorldMatrix);
    }

    /// <summary>A ray from the near plane through the screen point.</summary>
    public Ray ScreenPointToRay(Vector3 screen)
    {
        var v = ScreenToViewportPoint(screen);
        return ViewportPointToRay(v);
    }

    public Ray ScreenPointToRay(Vector2 screen) => ScreenPointToRay(new Vector3(screen, 0));

    public Ray ViewportPointToRay(Vector3 viewport)
    {
        var (nearView, farView) = UnprojectView(viewport.X, viewport.Y);
        var toWorld = CameraToWorldMatrix;
        var a = Vector3.Transform(nearView, toWorld);
        var b = Vector3.Transform(farView, toWorld);
        return new Ray(a, b - a);
    }

    private (Vector3 Near, Vector3 Far) UnprojectView(float vx, float vy)
    {
        var inv = Mathx.Inverse(ProjectionMatrix);
        float nx = vx * 2f - 1f, ny = vy * 2f - 1f;
        var n = Vector4.Transform(new Vector4(nx, ny, -1f, 1f), inv);
        var f = Vector4.Transform(new Vector4(nx, ny, 1f, 1f), inv);
        return (new Vector3(n.X, n.Y, n.Z) / n.W, new Vector3(f.X, f.Y, f.Z) / f.W);
    }

    /// <summary>Renders this camera now (into its target texture, or the screen), enabled or not.</summary>
    public void Render()
    {
        RenderSystem.EnsureHooks();
        RenderSystem.RenderCamera(this);
    }

    /// <summary>
    /// Renders the faces in the mask (bit 1 &lt;&lt; face) from the camera's position, each looking along its world
    /// axis with a 90° square view; the camera's own pose and settings are left as they were.
    /// </summary>
    public bool RenderToCubemap(CubemapRenderTexture cube, int faceMask = 63)
    {
        ArgumentNullException.ThrowIfNull(cube);
        var rotation = Transform.Rotation;
        var (fov, target, aspect, projection) = (FieldOfView, TargetTexture, _aspect, _customProjection);
        try
        {
            FieldOfView = 90f;
            _aspect = 1f;
            _customProjection = null;
            for (int face = 0; face < 6; face++)
            {
                if ((faceMask & (1 << face)) == 0) continue;
                var (forward, up) = CubemapRenderTexture.Basis((CubemapFace)face);
                Transform.Rotation = Mathx.LookRotation(forward, up);
                TargetTexture = cube.Face((CubemapFace)face);
                Render();
            }
        }
        finally
        {
            Transform.Rotation = rotation;
            (FieldOfView, TargetTexture, _aspect, _customProjection) = (fov, target, aspect, projection);
        }
        return true;
    }

    internal void RaisePreRender() => PreRender?.Invoke(this);
    internal void RaisePostRender() => PostRender?.Invoke(this);

    protected override void OnEnable()
    {
        RenderSystem.EnsureHooks();
        if (!EnabledList.Contains(this)) EnabledList.Add(this);
    }

    protected override void OnDisable() => EnabledList.Remove(this);

    internal static List<Camera> EnabledCameras => EnabledList;
}
