using System.Numerics;
using Talven.Assets;
using Talven.Drawing;
using Talven.Engine;
using Talven.Foundation.Runtime;
using Talven.Tests.Foundation.Runtime;

namespace Talven.Tests.Drawing;

/// <summary>The desktop pen put away, as the session menu does, with the mouse button up or still down on the menu.</summary>
public class DesktopPenPutAwayTests : RuntimeTestBase
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_pen_put_away_leaves_nothing_it_showed_in_the_room(bool buttonHeld)
    {
        new SceneObject("Engine").AddComponent<EngineSystem>();
        var camera = new SceneObject("Camera").AddComponent<Camera>();
        var pen = DrawingAssets.BuildPen(asTemplate: false);
        pen.SetActive(true);
        var synchronizer = pen.GetComponent<DrawingSynchronizer>()!;
        Host.RunUntil(() => synchronizer.IsInitialized, 60, "the pen being ready");
        var tip = pen.GetComponent<DrawingPenTip>()!;
        var driver = pen.AddComponent<DesktopPenDriver>();
        driver._tip = tip;
        driver._camera = camera;
        driver.PointerSource = () => new Vector2(100, 100);
        driver.PressSource = () => buttonHeld;
        for (int i = 0; i < 5; i++) Host.Step();
        Assert.Equal(buttonHeld, tip.IsActive);
        // The tip's indicator line stands at the scene's root, outside the pen.
        Assert.Contains(Shown(), name => name.StartsWith("TalvenDrawingIndicator", StringComparison.Ordinal));

        EngineObject.Destroy(pen);
        for (int i = 0; i < 3; i++) Host.Step();

        Assert.Empty(Shown());
        // A stroke begun by the press on the menu ends with the pen.
        Assert.False(tip.IsActive);
    }

    private static List<string> Shown() =>
        EngineObject.FindObjectsByType<MeshRenderer>(true).Where(r => !r.IsDestroyed && !r.SceneObject.IsDestroyed).Select(r => r.SceneObject.Name).ToList();
}
