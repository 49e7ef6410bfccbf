using System.Numerics;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Platform.AR;

namespace Talven.Ar.Qr;

public partial class QrAlignmentController
{
    /// <summary>How far around the code a feature point may lie, metres.</summary>
    public const float FeaturePointRadius = 0.15f;

    /// <summary>How far before or behind the code (along the camera's view) a feature point may lie, metres.</summary>
    public const float FeaturePointDepth = 0.03f;

    private readonly QrCodeReader _reader = new();
    private readonly List<byte> _imageThresholds = [170, 210, 130];
    private readonly object _thresholdGate = new();
    private byte[]? _grayscaledPixelBuffer;
    private Canvas? _detectionArea;
    private RectTransform? _detectionBox;

    /// <summary>The binarisation thresholds of the fallback decode, the last successful first.</summary>
    public IReadOnlyList<byte> ImageThresholds
    {
        get
        {
            lock (_thresholdGate) return _imageThresholds.ToArray();
        }
    }

    /// <summary>
    /// Decodes RGBA32 pixels on the pool. With <paramref name="useAdditionalThresholding"/> a failed read is tried
    /// again on the picture binarised at each threshold (the pixels are overwritten in place).
    /// </summary>
    public Task<QrReadResult?> DecodeQrCode(byte[] pixels, int width, int height, bool useAdditionalThresholding)
    {
        ArgumentNullException.ThrowIfNull(pixels);
        return Task.Run(() =>
        {
            var result = _reader.Decode(pixels, width, height);
            if (result is not null || !useAdditionalThresholding) return result;
            return DecodeThresholded(pixels, width, height);
        });
    }

    private QrReadResult? DecodeThresholded(byte[] pixels, int width, int height)
    {
        int count = width * height;
        // A stop on the main thread drops the field; this decode keeps the buffer it started with.
        var luminance = _grayscaledPixelBuffer;
        if (luminance is null || luminance.Length != count) _grayscaledPixelBuffer = luminance = new byte[count];
        for (int i = 0; i < count; i++)
        {
            int o = i * 4;
            luminance[i] = (byte)((pixels[o] * 299u + pixels[o + 1] * 587u + pixels[o + 2] * 114u) / 1000u);
        }
        byte[] snapshot;
        lock (_thresholdGate) snapshot = _imageThresholds.ToArray();
        foreach (byte threshold in snapshot)
        {
            for (int i = 0; i < count; i++)
            {
                byte v = luminance[i] < threshold ? (byte)0 : (byte)255;
                int o = i * 4;
                pixels[o] = pixels[o + 1] = pixels[o + 2] = v;
                pixels[o + 3] = 255;
            }
            if (_reader.Decode(pixels, width, height) is not { } result) continue;
            lock (_thresholdGate)
            {
                _imageThresholds.Remove(threshold);
                _imageThresholds.Insert(0, threshold);
            }
            return result;
        }
        return null;
    }

    /// <summary>The code's centre in normalised image coordinates (0..1): the midpoint of the finder triangle's longest side.</summary>
    public Vector2 GetQrCenter(QrReadResult? result, int imageWidth, int imageHeight)
    {
        if (result?.ResultPoints is not { Length: > 0 } p) return Vector2.Zero;
        Vector2 centre;
        if (p.Length >= 3)
        {
            float d01 = Vector2.DistanceSquared(p[0], p[1]), d02 = Vector2.DistanceSquared(p[0], p[2]), d12 = Vector2.DistanceSquared(p[1], p[2]);
            if (d01 >= d02 && d01 >= d12) centre = (p[0] + p[1]) / 2f;
            else if (d02 >= d01 && d02 >= d12) centre = (p[0] + p[2]) / 2f;
            else centre = (p[1] + p[2]) / 2f;
        }
        else centre = p.Length == 1 ? p[0] : (p[0] + p[1]) / 2f;
        return new Vector2(centre.X / imageWidth, centre.Y / imageHeight);
    }

    /// <summary>The direction of the code's top edge in the image, degrees; 0 with fewer than three points.</summary>
    public static float GetQrRotation(QrReadResult? result)
    {
        if (result?.ResultPoints is not { Length: >= 3 } p) return 0f;
        return MathF.Atan2(p[2].Y - p[1].Y, p[2].X - p[1].X) * Mathx.Rad2Deg;
    }

    /// <summary>The points near the code, in input order: within 15 cm, within 3 cm along the view, and in front of the camera.</summary>
    public List<Vector3> GetFilteredFeaturePoints(IReadOnlyList<Vector3> points, Vector3 qrWorldCenterPosition)
    {
        var kept = new List<Vector3>();
        var camera = ARCamera;
        if (camera is null) return kept;
        var forward = camera.Transform.Forward;
        foreach (var p in points)
        {
            var offset = p - qrWorldCenterPosition;
            if (offset.Length() > FeaturePointRadius) continue;
            if (MathF.Abs(Vector3.Dot(offset, forward)) > FeaturePointDepth) continue;
            if (camera.WorldToScreenPoint(p).Z <= 0f) continue;
            kept.Add(p);
        }
        return kept;
    }

    /// <summary>Whether a normalised image point lies inside the detection area.</summary>
    public bool InsideDetectionArea(Vector2 centre) =>
        MathF.Abs(centre.X - 0.5f) <= HorizontalThreshold && MathF.Abs(centre.Y - 0.5f) <= VerticalThreshold;

    /// <summary>The detection area on a screen of the given size, from the top-left corner.</summary>
    public Rect DetectionAreaRect(float screenWidth, float screenHeight) =>
        new((0.5f - HorizontalThreshold) * screenWidth, (0.5f - VerticalThreshold) * screenHeight,
            2f * HorizontalThreshold * screenWidth, 2f * VerticalThreshold * screenHeight);

    protected override void LateUpdate()
    {
        if (_showDebugGui && IsScanning) ShowDetectionArea();
    }

    // A white outline labelled "Detection Area" over the screen; the area is centred, so its place is the same from either corner.
    private void ShowDetectionArea()
    {
        if (_detectionArea is null || _detectionArea.IsDestroyed)
        {
            _detectionArea = UIFactory.CreateCanvas("QR Detection Area");
            _detectionArea.SortingOrder = 900;
            var box = UIObject.Create("Box", _detectionArea.Transform);
            _detectionBox = box.Rect();
            const float edge = 2f;
            Edge(box.Transform, new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(0f, edge));
            Edge(box.Transform, new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0f, edge));
            Edge(box.Transform, new Vector2(0f, 0f), new Vector2(0f, 1f), new Vector2(edge, 0f));
            Edge(box.Transform, new Vector2(1f, 0f), new Vector2(1f, 1f), new Vector2(edge, 0f));
            var label = UIFactory.CreateLabel(box.Transform, "Detection Area", 18f, "Label");
            label.Color = Color.White;
            label.Rect().SetPlacement(new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0f, 0f), new Vector2(6f, -28f), new Vector2(-12f, 24f));
        }
        _detectionBox!.SetPlacement(new Vector2(0.5f - HorizontalThreshold, 0.5f - VerticalThreshold), new Vector2(0.5f + HorizontalThreshold, 0.5f + VerticalThreshold),
            new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        if (!_detectionArea.SceneObject.ActiveSelf) _detectionArea.SceneObject.SetActive(true);
    }

    private static void Edge(Transform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 thickness)
    {
        var image = UIFactory.CreateImage(parent, "Edge", null, Color.White);
        image.Rect().SetPlacement(anchorMin, anchorMax, new Vector2(0.5f, 0.5f), Vector2.Zero, thickness);
    }

    private void HideDetectionArea(bool destroy)
    {
        if (_detectionArea is null || _detectionArea.IsDestroyed) return;
        if (destroy) Destroy(_detectionArea.SceneObject);
        else _detectionArea.SceneObject.SetActive(false);
    }
}
