/*
 * Builds a pen outside a room, lets frames pass until its synchronizer is initialised, and then
 * checks that its drawer exists and is not paused, so that the pen can draw.
 */
using Talven.Assets;
using Talven.Drawing;
using Talven.Engine;
using Talven.Foundation.Runtime;
using Talven.Tests.Foundation.Runtime;

namespace Talven.Tests.Drawing;

public class PenAssemblyTests : RuntimeTestBase
{
    [Fact]
    public void AnOfflinePenIsItsOwnAndDrawsOnceReady()
    {
        new SceneObject("Engine").AddComponent<EngineSystem>();
        var pen = DrawingAssets.BuildPen(asTemplate: false);
        var synchronizer = pen.GetComponent<DrawingSynchronizer>()!;
        Host.RunUntil(() => synchronizer.IsInitialized, 60, "the pen being ready");
        var drawer = pen.GetComponent<TalvenDrawingImplementor>()!.Drawer!;
        Assert.False(drawer.PauseUpdate);
    }
}
