using Talven.AppState;
using Talven.Engine;
using Talven.Foundation.State;
using Talven.XRCore;

namespace Talven.Xr.Interaction;

/// <summary>The viewer's head that guidance widgets face: the main camera on a 2D platform, else the rig's head.</summary>
public static class HighlightHead
{
    public static Transform? Find()
    {
        if (TalvenStateManager.GetSingleton<PlatformState>(true)?.Is2dPlatform.Value == true) return Camera.Main?.Transform;
        return BaseXRDeviceManager.ExistingInstance?.CameraRigHead ?? Camera.Main?.Transform;
    }
}
