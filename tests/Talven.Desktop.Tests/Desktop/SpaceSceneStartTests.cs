using Talven.Engine;
using Talven.Tests.Foundation.Runtime;
using Talven.Demos.SpaceSession;

namespace Talven.Tests.Desktop;

/// <summary>The demo space scene as it is built, before any sign-in answers.</summary>
[Collection(EngineHostCollection.Name)]
public sealed class SpaceSceneStartTests : RuntimeTestBase
{
    [Fact]
    public void The_popups_are_made_knowing_the_platform_so_no_stand_in_stylesheet_is_taken()
    {
        SceneManager.Register(SpaceScene.Name, 1, scene => SpaceScene.Build(scene, null));
        SceneManager.LoadScene(SpaceScene.Name);
        Host.Step(5);

        Assert.DoesNotContain(Lines, l => l.Type == LogType.Warning && l.Text.StartsWith("Stylesheet not available", StringComparison.Ordinal));
        Assert.NotNull(Talven.UI.DUZ.StylesheetManager.Instance?.Current);
    }
}
