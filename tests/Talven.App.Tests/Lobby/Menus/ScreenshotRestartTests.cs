/*
 * Starts a second screenshot while the first is still pending, and checks that the first picture
 * and its render target are destroyed and not left behind.
 */
using Talven.Common;
using Talven.Engine;
using Talven.Tests.Engine.Core;

namespace Talven.Tests.Lobby.Menus;

public sealed class ScreenshotRestartTests : EngineTestBase
{
    [Fact]
    public void A_capture_started_again_before_it_finished_destroys_the_first_picture_and_target()
    {
        new SceneObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        var owner = new SceneObject("Menu").AddComponent<FunctionManager>();
        var capture = new TakeAndSaveLocalScreenshot(owner, owner);
        capture.TakeCustomScreenshot(64, 36, null);
        // Both references are taken before the second call, since the properties then point to the
        // new capture's objects.
        var picture = capture.PendingPicture!;
        var target = capture.PendingTarget!;

        capture.TakeCustomScreenshot(64, 36, null);
        Host.Step();

        Assert.True(picture.IsDestroyed);
        Assert.True(target.IsDestroyed);
        Assert.NotSame(picture, capture.PendingPicture);
        // The second capture is still pending here and holds its own picture and target, so it is
        // released by hand.
        capture.Cleanup();
    }
}
