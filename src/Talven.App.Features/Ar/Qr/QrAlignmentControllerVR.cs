using Talven.Foundation.Runtime;
using System.Globalization;
using System.Numerics;
using Talven.AppState;
using Talven.Engine;
using Talven.Foundation.State;
using Talven.Platform.AR;
using Talven.Platform.InputToolkit;

namespace Talven.Ar.Qr;

/// <summary>
/// The headset's QR scanner. On Quest it reads the passthrough camera every 0.15 s, decodes the code, casts a
/// ray through it into the room model, probes the surface around it with a grid of rays and hands each
/// measurement to the consensus. PICO headsets answer none: QR alignment is not offered there.
/// </summary>
public class QrAlignmentControllerVR : QrAlignmentController
{
    /// <summary>Physics layer 26: the raycasts of headsets other than Quest.</summary>
    public const int TextureScanLayerMask = 67108864;

    public const float FrameInterval = 0.15f;
    public const float RayLength = 10f;
    public const float ProbeExtent = 0.15f;
    public const float ProbeStep = 0.015f;

    /// <summary>Grid offsets per axis: −0.15 to +0.15 in steps of 0.015.</summary>
    public const int ProbeStepsPerAxis = 21;

    /// <summary>Where the editor's simulated scan places the code.</summary>
    public static readonly Vector3 EditorResultPosition = new(0f, 1.5f, 4f);

    private PlatformState? _platformState;
    // The headset kit's camera feed and room raycaster, which the kit's builder hands in.
    [SerializeField] internal PassthroughCameraAccess? _cameraAccess;
    [SerializeField] internal EnvironmentRaycastManager? _envRaycastManager;

    // The pinhole model of headsets other than Quest; nothing sets it but the scene.
    [SerializeField] internal int _picoCamWidth, _picoCamHeight;
    [SerializeField] internal float _fx, _fy, _cx, _cy;

    private float _nextScanTime;
    private RenderTexture? _renderTexture;
    // The picture's bytes, kept from frame to frame; lent to the decode on the pool until it ends.
    private byte[]? _frameBytes;
    private bool _frameBytesLent;
    private readonly List<Vector3> _probePoints = new(ProbeStepsPerAxis * ProbeStepsPerAxis);

    /// <summary>A camera picture with the lens pose it was taken from; a failed frame carries nothing else.</summary>
    public sealed record CameraFrame(byte[] RawBuffer, int Width, int Height, Pose CamPose, bool Success)
    {
        public static readonly CameraFrame Failed = new([], 0, 0, default, false);
    }

    private bool IsQuest => _platformState?.IsOculusQuest.Value == true;

    public override async Task<QrCodeInfo?> GetQrCodePoseAsync()
    {
        if (Application.IsEditor)
        {
            SetGuidance(EAnchorGuidance.LookingForQr);
            await Task.Delay(1000);
            SetGuidance(EAnchorGuidance.HoldStill);
            await Task.Delay(1000);
            SetGuidance(EAnchorGuidance.Aligned);
            return new QrCodeInfo(EditorResultPosition, Quaternion.Identity, 1.5f, null, true, (int)QrConfidence.Medium);
        }
        _platformState = await TalvenStateManager.GetSingletonAsync<PlatformState>(this);
        if (!_platformState.IsOculusQuest.Value && _platformState.IsPicoHeadset.Value) return null;
        return await base.GetQrCodePoseAsync();
    }

    // On headsets a disabled scanner leaves its request pending and the guidance as it was.
    protected override void OnDisable()
    {
        StopScanning();
        TalvenStateManager.ClearAllSubscriptions(this);
    }

    public override void StopScanning()
    {
        base.StopScanning();
        if (_renderTexture is not null) RenderTexture.ReleaseTemporary(_renderTexture);
        _renderTexture = null;
    }

    protected override void Update()
    {
        if (!IsScanning || ProcessingFrame || Time.CurrentTime < _nextScanTime) return;
        _nextScanTime = Time.CurrentTime + FrameInterval;
        PaceFrame(QrCodePoseTaskCompletionSource).Forget("[AR]", "QrAlignmentControllerVR.PaceFrame");
    }

    private async Task PaceFrame(TaskCompletionSource<QrCodeInfo?>? scan)
    {
        ProcessingFrame = true;
        try
        {
            await ProcessCameraFrame();
        }
        catch (Exception e)
        {
            Log.Error("[QR] Failed process frame: " + e);
        }
        finally
        {
            // A new scan resets the flag itself; a frame of an older scan leaves it alone.
            if (ReferenceEquals(scan, QrCodePoseTaskCompletionSource)) ProcessingFrame = false;
        }
    }

    /// <summary>One frame: read the camera, decode, locate the code in the room and add the measurement.</summary>
    public async Task ProcessCameraFrame()
    {
        var scan = QrCodePoseTaskCompletionSource;
        if (!CameraInitialized()) return;
        var frame = GetCameraFrame();
        if (!frame.Success) return;
        FilterSamples();
        QrReadResult? result;
        _frameBytesLent = true;
        try
        {
            result = await DecodeQrCode(frame.RawBuffer, frame.Width, frame.Height, false);
        }
        finally
        {
            // A decode of an older frame, whose bytes were replaced meanwhile, hands back nothing.
            if (ReferenceEquals(frame.RawBuffer, _frameBytes)) _frameBytesLent = false;
        }
        // A decode that ends after its scan was cancelled or replaced adds nothing.
        if (!IsCurrentScan(scan)) return;
        if (result is null || result.ResultPoints.Length < 3) return;
        var centre = GetQrCenter(result, frame.Width, frame.Height);
        if (!InsideDetectionArea(centre)) return;
        SetGuidance(EAnchorGuidance.HoldStill);

        var ray = CreateViewportRay(new Vector2(centre.X, 1f - centre.Y), frame.CamPose);
        Vector3 position, fallbackNormal;
        if (IsQuest)
        {
            if (_envRaycastManager is null || !_envRaycastManager.Raycast(ray, out var hit, RayLength)) return;
            Log.Info("[QR] Raycasted to env hit: " + Format(hit.Point));
            position = hit.Point;
            fallbackNormal = hit.Normal;
        }
        else
        {
            if (!Physics.Raycast(ray, out var hit, RayLength, TextureScanLayerMask)) return;
            position = hit.Point;
            fallbackNormal = hit.Normal;
        }

        if (!TryEstimateQrCodeForward(centre, position, frame.CamPose, fallbackNormal, out var forward, out bool wall))
        {
            Log.Info("[QR] Not enough feature points to estimate wall normal.");
            return;
        }
        Quaternion rotation;
        if (wall)
        {
            Log.Info("[QR] Estimating from QR code points. QR forward: " + Format(forward));
            var flat = QrSurfaceNormalEstimator.SafeNormalize(new Vector3(forward.X, 0f, forward.Z));
            rotation = Mathx.LookRotation(flat, Vector3.UnitY);
            Log.Info("[QR] Estimating from QR code points. Wall rotation: " + Format(Mathx.ToEuler(rotation)));
        }
        else
        {
            rotation = GetHorizontalQrRotation(result, frame.Width, frame.Height, frame.CamPose);
            Log.Info("[QR] Estimating from QR code points. Floor rotation: " + Format(Mathx.ToEuler(rotation)));
        }

        SamplesCollected++;
        if (!AddSample(result, position, rotation, position.Y, wall, (int)QrConfidence.High)) return;
        var consensus = CalculateConsensusPose();
        if (!consensus.Success) return;
        var newest = SampleBuffer[^1];
        CompleteScan(scan, new QrCodeInfo(consensus.Position, consensus.Rotation, consensus.HeightFromFloor, newest.QrCodeResult, newest.WallCode, (int)QrConfidence.Medium));
    }

    /// <summary>On Quest: the camera access exists and plays. Elsewhere always true.</summary>
    public bool CameraInitialized() => !IsQuest || (_cameraAccess is not null && _cameraAccess && _cameraAccess.IsPlaying);

    /// <summary>The newest passthrough picture (Quest only), copied through a render texture, with the lens pose.</summary>
    public CameraFrame GetCameraFrame()
    {
        var camera = ARCamera ?? Camera.Main;
        if (!IsQuest || camera is null || _cameraAccess is null || !_cameraAccess || _cameraAccess.CurrentTexture is not { } source) return CameraFrame.Failed;
        int w = source.Width, h = source.Height;
        if (_renderTexture is null || _renderTexture.Width != w || _renderTexture.Height != h)
        {
            if (_renderTexture is not null) RenderTexture.ReleaseTemporary(_renderTexture);
            _renderTexture = RenderTexture.GetTemporary(w, h, 0, RenderTextureFormat.ARGB32);
        }
        if (CameraImageTexture is null || CameraImageTexture.Width != w || CameraImageTexture.Height != h)
        {
            if (CameraImageTexture is not null) Destroy(CameraImageTexture);
            CameraImageTexture = new Texture2D(w, h, TextureFormat.RGBA32, false) { Name = "QR Camera Image" };
        }
        var head = camera.Transform;
        var lens = _cameraAccess.LensOffset;
        var pose = new Pose(head.Position + Vector3.Transform(lens.Position, head.Rotation), head.Rotation * lens.Rotation);

        Graphics.Blit(source, _renderTexture);
        var previous = RenderTexture.Active;
        RenderTexture.Active = _renderTexture;
        CameraImageTexture.ReadPixels(new Rect(0, 0, w, h), 0, 0, false);
        CameraImageTexture.Apply(false);
        RenderTexture.Active = previous;
        int size = w * h * 4;
        // A buffer still being decoded stays with its decode: this frame gets its own.
        if (_frameBytesLent || _frameBytes is null || _frameBytes.Length != size)
        {
            _frameBytes = new byte[size];
            _frameBytesLent = false;
        }
        CameraImageTexture.CopyRawTextureData(_frameBytes);
        return new CameraFrame(_frameBytes, w, h, pose, true);
    }

    public Ray CreateViewportRay(Vector2 viewportPoint, Pose cameraPose) =>
        IsQuest && _cameraAccess is not null ? _cameraAccess.ViewportPointToRay(viewportPoint, cameraPose) : PicoViewportPointToRay(viewportPoint, cameraPose);

    /// <summary>The pinhole model's ray through a viewport point.</summary>
    public Ray PicoViewportPointToRay(Vector2 viewportPoint, Pose cameraPose)
    {
        var local = new Vector3((viewportPoint.X * _picoCamWidth - _cx) / _fx, (viewportPoint.Y * _picoCamHeight - _cy) / _fy, 1f);
        if (!float.IsFinite(local.X) || !float.IsFinite(local.Y)) local = Vector3.Zero;
        return new Ray(cameraPose.Position, QrSurfaceNormalEstimator.SafeNormalize(Vector3.Transform(local, cameraPose.Rotation)));
    }

    public bool TryRaycast(Ray ray, out Vector3 point, out Vector3 normal, float maxDistance)
    {
        if (!IsQuest)
        {
            if (Physics.Raycast(ray, out var hit, maxDistance, TextureScanLayerMask))
            {
                point = hit.Point;
                normal = hit.Normal;
                return true;
            }
        }
        else if (_envRaycastManager is not null && _envRaycastManager.Raycast(ray, out var envHit, maxDistance))
        {
            point = envHit.Point;
            normal = envHit.Normal;
            return true;
        }
        point = Vector3.Zero;
        normal = Vector3.UnitY;
        return false;
    }

    /// <summary>A floor code's yaw from the world points of its top-left and top-right finder patterns.</summary>
    public Quaternion GetHorizontalQrRotation(QrReadResult result, int imageWidth, int imageHeight, Pose frameCameraPose)
    {
        var p = result.ResultPoints;
        if (p.Length < 3) return Quaternion.Identity;
        var rayA = CreateViewportRay(new Vector2(p[1].X / imageWidth, 1f - p[1].Y / imageHeight), frameCameraPose);
        var rayB = CreateViewportRay(new Vector2(p[2].X / imageWidth, 1f - p[2].Y / imageHeight), frameCameraPose);
        if (!TryRaycast(rayA, out var a, out _, RayLength) || !TryRaycast(rayB, out var b, out _, RayLength)) return Quaternion.Identity;
        return YawFromTopEdge(a, b);
    }

    /// <summary>The turn about up whose forward is cross(top edge, up): a code read upright faces away along it.</summary>
    internal static Quaternion YawFromTopEdge(Vector3 topLeft, Vector3 topRight)
    {
        var d = QrSurfaceNormalEstimator.SafeNormalize(new Vector3(topRight.X - topLeft.X, 0f, topRight.Z - topLeft.Z));
        if (d.LengthSquared() <= 1e-6f) return Quaternion.Identity;
        var f = QrSurfaceNormalEstimator.SafeNormalize(Vector3.Cross(d, Vector3.UnitY));
        float yaw = Mathx.ToEuler(Mathx.LookRotation(f, Vector3.UnitY)).Y;
        return Mathx.FromEuler(0f, yaw, 0f);
    }

    /// <summary>Probes the surface around the code with a grid of rays and estimates its forward.</summary>
    public bool TryEstimateQrCodeForward(Vector2 qrCenterImg, Vector3 qrWorldCenterPosition, Pose frameCameraPose, Vector3 fallbackNormal,
        out Vector3 planeForward, out bool isWall)
    {
        planeForward = fallbackNormal;
        isWall = false;
        CollectProbePoints(qrCenterImg, frameCameraPose);
        var kept = GetFilteredFeaturePoints(_probePoints, qrWorldCenterPosition);
        Log.Info(string.Format("[QR] Points: {0}, filtered points: {1}", _probePoints.Count, kept.Count));
        if (_probePoints.Count < 3) return false;
        return QrSurfaceNormalEstimator.TryGetSurfaceForward(qrWorldCenterPosition, kept, ARCamera, out planeForward, out isWall, true);
    }

    /// <summary>Asks for the camera permission when it is not granted and waits for the user's answer.</summary>
    public async Task EnsureCameraPermission()
    {
        if (Permission.HasUserAuthorizedPermission(Permission.Camera)) return;
        Log.Info("[QR] Requesting camera permission...");
        bool answered = false;
        var callbacks = new PermissionCallbacks();
        callbacks.PermissionGranted += _ => answered = true;
        callbacks.PermissionDenied += _ => answered = true;
        callbacks.PermissionDeniedAndDontAskAgain += _ => answered = true;
        Permission.RequestUserPermission(Permission.Camera, callbacks);
        while (!answered) await Task.Delay(10);
    }

    /// <summary>Casts the probe grid's rays around the code's image centre; the hits land in the probe list.</summary>
    public int CollectProbePoints(Vector2 qrCenterImg, Pose frameCameraPose)
    {
        _probePoints.Clear();
        for (int xi = 0; xi < ProbeStepsPerAxis; xi++)
        {
            float a = -ProbeExtent + xi * ProbeStep;
            for (int yi = 0; yi < ProbeStepsPerAxis; yi++)
            {
                float c = -ProbeExtent + yi * ProbeStep;
                var viewport = new Vector2(qrCenterImg.X + a, 1f - (qrCenterImg.Y + c));
                if (viewport.X is < 0f or > 1f || viewport.Y is < 0f or > 1f) continue;
                if (TryRaycast(CreateViewportRay(viewport, frameCameraPose), out var point, out _, RayLength)) _probePoints.Add(point);
            }
        }
        return _probePoints.Count;
    }

    private static string Format(Vector3 v) =>
        string.Format(CultureInfo.InvariantCulture, "({0:F2}, {1:F2}, {2:F2})", v.X, v.Y, v.Z);
}
