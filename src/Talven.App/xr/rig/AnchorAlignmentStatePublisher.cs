using Talven.AppState;
using Talven.Engine;
using Talven.Foundation.State;

namespace Talven.Xr.Rig;

/// <summary>
/// Publishes the alignment holder in a build without the AR alignment (the desktop): manual alignment, and no
/// QR camera, so QR entries explain that they are not available here.
/// </summary>
public class AnchorAlignmentStatePublisher : Component
{
    private AnchorAlignmentState? _published;

    protected override void Awake()
    {
        if (TalvenStateManager.GetSingleton<AnchorAlignmentState>(true) is not null) return;
        _published = new AnchorAlignmentState();
        _published.QrCamAccess.Set(false);
        _published.Publish(true);
    }

    protected override void OnDestroy() => _published?.UnPublish();
}
