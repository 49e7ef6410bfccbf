/*
 * Control starts in GetQrCodePoseAsync, which looks up the AR managers that everything else relies
 * on and then hands over to the base class. OnScanStarted attaches the frame handler and
 * StopScanning detaches it, so the managers must be found before the scan starts. Each accepted
 * frame runs through ProcessFrame, one at a time under the ProcessingFrame flag. The scan's
 * completion source, captured when the frame arrives, is checked again after each await, so a late
 * frame cannot feed a newer scan. Samples gather until the consensus succeeds and completes that
 * source.
 */
using Talven.Foundation.Runtime;
using System.Globalization;
using System.Numerics;
using Talven.AppState;
using Talven.Engine;
using Talven.Platform.AR;
using Talven.Platform.InputToolkit;

namespace Talven.Ar.Qr;

/// <summary>
/// The QR scanner of handheld AR: each camera frame is cropped to the screen's aspect, scaled to 500 pixels
/// high and decoded; the code's screen point is raycast into the tracked world, its surface decides wall or
/// floor and facing, a ray down measures its height, and each measurement becomes a sample.
/// </summary>
public class QrAlignmentControllerIos : QrAlignmentController
{
    public const int OutputHeight = 500;
    public const float BestHitTolerance = 0.15f;
    /// <summary>
    /// About the cosine of 45 degrees. IsWallNormal compares it with the absolute up component of a
    /// unit normal, so a ceiling (component -1) counts as a floor, not as a wall.
    /// </summary>
    public const float WallDotLimit = 0.707f;
    public const float NoFloorHeight = 1.5f;

    private ArCameraManager? _cameraManager;
    private ArRaycastManager? _raycastManager;
    private ArPointCloudManager? _pointCloudManager;
    /// <summary>
    /// Stays true until a frame of this scan gets a feature point hit, not merely until the first
    /// camera frame arrives.
    /// </summary>
    private bool _isFirstFrame = true;
    /// <summary>
    /// Shared by the screen raycast and the downward ray in HeightFromFloor, which clears it. The
    /// best hits must be picked out before the height is measured.
    /// </summary>
    private readonly List<ArRaycastHit> _hits = new();
    private readonly List<Vector3> _cloudPoints = new();

    public override async Task<QrCodeInfo?> GetQrCodePoseAsync()
    {
        if (Application.IsEditor) return await SimulatedScan();
        _isFirstFrame = true;
        // Without an existing AR manager this yields a default value whose members are null, which
        // ends in the error and null result below.
        var objects = ArManager.ExistingInstance?.GetArFrameworkObjects() ?? default;
        _cameraManager = objects.Camera;
        _raycastManager = objects.Raycast;
        // May stay null without stopping the scan: the point cloud is read only when a frame has
        // no matching plane hit.
        _pointCloudManager = objects.Origin?.GetComponent<ArPointCloudManager>();
        if (_cameraManager is null || _raycastManager is null)
        {
            Log.Error("[QR] Failed to find ArCameraSource or ArRaycastSource");
            return null;
        }
        return await base.GetQrCodePoseAsync();
    }

    // Without a device the scan plays its guidance and ends on a wall code ahead.
    private async Task<QrCodeInfo?> SimulatedScan()
    {
        SetGuidance(EAnchorGuidance.LookingForQr);
        await ArManager.DelaySeconds(2f);
        // Each step goes on only if the guidance is still what the previous step set. A change
        // made elsewhere during a delay, or a missing state object, makes the method return null.
        if (AnchorAlignmentState?.AnchorGuidance.Value == EAnchorGuidance.LookingForQr)
        {
            SetGuidance(EAnchorGuidance.HoldStill);
            await ArManager.DelaySeconds(2f);
            if (AnchorAlignmentState?.AnchorGuidance.Value == EAnchorGuidance.HoldStill) SetGuidance(EAnchorGuidance.Aligned);
        }
        if (AnchorAlignmentState?.AnchorGuidance.Value != EAnchorGuidance.Aligned) return null;
        return new QrCodeInfo(new Vector3(0f, 1.5f, 7f), Quaternion.Identity, 1.5f, null, true, (int)QrConfidence.Medium);
    }

    public override void OnScanStarted()
    {
        if (_cameraManager is null) return;
        // Removing first keeps a single subscription if this runs twice; removing a handler that
        // is not attached does nothing.
        _cameraManager.FrameReceived -= OnCameraFrameReceived;
        _cameraManager.FrameReceived += OnCameraFrameReceived;
    }

    public override void StopScanning()
    {
        base.StopScanning();
        if (_cameraManager is not null) _cameraManager.FrameReceived -= OnCameraFrameReceived;
        if (CameraImageTexture is not null) Destroy(CameraImageTexture);
        CameraImageTexture = null;
    }

    /// <summary>The centred part of the camera image with the screen's aspect, in image pixels.</summary>
    public static (int X, int Y, int Width, int Height) VisibleCameraRect(int cameraImageWidth, int cameraImageHeight, int screenWidth, int screenHeight)
    {
        // The tighter side limits the crop. Image 1920x1080 on a 1000x2000 screen: a = 2 and
        // 1080/1920 = 0.56 is below it, so the full height is kept, the width becomes 1080/2 = 540
        // and X = (1920-540)/2 = 690. An image taller than the screen's aspect keeps its full
        // width instead.
        float a = (float)screenHeight / screenWidth;
        int w = cameraImageWidth, h = cameraImageHeight;
        var (vw, vh) = (float)h / w > a ? (w, (int)(a * w)) : ((int)(h / a), h);
        return ((w - vw) / 2, (h - vh) / 2, vw, vh);
    }

    /// <summary>
    /// Integer arithmetic rounds the width down: a 540x1080 crop gives 540*500/1080 = 250 by 500.
    /// The zero check avoids a division by zero.
    /// </summary>
    public static (int Width, int Height) OutputSize(int cropWidth, int cropHeight) =>
        (cropHeight == 0 ? 0 : cropWidth * OutputHeight / cropHeight, OutputHeight);

    private void OnCameraFrameReceived(ArCameraFrameEventArgs frame)
        => TaskFailures.Run(async () =>
    {
        // Frames that arrive while another is in work are dropped, not queued.
        if (ProcessingFrame || !IsScanning) return;
        ProcessingFrame = true;
        var scan = QrCodePoseTaskCompletionSource;
        try
        {
            await ProcessFrame(scan);
        }
        catch (Exception e)
        {
            Log.Error("[QR] Error during QR processing: " + e.Message);
            Log.Exception(e);
        }
        finally
        {
            // Also reached after early returns and exceptions; a flag left set would make the
            // handler drop every later frame.
            ProcessingFrame = false;
        }
    }, "[AR]", "QrAlignmentControllerIos.OnCameraFrameReceived");

    private async Task ProcessFrame(TaskCompletionSource<QrCodeInfo?>? scan)
    {
        var camera = ARCamera ?? Camera.Main;
        if (camera is null || _cameraManager is null || _raycastManager is null) return;
        // Taken before the awaits, because the camera can move during conversion and decoding, and
        // FloorRotation combines this pose with the code's angle in the image.
        var framePose = new Pose(camera.Transform.Position, camera.Transform.Rotation);
        if (!_cameraManager.TryAcquireLatestCpuImage(out var image)) return;
        var crop = VisibleCameraRect(image.Width, image.Height, Screen.Width, Screen.Height);
        var (outW, outH) = OutputSize(crop.Width, crop.Height);
        Log.Info(string.Format(CultureInfo.InvariantCulture, "[QR] OutputDimensions: {0}", $"({outW}, {outH})"));
        var status = ArAsyncConversionStatus.Failed;
        // Turns the conversion callback into something awaitable. It is completed whatever the
        // status, so a failed conversion ends the wait too, and the image is disposed only after
        // that.
        var converted = new TaskCompletionSource<bool>();
        using (image)
        {
            image.ConvertAsync(new ArCpuImageConversionParams(crop.X, crop.Y, crop.Width, crop.Height, outW, outH), (s, _, data) =>
            {
                status = s;
                // The bytes are valid only during the call.
                if (s == ArAsyncConversionStatus.Ready)
                {
                    if (RawDataBuffer.Length != data.Length) RawDataBuffer = new byte[data.Length];
                    data.CopyTo(RawDataBuffer);
                }
                converted.TrySetResult(true);
            });
            await converted.Task;
        }
        // Must come before the texture work: a frame of a stopped scan would otherwise recreate
        // the texture that StopScanning destroyed.
        if (!IsCurrentScan(scan)) return;
        if (status != ArAsyncConversionStatus.Ready)
        {
            Log.Error(string.Format("[QR] Async conversion failed with status: {0}", status));
            return;
        }
        if (CameraImageTexture is null || CameraImageTexture.Width != outW || CameraImageTexture.Height != outH)
        {
            if (CameraImageTexture is not null) Destroy(CameraImageTexture);
            CameraImageTexture = new Texture2D(outW, outH, TextureFormat.RGBA32, false) { Name = "QR Camera Image" };
        }
        CameraImageTexture.LoadRawTextureData(RawDataBuffer);
        CameraImageTexture.Apply(false);
        RawDataBuffer = [];
        var pixels = CameraImageTexture.GetRawTextureData();
        // Read before the decode is awaited, since StopScanning may destroy the texture and null
        // the field meanwhile.
        int width = CameraImageTexture.Width, height = CameraImageTexture.Height;

        FilterSamples();
        var result = await DecodeQrCode(pixels, width, height, true);
        if (!IsCurrentScan(scan)) return;
        if (result is null || result.ResultPoints.Length < 3) return;
        SamplesCollected++;
        // The first InitialScanSamples decodes only count. If that were 3, the fourth decode would
        // be the first one measured.
        if (SamplesCollected <= InitialScanSamples) return;
        float angle = GetQrRotation(result);
        var centre = GetQrCenter(result, width, height);
        // The centre is a fraction of the picture, 0.5 being the middle, so codes near the edge
        // are skipped.
        if (MathF.Abs(centre.X - 0.5f) > HorizontalThreshold || MathF.Abs(centre.Y - 0.5f) > VerticalThreshold) return;
        SetGuidance(EAnchorGuidance.HoldStill);

        _hits.Clear();
        // The crop has the screen's aspect, so a fraction of the picture is the same fraction of
        // the screen and needs no offset.
        if (!_raycastManager.Raycast(new Vector2(centre.X * Screen.Width, centre.Y * Screen.Height), _hits, ArTrackableType.PlaneWithinPolygon | ArTrackableType.FeaturePoint))
        {
            Log.Error("[QR] Raycast failed.");
            return;
        }
        var (featureHit, planeHit) = GetBestHit(_hits);
        // A feature point is required even if a plane was hit, because the position comes from it;
        // the plane supplies only the orientation.
        if (featureHit is not { } feature)
        {
            Log.Error("[QR] No QR code world position found.");
            return;
        }
        bool first = _isFirstFrame;
        _isFirstFrame = false;
        var position = feature.Pose.Position;
        var surfacePose = planeHit?.Pose ?? feature.Pose;
        var surfaceUp = Vector3.Transform(Vector3.UnitY, surfacePose.Rotation);

        Vector3 normal;
        bool wall;
        if (planeHit is { } plane)
        {
            normal = Vector3.Transform(Vector3.UnitY, plane.Pose.Rotation);
            wall = IsWallNormal(normal);
        }
        else if (!TryEstimateQrCodeForward(position, out normal, out wall, first))
        {
            Log.Warning("[QR] Not enough feature points to estimate plane.");
            return;
        }

        Quaternion rotation;
        int confidence;
        if (wall)
        {
            // A surface normal may point to either side, so it is turned towards the viewer.
            // Camera at z = 0, code at z = 2, normal (0, 0, 1): the dot product is -2, and the
            // normal becomes (0, 0, -1).
            if (Vector3.Dot(camera.Transform.Position - position, normal) < 0f) normal = -normal;
            rotation = Mathx.LookRotation(QrSurfaceNormalEstimator.SafeNormalize(new Vector3(normal.X, 0f, normal.Z)), Vector3.UnitY);
            confidence = planeHit is not null ? (int)QrConfidence.High : (int)QrConfidence.Medium;
            Log.Info("[QR] Estimating from " + (planeHit is not null ? "plane" : "feature points") + ". Wall rotation: " + Format(Mathx.ToEuler(rotation)));
        }
        else
        {
            rotation = FloorRotation(angle, framePose, surfaceUp);
            confidence = (int)QrConfidence.High;
            Log.Info("[QR] Estimating from QR code points. Floor rotation: " + Format(Mathx.ToEuler(rotation)));
        }

        float heightFromFloor = HeightFromFloor(position);
        if (!AddSample(result, position, rotation, heightFromFloor, wall, confidence)) return;
        var consensus = CalculateConsensusPose();
        if (!consensus.Success) return;
        Log.Info(string.Format(CultureInfo.InvariantCulture, "[QR] Final QR consensus pose: Pos {0}, Rot {1:F2}, Height {2}",
            Format(consensus.Position), Mathx.ToEuler(consensus.Rotation).Y, consensus.HeightFromFloor));
        var newest = SampleBuffer[^1];
        // The pose is the consensus, while the decoded result and wall flag come from the newest
        // sample. The confidence is Medium whatever the samples carried.
        CompleteScan(scan, new QrCodeInfo(consensus.Position, consensus.Rotation, consensus.HeightFromFloor, newest.QrCodeResult, newest.WallCode, (int)QrConfidence.Medium));
    }

    /// <summary>A surface is a wall when its normal is at most 45 degrees from horizontal.</summary>
    public static bool IsWallNormal(Vector3 normal) => MathF.Abs(Vector3.Dot(normal, Vector3.UnitY)) <= WallDotLimit;

    // The camera's up turned by the code's angle in the image, laid onto the floor: only its heading counts.
    private static Quaternion FloorRotation(float angle, Pose framePose, Vector3 surfaceUp)
    {
        var forward = Vector3.Transform(Vector3.UnitZ, framePose.Rotation);
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(forward), angle * Mathx.Deg2Rad) * framePose.Rotation;
        var v = Vector3.Transform(Vector3.UnitY, q);
        // Removes the part along the surface normal: v = (0, 0.6, 0.8) on a level floor leaves (0,
        // 0, 0.8), a heading of 0 degrees.
        var onPlane = v - Vector3.Dot(v, surfaceUp) * surfaceUp;
        var look = Mathx.LookRotation(QrSurfaceNormalEstimator.SafeNormalize(onPlane), surfaceUp);
        return Mathx.FromEuler(0f, Mathx.ToEuler(look).Y, 0f);
    }

    private float HeightFromFloor(Vector3 position)
    {
        _hits.Clear();
        // No plane below, or no raycaster, gives the assumed height of 1.5.
        if (_raycastManager is null || !_raycastManager.Raycast(new Ray(position, -Vector3.UnitY), _hits, ArTrackableType.PlaneWithinPolygon)) return NoFloorHeight;
        foreach (var hit in _hits)
        {
            var up = Vector3.Transform(Vector3.UnitY, hit.Pose.Rotation);
            // Accepts planes tilted up to 60 degrees from level. The ray runs straight down, so
            // the distance is the height.
            if (MathF.Abs(Vector3.Dot(up, Vector3.UnitY)) >= 0.5f) return Vector3.Distance(position, hit.Pose.Position);
        }
        // Planes were hit but all were too steep, which gives 0 and not NoFloorHeight.
        return 0f;
    }

    /// <summary>The first feature point hit, and the plane hit whose distance is closest to it (within 15 cm).</summary>
    public static (ArRaycastHit? Feature, ArRaycastHit? Plane) GetBestHit(IReadOnlyList<ArRaycastHit> hits)
    {
        ArRaycastHit? feature = null;
        foreach (var hit in hits)
            if ((hit.HitType & ArTrackableType.FeaturePoint) != 0)
            {
                feature = hit;
                break;
            }
        if (feature is not { } f) return (null, null);
        ArRaycastHit? plane = null;
        // Starts at the tolerance and shrinks with each closer plane. With the feature at 2.00, a
        // plane at 2.10 is taken, one at 1.95 then replaces it, and one at 2.20 is skipped.
        float best = BestHitTolerance;
        foreach (var hit in hits)
        {
            if ((hit.HitType & ArTrackableType.PlaneWithinPolygon) == 0) continue;
            float difference = MathF.Abs(hit.Distance - f.Distance);
            if (difference >= best) continue;
            best = difference;
            plane = hit;
        }
        return (f, plane);
    }

    public bool TryEstimateQrCodeForward(Vector3 qrWorldCenterPosition, out Vector3 planeForward, out bool isWall, bool clearExistingFeaturePoints)
    {
        _cloudPoints.Clear();
        if (_pointCloudManager is not null)
            foreach (var cloud in _pointCloudManager.Trackables)
            {
                if (cloud.Positions is not { } positions) continue;
                // Cloud positions are local to their cloud; they are moved into world space to be
                // comparable with the code's centre.
                foreach (var p in positions) _cloudPoints.Add(cloud.Transform.TransformPoint(p));
            }
        var kept = GetFilteredFeaturePoints(_cloudPoints, qrWorldCenterPosition);
        return QrSurfaceNormalEstimator.TryGetSurfaceForward(qrWorldCenterPosition, kept, ARCamera, out planeForward, out isWall, clearExistingFeaturePoints);
    }

    private static string Format(Vector3 v) =>
        string.Format(CultureInfo.InvariantCulture, "({0:F2}, {1:F2}, {2:F2})", v.X, v.Y, v.Z);
}
