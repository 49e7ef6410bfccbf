using Talven.Content.Spaces;

namespace Talven.UI.WristMenu;

/// <summary>The IoT button: shown only when the workspace's settings enable IoT.</summary>
public class IotWristButtonSetup : WristButtonSetup
{
    public override void Setup() =>
        SceneObject.SetActive(ContentSpaceManager.ExistingInstance?.ContentSystemManager?.AppSettings?.iotEnabled == true);
}
