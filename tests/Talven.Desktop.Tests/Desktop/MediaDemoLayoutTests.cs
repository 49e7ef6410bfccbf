using System.Numerics;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Tests.Foundation.Runtime;
using Talven.Demos.MediaViewers;

namespace Talven.Tests.Desktop;

[Collection(EngineHostCollection.Name)]
public sealed class MediaDemoLayoutTests : RuntimeTestBase
{
    private static Rect Bounds(RectTransform rect)
    {
        var corners = new Vector3[4];
        rect.GetWorldCorners(corners);
        return Rect.MinMaxRect(corners.Min(c => c.X), corners.Min(c => c.Y), corners.Max(c => c.X), corners.Max(c => c.Y));
    }

    [Fact]
    public void The_status_line_and_the_captions_stand_clear_of_the_four_pictures()
    {
        // Built without a frame: the demo's programs and browser start only with its first update.
        MediaDemoScene.Build(SceneManager.ActiveScene);
        var frames = EngineObject.FindObjectsByType<Image>().Where(i => i.SceneObject.Name.EndsWith(" frame", StringComparison.Ordinal)).Select(i => Bounds(i.Rect())).ToList();
        var lines = EngineObject.FindObjectsByType<Label>().Select(l => (l.SceneObject.Name, Bounds: Bounds(l.Rect()))).ToList();
        Assert.Equal(4, frames.Count);
        Assert.Equal(5, lines.Count);
        foreach (var (name, line) in lines)
            foreach (var frame in frames)
                Assert.False(line.Overlaps(frame), $"\"{name}\" at {line} lies over a picture at {frame}");
    }
}
