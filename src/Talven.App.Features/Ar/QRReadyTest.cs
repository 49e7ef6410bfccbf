using Talven.Foundation.Runtime;
using Talven.AppState;
using Talven.Backend.Analytics;
using Talven.Engine;
using Talven.Foundation.State;

namespace Talven.Ar;

/// <summary>Marks QR scanning unusable where the camera cannot serve it: PICO headsets and visionOS.</summary>
public class QRReadyTest : Component
{
    private PlatformState? _platformState;
    private AnchorAlignmentState? _anchorAlignmentState;

    protected override void Start() => StartUp().Forget("[AR]", "QRReadyTest.StartUp");

    private async Task StartUp()
    {
        try
        {
            _platformState = await TalvenStateManager.GetSingletonAsync<PlatformState>(this);
            _anchorAlignmentState = await TalvenStateManager.GetSingletonAsync<AnchorAlignmentState>(this);
        }
        catch (OperationCanceledException)
        {
            return;
        }
        if (IsDestroyed) return;
        try
        {
            RunTest();
        }
        catch (Exception e)
        {
            Log.Error("[QRReadyTest] Error during test: " + e.Message);
            _ = new CustomAnalyticsEvent("PicoQRTestFailed", new Dictionary<string, object?> { ["Issue"] = "Error during test: " + e.Message });
            _anchorAlignmentState.QrCamAccess.Set(false);
        }
    }

    private void RunTest()
    {
        if (_platformState!.IsPicoHeadset.Value || _platformState.IsVisionOS.Value) _anchorAlignmentState!.QrCamAccess.Set(false);
    }
}
