/*
 * Checks that a video viewer tracks the procedure editor's mode even though the state holder is
 * published only after the viewer exists. The viewer is copied from the frame's template, so the
 * test also covers the controller being attached there. The mode is then switched both ways, and
 * once more after the viewer is destroyed.
 */
using Talven.Assets;
using Talven.Content.Spaces;
using Talven.Content.Viewers;
using Talven.Content.Viewers.Media;
using Talven.Engine;
using Talven.Engine.Testing;
using Talven.Procedures.Editor;

namespace Talven.Tests.App.Widgets;

public sealed class ProcedureEditVideoControllerTests
{
    [Fact]
    public void The_video_follows_the_editors_mode_from_a_holder_that_comes_later()
    {
        using var host = new EngineTestHost();
        // The frame's own video template, as the spawner copies it.
        var frame = ContentSystemAssets.BuildGeneralViewer().GetComponent<ViewerRoot>()!;
        var viewer = EngineObject.Instantiate(frame.ViewerKinds.TemplateFor(ContentType.Video)!).GetComponent<VideoViewer>()!;
        Assert.NotNull(viewer.GetComponent<Talven.App.Widgets.ProcedureEditVideoController>());
        host.Step();
        Assert.False(viewer.IsProcedureEditMode);

        var state = new ProcedureManagerState();
        state.ProcedureMode.Set(ProcedureManagerState.Mode.Edit);
        state.Publish(true);
        host.Step();
        Assert.True(viewer.IsProcedureEditMode);

        state.ProcedureMode.Set(ProcedureManagerState.Mode.Normal);
        // No frame is stepped here: once the holder is found, a mode change must reach the viewer
        // at once.
        Assert.False(viewer.IsProcedureEditMode);

        // A destroyed viewer's object no longer listens.
        EngineObject.Destroy(viewer.SceneObject);
        host.Step();
        state.ProcedureMode.Set(ProcedureManagerState.Mode.Edit);
        Assert.False(viewer.IsProcedureEditMode);
    }
}
