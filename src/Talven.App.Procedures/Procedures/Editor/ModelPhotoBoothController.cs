using System.Collections;
using System.Numerics;
using Talven.Content.Loading;
using Talven.Engine;
using Talven.Foundation.Runtime;
using Talven.Foundation.Util;
using Talven.Platform.Gizmos;
using Talven.Procedures.Files;
using Talven.Procedures.Inspector;

namespace Talven.Procedures.Editor;

/// <summary>
/// The builder's stage for one 3D model: the model is put on a fixed spot, scaled to a display size that grows with
/// its own size, and framed by the orbit camera, which then stays within a sphere around the stage; clearing the stage
/// puts the camera back. It also photographs models for the inspector's thumbnails.
/// </summary>
public class ModelPhotoBoothController : Component, IUsesServices
{
    public const int SnapshotWidth = 640;
    public const int SnapshotHeight = 480;
    public static readonly int GridScaleShaderProperty = Shader.PropertyToID("_GridScale");

    private Vector2? _gridTiling;

    [SerializeField] internal SceneObject? _boothObject;
    [SerializeField] internal Transform? _contentLocation;
    [SerializeField] internal FocusCamera? _focusCamera;
    [SerializeField] internal Talven.Procedures.Player.ColliderRenderer? _colliderRenderer;
    [SerializeField] internal Renderer? _gridRenderer;
    [SerializeField] internal float _boundsRadius = 500f;
    [SerializeField] internal float _inputMinSize = 0.5f;
    [SerializeField] internal float _inputMaxSize = 10f;
    [SerializeField] internal float _outputMinSize = 10f;
    [SerializeField] internal float _outputMaxSize = 25f;

    private SceneObject? _currentModelObject;
    private Camera? _mainCamera;
    private Transform? _contentParent;
    // The flat light for snapshots, from the scene lighting's two colours; without lighting, probes stay as they are.
    private MaterialPropertyBlock? _flatBlock;

    [field: NonSerialized]
    public IServices? Services { get; set; }

    // A shown model is lit by the basic probes; a cleared stage gives the loaded scene its own back.
    private LightingState? Lighting => Services?.Get<LightingState>();

    /// <summary>The camera pose to restore when the stage is cleared; new instances are placed there too.</summary>
    public FocusCameraPose? CachedPose { get; set; }

    public Transform? ContentLocation => _contentLocation;

    // The builder's orbit camera may come after the booth: without one set, the current one is used.
    private FocusCamera? Focus => _focusCamera is { IsDestroyed: false } set ? set : FocusCamera.Current;

    public Transform? ContentParent
    {
        get
        {
            EnsureContentParent();
            return _contentParent;
        }
    }

    protected override void OnEnable() => EnsureContentParent();

    private void EnsureContentParent()
    {
        _mainCamera ??= Camera.Main;
        if (_contentParent is { IsDestroyed: false }) return;
        var parent = new SceneObject("PhotoBoothContentParent").Transform;
        parent.SetParent(Transform.Parent, false);
        parent.Position = Transform.Position;
        _contentParent = parent;
    }

    public void Show()
    {
        Log.Info("[ModelPhotoBoothController] Showing photobooth background");
        _boothObject?.SetActive(true);
    }

    public void Hide() => _boothObject?.SetActive(false);

    public void CacheCurrentCamera() => CachedPose = Focus?.GetPose();

    public SceneObject? GetModelObject() => _currentModelObject is { IsDestroyed: false } model ? model : null;

    public void UpdateColliders() => _colliderRenderer?.Refresh();

    /// <summary>Puts a model on the stage (none clears it); with setCamera the orbit camera frames it, or goes back.</summary>
    public void SetModelObject(SceneObject? modelObject, bool setCamera, bool multipleFrames)
    {
        EnsureContentParent();
        _currentModelObject = modelObject;
        if (_colliderRenderer is not null)
        {
            _colliderRenderer.TrackObject = modelObject?.Transform;
            _colliderRenderer.Refresh();
        }
        if (modelObject is null)
        {
            if (!setCamera) return;
            if (Focus is { } focus)
            {
                focus.ClearPositionBounds();
                focus.BaseSpeedFactor = 1f;
                focus.SetPose(CachedPose);
            }
            if (multipleFrames) Lighting?.RequestSceneProbesInScene();
            return;
        }

        var location = _contentLocation is { IsDestroyed: false } spot ? spot.Position : Transform.Position;
        modelObject.Transform.Position = location;
        float scale = DisplayScale(MeasureSize(modelObject));
        var content = _contentParent!;
        content.LocalScale = Vector3.One;
        modelObject.Transform.SetParent(content, true);
        content.LocalScale = new Vector3(scale);
        if (_gridRenderer?.SharedMaterial is { } grid)
        {
            grid.SetFloat(GridScaleShaderProperty, 1f / scale);
            // The window draws the grid's cells by the texture's tiling: it takes the grid scale from the tiling the
            // booth was made with, so the cells grow and shrink with the model.
            _gridTiling ??= grid.MainTextureScale;
            grid.MainTextureScale = _gridTiling.Value / scale;
        }

        if (!setCamera) return;
        // Cached before the bounds, which pull a camera standing in the space into the booth at once: clearing the
        // stage must put it back in the space, not at the booth's edge.
        CacheCurrentCamera();
        if (Focus is { } camera)
        {
            camera.BaseSpeedFactor = _outputMinSize;
            camera.SetPositionBounds(content.Position, _boundsRadius);
        }
        if (multipleFrames)
        {
            Lighting?.RequestBasicProbesInScene();
            StartRoutine(FocusAtEndOfFrame());
        }
        else SetFocusCamera(true);
    }

    private IEnumerator FocusAtEndOfFrame()
    {
        yield return new WaitForEndOfFrame();
        SetFocusCamera(false);
    }

    /// <summary>
    /// Twice the farthest distance along any axis from the model's pivot to a face of its bounds: the edge of the
    /// smallest pivot-centred box that holds it. Without renderers a 50-unit box around the booth counts.
    /// </summary>
    public float MeasureSize(SceneObject modelObject)
    {
        var bounds = modelObject.GetMaxBounds(false, new Bounds(Transform.Position, new Vector3(50f)));
        var pivot = modelObject.Transform.Position;
        var far = Vector3.Max(Vector3.Abs(bounds.Max - pivot), Vector3.Abs(bounds.Min - pivot));
        return 2f * MathF.Max(far.X, MathF.Max(far.Y, far.Z));
    }

    /// <summary>The scale that shows a model of this size between the smallest and the largest display size.</summary>
    public float DisplayScale(float size)
    {
        if (!(size > float.Epsilon)) return _outputMinSize;
        float range = _inputMaxSize - _inputMinSize;
        float t = range == 0f ? 0f : Math.Clamp((size - _inputMinSize) / range, 0f, 1f);
        return _outputMinSize / size + t * (_outputMaxSize / size - _outputMinSize / size);
    }

    public void ResetView() => SetFocusCamera(false);

    /// <summary>Looks at the shown model from its front, a little from above and aside, and frames it.</summary>
    public void SetFocusCamera(bool forceImmediate)
    {
        Log.Info("[ModelPhotoBoothController] SetFocusCamera " + (forceImmediate ? "True" : "False"));
        if (GetModelObject() is not { } model)
        {
            Log.Error("[ModelPhotoBoothController] Cannot set cam focus on null modelObject");
            return;
        }
        _mainCamera ??= Camera.Main;
        Focus?.SetProjection(false);
        var forward = model.Transform.Forward;
        forward.Y = 0f;
        forward = forward.Length() > 0.00001f ? Vector3.Normalize(forward) : Vector3.Zero;
        if (_mainCamera is { } main)
        {
            var look = forward == Vector3.Zero ? main.Transform.Rotation : Mathx.LookRotation(-forward, Vector3.UnitY);
            main.Transform.Rotation = look * Mathx.FromEuler(25f, 10f, 0f);
        }
        if (Focus is { } focus)
        {
            if (_mainCamera is not null) focus.TargetCamera = _mainCamera;
            focus.Focus(model, forceImmediate);
        }
    }

    /// <summary>A 640 x 480 picture of the model in flat light on a light grey, transparent background.</summary>
    public async Task<Texture2D?> SnapshotSceneObject(SceneObject modelObject)
    {
        ArgumentNullException.ThrowIfNull(modelObject);
        Hide();
        if (_flatBlock is null && Lighting?.Helper is { } helper) _flatBlock = LightingStateHelper.BuildFlatBlock(helper.BuildFlatColor());
        if (_flatBlock is not null) SetCustomFlatColor(modelObject, _flatBlock);
        SetModelObject(modelObject, false, false);
        await ProcedureEditor.NextFrame();
        var cameraObject = new SceneObject("TempCam");
        try
        {
            var camera = cameraObject.AddComponent<Camera>();
            camera.Enabled = false;
            cameraObject.Transform.Rotation = Mathx.FromEuler(27f, 140f, 0f);
            camera.BackgroundColor = new Color(225f / 255f, 225f / 255f, 225f / 255f, 0f);
            camera.ClearFlags = CameraClearFlags.SolidColor;
            camera.FieldOfView = 24.5f;
            camera.NearClipPlane = 0.1f;
            camera.FarClipPlane = 1000f;
            CameraFitter.FrameObject(camera, modelObject, SnapshotWidth, SnapshotHeight, 25f);
            return TakeScreenshot(camera, SnapshotWidth, SnapshotHeight, false);
        }
        finally
        {
            SetModelObject(null, false, false);
            Hide();
            Destroy(cameraObject);
        }
    }

    /// <summary>Renders one camera into a new texture; null (after logging) when that fails.</summary>
    public static Texture2D? TakeScreenshot(Camera camera, int width, int height, bool mipmaps)
    {
        var temporary = RenderTexture.GetTemporary(width, height, 24);
        var previousTarget = camera.TargetTexture;
        var previousActive = RenderTexture.Active;
        Texture2D? texture = null;
        try
        {
            camera.TargetTexture = temporary;
            camera.Render();
            RenderTexture.Active = temporary;
            texture = new Texture2D(width, height, TextureFormat.RGBA32, mipmaps) { Name = "Snapshot" };
            texture.ReadPixels(new Rect(0, 0, width, height), 0, 0, false);
            texture.Apply(mipmaps);
            return texture;
        }
        catch (Exception e)
        {
            Log.Exception(e);
            if (texture is not null) Destroy(texture);
            return null;
        }
        finally
        {
            RenderTexture.Active = previousActive;
            camera.TargetTexture = previousTarget;
            RenderTexture.ReleaseTemporary(temporary);
        }
    }

    public static void SetCustomFlatColor(SceneObject? modelObject, MaterialPropertyBlock block)
    {
        if (modelObject is null) return;
        // The block carries the flat probe light of the snapshot.
        foreach (var renderer in modelObject.GetComponentsInChildren<Renderer>(true))
        {
            renderer.LightProbeUsage = LightProbeUsage.CustomProvided;
            renderer.SetPropertyBlock(block);
        }
    }

    public static void RemoveCustomFlatColor(SceneObject? modelObject)
    {
        if (modelObject is null) return;
        foreach (var renderer in modelObject.GetComponentsInChildren<Renderer>(true)) renderer.LightProbeUsage = LightProbeUsage.BlendProbes;
    }
}
