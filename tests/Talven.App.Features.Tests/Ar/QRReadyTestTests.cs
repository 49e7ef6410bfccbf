/*
 * Publishes a platform state and an alignment state, adds a QRReadyTest component to a scene
 * object, and checks after two frames what QrCamAccess holds.
 */
using Talven.AppState;
using Talven.Ar;
using Talven.Engine;
using Talven.Tests.Engine.Core;

namespace Talven.Tests.Ar;

public class QRReadyTestTests : EngineTestBase
{
    [Theory]
    [InlineData(PlatformState.Type.VR, "Pico Neo 3", false, false)]
    [InlineData(PlatformState.Type.VR, "Oculus Quest 3", false, true)]
    [InlineData(PlatformState.Type.iOS, "iPhone15", false, true)]
    [InlineData(PlatformState.Type.VR, "", true, false)]
    public void PICO_and_visionOS_lose_QR_camera_access(PlatformState.Type type, string model, bool visionOS, bool access)
    {
        // Both states are published before the component is added, which is handed neither of them
        // directly.
        var platform = new PlatformState(type, PlatformState.SubState.Virtual, false, model, false);
        platform.IsVisionOS.Set(visionOS);
        platform.Publish(true);
        var alignment = new AnchorAlignmentState();
        alignment.Publish(true);

        new SceneObject("QR Ready").AddComponent<QRReadyTest>();
        Host.Step(2);

        Assert.Equal(access, alignment.QrCamAccess.Value);
    }
}
