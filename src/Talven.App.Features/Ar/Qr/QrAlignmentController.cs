using System.Numerics;
using Talven.AppState;
using Talven.Engine;
using Talven.Foundation.State;
using Talven.Platform.AR;

namespace Talven.Ar.Qr;

/// <summary>
/// The platform-independent QR scanner: one scan request at a time, the pose samples its subclass measures, and
/// the consensus that turns them into one stable pose. It also decodes codes on the pool and drives the anchor
/// guidance while it scans.
/// </summary>
public partial class QrAlignmentController : Component
{
    public const int InitialScanSamples = 2;
    public const int SamplesToCollect = 6;
    public const float MinDetectionTime = 1.0f;
    public const int MinSamplesRequiredForStablePose = 3;
    public const float MaxRotationOutlierThreshold = 10.0f;
    public const float RotationFilterThreshold = 3.0f;
    public const float MaxSampleLifetime = 3.0f;

    /// <summary>The AR (or headset) camera.</summary>
    public Camera? ARCamera;

    /// <summary>Half width of the detection area, as a fraction of the image width.</summary>
    public float HorizontalThreshold = 0.14f;

    /// <summary>Half height of the detection area, as a fraction of the image height.</summary>
    public float VerticalThreshold = 0.3f;

    protected bool _showDebugGui = true;

    /// <summary>The reusable RGBA texture camera frames are copied into; destroyed with the component.</summary>
    protected Texture2D? CameraImageTexture;

    /// <summary>Converted camera bytes handed over by the handheld scanner.</summary>
    protected byte[] RawDataBuffer = [];

    /// <summary>Frames with a usable detection in the current scan.</summary>
    public int SamplesCollected;

    public bool IsScanning;

    /// <summary>A frame is being processed; one at a time.</summary>
    public bool ProcessingFrame;

    /// <summary>The samples of the current scan, oldest first.</summary>
    public readonly List<QrCodeInfo> SampleBuffer = new();

    public AnchorAlignmentState? AnchorAlignmentState { get; protected set; }

    /// <summary>The pending scan request.</summary>
    protected TaskCompletionSource<QrCodeInfo?>? QrCodePoseTaskCompletionSource;

    protected override void OnEnable()
    {
        TalvenStateManager.WaitForSingleton<AnchorAlignmentState>(this, () =>
        {
            if (!IsActiveAndEnabled) return;
            AnchorAlignmentState = TalvenStateManager.GetSingleton<AnchorAlignmentState>(true);
            if (AnchorAlignmentState is null) return;
            TalvenStateManager.Subscribe(this, AlignmentSystemChanged, AnchorAlignmentState.AlignmentSystem);
        });
    }

    protected override void OnDisable()
    {
        CancelScanning();
        TalvenStateManager.ClearAllSubscriptions(this);
    }

    protected override void OnDestroy()
    {
        HideDetectionArea(destroy: true);
        if (CameraImageTexture is not null) Destroy(CameraImageTexture);
        CameraImageTexture = null;
    }

    private void AlignmentSystemChanged()
    {
        if (AnchorAlignmentState?.AlignmentSystem.Value == EAlignmentSystem.Manual) CancelScanning();
    }

    /// <summary>Starts a scan; completes with a stable pose, or ends cancelled when cancelled or superseded.</summary>
    public virtual async Task<QrCodeInfo?> GetQrCodePoseAsync()
    {
        if (QrCodePoseTaskCompletionSource is { Task.IsCompleted: false } pending)
        {
            // The superseded caller's clean-up runs inside the cancel, before the new scan starts.
            QrCodePoseTaskCompletionSource = null;
            pending.TrySetCanceled();
        }
        var request = new TaskCompletionSource<QrCodeInfo?>();
        QrCodePoseTaskCompletionSource = request;
        SamplesCollected = 0;
        IsScanning = true;
        ProcessingFrame = false;
        SampleBuffer.Clear();
        SetGuidance(EAnchorGuidance.LookingForQr);
        OnScanStarted();
        try
        {
            var result = await request.Task;
            SetGuidance(result is not null ? EAnchorGuidance.Aligned : EAnchorGuidance.None);
            return result;
        }
        finally
        {
            // A request superseded later than its cancel must not stop the scan that replaced it.
            if (QrCodePoseTaskCompletionSource is null || ReferenceEquals(QrCodePoseTaskCompletionSource, request)) StopScanning();
        }
    }

    /// <summary>Stops the scan, clears the guidance and cancels the pending request.</summary>
    public void CancelScanning()
    {
        StopScanning();
        SetGuidance(EAnchorGuidance.None);
        var pending = QrCodePoseTaskCompletionSource;
        QrCodePoseTaskCompletionSource = null;
        pending?.TrySetCanceled();
    }

    public virtual void StopScanning()
    {
        IsScanning = false;
        _grayscaledPixelBuffer = null;
        HideDetectionArea(destroy: false);
    }

    /// <summary>Called once when a scan starts.</summary>
    public virtual void OnScanStarted()
    {
    }

    /// <summary>Completes <paramref name="scan"/> with its final pose, when it is still the pending request.</summary>
    protected bool CompleteScan(TaskCompletionSource<QrCodeInfo?>? scan, QrCodeInfo result) =>
        scan is not null && ReferenceEquals(scan, QrCodePoseTaskCompletionSource) && scan.TrySetResult(result);

    /// <summary>Whether a frame begun during <paramref name="scan"/> still counts.</summary>
    protected bool IsCurrentScan(TaskCompletionSource<QrCodeInfo?>? scan) =>
        IsScanning && scan is not null && ReferenceEquals(scan, QrCodePoseTaskCompletionSource);

    /// <summary>Records a sample (after the warm-up); true when enough samples exist to try the consensus.</summary>
    public bool AddSample(QrReadResult? result, Vector3 worldCenter, Quaternion rotation, float heightFromFloor, bool wallCode, int sampleConfidence)
    {
        if (SamplesCollected <= InitialScanSamples) return false;
        SampleBuffer.Add(new QrCodeInfo(worldCenter, rotation, heightFromFloor, result, wallCode, sampleConfidence));
        Log.Info(string.Format("[QR] Collected sample {0}/{1}...", SampleBuffer.Count, SamplesToCollect));
        if (SampleBuffer.Count < SamplesToCollect) return false;
        return Time.CurrentTime - SampleBuffer[0].Timestamp >= MinDetectionTime;
    }

    /// <summary>Drops expired samples; once all expired after the warm-up, the guidance looks for a code again.</summary>
    public void FilterSamples()
    {
        float now = Time.CurrentTime;
        SampleBuffer.RemoveAll(s => now - s.Timestamp > MaxSampleLifetime);
        if (SampleBuffer.Count == 0 && SamplesCollected > InitialScanSamples) SetGuidance(EAnchorGuidance.LookingForQr);
    }

    protected void SetGuidance(EAnchorGuidance guidance) => AnchorAlignmentState?.AnchorGuidance.Set(guidance);
}
