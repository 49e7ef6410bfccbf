using System.Numerics;
using Talven.Assets;
using Talven.Backend.Http;
using Talven.Content.Spaces;
using Talven.Content.Viewers;
using Talven.Content.Viewers.Flat;
using Talven.Engine;
using Talven.Procedures.Player;
using Talven.Tests.Foundation.Runtime;

namespace Talven.Tests.Content.Viewers;

public class CanvasViewerTests : RuntimeTestBase
{
    [Theory]
    [InlineData(1920, 1080, 1f, 0.5625f)]
    [InlineData(1080, 1920, 0.5625f, 1f)]
    [InlineData(64, 64, 1f, 1f)]
    public void AnImageScalesItsParentSoTheLongerSideIsOneUnit(int width, int height, float x, float y)
    {
        var parent = new SceneObject("Parent").Transform;
        ImageViewer.ScaleViewerToContent(new Texture2D(width, height), parent);
        Assert.Equal(new Vector3(x, y, 1f), parent.LocalScale);
    }

    [Fact]
    public void AnImageViewerThatNeverLoadedReleasesNothingAndOneThatLoadedReleasesItsTexture()
    {
        var idle = EngineObject.Instantiate(ViewerAssets.BuildImageViewer()).GetComponent<ImageViewer>()!;
        idle.DestroyViewer();
        Assert.DoesNotContain(Texts, t => t.Contains("[BackendCache]"));

        var shown = EngineObject.Instantiate(ViewerAssets.BuildImageViewer()).GetComponent<ImageViewer>()!;
        var parent = new SceneObject("Content").Transform;
        shown.Transform.SetParent(parent, false);
        shown.Setup(parent, null!, new ContentSetup(), out _);
        var texture = new Texture2D(4, 2);
        int ok = 0;
        shown.LoadContent(new ContentSetup { Image = texture }, () => ok++, _ => ok--);
        Assert.Equal(1, ok);
        Assert.Same(texture, shown._imagePlane!.Texture);
        Assert.Equal(new Vector3(1f, 0.5f, 1f), shown.GetContentSize());
        shown.DestroyViewer();
        Host.Step();
        Assert.Null(shown._imagePlane.Texture);
        Assert.False(texture);
    }

    [Fact]
    public void AViewerWithoutCanvasReportsNotShownAndLogsEachTime()
    {
        var viewer = new SceneObject("Bare").AddComponent<EmptyViewer>();
        Assert.False(viewer.contentShown);
        viewer.contentShown = true;
        Assert.False(viewer.contentShown);
        Assert.Equal(3, Texts.Count(t => t.Contains("Base2DViewer canvas property not set!")));
    }

    private static (ProcedureViewer Viewer, List<string> Outcome) Procedure()
    {
        var viewer = EngineObject.Instantiate(ContentSystemAssets.BuildProcedureViewer()).GetComponent<ProcedureViewer>()!;
        var outcome = new List<string>();
        return (viewer, outcome);
    }

    [Theory]
    // Without the procedure manager's content cache a readable procedure cannot be set up; the other failures come first.
    [InlineData("{\"InternalFormatCount\":7}", "error FileContentInconsistent")]
    [InlineData("{}", "error FileContentInconsistent")]
    [InlineData("{\"InternalFormatCount\":8}", "error VersionObsolete")]
    [InlineData("{\"InternalFormatCount\":", "error 206")]
    [InlineData(null, "error CouldNotReadFile")]
    public void AProcedureFileLoadsOrFailsWithExactlyOneCallback(string? json, string expected)
    {
        var (viewer, outcome) = Procedure();
        var path = Path.Combine(Path.GetTempPath(), "i32c-" + Guid.NewGuid().ToString("N") + ".tvqp");
        if (json is not null) File.WriteAllText(path, json);
        var setup = new ContentSetup { CachePath = path };
        viewer.LoadContent(setup, () => outcome.Add("ok"), e => outcome.Add("error " + e.StatusCode));
        var deadline = DateTime.UtcNow.AddSeconds(5);
        while (outcome.Count == 0 && DateTime.UtcNow < deadline)
        {
            Host.Step();
            Thread.Sleep(1);
        }
        Host.Step(3);
        Assert.Equal(new[] { expected }, outcome);
        if (json is not null) File.Delete(path);
    }

    [Fact]
    public void AProcedureViewerWithoutAProcedureIsAUnitCubeIn3D()
    {
        var (viewer, _) = Procedure();
        Assert.Equal(Vector3.One, viewer.GetContentSize());
        Assert.True(viewer.Is3DViewer());
        Assert.False(viewer.HasBackfacingBackground() || viewer.IsDrawable());
    }
}
